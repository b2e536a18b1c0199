using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using GameClient;

/// <summary>
/// Validation and the login bundle set of a large catalog, next to parsing its text: the rules must cost well under
/// the parse and grow linearly with the bundle count. The catalog parse itself reads the bytes of the text, sharing
/// equal names; the record parse of the text as a string is the baseline; the outline that a preparation checks
/// counts the bundle list first and builds lighter records. The generated dependencies are random, so the login set
/// reaches most of the catalog (about 59,000 of 100,000 bundles): a worst case for the walk.
/// </summary>
// Min next to Mean: on a shared machine the fastest run is the steadier figure.
[MemoryDiagnoser, MinColumn]
public class CatalogBenchmarks
{
    private string _text = "";
    private byte[] _bytes = [];
    private ProgressiveContentCatalog _catalog = new();

    [Params(10_000, 100_000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _text = CatalogGenerator.Generate(Bundles);
        _bytes = System.Text.Encoding.UTF8.GetBytes(_text);
        _catalog = RecordJson.Read<ProgressiveContentCatalog>(_text)!;
        // Refuse to measure a catalog that the rules would not accept.
        _catalog.Validate();
    }

    [Benchmark(Baseline = true, Description = "parse into records")]
    public ProgressiveContentCatalog? ParseRecords() => RecordJson.Read<ProgressiveContentCatalog>(_text);

    [Benchmark(Description = "parse bytes into records")]
    public ProgressiveContentCatalog? ParseBytes() => ProgressiveContentCatalog.Parse(_bytes);

    [Benchmark(Description = "read outline")]
    public ProgressiveContentCatalog? ReadOutline() => CatalogOutline.Read(_bytes)?.Catalog;

    [Benchmark(Description = "parse JSON document")]
    public int ParseDocument()
    {
        using var document = JsonDocument.Parse(_text);
        return document.RootElement.GetProperty("bundles").GetArrayLength();
    }

    [Benchmark(Description = "validate")]
    public int Validate() => _catalog.Validate().Count;

    [Benchmark(Description = "validate + login set")]
    public int ValidateAndLoginSet() => ProgressiveContentCatalog.LoginBundles(_catalog, _catalog.Validate()).Count;
}
