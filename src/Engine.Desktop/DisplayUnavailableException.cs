namespace Engine.Desktop;

/// <summary>No window can be opened: there is no usable display. The message is one line for the user.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
