using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells whether a window can be opened: an X display that answers and has GLX. The window library kills the
/// process when either is missing, so the player asks here first and exits with the answer instead.
/// </summary>
public static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>Null when a window can be opened; otherwise a one-line reason.</summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "Cannot open a window: DISPLAY is not set (run under an X server or xvfb-run, or pass --headless).";
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"Cannot open a window: {X11} cannot be loaded (install the Debian package libx11-6).";
        }
        if (display == 0)
            return $"Cannot open a window: the X display \"{name}\" does not answer.";
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
                return $"Cannot open a window: the X display \"{name}\" has no GLX (OpenGL) support.";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"Cannot open a window: {Gl} cannot be loaded (install the Debian package libgl1).";
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
        return null;
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Gl, EntryPoint = "glXQueryExtension")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
