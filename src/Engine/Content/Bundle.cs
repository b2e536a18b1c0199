using System.Drawing;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A bundle of assets (by full name) and scene documents (by scene path), held in memory. Names and scene paths
/// compare ordinally ignoring case. Assets load on demand, with or without their sub-assets, on the main thread
/// or on a pool worker; loading one asset twice gives the same objects. A bundle counts as loaded from its
/// creation until <see cref="Unload"/>, and scene loads find the scenes of every loaded bundle.
/// </summary>
/// <remarks>
/// File format (version 1): a zip archive whose entry "bundle-manifest.json" is a UTF-8 JSON object:
/// <code>
/// {
///   "format": 1,
///   "name": "startup-resources",
///   "assets": [
///     { "name": "assets/resources/ui/bg.png", "type": "Texture", "entry": "data/0.png",
///       "subAssets": [ { "name": "logo", "type": "Sprite", "x": 0, "y": 0, "width": 64, "height": 32 } ] },
///     { "name": "assets/resources/config.txt", "type": "Text", "entry": "data/1.txt", "subAssets": [] }
///   ],
///   "scenes": [ { "path": "Assets/Scenes/Login.scene", "entry": "scenes/0.json" } ]
/// }
/// </code>
/// "type" is "Texture" (an encoded picture: PNG, JPEG, BMP or TGA) or "Text" (any bytes, read as a
/// <see cref="TextResource"/>). Only textures have sub-assets, and those are sprites: pixel regions from the
/// texture's top-left corner. Each scene entry is a <see cref="SceneDocument"/> in JSON. Every entry path of
/// the archive and of the manifest must be relative, "/"-separated, without "." or ".." segments, backslashes
/// or colons; the manifest inflates to at most <see cref="MaxManifestBytes"/>, a scene document to at most
/// <see cref="SceneDocument.MaxBytes"/>, every other entry to at most <see cref="MaxEntryBytes"/>, and all entries
/// together with the pixels of the textures to at most <see cref="MaxInflatedBytes"/>. Entries are stored or
/// deflated, none encrypted, and no two share bytes of the archive. A bundle breaking any rule is rejected as a
/// whole when it is opened; an entry that does not inflate to exactly the size and CRC that the archive's
/// directory gives is refused when it is read, and a texture whose pixels would pass the bundle's bound when it
/// is loaded. <see cref="BundleWriter"/> writes this format.
/// </remarks>
public sealed class Bundle : EngineObject
{
    /// <summary>The name of the manifest entry.</summary>
    public const string ManifestEntry = "bundle-manifest.json";

    /// <summary>The manifest format this engine reads and writes.</summary>
    public const int Format = 1;

    /// <summary>The most bytes that <see cref="ManifestEntry"/> may inflate to (4 MiB, some ten thousand assets).</summary>
    public const int MaxManifestBytes = 4 << 20;

    /// <summary>
    /// The most bytes that any other entry may inflate to (256 MiB); a scene document's entry is held to
    /// <see cref="SceneDocument.MaxBytes"/>. <see cref="BundleWriter"/> refuses larger assets, so every bundle
    /// that it writes opens.
    /// </summary>
    public const int MaxEntryBytes = 256 << 20;

    /// <summary>
    /// The most bytes that a bundle may inflate to (1 GiB, four of the largest entries): all its entries together,
    /// and the pixels of its textures, width × height × 4 of each, counted from the picture's header when the
    /// texture first loads. So a small archive can never make one bundle take more memory than that: a bundle
    /// whose entries pass it is refused when it is opened, a texture that would pass it when it is loaded.
    /// </summary>
    public const int MaxInflatedBytes = 1 << 30;

    internal const string TextureType = "Texture";
    internal const string TextType = "Text";
    internal const string SpriteType = "Sprite";

    private static readonly object s_loadedGate = new();
    private static readonly List<Bundle> s_loaded = new();

    private readonly object _gate = new();
    private readonly BundleArchive _archive;
    private readonly Dictionary<string, BundleAssetRecord> _assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleSceneRecord> _scenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly AssetCache _cache = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _claimed = new(StringComparer.OrdinalIgnoreCase);
    private long _inflated;

