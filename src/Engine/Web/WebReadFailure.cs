namespace Engine;

/// <summary>Why a <see cref="WebRead"/> delivered no body.</summary>
public enum WebReadFailure
{
    /// <summary>The read succeeded, or has not ended.</summary>
    None,

    /// <summary>The request failed: no connection, an error status, its time-out, or a body it could not process.</summary>
    Request,

    /// <summary>The body was longer than the read's limit; the request stopped itself there.</summary>
    TooLarge,

    /// <summary>The transfer stayed below the low-speed floor for a whole window.</summary>
    TooSlow,

    /// <summary>The read's <see cref="WebRead.Watch"/> stopped it.</summary>
    Stopped,

    /// <summary>The request could not be sent.</summary>
    NotSent,
}
