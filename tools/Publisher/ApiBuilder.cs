using Engine;
using GameClient;
using GameClient.CodeHotUpdate;

namespace Publisher;

/// <summary>What one set of update API answers asks for.</summary>
public sealed class ApiBuildRequest
{
    public required string Content { get; init; }
    public required string Output { get; init; }
    public required string CodeRoot { get; init; }
    public string[] ResourceRoots { get; init; } = [];
    public string? ControlUrl { get; init; }
    public string? CatalogUrl { get; init; }
}

/// <summary>
/// Writes the update API's two answers as static files, for a web server that answers the update API's path by its
/// "format" query with one of them (docs/deploy.md): "json.json", the json answer that names the code root and
/// the content roots, and "progressive.json", the progressive answer, which is the download control of the
/// resource version that `content build` made, with the given addresses in it. Both are read back with the
/// player's own rules before anything is written.
/// </summary>
public static class ApiBuilder
{
    public const string JsonAnswer = "json.json";
    public const string ProgressiveAnswer = "progressive.json";
    private const int MaxRoots = 8;

    public static void Build(ApiBuildRequest request, TextWriter output)
    {
        var catalogFile = Path.Combine(request.Content, "content", "catalog.json");
        if (!File.Exists(catalogFile))
            throw new PublishException($"{request.Content} is not the output of `content build` (content/catalog.json is missing).");
        ProgressiveContentCatalog catalog;
        try
        {
            catalog = RecordJson.Read<ProgressiveContentCatalog>(File.ReadAllText(catalogFile, RecordJson.Encoding))
                ?? throw new InvalidDataException("the file is empty.");
            catalog.Validate();
        }
        catch (Exception ex) when (ex is InvalidDataException or System.Text.Json.JsonException)
        {
            throw new PublishException($"the catalog {catalogFile} cannot be read: {ex.Message}", ex);
        }
        if (request.ResourceRoots.Length is 0 or > MaxRoots)
            throw new PublishException($"give 1 to {MaxRoots} content roots (--resource-root), the addresses where the content folder is served.");

        var roots = request.ResourceRoots.Select(r => Root(r, "--resource-root")).ToArray();
        var codeRoot = Root(request.CodeRoot, "--code-root-url");
        var json = new UpdateEndpointData
        {
            schemaVersion = 1,
            platform = UpdateEndpointResolver.Platform,
            resourceRoots = roots,
            codeRoot = codeRoot,
            progressiveControlUrl = request.ControlUrl,
        };
        var control = new ProgressiveContentControl
        {
            platform = catalog.platform,
            codeRoot = codeRoot,
            resourceVersion = catalog.version,
            // Absolute, since a relative one would be taken relative to the update API's path.
            catalogUrl = request.CatalogUrl ?? roots[0] + "catalog.json",
            resourceRoots = roots,
        };
        var jsonBytes = RecordJson.WriteBytes(json, pretty: true);
        var controlBytes = RecordJson.WriteBytes(control, pretty: true);
        try
        {
            UpdateEndpointResolver.ParseResponse(RecordJson.Encoding.GetString(jsonBytes), UpdateEndpointResolver.Platform);
        }
        catch (Exception ex) when (ex is InvalidDataException or UriFormatException)
        {
            throw new PublishException("players would refuse the json answer: " + ex.Message + " (check --control-url).", ex);
        }
        try
        {
            UpdateEndpointResolver.ParseProgressive(RecordJson.Encoding.GetString(controlBytes), catalog.platform, "http://127.0.0.1/api/update");
        }
        catch (Exception ex) when (ex is InvalidDataException or UriFormatException)
        {
            throw new PublishException("players would refuse the progressive answer: " + ex.Message + " (check --catalog-url).", ex);
        }

        Files.WriteAtomic(Path.Combine(request.Output, JsonAnswer), jsonBytes);
        Files.WriteAtomic(Path.Combine(request.Output, ProgressiveAnswer), controlBytes);
        output.WriteLine($"update API answers for resource version {catalog.version} ({catalog.platform}) in {Path.GetFullPath(request.Output)}: "
            + $"{JsonAnswer} (format=json) and {ProgressiveAnswer} (format=progressive); code root {codeRoot}, content roots {string.Join(", ", roots)}");
    }

    private static string Root(string value, string option)
    {
        try
        {
            return UpdateEndpointResolver.NormalizeRoot(value);
        }
        catch (InvalidDataException)
        {
            throw new PublishException($"{option} \"{value}\" must be an http or https folder address without query, such as https://cdn.example.com/code/.");
        }
    }
}
