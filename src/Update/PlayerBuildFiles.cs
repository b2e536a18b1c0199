namespace GameClient.CodeHotUpdate;

/// <summary>
/// The names of a player build's files, which the Publisher writes and the player reads, and of the files that a
/// player keeps in its writable data folder: one spelling for both sides. Packaged names are relative to the folder
/// their group names, with "/" between folders, as packaged reads take them. The code package's own files (the
/// manifest and the code file) are <see cref="CodePackage"/>'s.
/// </summary>
public static class PlayerBuildFiles
{
    /// <summary>The player's settings, in the build folder.</summary>
    public const string Settings = "player.json";

    /// <summary>The read-only data folder in the build folder: the files of the installed package.</summary>
    public const string DataFolder = "Data";

    /// <summary>Files of the read-only data folder.</summary>
    public static class Data
    {
        /// <summary>The main server's address (also the name of the server override in the writable folder).</summary>
        public const string ServerConfig = "serverconfig.json";

        /// <summary>Where the update API answers and how patiently to ask it.</summary>
        public const string ApiConfig = "updateserver.json";

        /// <summary>The packaged code: its configuration, manifest, baseline, validator module and metadata.</summary>
        public const string CodeFolder = "Code";

        /// <summary>The two start-up bundles and their layout.</summary>
        public const string StartupFolder = "CodeStartup";

        /// <summary>The start-up layout: its scenes and the names of the two start-up bundles.</summary>
        public const string StartupLayout = StartupFolder + "/layout.json";

        /// <summary>The start-up bundle of pictures and texts, in the start-up folder; the layout must name it so.</summary>
        public const string StartupResourcesBundle = "startup-resources";

        /// <summary>The start-up bundle of scenes, in the start-up folder; the layout must name it so.</summary>
        public const string StartupScenesBundle = "startup-scenes";

        /// <summary>The marker whose presence switches the player to progressive mode; its content is never read.</summary>
        public const string OfflineLoginMarker = "ProgressiveContent/offline-login.json";

        /// <summary>The content catalog of the installed resource version.</summary>
        public const string InstalledCatalog = "ProgressiveContent/installed.json";
    }

    /// <summary>Files of the packaged code folder (<see cref="Data.CodeFolder"/>).</summary>
    public static class Code
    {
        /// <summary>The packaged code configuration.</summary>
        public const string Bootstrap = "bootstrap.json";

        /// <summary>The diagnostic validator module.</summary>
        public const string ValidatorModule = "Game.CodeUpdate.Validation.dll.bytes";

        /// <summary>The folder of the supplementary ahead-of-time metadata files.</summary>
        public const string AotMetadataFolder = "AOTMetadata";
    }

    /// <summary>Files of a player's writable data folder.</summary>
    public static class Writable
    {
        /// <summary>The content cache: downloaded bundles, catalog copies and the pairing receipt.</summary>
        public const string ContentCache = "ProgressiveContent";

        /// <summary>The pairing receipt, in the content cache.</summary>
        public const string Receipt = "prepared-version.json";

        /// <summary>The code caches.</summary>
        public const string CodeCache = "Code";

        /// <summary>The cache pointer of a code cache folder: the manifest of the version accepted last.</summary>
        public const string CachePointer = "current.manifest";
    }
}
