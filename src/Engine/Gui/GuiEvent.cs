using System.Numerics;

namespace Engine;

/// <summary>
/// One GUI event. Positions are screen pixels with the origin at the top left; a wheel turn is given in notches,
/// positive towards the end of the content (down or right).
/// </summary>
public sealed class GuiEvent
{
    public GuiEvent(GuiEventKind kind, Vector2 position = default, Vector2 wheel = default, int button = 0)
    {
        Kind = kind;
        Position = position;
        Wheel = wheel;
        Button = button;
    }

    /// <summary>The event's kind.</summary>
    public GuiEventKind Kind { get; }

    /// <summary>The pointer position in screen pixels (origin top left).</summary>
    public Vector2 Position { get; }

    /// <summary>Wheel notches, positive towards the end of the content.</summary>
    public Vector2 Wheel { get; }

    /// <summary>The pointer button: 0 is the primary one.</summary>
    public int Button { get; }

    /// <summary>True once a control has taken the event; later controls of the same pass ignore it.</summary>
    public bool IsUsed { get; private set; }

    /// <summary>Marks the event as taken.</summary>
    public void Use() => IsUsed = true;

    /// <summary>A repaint event.</summary>
    public static GuiEvent Repaint() => new(GuiEventKind.Repaint);

    /// <summary>A press of <paramref name="button"/> at a screen position.</summary>
    public static GuiEvent PointerDown(Vector2 position, int button = 0) => new(GuiEventKind.PointerDown, position, button: button);

    /// <summary>A release of <paramref name="button"/> at a screen position.</summary>
    public static GuiEvent PointerUp(Vector2 position, int button = 0) => new(GuiEventKind.PointerUp, position, button: button);

    /// <summary>A pointer move to a screen position.</summary>
    public static GuiEvent PointerMove(Vector2 position) => new(GuiEventKind.PointerMove, position);

    /// <summary>A wheel turn with the pointer at a screen position.</summary>
    public static GuiEvent WheelTurn(Vector2 position, Vector2 notches) => new(GuiEventKind.Wheel, position, notches);

    /// <inheritdoc/>
    public override string ToString() => $"{Kind} at {Position}";
}
