namespace Engine;

/// <summary>
/// Where a file of the installed package is: the read-only data folder without trailing separators, "/", and the
/// file's name relative to that folder.
/// </summary>
public static class PackagedFile
{
    /// <summary>
    /// The file's path, or its address where the read-only data folder is an address (inside a mobile package).
    /// A relative folder gives a relative path, which the file system resolves against the working folder.
    /// </summary>
    public static string Location(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        // Only this platform's separators end the folder: on Linux a trailing "\" is part of the folder's name.
        return App.ReadOnlyDataPath.TrimEnd('/', Path.DirectorySeparatorChar) + "/" + relative;
    }

    /// <summary>
    /// The address that <see cref="WebRequest"/> and <see cref="BundleRequest"/> read: <see cref="Location"/>, made
    /// an absolute file address unless it is an address already.
    /// </summary>
    public static string Address(string relative)
    {
        var location = Location(relative);
        if (location.Contains("://", StringComparison.Ordinal))
            return location;
        return FileAddress.From(Path.GetFullPath(location));
    }
}
