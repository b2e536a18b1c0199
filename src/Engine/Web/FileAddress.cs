namespace Engine;

/// <summary>Turns a local path into the file address that <see cref="WebRequest"/> reads.</summary>
public static class FileAddress
{
    /// <summary>
    /// The absolute file address of a path. Every "%" and "\" of a fully qualified path is a plain character of
    /// a name: parsed as a path, a "%41" in a folder name would be read as the escape of "A" and the address
    /// would name another folder.
    /// </summary>
    public static string From(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Path.IsPathFullyQualified(path))
            return new Uri(path, UriKind.Absolute).AbsoluteUri;
        var escaped = path.Replace("%", "%25", StringComparison.Ordinal).Replace("\\", "%5C", StringComparison.Ordinal);
        return new UriBuilder { Scheme = Uri.UriSchemeFile, Host = "", Path = escaped }.Uri.AbsoluteUri;
    }
}
