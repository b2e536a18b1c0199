using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Xlib's error handlers, which are process-wide: the default ones print the error and exit the process. A request
/// of ours that names a window another client has just destroyed (the pointer walk, while tooltips and menus come
/// and go) is answered with an error, which here ends only that request; errors of every other connection, the
/// window library's among them, still go to the handler that was installed before. When the X server itself goes
/// away Xlib cannot go on with any connection: one log line, then the process ends with the exit code given.
/// </summary>
internal static unsafe partial class XErrors
{
    private const string X11 = "libX11.so.6";

    /// <summary>Xlib's code of the error that names a window which does not exist.</summary>
    public const int BadWindow = 3;

    private static delegate* unmanaged[Cdecl]<nint, nint, int> s_previous;
    private static bool s_installed;
    private static nint s_ours;
    private static int s_lastCode;
    private static int s_lastRequest;
    private static int s_exitCode = 1;
    private static int s_exiting;

    /// <summary>
    /// Handles the errors of <paramref name="display"/> from now on (one connection at a time). Call it on the
    /// window library's thread, outside its calls: it keeps a handler that the window library installs only for a
    /// moment, and puts back, during its own calls.
    /// </summary>
    public static void Watch(nint display)
    {
        s_ours = display;
        if (s_installed)
            return;
        s_installed = true;
        s_previous = XSetErrorHandler(&OnError);
    }

    /// <summary>Errors of <paramref name="display"/> go to the handler installed before again.</summary>
    public static void Forget(nint display)
    {
        if (s_ours == display)
            s_ours = 0;
    }

    /// <summary>The error that the watched connection received since the last call, if any, and forgets it.</summary>
    public static (int Code, int Request)? Take()
    {
        if (s_lastCode == 0)
            return null;
        var error = (s_lastCode, s_lastRequest);
        s_lastCode = 0;
        return error;
    }

    /// <summary>From now on the loss of the X server is one log line and the end of the process with this code.</summary>
    public static void ExitWhenTheServerGoes(int exitCode)
    {
        s_exitCode = exitCode;
        _ = XSetIOErrorHandler(&OnConnectionLost);
    }

    // XErrorEvent on x86_64: type 0, display 8, resource id 16, serial 24, error code 32, request code 33.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        if (display == s_ours && s_ours != 0)
        {
            s_lastCode = *(byte*)(error + 32);
            s_lastRequest = *(byte*)(error + 33);
            return 0;
        }
        return s_previous is null ? 0 : s_previous(display, error);
    }

    // Xlib ends the process when this returns, so it never does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        if (Interlocked.Exchange(ref s_exiting, 1) == 0)
        {
            try
            {
                Log.Error("Desktop window: the connection to the X display was lost (its server ended); the player ends.");
            }
            catch (Exception)
            {
                // Nothing may unwind into Xlib; the exit code still tells what happened.
            }
            Environment.Exit(s_exitCode);
        }
        Thread.Sleep(Timeout.Infinite); // another thread is already ending the process
        return 0;
    }

    [LibraryImport(X11, EntryPoint = "XSetErrorHandler")]
    private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11, EntryPoint = "XSetIOErrorHandler")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
