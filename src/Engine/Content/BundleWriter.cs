using System.IO.Compression;

namespace Engine;

/// <summary>
/// Builds a bundle file in the format that <see cref="Bundle"/> reads: textures with their sprites, text assets
/// and scene documents, each by its full name or scene path (unique, ignoring case). Used by the publishing
/// tools and by tests. What a reader would refuse for its size is refused as it is added, with an
/// <see cref="ArgumentException"/>: an entry past its bound, and whatever would bring the entries and the pixels
/// of the textures past <see cref="Bundle.MaxInflatedBytes"/>.
/// </summary>
public sealed class BundleWriter
{
    private readonly BundleManifest _manifest;
    private readonly List<(string Entry, byte[] Bytes)> _entries = new();
    private readonly HashSet<string> _assetNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _scenePaths = new(StringComparer.OrdinalIgnoreCase);
    private long _inflated;

    /// <summary>Starts an empty bundle of that name.</summary>
    public BundleWriter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _manifest = new BundleManifest { format = Bundle.Format, name = name };
    }

    /// <summary>Adds a texture from encoded picture bytes (PNG, JPEG, BMP or TGA), with its sprites.</summary>
    public BundleWriter AddTexture(string name, byte[] encoded, params SpriteRegion[] sprites)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentNullException.ThrowIfNull(sprites);
        var record = AddAsset(name, Bundle.TextureType, encoded, PixelBytes(encoded));
        foreach (var sprite in sprites)
        {
            ArgumentException.ThrowIfNullOrEmpty(sprite.Name, nameof(sprites));
            if (record.subAssets.Any(s => s.name == sprite.Name))
                throw new ArgumentException($"The texture {name} already has a sprite {sprite.Name}.", nameof(sprites));
            record.subAssets.Add(new BundleSubAssetRecord
            {
                name = sprite.Name,
                type = Bundle.SpriteType,
                x = sprite.Region.X,
                y = sprite.Region.Y,
                width = sprite.Region.Width,
                height = sprite.Region.Height,
            });
        }
        return this;
    }

    /// <summary>Adds a text asset holding <paramref name="text"/> as UTF-8.</summary>
    public BundleWriter AddText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return AddText(name, RecordJson.Encoding.GetBytes(text));
    }

    /// <summary>Adds a text asset holding these bytes unchanged.</summary>
    public BundleWriter AddText(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AddAsset(name, Bundle.TextType, bytes, 0);
        return this;
    }

    /// <summary>Adds a scene document under its scene path.</summary>
    public BundleWriter AddScene(string path, SceneDocument document)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(document);
        var bytes = document.ToBytes();
        CheckSize("scene", path, bytes, SceneDocument.MaxBytes);
        CheckTotal("scene", path, bytes.Length);
        if (!_scenePaths.Add(path))
            throw new ArgumentException($"The bundle already has a scene {path}.", nameof(path));
        var entry = $"scenes/{_manifest.scenes.Count}.json";
        _manifest.scenes.Add(new BundleSceneRecord { path = path, entry = entry });
        _entries.Add((entry, bytes));
        _inflated += bytes.Length;
        return this;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = RecordJson.WriteBytes(_manifest, pretty: true);
            CheckSize("manifest of", _manifest.name, manifest, Bundle.MaxManifestBytes);
            CheckTotal("manifest of", _manifest.name, manifest.Length);
            Write(archive, Bundle.ManifestEntry, manifest);
            foreach (var (entry, bytes) in _entries)
                Write(archive, entry, bytes);
        }
        return memory.ToArray();
    }

    /// <summary>Writes the bundle file, replacing the target only once the whole file is written.</summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        AtomicFile.WriteAllBytes(path, ToBytes());
    }

    private BundleAssetRecord AddAsset(string name, string type, byte[] bytes, long pixels)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CheckSize("asset", name, bytes, Bundle.MaxEntryBytes);
        CheckTotal("asset", name, bytes.Length + pixels);
        if (!_assetNames.Add(name))
            throw new ArgumentException($"The bundle already has an asset {name}.", nameof(name));
        // The entry keeps a plain extension for people who open the archive; the name itself never becomes a path.
        var extension = Path.GetExtension(name).ToLowerInvariant();
        if (extension.Length > 9 || !extension.Skip(1).All(char.IsAsciiLetterOrDigit))
            extension = "";
        var entry = $"data/{_manifest.assets.Count}{extension}";
        var record = new BundleAssetRecord { name = name, type = type, entry = entry };
        _manifest.assets.Add(record);
        _entries.Add((entry, bytes));
        _inflated += bytes.Length + pixels;
        return record;
    }

    // What the reader would refuse is never written.
    private static void CheckSize(string what, string name, byte[] bytes, int bound)
    {
        if (bytes.Length > bound)
            throw new ArgumentException($"The {what} {name} holds {bytes.Length} bytes; a bundle entry holds at most {bound}.");
    }

    // Pixels count as players count them, so that every texture of a written bundle loads. The writer has never
    // judged pictures: one whose header cannot be read is refused only where it is loaded.
    private static long PixelBytes(byte[] encoded)
    {
        try
        {
            var (width, height) = Texture.ReadSize(encoded, "");
            return 4L * width * height;
        }
        catch (InvalidDataException)
        {
            return 0;
        }
    }

    private void CheckTotal(string what, string name, long adding)
    {
        if (_inflated + adding > Bundle.MaxInflatedBytes)
            throw new ArgumentException(
                $"The {what} {name} would bring the bundle {_manifest.name} to {_inflated + adding} bytes; a bundle holds at most {Bundle.MaxInflatedBytes}.");
    }

    private static void Write(ZipArchive archive, string name, byte[] bytes)
    {
        // Stored pictures are compressed already; deflating them again only costs time.
        var level = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal)
            ? CompressionLevel.NoCompression
            : CompressionLevel.Optimal;
        var entry = archive.CreateEntry(name, level);
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
