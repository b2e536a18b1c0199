using System.Text;
using Engine;
using GameClient;

/// <summary>
/// What reading a catalog costs in memory, in this process: the bytes that the engine's web request allocates for
/// the body (a real file read through it), and what the catalog side allocates and keeps for the parse, the rules
/// and the login set, for the outline that a preparation checks instead, and for the text path the parse replaced
/// (the body decoded to a string, the records read from that string). Figures are ratios to the catalog's text size.
/// </summary>
internal static class CatalogMemory
{
    public static void Run()
    {
        Console.WriteLine($"{"catalog",-34} {"text MB",8} {"request",8} {"parse",8} {"rules",8} {"kept",8} {"outline",8} {"rules",8} {"kept",8} {"text path",10} {"kept",8}");
        foreach (var (label, bundles) in new[] { ("100,000 bundles", 100_000), ("200,000 bundles (refused)", 200_000), ("460,000 bundles (refused)", 460_000) })
        {
            var bytes = Encoding.UTF8.GetBytes(CatalogGenerator.Generate(bundles));
            var file = Path.Combine(Path.GetTempPath(), $"catalog-memory-{Environment.ProcessId}.json");
            File.WriteAllBytes(file, bytes);
            try
            {
                Measure(label, bytes, file);
            }
            finally
            {
                File.Delete(file);
            }
        }
        Console.WriteLine("(allocated bytes over the text size: request = the web request's body, parse = records from the bytes, rules = validation");
        Console.WriteLine(" and the login set; outline = the outline that a preparation checks, its rules with the login bundles read again whole;");
        Console.WriteLine(" kept = live after the read; text path = the string of the text and the records read from it)");
    }

    private static void Measure(string label, byte[] bytes, string file)
    {
        // Once untimed, so that the figures hold no compilation or first-use allocations.
        ReadBody(file);
        Parse(bytes);
        CatalogOutline.Read(bytes);
        ParseText(bytes);

        var request = Allocated(() => ReadBody(file), out _);
        var (parse, kept, rules) = Read(() => ProgressiveContentCatalog.Parse(bytes), catalog => Rules(catalog!));
        var (outline, outlineKept, outlineRules) = Read(() => CatalogOutline.Read(bytes), outline => OutlineRules(outline!));
        var (text, textKept, _) = Read(() => ParseText(bytes), _ => null);
        double n = bytes.Length;
        Console.WriteLine($"{label,-34} {n / 1e6,8:F1} {request / n,8:F2} {parse / n,8:F2} {rules / n,8:F2} {kept / n,8:F2} {outline / n,8:F2} {outlineRules / n,8:F2} {outlineKept / n,8:F2} {text / n,10:F2} {textKept / n,8:F2}");
    }

    // What a read allocates and keeps, and what the rules then allocate on what it read (nothing for a refused catalog).
    private static (long Allocated, long Kept, long Rules) Read<T>(Func<T> read, Func<T, object?> rules) where T : class?
    {
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        var allocated = Allocated(read, out var result);
        var kept = GC.GetTotalMemory(forceFullCollection: true) - baseline;
        var catalog = result as ProgressiveContentCatalog ?? (result as CatalogOutline)?.Catalog;
        var checks = catalog?.bundles?.Length > ProgressiveContentCatalog.MaxBundles ? 0 : Allocated(() => rules(result), out _);
        GC.KeepAlive(result);
        return (allocated, kept, checks);
    }

    private static object OutlineRules(CatalogOutline outline)
    {
        var login = Rules(outline.Catalog);
        return outline.Bundles(login);
    }

    private static object? Parse(byte[] bytes) => ProgressiveContentCatalog.Parse(bytes);

    private static object? ParseText(byte[] bytes) => RecordJson.Read<ProgressiveContentCatalog>(Encoding.UTF8.GetString(bytes));

    private static BundleNameSet Rules(ProgressiveContentCatalog catalog) => ProgressiveContentCatalog.LoginBundles(catalog, catalog.Validate());

    private static object? ReadBody(string file)
    {
        using var request = WebRequest.Get(FileAddress.From(file));
        request.Send();
        while (!request.IsDone)
            Thread.Sleep(1);
        return request.Bytes;
    }

    private static long Allocated<T>(Func<T> work, out T result) where T : class?
    {
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        result = work();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
