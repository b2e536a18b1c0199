using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop window: opens after <see cref="DisplayCheck"/> agrees, fitted into the monitor's work area, turns
/// mouse input into GUI events, keeps <see cref="Viewport"/> at the window's size, and saves screenshots. One window
/// per process.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly object s_gate = new();
    private static readonly Lazy<DisplayCheck> s_check = new(() => DisplayCheck.Run(Environment.GetEnvironmentVariable("DISPLAY")));
    private static Task<byte[]?>? s_font;

    private readonly RawPointerButtons? _raw;
    private readonly List<RawPointerButtons.Change> _changes = new();
    private readonly bool[] _held = new bool[s_buttons.Length];
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private bool _closed;

    private DesktopWindow(RaylibRenderer renderer, RawPointerButtons? raw)
    {
        Renderer = renderer;
        _raw = raw;
    }

    /// <summary>Draws the GUI into this window.</summary>
    public RaylibRenderer Renderer { get; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Starts loading the system font on another thread, which a window needs only for its first text. Call it as
    /// early as a window is likely; <see cref="DisplayProblem"/> and <see cref="Open"/> start it themselves
    /// otherwise. Nothing of it shows.
    /// </summary>
    public static void Prepare()
    {
        lock (s_gate)
        {
            s_font ??= Start(LoadFont);
        }
    }

    /// <summary>
    /// Null when a window can be opened; otherwise a one-line reason. The display is checked once, by the first
    /// thread that asks (a few milliseconds); others wait for that answer.
    /// </summary>
    public static string? DisplayProblem()
    {
        Prepare();
        return s_check.Value.Problem;
    }

    /// <summary>
    /// Opens the window with the system's Chinese and Latin font, at <paramref name="width"/> x
    /// <paramref name="height"/> or, where the monitor's work area is smaller, at the largest size of that aspect
    /// that fits it. When the X server goes away later, one line is logged and the process ends with
    /// <paramref name="displayLostExitCode"/>.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">No usable display; the message is one line.</exception>
    public static DesktopWindow Open(string title, int width, int height, int displayLostExitCode = 1)
    {
        ArgumentNullException.ThrowIfNull(title);
        var window = OpenUnseen(width, height, displayLostExitCode);
        window.Show(title, width, height);
        return window;
    }

    /// <summary>
    /// Opens the window as <see cref="Open"/> does but leaves it unseen, at a likely size, so that the window
    /// library's slow start can run while the caller still learns the window's title and size;
    /// <see cref="Show"/> then gives them. The thread that calls this is the one that draws.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">No usable display; the message is one line.</exception>
    public static DesktopWindow OpenUnseen(int width, int height, int displayLostExitCode = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (DisplayProblem() is { } problem)
            throw new DisplayUnavailableException(problem);
        using var check = s_check.Value;
        var size = DisplayCheck.Fit(width, height, check.WorkArea);
        XErrors.ExitWhenTheServerGoes(displayLostExitCode);
        // Its own connection, which needs nothing of the window: it connects while the window library does.
        var connecting = Start(RawPointerButtons.Open);
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(size.Width, size.Height, "");
        if (!Raylib.IsWindowReady())
        {
            connecting.GetAwaiter().GetResult()?.Dispose();
            throw new DisplayUnavailableException("Cannot open a window: the window library could not create it.");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var raw = connecting.GetAwaiter().GetResult();
        raw?.WatchErrors();
        return new DesktopWindow(new RaylibRenderer(s_font!), raw);
    }

    /// <summary>
    /// Shows a window opened by <see cref="OpenUnseen"/> with its title, at <paramref name="width"/> x
    /// <paramref name="height"/> fitted into the monitor's work area as <see cref="Open"/> fits it.
    /// </summary>
    public void Show(string title, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var area = s_check.Value.WorkArea;
        var size = DisplayCheck.Fit(width, height, area);
        if (size != new System.Drawing.Size(width, height))
            Log.Info($"Desktop window: {width}x{height} does not fit the work area {area.Width}x{area.Height}; the window is {size.Width}x{size.Height}.");
        if (size != new System.Drawing.Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            Resize(size);
        Raylib.SetWindowTitle(title);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        UpdateViewport();
    }

    // The library sets up its drawing area for a new size only when the server's answer to the resize arrives
    // with the window's events; until then a frame would be drawn for the old size. The answer comes at once
    // without a window manager; one that holds it back until the window shows only gets a short wait, and the
    // library then follows the size that it gives, as for any resize.
    private static void Resize(System.Drawing.Size size)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(size.Width, size.Height);
        Raylib.SetWindowPosition((int)origin.X + (Raylib.GetMonitorWidth(monitor) - size.Width) / 2,
            (int)origin.Y + (Raylib.GetMonitorHeight(monitor) - size.Height) / 2);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth() != size.Width || Raylib.GetRenderHeight() != size.Height) && waited.ElapsedMilliseconds < 200)
        {
            Raylib.PollInputEvents();
            if (Raylib.GetRenderWidth() != size.Width || Raylib.GetRenderHeight() != size.Height)
                Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Starts a frame: the input events since the last frame, in order (moves, presses, releases, wheel), and the
    /// screen cleared. Call <see cref="EndFrame"/> after the frame's GUI passes.
    /// </summary>
    public IReadOnlyList<GuiEvent> BeginFrame()
    {
        UpdateViewport();
        var events = new List<GuiEvent>();
        var pointer = Raylib.GetMousePosition();
        if (pointer != _pointer)
        {
            events.Add(GuiEvent.PointerMove(pointer));
            _pointer = pointer;
        }
        if (_raw is not null)
            AddRawButtons(events);
        else
            AddFrameButtons(events, pointer);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            // The library counts a turn away from the user as positive; the GUI counts towards the content's end.
            events.Add(GuiEvent.WheelTurn(pointer, new Vector2(-wheel.X, -wheel.Y)));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        return events;
    }

    // Every press and release since the last frame, in order, so a press and a release within one frame click.
    private void AddRawButtons(List<GuiEvent> events)
    {
        _changes.Clear();
        _raw!.Read(_changes);
        if (_changes.Count == 0)
            return;
        var (position, over) = _raw.Pointer() ?? (Raylib.GetMousePosition(), Raylib.IsCursorOnScreen());
        foreach (var change in _changes)
        {
            if (change.Down)
            {
                // A press elsewhere on the screen is not ours; its release then is not either.
                if (!over)
                    continue;
                _held[change.Button] = true;
                events.Add(GuiEvent.PointerDown(position, change.Button));
            }
            else if (_held[change.Button])
            {
                _held[change.Button] = false;
                events.Add(GuiEvent.PointerUp(over ? position : new Vector2(-1, -1), change.Button));
            }
        }
    }

    // Without raw events only the frame's button states are known: a press and a release in one frame are lost.
    private static void AddFrameButtons(List<GuiEvent> events, Vector2 pointer)
    {
        for (var i = 0; i < s_buttons.Length; i++)
            if (Raylib.IsMouseButtonPressed(s_buttons[i]))
                events.Add(GuiEvent.PointerDown(pointer, i));
        for (var i = 0; i < s_buttons.Length; i++)
            if (Raylib.IsMouseButtonReleased(s_buttons[i]))
                events.Add(GuiEvent.PointerUp(pointer, i));
    }

    /// <summary>Ends the frame and shows it; saves it first as a PNG file when <paramref name="screenshotPath"/> is given.</summary>
    public void EndFrame(string? screenshotPath = null)
    {
        if (screenshotPath is not null)
            SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
    }

    /// <summary>Saves what has been drawn so far in this frame as a PNG file (its folder is created).</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"The screenshot could not be written to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _raw?.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    private void UpdateViewport() => Viewport.Set(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

    private static Task<T> Start<T>(Func<T> work) => Task.Factory.StartNew(work, CancellationToken.None,
        TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static byte[]? LoadFont()
    {
        var found = FontLocator.Find();
        if (found is not { } font)
        {
            Log.Warning("Fonts: no font covers Chinese and Latin text (install fonts-wqy-microhei); Chinese text will not show.");
            return null;
        }
        try
        {
            return FontCollection.ExtractFace(File.ReadAllBytes(font.Path), font.Face);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Fonts: {font.Path} face {font.Face} cannot be used: {ex.Message}");
            return null;
        }
    }
}
