namespace DevServer;

/// <summary>How one development server runs.</summary>
public sealed class ServerOptions
{
    /// <summary>The port on 127.0.0.1; 0 lets the system choose.</summary>
    public int Port { get; init; }

    /// <summary>The folder served as the code root at "/code/".</summary>
    public required string CodeRoot { get; init; }

    /// <summary>Content roots (outputs of `content build`, their "content" folders), served at "/content/0/", "/content/1/", ...</summary>
    public IReadOnlyList<string> ContentRoots { get; init; } = [];

    /// <summary>The update API's path.</summary>
    public string ApiPath { get; init; } = "/api/update";

    /// <summary>Bytes per second for code files and bundles; 0 sends at full speed.</summary>
    public long Throttle { get; init; }

    /// <summary>Fault switches (see <see cref="Faults"/>).</summary>
    public IReadOnlyList<string> Faults { get; init; } = [];
}
