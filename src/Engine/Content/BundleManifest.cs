/*
 * Carries the asset and scene listing that BundleWriter fills in and serialises as JSON and that
 * BundleManifestCheck validates; the initialisers give empty defaults, but a JSON null can still
 * replace a list, which is why the check normalises them.
 */
namespace Engine;

// The records of a bundle's manifest entry; the format is described on Bundle.
internal sealed class BundleManifest
{
    public int format;
    public string name = "";
    public List<BundleAssetRecord> assets = new();
    public List<BundleSceneRecord> scenes = new();
}

internal sealed class BundleAssetRecord
{
    public string name = "";
    public string type = "";
    public string entry = "";
    public List<BundleSubAssetRecord> subAssets = new();
}

internal sealed class BundleSubAssetRecord
{
    public string name = "";
    public string type = "";
    public int x;
    public int y;
    public int width;
    public int height;
}

internal sealed class BundleSceneRecord
{
    public string path = "";
    public string entry = "";
}
