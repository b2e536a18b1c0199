using System.Drawing;
using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI. Behaviours call it from their GUI pass; the player runs one pass per event
/// (<see cref="Dispatch"/>): input events first, then a repaint, which alone records draw commands and hands
/// them, sorted by depth, to <see cref="Renderer"/>. Rectangles are GUI units, origin top left, y down; the GUI
/// matrix maps them to screen pixels.
/// </summary>
public static partial class Gui
{
    private static readonly List<GuiCommand> s_commands = new();
    private static readonly Stack<ScrollFrame> s_scrolls = new();
    private static IGuiRenderer s_renderer = new RecordingRenderer();
    private static GuiEvent s_event = GuiEvent.Repaint();
    private static int s_nextControl;
    private static int s_pressedControl;
    private static Vector2 s_pointer = new(-1, -1);

    /// <summary>The renderer that draws repaint passes and measures text. A recording renderer until the player sets one.</summary>
    public static IGuiRenderer Renderer
    {
        get => s_renderer;
        set => s_renderer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The event of the running pass (a repaint outside of passes).</summary>
    public static GuiEvent Event => s_event;

    /// <summary>
    /// Maps GUI units to screen pixels: a screen point is <c>Vector2.Transform(guiPoint, Transform)</c>, so a scale
    /// then a translation is <c>Matrix4x4.CreateScale(s, s, 1) * Matrix4x4.CreateTranslation(x, y, 0)</c>.
    /// Identity at the start of each behaviour's pass.
    /// </summary>
    public static Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Tints everything drawn after it is set, alpha included. White at the start of each behaviour's pass.</summary>
    public static Rgba Tint { get; set; } = Rgba.White;

    /// <summary>What is drawn with a greater depth lies beneath what is drawn with a smaller one. 0 at the start of each behaviour's pass.</summary>
    public static int Depth { get; set; }

    /// <summary>
    /// The matrix that scales, then rotates, then moves: for <see cref="Transform"/>. Rectangles stay axis-aligned
    /// on screen, so a rotation other than none draws them at their rotated corners' bounds.
    /// </summary>
    public static Matrix4x4 Compose(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);

    /// <summary>Runs one GUI pass over the world for <paramref name="guiEvent"/>; a repaint pass then draws.</summary>
    public static void Dispatch(GuiEvent guiEvent)
    {
        ArgumentNullException.ThrowIfNull(guiEvent);
        BeginPass(guiEvent);
        try
        {
            World.GuiPass();
        }
        finally
        {
            EndPass();
        }
    }

    /// <summary>One frame's GUI: a pass per input event in order, then the repaint pass.</summary>
    public static void RunFrame(IEnumerable<GuiEvent> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        foreach (var input in inputs)
            Dispatch(input);
        Dispatch(GuiEvent.Repaint());
    }

    /// <summary>Forgets the pressed button and the pointer, and sets a renderer (a new recording one by default).</summary>
    public static void Reset(IGuiRenderer? renderer = null)
    {
        s_renderer = renderer ?? new RecordingRenderer();
        s_pressedControl = 0;
        s_pointer = new Vector2(-1, -1);
        s_commands.Clear();
        s_scrolls.Clear();
        s_event = GuiEvent.Repaint();
        ResetState();
    }

    private static void BeginPass(GuiEvent guiEvent)
    {
        s_event = guiEvent;
        if (guiEvent.Kind != GuiEventKind.Repaint)
            s_pointer = guiEvent.Position;
        s_nextControl = 0;
        s_commands.Clear();
        s_scrolls.Clear();
        ResetState();
    }

    private static void EndPass()
    {
        if (s_scrolls.Count > 0)
        {
            Log.Warning($"A GUI pass left {s_scrolls.Count} scroll view(s) open; they were closed.");
            s_scrolls.Clear();
        }
        // A release that no button took ends any press, so the next press starts afresh.
        if (s_event.Kind == GuiEventKind.PointerUp)
            s_pressedControl = 0;
        var repaint = s_event.Kind == GuiEventKind.Repaint;
        s_event = GuiEvent.Repaint();
        if (!repaint)
            return;
        // Stable: equal depths keep call order. Most passes draw at one depth and need no sort (whose code over
        // value types is compiled at first use, in the first frame).
        var ordered = OneDepth(s_commands) ? s_commands.ToArray()
            : s_commands.Select((c, i) => (c, i)).OrderByDescending(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToArray();
        s_commands.Clear();
        s_renderer.Draw(ordered);
    }

    private static bool OneDepth(List<GuiCommand> commands)
    {
        for (var i = 1; i < commands.Count; i++)
            if (commands[i].Depth != commands[0].Depth)
                return false;
        return true;
    }

    /// <summary>Called by the world before each behaviour's GUI pass: its settings never leak into the next one.</summary>
    internal static void BeginBehaviour() => ResetState();

    private static void ResetState()
    {
        Transform = Matrix4x4.Identity;
        Tint = Rgba.White;
        Depth = 0;
    }

    private static bool IsRepaint => s_event.Kind == GuiEventKind.Repaint;

    /// <summary>The screen rectangle of a GUI rectangle under the scroll views and the matrix.</summary>
    private static RectangleF ToScreen(RectangleF rect)
    {
        var offset = s_scrolls.Count > 0 ? s_scrolls.Peek().Origin : Vector2.Zero;
        var a = Vector2.Transform(new Vector2(rect.Left, rect.Top) + offset, Transform);
        var b = Vector2.Transform(new Vector2(rect.Right, rect.Bottom) + offset, Transform);
        return RectangleF.FromLTRB(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Pixels per GUI unit under the current matrix.</summary>
    internal static float Scale => MathF.Sqrt(Transform.M11 * Transform.M11 + Transform.M12 * Transform.M12);

    private static RectangleF? CurrentClip => s_scrolls.Count > 0 ? s_scrolls.Peek().Clip : null;

    private static RectangleF? Intersect(RectangleF? clip, RectangleF rect) =>
        clip is { } c ? RectangleF.Intersect(c, rect) : rect;

    /// <summary>True when the pointer of the event is inside a screen rectangle and the current clip.</summary>
    private static bool Hit(RectangleF screen, Vector2 point)
    {
        var inside = point.X >= screen.Left && point.X < screen.Right && point.Y >= screen.Top && point.Y < screen.Bottom;
        if (!inside)
            return false;
        return CurrentClip is not { } clip
            || point.X >= clip.Left && point.X < clip.Right && point.Y >= clip.Top && point.Y < clip.Bottom;
    }

    private readonly record struct ScrollFrame(Vector2 Origin, RectangleF Clip);
}
