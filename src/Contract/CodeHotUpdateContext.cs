namespace GameClient.CodeHotUpdate;

/// <summary>What the downloaded code's entry receives when it is loaded.</summary>
public sealed class CodeHotUpdateContext
{
    public CodeHotUpdateContext(string? platform, string? appVersion, string? codeVersion, string? persistentDataPath, Action<string>? log)
    {
        Platform = platform;
        AppVersion = appVersion;
        CodeVersion = codeVersion;
        PersistentDataPath = persistentDataPath;
        Log = log;
    }

    /// <summary>The platform name.</summary>
    public string? Platform { get; private set; }

    /// <summary>The app's version text.</summary>
    public string? AppVersion { get; private set; }

    /// <summary>Decimal text of the loaded code version.</summary>
    public string? CodeVersion { get; private set; }

    /// <summary>The app's writable data folder.</summary>
    public string? PersistentDataPath { get; private set; }

    /// <summary>Writes one untagged info line to the host's log.</summary>
    public Action<string>? Log { get; private set; }
}
