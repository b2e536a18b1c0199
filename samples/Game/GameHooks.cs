namespace GameClient.HotUpdate;

/// <summary>Names of the hooks that the sample game registers.</summary>
public static class GameHooks
{
    /// <summary>Answers the game's build version (the number the game was built with).</summary>
    public const string BuildVersion = "sample.buildVersion";
}