    private Bundle(BundleArchive archive, BundleManifest manifest, string source)
    {
        _archive = archive;
        _inflated = archive.InflatedBytes;
        Source = source;
        Name = manifest.name;
        foreach (var asset in manifest.assets)
            _assets.Add(asset.name, asset);
        foreach (var scene in manifest.scenes)
            _scenes.Add(scene.path, scene);
        AssetNames = manifest.assets.Select(a => a.name).ToArray();
        ScenePaths = manifest.scenes.Select(s => s.path).ToArray();
    }

    /// <summary>The bundle's name, as its manifest gives it.</summary>
    public string Name { get; }

    /// <summary>Where the bundle came from (a file path or an address), for messages.</summary>
    public string Source { get; }

    /// <summary>The full names of the bundle's assets, in manifest order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>The paths of the bundle's scenes, in manifest order.</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>The bundles loaded now, in load order.</summary>
    public static IReadOnlyList<Bundle> Loaded
    {
        get
        {
            lock (s_loadedGate)
                return s_loaded.ToArray();
        }
    }

    /// <summary>Opens the bundle file at a local path.</summary>
    /// <exception cref="InvalidDataException">The file is not a valid bundle.</exception>
    public static Bundle FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FromBytes(File.ReadAllBytes(path), path);
    }

    /// <summary>Opens a bundle held in memory; <paramref name="source"/> names it in messages. The array is kept, not copied.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid bundle.</exception>
    public static Bundle FromBytes(byte[] bytes, string source = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(source);
        var archive = BundleArchive.Read(bytes, source);
        var bundle = new Bundle(archive, ReadManifest(archive, source), source);
        lock (s_loadedGate)
            s_loaded.Add(bundle);
        return bundle;
    }

    /// <summary>True when the bundle holds an asset of that full name.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _assets.ContainsKey(name);
    }

    /// <summary>
    /// Loads the asset of that full name as <paramref name="type"/>: the asset itself when it is one, else its first
    /// sub-asset that is. Null when the bundle has no such asset or nothing of the type.
    /// </summary>
    /// <exception cref="InvalidDataException">The asset's data is damaged.</exception>
    public EngineObject? Load(string name, Type type)
    {
        var found = LoadCore(name, type, withSubAssets: false);
        return found.Length > 0 ? found[0] : null;
    }

    /// <summary>Loads the asset of that full name as <typeparamref name="T"/>; see <see cref="Load(string, Type)"/>.</summary>
    public T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    /// <summary>Loads the asset and its sub-assets, keeping those that are <paramref name="type"/>; empty when none are.</summary>
    /// <exception cref="InvalidDataException">The asset's data is damaged.</exception>
    public EngineObject[] LoadWithSubAssets(string name, Type type) => LoadCore(name, type, withSubAssets: true);

    /// <summary>Loads the asset and those of its sub-assets that are <typeparamref name="T"/>.</summary>
    public T[] LoadWithSubAssets<T>(string name) where T : EngineObject =>
        LoadWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads an asset on a pool worker; see <see cref="Load(string, Type)"/>.</summary>
    public BundleAssetLoad LoadAsync(string name, Type type)
    {
        CheckArguments(name, type);
        return new BundleAssetLoad(this, name, () => LoadCore(name, type, withSubAssets: false));
    }

    /// <summary>Loads an asset with its sub-assets on a pool worker; see <see cref="LoadWithSubAssets(string, Type)"/>.</summary>
    public BundleAssetLoad LoadWithSubAssetsAsync(string name, Type type)
    {
        CheckArguments(name, type);
        return new BundleAssetLoad(this, name, () => LoadCore(name, type, withSubAssets: true));
    }

    /// <summary>
    /// Closes the bundle: it counts as none, scene loads no longer find its scenes and further loads from it fail.
    /// Assets already loaded from it stay usable.
    /// </summary>
    public void Unload()
    {
        lock (_gate)
        {
            if (IsDestroyed)
                return;
            IsDestroyed = true;
        }
        lock (s_loadedGate)
            s_loaded.Remove(this);
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Source})";

    /// <summary>The scene path as the bundle lists it, or null.</summary>
    internal string? FindScenePath(string path) => _scenes.TryGetValue(path, out var scene) ? scene.path : null;

    internal byte[] ReadScene(string path) => ReadEntry(_scenes[path].entry);

    // Nothing is loaded before the first scene; the reset gives every run (and every test) a clean list.
    [RunBeforeFirstScene(int.MinValue)]
    private static void UnloadAll()
    {
        foreach (var bundle in Loaded)
            bundle.Unload();
    }

    private EngineObject[] LoadCore(string name, Type type, bool withSubAssets)
    {
        CheckArguments(name, type);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!_assets.TryGetValue(name, out var record))
            return [];
        var group = _cache.Find(record.name) ?? _cache.Add(record.name, Decode(record));
        return withSubAssets ? group.Where(type.IsInstanceOfType).ToArray() : group.Where(type.IsInstanceOfType).Take(1).ToArray();
    }

    private EngineObject[] Decode(BundleAssetRecord record)
    {
        var bytes = ReadEntry(record.entry);
        if (record.type == TextType)
            return [new TextResource(record.name, bytes)];
        Claim(record, Picture(record, () => Texture.ReadSize(bytes, record.name)));
        var texture = Picture(record, () => Texture.Decode(bytes, record.name));
        var group = new List<EngineObject> { texture };
        foreach (var sub in record.subAssets)
        {
            var region = new Rectangle(sub.x, sub.y, sub.width, sub.height);
            if (!Sprite.Fits(region, texture))
                throw new InvalidDataException(
                    $"The sprite {sub.name} of {record.name} in the bundle {Source} lies outside its {texture.Width}x{texture.Height} texture.");
            group.Add(new Sprite(sub.name, texture, region));
        }
        return group.ToArray();
    }

    private T Picture<T>(BundleAssetRecord record, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"The asset {record.name} of the bundle {Source} is damaged: {ex.Message}", ex);
        }
    }

    // A texture's pixels count once, from its header and before it is decoded, whether or not it then decodes and
    // however often it is loaded again: so the bundle's textures can never decode to more than the bound leaves.
    private void Claim(BundleAssetRecord record, (int Width, int Height) size)
    {
        var pixels = 4L * size.Width * size.Height;
        lock (_gate)
        {
            if (_claimed.Contains(record.name))
                return;
            if (_inflated + pixels > MaxInflatedBytes)
                throw new InvalidDataException(
                    $"The texture {record.name} of the bundle {Source} is refused: its {size.Width}x{size.Height} pixels would bring the bundle to {_inflated + pixels} bytes; a bundle inflates to at most {MaxInflatedBytes}.");
            _claimed.Add(record.name);
            _inflated += pixels;
        }
    }

    private byte[] ReadEntry(string entryName)
    {
        lock (_gate)
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return _archive.Inflate(_archive.Find(entryName)!);
    }

    private static int BoundOf(BundleArchiveEntry entry) => entry.Name == ManifestEntry ? MaxManifestBytes : MaxEntryBytes;

    private static InvalidDataException TooLarge(BundleArchiveEntry entry, string source) =>
        new($"The entry {entry.Name} of the bundle {source} inflates to more than {BoundOf(entry)} bytes.");

    private static void CheckArguments(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
    }

    private static BundleManifest ReadManifest(BundleArchive archive, string source)
    {
        // Every size is checked before any entry is read; reads then hold each entry to its size.
        foreach (var entry in archive.Entries)
        {
            // Directory entries end in "/"; the rest of their name follows the same rule.
            var name = entry.Name.EndsWith('/') ? entry.Name[..^1] : entry.Name;
            if (!ContentPath.IsSafeRelative(name))
                throw new InvalidDataException($"The bundle {source} has an entry with a rooted or escaping path: {entry.Name}");
            if (entry.Size > BoundOf(entry))
                throw TooLarge(entry, source);
        }
        if (archive.InflatedBytes > MaxInflatedBytes)
            throw new InvalidDataException($"The bundle {source} inflates to {archive.InflatedBytes} bytes in all, more than the {MaxInflatedBytes} that a bundle may hold.");
        var manifestEntry = archive.Find(ManifestEntry)
            ?? throw new InvalidDataException($"The bundle {source} has no {ManifestEntry} entry.");
        BundleManifest? manifest;
        try
        {
            manifest = RecordJson.Read<BundleManifest>(RecordJson.Encoding.GetString(archive.Inflate(manifestEntry)));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"The {ManifestEntry} of the bundle {source} cannot be read: {ex.Message}", ex);
        }
        if (manifest is null)
            throw new InvalidDataException($"The {ManifestEntry} of the bundle {source} is empty.");
        new BundleManifestCheck(archive, source).Check(manifest);
        return manifest;
    }
}
