using Engine;
using GameClient.CodeHotUpdate;

namespace HotUpdate.Tests;

/// <summary>
/// Arranges the code hot update's state the way a start-up run leaves it, for tests of the parts that the run
/// is built from. The published values have private setters, so they are set through reflection here.
/// </summary>
internal static class ManagerState
{
    public const string Key = "<RSAKeyValue><Modulus>AQAB</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>";

    public static void SetState(CodeHotUpdateState state) => SetPublished(nameof(CodeHotUpdateManager.State), state);

    public static void SetPreparedVersion(PreparedContentVersion? receipt) => SetPublished(nameof(CodeHotUpdateManager.PreparedVersion), receipt);

    /// <summary>A new process's state over the same stored preferences: the engine-start reset, then a configuration.</summary>
    public static CodeBootstrapConfig NewLaunch(string baselineId = "base-1", bool localFirst = false)
    {
        Preferences.Reload();
        EarliestStartup.RunLoaded();
        var config = new CodeBootstrapConfig { platform = "Android", baselineId = baselineId, publicKeyXml = Key, aotMetadata = new() };
        CodeHotUpdateManager.s_Config = config;
        CodeHotUpdateManager.s_LocalFirst = localFirst;
        SetState(CodeHotUpdateState.Loading);
        return config;
    }

    /// <summary>What the start-up run does once it knows the pending key.</summary>
    public static void KnowPendingKey()
    {
        CodeHotUpdateManager.s_PendingKey = CodeHotUpdateManager.PendingKeyPrefix + CodeHotUpdateManager.BaselineId;
        CodeHotUpdateManager.RecoverInterruptedLaunch();
    }

    /// <summary>What the load step does before it loads the chosen code.</summary>
    public static void BeginLoad(string hash, bool embedded)
    {
        CodeHotUpdateManager.s_ActiveHash = hash;
        CodeHotUpdateManager.s_ActiveIsEmbedded = embedded;
        Preferences.SetString(CodeHotUpdateManager.s_PendingKey!, hash);
        Preferences.Save();
    }

    private static void SetPublished(string name, object? value) =>
        typeof(CodeHotUpdateManager).GetProperty(name)!.SetValue(null, value);
}
