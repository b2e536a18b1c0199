namespace Engine;

/// <summary>The player build's settings, the file "player.json" beside the scenes and the Data folder.</summary>
public sealed class PlayerSettings
{
    /// <summary>The app's id; names the default writable folder.</summary>
    public string appId = "";

    /// <summary>The version text the app reports.</summary>
    public string version = "";

    /// <summary>The scene loaded first (a path of the build scene list).</summary>
    public string firstScene = "";

    /// <summary>The build scene list; a scene's place in it is its build index.</summary>
    public string[] scenes = [];

    /// <summary>The window's width in pixels (also the headless screen's).</summary>
    public int windowWidth = 1280;

    /// <summary>The window's height in pixels (also the headless screen's).</summary>
    public int windowHeight = 720;

    /// <summary>The writable data folder (relative to the build folder); empty for the user's data folder for the app id.</summary>
    public string writableFolder = "";
}
