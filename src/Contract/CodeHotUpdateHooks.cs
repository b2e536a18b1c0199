namespace GameClient.CodeHotUpdate;

/// <summary>
/// Process-wide named text-to-text hooks that the downloaded code registers and invokes. Names are case-sensitive.
/// Not thread-safe: call from one thread at a time.
/// </summary>
public static class CodeHotUpdateHooks
{
    private static readonly Dictionary<string, Func<string?, string?>> Handlers = new(StringComparer.Ordinal);

    /// <summary>Stores <paramref name="handler"/> under <paramref name="name"/>, replacing an earlier hook.</summary>
    /// <exception cref="ArgumentException">The name is missing or empty, or the handler is missing.</exception>
    public static void Register(string? name, Func<string?, string?>? handler)
    {
        if (string.IsNullOrEmpty(name) || handler is null)
            throw new ArgumentException("Invalid hot-update hook.");
        Handlers[name] = handler;
    }

    /// <summary>The hook's result for <paramref name="payload"/>, or <paramref name="fallback"/> when no hook has the name.</summary>
    public static string? Invoke(string name, string? payload, string? fallback) =>
        Handlers.TryGetValue(name, out var handler) ? handler(payload) : fallback;

    /// <summary>Removes every hook.</summary>
    public static void Reset() => Handlers.Clear();
}
