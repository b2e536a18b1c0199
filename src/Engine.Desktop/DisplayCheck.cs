using System.Drawing;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells whether a window can be opened, an X display that answers and has GLX (the window library kills the
/// process when either is missing, so a window opens only after this agrees), and where it fits: the work area of
/// the primary monitor. The window opens right after it, on the same thread, so the OpenGL driver is left for the
/// window library to load. Its connection stays open until the check is disposed.
/// </summary>
public sealed unsafe partial class DisplayCheck : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";
    private const string Randr = "libXrandr.so.2";
    private const nint CardinalType = 6;

    private nint _display;

    private DisplayCheck(nint display, string? problem, Rectangle workArea)
    {
        _display = display;
        Problem = problem;
        WorkArea = workArea;
    }

    /// <summary>Null when a window can be opened; otherwise a one-line reason.</summary>
    public string? Problem { get; }

    /// <summary>The part of the primary monitor that windows may take, in pixels; empty when it is not known.</summary>
    public Rectangle WorkArea { get; }

    /// <summary>Asks the display of that name (DISPLAY's value).</summary>
    public static DisplayCheck Run(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Failed(0, "Cannot open a window: DISPLAY is not set (run under an X server or xvfb-run, or pass --headless).");
        nint display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Failed(0, $"Cannot open a window: {X11} cannot be loaded (install the Debian package libx11-6).");
        }
        if (display == 0)
            return Failed(0, $"Cannot open a window: the X display \"{name}\" does not answer.");
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
                return Failed(display, $"Cannot open a window: the X display \"{name}\" has no GLX (OpenGL) support.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Failed(display, $"Cannot open a window: {Gl} cannot be loaded (install the Debian package libgl1).");
        }
        return new DisplayCheck(display, null, WorkAreaOf(display));
    }

    /// <summary>
    /// The largest size of the same aspect as <paramref name="width"/> x <paramref name="height"/> that fits
    /// <paramref name="area"/>, never larger than asked; the size as asked when the area is not known.
    /// </summary>
    public static Size Fit(int width, int height, Rectangle area)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (area.Width <= 0 || area.Height <= 0)
            return new Size(width, height);
        var scale = Math.Min(1.0, Math.Min((double)area.Width / width, (double)area.Height / height));
        return new Size(Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    public void Dispose()
    {
        if (_display != 0)
            _ = XCloseDisplay(_display);
        _display = 0;
    }

    private static DisplayCheck Failed(nint display, string problem)
    {
        if (display != 0)
            _ = XCloseDisplay(display);
        return new DisplayCheck(0, problem, Rectangle.Empty);
    }

    // The primary monitor (XRandR's, where the window library centres new windows), within the work area that a
    // window manager announces for the current desktop; the whole screen where neither is known.
    private static Rectangle WorkAreaOf(nint display)
    {
        var screen = XDefaultScreen(display);
        var root = XDefaultRootWindow(display);
        var area = new Rectangle(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        if (PrimaryMonitor(display, root) is { } monitor)
            area = monitor;
        var desktop = Cardinals(display, root, "_NET_CURRENT_DESKTOP", 1) is [var current] && current is >= 0 and < 64 ? (int)current : 0;
        if (Cardinals(display, root, "_NET_WORKAREA", 4 * (desktop + 1)) is { } areas && areas.Length >= 4 * (desktop + 1))
        {
            var announced = new Rectangle((int)areas[4 * desktop], (int)areas[4 * desktop + 1], (int)areas[4 * desktop + 2],
                (int)areas[4 * desktop + 3]);
            var both = Rectangle.Intersect(area, announced);
            if (both.Width > 0 && both.Height > 0)
                area = both;
        }
        return area;
    }

    private static Rectangle? PrimaryMonitor(nint display, nint root)
    {
        try
        {
            var monitors = (MonitorInfo*)XRRGetMonitors(display, root, 1, out var count);
            if (monitors is null)
                return null;
            try
            {
                if (count <= 0)
                    return null;
                var chosen = monitors[0];
                for (var i = 0; i < count; i++)
                    if (monitors[i].Primary != 0)
                        chosen = monitors[i];
                return chosen.Width > 0 && chosen.Height > 0 ? new Rectangle(chosen.X, chosen.Y, chosen.Width, chosen.Height) : null;
            }
            finally
            {
                XRRFreeMonitors((nint)monitors);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // without XRandR the screen is the monitor
        }
    }

    // A property of 32-bit items, which Xlib hands over as longs.
    private static long[]? Cardinals(nint display, nint window, string name, int count)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == 0)
            return null;
        if (XGetWindowProperty(display, window, atom, 0, count, 0, CardinalType, out _, out var format, out var items,
                out _, out var data) != 0 || data == 0)
            return null;
        try
        {
            return format == 32 ? new ReadOnlySpan<long>((void*)data, (int)items).ToArray() : null;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    // XRRMonitorInfo on x86_64: name 0, primary 8, automatic 12, outputs 16, x 20, y 24, width 28, height 32,
    // physical size 36 and 40, outputs pointer 48; 56 bytes.
    [StructLayout(LayoutKind.Explicit, Size = 56)]
    private struct MonitorInfo
    {
        [FieldOffset(8)] public int Primary;
        [FieldOffset(20)] public int X;
        [FieldOffset(24)] public int Y;
        [FieldOffset(28)] public int Width;
        [FieldOffset(32)] public int Height;
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, EntryPoint = "XDisplayWidth")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11, EntryPoint = "XDisplayHeight")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(X11, EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11, EntryPoint = "XGetWindowProperty")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length,
        int delete, nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11, EntryPoint = "XFree")]
    private static partial int XFree(nint data);

    [LibraryImport(Gl, EntryPoint = "glXQueryExtension")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport(Randr, EntryPoint = "XRRGetMonitors")]
    private static partial nint XRRGetMonitors(nint display, nint window, int active, out int count);

    [LibraryImport(Randr, EntryPoint = "XRRFreeMonitors")]
    private static partial void XRRFreeMonitors(nint monitors);
}
