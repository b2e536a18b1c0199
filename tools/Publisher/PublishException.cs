namespace Publisher;

/// <summary>A publication that cannot go on; the message tells the user what to change. Nothing was left half-written.</summary>
public sealed class PublishException : Exception
{
    public PublishException(string message) : base(message)
    {
    }

    public PublishException(string message, Exception inner) : base(message, inner)
    {
    }
}
