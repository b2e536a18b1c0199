using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sends the window library's own messages into <see cref="Log"/> at their level, so the player's log tells why a
/// window did not open or a font did not load. Warnings and above pass; the library's many info lines stay out.
/// </summary>
public static unsafe class RaylibLog
{
    private const string Prefix = "raylib: ";

    /// <summary>Routes the library's messages from now on, for the whole process.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // An exception must not unwind into native code: that ends the process.
        try
        {
            var text = Prefix + Logging.GetLogMessage((nint)format, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    Log.Warning(text);
                    break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Log.Error(text);
                    break;
                default:
                    Log.Info(text);
                    break;
            }
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("raylib: a message could not be logged: " + ex.Message);
        }
    }
}
