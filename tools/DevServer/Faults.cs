/*
 * Holds the fault switches that are on and decides, when asked, whether one applies. The
 * constructor takes names found in Known and refuses others. Has only looks, whereas Fire also
 * uses up a "-once" switch. The set of names that are on does not change after construction, while
 * the set of fired names grows as Fire is called.
 */
namespace DevServer;

/// <summary>
/// What the server does wrong on purpose. A switch ending in "-once" fires on the first matching request only.
/// </summary>
public sealed class Faults
{
    /// <summary>
    /// Names are matched case-sensitively. The keys also appear in the --fault help and in the
    /// constructor's error text.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Known = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["api-down"] = "the update API answers 503",
        ["api-bad"] = "the update API answers text that is not JSON",
        ["code-down"] = "the code root answers 503 for everything",
        ["code-corrupt"] = "every code file download has one byte changed",
        ["code-corrupt-once"] = "the first code file download has one byte changed",
        ["code-cut-once"] = "the first code file download breaks off half-way",
        ["code-missing"] = "code files answer 404 (the manifest is still served)",
        ["bundle-corrupt-once"] = "the first bundle download has one byte changed",
        ["bundle-cut-once"] = "the first bundle download breaks off half-way",
        ["bundle-ignore-range"] = "bundle requests get the whole file with 200, whatever the range",
        ["bundle-stall-once"] = "the first bundle download sends half its body, then nothing until the client gives up",
        ["bundle-unsized"] = "bundle answers declare no Content-Length",
        ["bundle-extra-byte-once"] = "the first bundle download sends one byte more than asked, without a Content-Length",
        ["bundle-bad-range-once"] = "the first ranged bundle answer names another range in its Content-Range",
        ["content-down"] = "every content root answers 503",
    };

    private readonly HashSet<string> _on;
    private readonly HashSet<string> _fired = new(StringComparer.Ordinal);

    public Faults(IEnumerable<string> switches)
    {
        _on = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in switches)
        {
            if (!Known.ContainsKey(name))
                throw new ArgumentException($"unknown fault \"{name}\"; known faults: {string.Join(", ", Known.Keys)}.");
            _on.Add(name);
        }
    }

    /// <summary>
    /// Stays true for a "-once" switch that has already fired, so it does not tell whether that
    /// fault is still due.
    /// </summary>
    public bool Has(string name) => _on.Contains(name);

    /// <summary>True for a switch that is on, and for a "-once" switch only the first time it is asked.</summary>
    public bool Fire(string name)
    {
        if (!_on.Contains(name))
            return false;
        if (!name.EndsWith("-once", StringComparison.Ordinal))
            return true;
        // HashSet does not support concurrent writes, hence the lock. Add returns true for the
        // first caller and false afterwards, so of two simultaneous requests just one gets the
        // fault.
        lock (_fired)
            return _fired.Add(name);
    }
}
