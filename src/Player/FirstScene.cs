using Engine;

namespace Player;

/// <summary>Loads the build's first scene.</summary>
internal static class FirstScene
{
    public static void Load(PlayerBuild build)
    {
        var settings = build.Settings;
        if (settings.firstScene.Length == 0)
        {
            Log.Warning("Player: player.json names no first scene; the world stays empty.");
            return;
        }
        Log.Warning($"Player: scene loading is not available in this build; the first scene {settings.firstScene} was not loaded.");
    }
}
