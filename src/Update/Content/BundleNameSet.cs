using System.Collections;

namespace GameClient;

/// <summary>
/// A set of bundle names that compare ordinally ignoring case and come out in the order they were added, each in
/// the spelling it was first added with.
/// </summary>
public sealed class BundleNameSet : IReadOnlyCollection<string>
{
    private readonly HashSet<string> _members = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _order = new();

    /// <inheritdoc/>
    public int Count => _order.Count;

    /// <summary>True when the set holds the name in any letter case.</summary>
    public bool Contains(string name) => _members.Contains(name);

    /// <summary>Adds a name unless it is already held in some letter case; true when it was added.</summary>
    public bool Add(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_members.Add(name))
            return false;
        _order.Add(name);
        return true;
    }

    /// <inheritdoc/>
    public IEnumerator<string> GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
