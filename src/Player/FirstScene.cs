using Engine;

namespace Player;

/// <summary>Registers the build's scene list and resources, and loads the first scene.</summary>
internal static class FirstScene
{
    /// <exception cref="InvalidDataException">The build's scenes cannot be registered or the first one loaded; one line.</exception>
    public static void Load(PlayerBuild build)
    {
        var settings = build.Settings;
        try
        {
            BuildContent.Register(build.Folder, settings.scenes);
            if (settings.firstScene.Length == 0)
            {
                Log.Warning("Player: player.json names no first scene; the world stays empty.");
                return;
            }
            Scenes.Load(settings.firstScene);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException)
        {
            Log.Exception(ex);
            throw new InvalidDataException($"the first scene \"{settings.firstScene}\" cannot be loaded: {ex.Message}", ex);
        }
        Log.Info($"Player: loaded the first scene {settings.firstScene}");
    }
}
