using System.Runtime.InteropServices;

namespace FirstPixels;

/// <summary>A connection to the X display that reads the root window's middle row and column.</summary>
internal sealed unsafe partial class Screen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    private readonly nint _display;
    private readonly nint _root;
    private readonly int _width;
    private readonly int _height;

    private Screen(nint display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        var screen = XDefaultScreen(display);
        _width = XDisplayWidth(display, screen);
        _height = XDisplayHeight(display, screen);
    }

    public static Screen Open()
    {
        var display = XOpenDisplay(0);
        if (display == 0)
            throw new InvalidOperationException("FirstPixels: the display named by DISPLAY does not answer.");
        return new Screen(display);
    }

    /// <summary>The middle row, then the middle column, as 0xRRGGBB values.</summary>
    public uint[] Sample()
    {
        var pixels = new uint[_width + _height];
        Read(0, _height / 2, _width, 1, pixels.AsSpan(0, _width));
        Read(_width / 2, 0, 1, _height, pixels.AsSpan(_width));
        return pixels;
    }

    public static bool Lit(uint[] sample) => sample.Any(p => (p & 0xFFFFFF) != 0);

    /// <summary>True when at least one sample in a hundred is another colour.</summary>
    public static bool Differs(uint[] sample, uint[] other) =>
        sample.Zip(other).Count(p => (p.First & 0xFFFFFF) != (p.Second & 0xFFFFFF)) * 100 >= sample.Length;

    public void Dispose() => _ = XCloseDisplay(_display);

    private void Read(int x, int y, int width, int height, Span<uint> into)
    {
        var image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, ~0UL, ZPixmap);
        if (image == 0)
            throw new InvalidOperationException("FirstPixels: the screen cannot be read.");
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (x86_64); 24-bit screens use 32 bits.
            var data = *(byte**)(image + 16);
            var stride = *(int*)(image + 44);
            var i = 0;
            for (var row = 0; row < height; row++)
                for (var column = 0; column < width; column++)
                    into[i++] = *(uint*)(data + row * stride + column * 4);
        }
        finally
        {
            // XDestroyImage is a macro over the image's own destroy function, at 96.
            var destroy = *(delegate* unmanaged<nint, int>*)(image + 96);
            _ = destroy(image);
        }
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11, EntryPoint = "XDisplayWidth")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11, EntryPoint = "XDisplayHeight")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(X11, EntryPoint = "XGetImage")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
}
