namespace Engine;

/// <summary>The kind of event a GUI pass handles.</summary>
public enum GuiEventKind
{
    /// <summary>Draw: only this pass records draw commands.</summary>
    Repaint,

    /// <summary>A pointer button went down.</summary>
    PointerDown,

    /// <summary>A pointer button went up.</summary>
    PointerUp,

    /// <summary>The pointer moved.</summary>
    PointerMove,

    /// <summary>The scroll wheel turned.</summary>
    Wheel,
}
