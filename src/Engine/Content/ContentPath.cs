namespace Engine;

/// <summary>Rules for the relative paths that bundles and player builds use.</summary>
internal static class ContentPath
{
    /// <summary>
    /// True for a relative path of "/"-separated segments, none empty, "." or "..", with no backslash, colon or
    /// NUL: such a path stays inside whatever folder it is joined to, on every platform.
    /// </summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.AsSpan().IndexOfAny('\\', ':', '\0') >= 0)
            return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        return true;
    }

    /// <summary>The text after the last "/", less its last "." and what follows it.</summary>
    public static string NameOf(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>The path less the last "." of its last segment and what follows it.</summary>
    public static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }
}
