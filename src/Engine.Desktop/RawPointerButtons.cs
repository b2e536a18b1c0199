using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Every press and release of the pointer's buttons, in order, read on a connection of its own to the X display.
/// The window library keeps one button state per frame, so a press and a release inside one frame (a quick click,
/// a touchpad tap) never show there; XInput 2 raw button events do. They are not tied to a window, so a press
/// counts only while the pointer is over this process's window, and positions are asked of the display when read.
/// </summary>
internal sealed unsafe partial class RawPointerButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const nint CardinalType = 6;
    private const int MaxDepth = 8;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _root;
    private readonly nint _pidAtom;
    private readonly byte[] _buttonMap;
    private readonly Dictionary<nint, bool?> _ours = new();
    private nint _window;
    private bool _disposed;

    private RawPointerButtons(nint display, int opcode, byte[] buttonMap)
    {
        _display = display;
        _opcode = opcode;
        _buttonMap = buttonMap;
        _root = XDefaultRootWindow(display);
        _pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
    }

    /// <summary>A press or a release of a button: 0 primary, 1 secondary, 2 middle.</summary>
    public readonly record struct Change(int Button, bool Down);

    /// <summary>Connects and asks for raw button events; null, with the reason logged, where XInput 2 is missing.</summary>
    public static RawPointerButtons? Open()
    {
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable($"{X11} cannot be loaded");
        }
        if (display == 0)
            return Unavailable("the display does not answer a second connection");
        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
                return Close(display, "the display has no XInput extension");
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
                return Close(display, $"the display offers XInput {major}.{minor}, not 2");
            var mask = stackalloc byte[3];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var selection = new EventMask { DeviceId = AllMasterDevices, Length = 3, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &selection, 1) != 0)
                return Close(display, "raw button events cannot be selected");
            // Raw events carry physical buttons; the mapping (left-handed, say) makes them the buttons users mean.
            var map = new byte[32];
            int mapped;
            fixed (byte* m = map)
                mapped = XGetPointerMapping(display, m, map.Length);
            _ = XFlush(display);
            return new RawPointerButtons(display, opcode, map[..Math.Clamp(mapped, 0, map.Length)]);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Close(display, $"{Xi} cannot be loaded (install the Debian package libxi6)");
        }
    }

    /// <summary>Adds the button changes that arrived since the last read, oldest first.</summary>
    public void Read(List<Change> changes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var e = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, e);
            var cookie = (EventCookie*)e;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode)
                continue;
            if (XGetEventData(_display, cookie) == 0)
                continue;
            try
            {
                var raw = (RawEvent*)cookie->Data;
                if (raw->EventType is RawButtonPress or RawButtonRelease && Logical(raw->Detail) is { } button)
                    changes.Add(new Change(button, raw->EventType == RawButtonPress));
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>
    /// Where the pointer is now, in pixels of this process's window, and whether it is over that window (not over
    /// another one in front of it). Before the pointer has been over the window once the position is (-1, -1).
    /// Null when the window under the pointer carries no process id, so only the window library can tell.
    /// </summary>
    public (Vector2 Position, bool Over)? Pointer()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The deepest window under the pointer is the one a press goes to. Other clients' windows come and go
        // meanwhile: one that is gone before it was asked about ends the walk at the window above it.
        _ = XErrors.Take(); // an error of an earlier request is not this walk's
        nint under = 0;
        int x = 0, y = 0;
        var window = _root;
        for (var depth = 0; depth < MaxDepth && window != 0; depth++)
        {
            if (!QueryPointer(window, out var child, out var windowX, out var windowY))
                break;
            (under, x, y, window) = (window, windowX, windowY, child);
        }
        if (under == 0)
            return (new Vector2(-1, -1), false);
        var ours = IsOurs(under);
        if (ours is null)
            return null;
        if (ours.Value)
        {
            _window = under;
            return (new Vector2(x, y), true);
        }
        if (_window != 0 && QueryPointer(_window, out _, out x, out y))
            return (new Vector2(x, y), false);
        return (new Vector2(-1, -1), false);
    }

    /// <summary>
    /// Errors of this connection end only the request that met them from now on; call it on the window library's
    /// thread once the window is open (see <see cref="XErrors.Watch"/>).
    /// </summary>
    public void WatchErrors() => XErrors.Watch(_display);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        XErrors.Forget(_display);
        _ = XCloseDisplay(_display);
    }

    // False when the window is gone (or the request failed otherwise); the error is logged, the process goes on.
    private bool QueryPointer(nint window, out nint child, out int x, out int y)
    {
        var answered = XQueryPointer(_display, window, out _, out child, out _, out _, out x, out y, out _) != 0;
        if (XErrors.Take() is { } error)
        {
            Log.Info($"Desktop window: the window 0x{window:x} under the pointer was gone when asked (X error {error.Code}, request {error.Request}); the walk ends above it.");
            return false;
        }
        return answered;
    }

    private int? Logical(int physical)
    {
        var logical = physical >= 1 && physical <= _buttonMap.Length ? _buttonMap[physical - 1] : physical;
        return logical switch
        {
            1 => 0,
            3 => 1,
            2 => 2,
            _ => null, // 4 to 7 are wheel notches, which the window library reports
        };
    }

    // The window library marks its windows with the process id; null when the window has no such mark.
    private bool? IsOurs(nint window)
    {
        if (_ours.TryGetValue(window, out var ours))
            return ours;
        ours = null;
        if (_pidAtom != 0 && XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, CardinalType, out _, out var format,
                out var items, out _, out var data) == 0 && data != 0)
        {
            ours = format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
            _ = XFree(data);
        }
        // A window that went away while it was asked about says nothing about the next one with its id.
        if (XErrors.Take() is not null)
            return null;
        _ours[window] = ours;
        return ours;
    }

    private static RawPointerButtons? Close(nint display, string reason)
    {
        _ = XCloseDisplay(display);
        return Unavailable(reason);
    }

    private static RawPointerButtons? Unavailable(string reason)
    {
        Log.Warning($"Desktop window: raw pointer buttons are unavailable ({reason}); a click shorter than a frame may be lost.");
        return null;
    }

    private const int XEventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct EventCookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(48)] public nint Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct RawEvent
    {
        [FieldOffset(36)] public int EventType;
        [FieldOffset(56)] public int Detail;
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11, EntryPoint = "XGetPointerMapping")]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(X11, EntryPoint = "XFlush")]
    private static partial int XFlush(nint display);

    [LibraryImport(X11, EntryPoint = "XPending")]
    private static partial int XPending(nint display);

    [LibraryImport(X11, EntryPoint = "XNextEvent")]
    private static partial int XNextEvent(nint display, byte* e);

    [LibraryImport(X11, EntryPoint = "XGetEventData")]
    private static partial int XGetEventData(nint display, EventCookie* cookie);

    [LibraryImport(X11, EntryPoint = "XFreeEventData")]
    private static partial void XFreeEventData(nint display, EventCookie* cookie);

    [LibraryImport(X11, EntryPoint = "XQueryPointer")]
    private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX,
        out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11, EntryPoint = "XGetWindowProperty")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length,
        int delete, nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11, EntryPoint = "XFree")]
    private static partial int XFree(nint data);

    [LibraryImport(Xi, EntryPoint = "XIQueryVersion")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi, EntryPoint = "XISelectEvents")]
    private static partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
