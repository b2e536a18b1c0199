using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Loaded assets by key, so that loading one asset twice gives the same object. An asset and its sub-assets
/// form a group. Every group stays held until <see cref="ReleaseAll"/>; after that it lives only while
/// something outside references one of its members, and a later load of a collected group decodes it afresh.
/// Loads run on the main thread and on pool workers, hence the lock.
/// </summary>
internal sealed class AssetCache
{
    private static readonly object s_gate = new();
    private static readonly HashSet<EngineObject[]> s_held = new(ReferenceEqualityComparer.Instance);
    // A live member keeps its group (and so its sub-assets' cache entry) alive.
    private static readonly ConditionalWeakTable<EngineObject, EngineObject[]> s_groupOf = new();

    private readonly Dictionary<string, WeakReference<EngineObject[]>> _groups;

    public AssetCache(StringComparer comparer) => _groups = new(comparer);

    /// <summary>The cached group of <paramref name="key"/>, or null when none is loaded or a member was unloaded.</summary>
    public EngineObject[]? Find(string key)
    {
        lock (s_gate)
        {
            if (!_groups.TryGetValue(key, out var weak) || !weak.TryGetTarget(out var group) || group.Any(a => a.IsDestroyed))
                return null;
            s_held.Add(group);
            return group;
        }
    }

    /// <summary>Caches a freshly decoded group; when another load got there first, its group wins.</summary>
    public EngineObject[] Add(string key, EngineObject[] group)
    {
        lock (s_gate)
        {
            if (_groups.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing) && !existing.Any(a => a.IsDestroyed))
            {
                s_held.Add(existing);
                return existing;
            }
            _groups[key] = new WeakReference<EngineObject[]>(group);
            foreach (var asset in group)
                s_groupOf.AddOrUpdate(asset, group);
            s_held.Add(group);
            return group;
        }
    }

    /// <summary>Drops the hold on an asset's group; the caller destroys the asset.</summary>
    public static void Release(EngineObject asset)
    {
        lock (s_gate)
        {
            if (s_groupOf.TryGetValue(asset, out var group))
                s_held.Remove(group);
        }
    }

    /// <summary>Drops the hold on every group, so that the ones nothing references can be collected.</summary>
    public static void ReleaseAll()
    {
        lock (s_gate)
            s_held.Clear();
    }
}
