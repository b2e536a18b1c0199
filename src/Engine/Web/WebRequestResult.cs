namespace Engine;

/// <summary>Outcome of a <see cref="WebRequest"/>; its name is what log lines show.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
