namespace GameClient.CodeHotUpdate;

/// <summary>
/// Implemented by the downloaded code's entry type, which also needs a public parameterless constructor.
/// </summary>
public interface ICodeHotUpdateEntry
{
    /// <summary>Called once per process on the main thread; true when the code has initialised.</summary>
    bool OnLoad(CodeHotUpdateContext context);
}
