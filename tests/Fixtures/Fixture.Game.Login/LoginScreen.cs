using Engine;

namespace FixtureGame;

// The behaviour of the game's first start-up scene: it exists only in the downloaded code.
public sealed class LoginScreen : Behaviour
{
    public string greeting = "";

    protected override System.Collections.IEnumerator? OnStart()
    {
        Log.Info("login screen started: " + greeting + "; code=" + GameClient.HotUpdate.HotUpdateEntry.LoadedVersion);
        return null;
    }
}
