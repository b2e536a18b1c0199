using System.Globalization;

namespace GameClient;

/// <summary>
/// The download control: which resource version to run, the code root for it, where its content catalog is and
/// which content servers carry its bundles. Read from a catalog's control addresses or from the update API.
/// </summary>
[Serializable]
public sealed class ProgressiveContentControl
{
    private const string InvalidControl = "Invalid progressive download control.";
    private const string InvalidAddress = "Invalid progressive update address.";

    public int schemaVersion = 1;
    public string? platform;
    public string? codeRoot;
    public string? resourceVersion;
    public string? downloadMode = "progressive";
    public bool backgroundDownload = true;
    public string? catalogUrl = "catalog.json";
    public string[]? resourceRoots;

    /// <summary>The absolute address of the content catalog, set by <see cref="Validate"/>; never part of the JSON.</summary>
    [NonSerialized]
    public string? catalogAddress;

    /// <summary>
    /// Checks the control as read from <paramref name="sourceUrl"/> and resolves <see cref="catalogUrl"/> against that
    /// address into <see cref="catalogAddress"/>. Raises <see cref="InvalidDataException"/> when it is not acceptable.
    /// </summary>
    public void Validate(string? sourceUrl)
    {
        if (schemaVersion != 1
            || !ValidVersion(resourceVersion)
            || downloadMode is not ("progressive" or "full" or "maintenance")
            || resourceRoots is not { Length: >= 1 and <= 8 }
            || string.IsNullOrEmpty(catalogUrl))
            throw new InvalidDataException(InvalidControl);

        var source = HttpUri(sourceUrl, allowQuery: true);
        // A relative catalog address works like a link on the page it came from: it replaces the last segment
        // and drops the query. The parser's own format error passes when it cannot be resolved.
        var resolved = new Uri(source, catalogUrl);
        catalogAddress = HttpUri(resolved.AbsoluteUri, allowQuery: false).AbsoluteUri;

        foreach (var root in resourceRoots)
            HttpUri(root, allowQuery: false);
    }

    /// <summary>
    /// Parses an absolute http or https address without user information or fragment, and without a query unless
    /// <paramref name="allowQuery"/>. Raises <see cref="InvalidDataException"/> otherwise.
    /// </summary>
    public static Uri HttpUri(string? value, bool allowQuery)
    {
        if (string.IsNullOrEmpty(value)
            || !Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https")
            || uri.UserInfo.Length > 0
            || uri.Fragment.Length > 0
            || (!allowQuery && uri.Query.Length > 0))
            throw new InvalidDataException(InvalidAddress);
        return uri;
    }

    /// <summary>True when the text is a resource version: four "."-separated 32-bit integers, each 0 or greater.</summary>
    public static bool ValidVersion(string? version)
    {
        var parts = (version ?? "").Split('.');
        if (parts.Length != 4)
            return false;
        foreach (var part in parts)
        {
            // The integer parser quietly skips trailing NUL characters; a version names files, so none may pass.
            if (part.Contains('\0')
                || !int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 0)
                return false;
        }
        return true;
    }
}
