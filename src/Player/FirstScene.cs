using Engine;

namespace Player;

/// <summary>Registers the build's scene list and resources, and loads the first scene.</summary>
internal static class FirstScene
{
    /// <summary>
    /// Registers the build's scenes and resources and reads the first scene ahead, on any thread, so that
    /// <see cref="Load"/> on the main thread only makes its behaviours.
    /// </summary>
    /// <exception cref="InvalidDataException">The build's scenes cannot be registered; one line.</exception>
    public static void Prepare(PlayerBuild build)
    {
        var settings = build.Settings;
        Guard(settings, () => BuildContent.Register(build.Folder, settings.scenes));
        if (settings.firstScene.Length > 0)
            Scenes.ReadAhead(settings.firstScene);
    }

    /// <summary>Loads the first scene of a build that <see cref="Prepare"/> has registered.</summary>
    /// <exception cref="InvalidDataException">The first scene cannot be loaded; one line.</exception>
    public static void Load(PlayerBuild build)
    {
        var settings = build.Settings;
        if (settings.firstScene.Length == 0)
        {
            Log.Warning("Player: player.json names no first scene; the world stays empty.");
            return;
        }
        Guard(settings, () => Scenes.Load(settings.firstScene));
        Log.Info($"Player: loaded the first scene {settings.firstScene}");
    }

    private static void Guard(PlayerSettings settings, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException)
        {
            Log.Exception(ex);
            throw new InvalidDataException($"the first scene \"{settings.firstScene}\" cannot be loaded: {ex.Message}", ex);
        }
    }
}
