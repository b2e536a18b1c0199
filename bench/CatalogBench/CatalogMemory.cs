using System.Text;
using Engine;
using GameClient;

/// <summary>
/// What reading a catalog costs in memory, in this process: the bytes that the engine's web request allocates for
/// the body (a real file read through it), and what the catalog side allocates and keeps for the parse, the rules
/// and the login set, against the text path it replaced (the body decoded to a string, the records read from that
/// string). Figures are ratios to the catalog's text size.
/// </summary>
internal static class CatalogMemory
{
    public static void Run()
    {
        Console.WriteLine($"{"catalog",-34} {"text MB",8} {"request",8} {"parse",8} {"rules",8} {"kept",8} {"text path",10} {"kept",8}");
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
        Console.WriteLine(" and the login set; kept = live after the parse; text path = the string of the text and the records read from it)");
    }

    private static void Measure(string label, byte[] bytes, string file)
    {
        // Once untimed, so that the figures hold no compilation or first-use allocations.
        ReadBody(file);
        Parse(bytes);
        ParseText(bytes);

        var request = Allocated(() => ReadBody(file), out _);
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        var parse = Allocated(() => ProgressiveContentCatalog.Parse(bytes), out var catalog);
        var kept = GC.GetTotalMemory(forceFullCollection: true) - baseline;
        var rules = catalog!.bundles!.Length > ProgressiveContentCatalog.MaxBundles ? 0 : Allocated(() => Rules(catalog), out _);
        catalog = null;
        baseline = GC.GetTotalMemory(forceFullCollection: true);
        var text = Allocated(() => ParseText(bytes), out var fromText);
        var textKept = GC.GetTotalMemory(forceFullCollection: true) - baseline;
        GC.KeepAlive(fromText);
        double n = bytes.Length;
        Console.WriteLine($"{label,-34} {n / 1e6,8:F1} {request / n,8:F2} {parse / n,8:F2} {rules / n,8:F2} {kept / n,8:F2} {text / n,10:F2} {textKept / n,8:F2}");
    }

    private static object? Parse(byte[] bytes) => ProgressiveContentCatalog.Parse(bytes);

    private static object? ParseText(byte[] bytes) => RecordJson.Read<ProgressiveContentCatalog>(Encoding.UTF8.GetString(bytes));

    private static object Rules(ProgressiveContentCatalog catalog) => ProgressiveContentCatalog.LoginBundles(catalog, catalog.Validate());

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
