/*
 * Walks a manifest's assets, their sprites and then its scenes, and throws an InvalidDataException
 * at the first rule broken. Check is the way in: CheckEntry ties each asset and scene to an
 * archive entry, and CheckSprites goes through an asset's sub-assets. The manifest itself is
 * changed on the way, as null lists and a null name are replaced by empty ones.
 */
namespace Engine;

/// <summary>Checks a bundle manifest against its archive before anything of the bundle is used.</summary>
internal sealed class BundleManifestCheck
{
    private readonly BundleArchive _archive;
    private readonly string _source;

    public BundleManifestCheck(BundleArchive archive, string source)
    {
        _archive = archive;
        _source = source;
    }

    public void Check(BundleManifest manifest)
    {
        // Tested first, so a manifest of another format is refused for that and not for some field
        // further down.
        if (manifest.format != Bundle.Format)
            Fail($"has manifest format {manifest.format}; this engine reads format {Bundle.Format}");
        manifest.assets ??= new();
        manifest.scenes ??= new();
        manifest.name ??= "";
        // Ignores case as BundleWriter does: "Icon" and "icon" count as the same asset.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in manifest.assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.name))
                Fail("lists an asset without a name");
            if (!names.Add(asset!.name))
                Fail($"lists the asset {asset.name} twice");
            CheckEntry(asset.entry, asset.name);
            asset.subAssets ??= new();
            if (asset.type == Bundle.TextType && asset.subAssets.Count > 0)
                Fail($"gives the text asset {asset.name} sub-assets; only textures have them");
            else if (asset.type != Bundle.TextType && asset.type != Bundle.TextureType)
                Fail($"gives the asset {asset.name} the unknown type \"{asset.type}\"");
            CheckSprites(asset);
        }
        // A set of its own, so a scene path may equal an asset name.
        var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var scene in manifest.scenes)
        {
            if (scene is null || string.IsNullOrEmpty(scene.path))
                Fail("lists a scene without a path");
            if (!paths.Add(scene!.path))
                Fail($"lists the scene {scene.path} twice");
            CheckEntry(scene.entry, scene.path);
            // CheckEntry has just found this entry, so Find cannot return null. The size is the
            // directory's, so an oversized scene is refused without inflating it.
            var size = _archive.Find(scene.entry)!.Size;
            if (size > SceneDocument.MaxBytes)
                Fail($"stores the scene {scene.path} at the entry {scene.entry}, which inflates to {size} bytes; a scene document holds at most {SceneDocument.MaxBytes}");
        }
    }

    private void CheckSprites(BundleAssetRecord asset)
    {
        // Unlike asset names, sprite names are case-sensitive, and they need to be unique only
        // within their own asset.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sub in asset.subAssets)
        {
            if (sub is null || string.IsNullOrEmpty(sub.name))
                Fail($"lists a sub-asset of {asset.name} without a name");
            if (sub!.type != Bundle.SpriteType)
                Fail($"gives the sub-asset {sub.name} of {asset.name} the unknown type \"{sub.type}\"");
            if (!names.Add(sub.name))
                Fail($"lists the sprite {sub.name} of {asset.name} twice");
            // The smallest region that passes is 0,0 1x1.
            if (sub.x < 0 || sub.y < 0 || sub.width <= 0 || sub.height <= 0)
                Fail($"gives the sprite {sub.name} of {asset.name} the empty or negative region {sub.x},{sub.y} {sub.width}x{sub.height}");
        }
    }

    private void CheckEntry(string? entry, string owner)
    {
        if (!ContentPath.IsSafeRelative(entry))
            Fail($"stores {owner} at the rooted or escaping entry path \"{entry}\"");
        // The lookup is ordinal: "data/0.PNG" does not find "data/0.png".
        if (_archive.Find(entry!) is null)
            Fail($"stores {owner} at the entry {entry}, which the archive lacks");
    }

    /// <summary>
    /// Always throws, but the compiler cannot tell, hence the ! operators after the null checks
    /// above.
    /// </summary>
    private void Fail(string what) => throw new InvalidDataException($"The bundle {_source} {what}.");
}
