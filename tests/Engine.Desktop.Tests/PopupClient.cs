using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>
/// A second X client that keeps putting small windows under the pointer and destroying them again, as tooltips,
/// menus and notifications of a busy desktop do. Runs on a thread of its own until disposed.
/// </summary>
internal sealed partial class PopupClient : IDisposable
{
    private const string X11 = "libX11.so.6";

    private readonly Thread _thread;
    private volatile bool _stop;

    public PopupClient(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
            throw new InvalidOperationException($"The display {display} does not answer a second client.");
        _thread = new Thread(() => Run(connection)) { IsBackground = true, Name = "popup client" };
        _thread.Start();
    }

    /// <summary>How many windows were shown and destroyed so far.</summary>
    public int Shown { get; private set; }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run(nint display)
    {
        var root = XDefaultRootWindow(display);
        var random = new Random(7);
        try
        {
            while (!_stop)
            {
                _ = XQueryPointer(display, root, out _, out _, out var x, out var y, out _, out _, out _);
                var popup = XCreateSimpleWindow(display, root, x - 12, y - 12, 24, 24, 0, 0, 0xFFFFFF);
                _ = XMapWindow(display, popup);
                _ = XFlush(display);
                // Lifetimes of a few milliseconds, so that some end between two requests of the player's walk.
                Thread.Sleep(random.Next(0, 3));
                _ = XDestroyWindow(display, popup);
                _ = XSync(display, 0);
                Shown++;
                Thread.Sleep(random.Next(0, 2));
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, EntryPoint = "XQueryPointer")]
    private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX,
        out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11, EntryPoint = "XCreateSimpleWindow")]
    private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height,
        uint borderWidth, nuint border, nuint background);

    [LibraryImport(X11, EntryPoint = "XMapWindow")]
    private static partial int XMapWindow(nint display, nint window);

    [LibraryImport(X11, EntryPoint = "XDestroyWindow")]
    private static partial int XDestroyWindow(nint display, nint window);

    [LibraryImport(X11, EntryPoint = "XFlush")]
    private static partial int XFlush(nint display);

    [LibraryImport(X11, EntryPoint = "XSync")]
    private static partial int XSync(nint display, int discard);
}
