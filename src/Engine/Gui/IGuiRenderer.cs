namespace Engine;

/// <summary>Draws the GUI: gets the commands of each repaint pass, back to front, and measures text.</summary>
public interface IGuiRenderer : ITextMetrics
{
    /// <summary>Draws one repaint pass; <paramref name="commands"/> come in drawing order (the first lies beneath).</summary>
    void Draw(IReadOnlyList<GuiCommand> commands);
}
