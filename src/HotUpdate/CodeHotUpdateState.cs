namespace GameClient.CodeHotUpdate;

/// <summary>Where the code hot update of this process stands.</summary>
public enum CodeHotUpdateState
{
    NotStarted = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}
