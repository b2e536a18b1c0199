/*
 * Publishes one assembly into a code root as a file named by its content and a manifest that
 * points to it. Publish checks the request, reads the key and the assembly, takes the previous
 * manifest into account for the version, and lets Sign build the envelope. Writing starts only
 * after all of that has succeeded, so a refused request leaves the code root as it was.
 */
using GameClient.CodeHotUpdate;

namespace Publisher;

/// <summary>What one code publication asks for.</summary>
public sealed class CodePublishRequest
{
    public required string Assembly { get; init; }
    public required string CodeRoot { get; init; }
    /// <summary>
    /// Null means the manifest already in the code root, which may be absent; a path given here
    /// must exist.
    /// </summary>
    public string? PreviousManifest { get; init; }
    public long RequestedVersion { get; init; }
    public string? PrivateKeyFile { get; init; }
    /// <summary>
    /// Allows publishing without a key, and also makes Sign tolerate a signature that does not
    /// verify.
    /// </summary>
    public bool AllowUnsigned { get; init; }
    public string Platform { get; init; } = "Android";
    public string BaselineId { get; init; } = "Android";
    public string[] CompatibleBaselineIds { get; init; } = [];
}

/// <summary>
/// Publishes one code version into a code root: the code file under its content name, then the signed
/// "code_manifest.json". The manifest goes last, so a code root never names a file that is not there yet.
/// </summary>
public static class CodePublisher
{
    public static CodeManifest Publish(CodePublishRequest request, TextWriter output)
    {
        if (!CodePackage.IsToken(request.BaselineId))
            throw new PublishException($"the baseline id \"{request.BaselineId}\" must be 1 to 128 letters, digits, \"_\" or \"-\".");
        if (request.RequestedVersion < 0)
            throw new PublishException("the requested version must not be negative.");
        // A given key file is read even when unsigned code is allowed. From here on, null means
        // that no key was given.
        string? privateKey = null;
        if (request.PrivateKeyFile is not null)
            privateKey = Keys.ReadPrivate(request.PrivateKeyFile);
        else if (!request.AllowUnsigned)
            throw new PublishException("no private key given (--key); players refuse unsigned code. Pass --allow-unsigned to publish one anyway.");

        var bytes = Files.ReadInput(request.Assembly, "assembly");
        if (bytes.Length == 0)
            throw new PublishException($"the assembly {request.Assembly} is empty.");
        EntryAssembly.Check(bytes, request.Assembly);
        var next = new CodeFile { sha256 = CodePackage.Hash(bytes), md5 = CodePackage.Md5(bytes), size = bytes.Length };
        // The file name is derived from the record, so the hashes and the size must be filled in
        // first.
        next.path = CodePackage.CacheFileName(next);

        var previousPath = request.PreviousManifest ?? Path.Combine(request.CodeRoot, CodePackage.ManifestName);
        CodeManifest? previous = null;
        if (File.Exists(previousPath))
        {
            try
            {
                // Must be read before the new envelope is written, since by default both are the
                // same file.
                previous = CodePackage.ReadSigned(File.ReadAllBytes(previousPath), null);
            }
            catch (Exception ex) when (ex is InvalidDataException or FormatException or System.Text.Json.JsonException)
            {
                throw new PublishException($"the previous manifest {previousPath} cannot be read: {ex.Message}", ex);
            }
        }
        else if (request.PreviousManifest is not null)
        {
            // Only an explicitly named manifest has to exist. With the default path, a missing
            // file means a first publication, and previous stays null.
            throw new PublishException($"the previous manifest {previousPath} does not exist.");
        }

        // NextVersion gets the requested version, the previous manifest and the new file record,
        // so it can keep the version when the content is unchanged; the message at the end reports
        // that case.
        var manifest = new CodeManifest
        {
            platform = request.Platform,
            baselineId = request.BaselineId,
            compatibleBaselineIds = request.CompatibleBaselineIds.ToList(),
            version = CodePackage.NextVersion(request.RequestedVersion, previous, next),
            assemblyName = CodePackage.AssemblyName,
            entryType = CodePackage.EntryType,
            dll = next,
        };
        // Signed before the code file is written, so a key that fails stops the publication with
        // nothing changed.
        var envelope = Sign(manifest, privateKey, request.AllowUnsigned);

        using (var progress = new Progress("writing " + next.path))
        {
            var target = Path.Combine(request.CodeRoot, next.path);
            // A code file is named by its content, so one that is there already holds these bytes.
            if (!File.Exists(target) || CodePackage.HashFile(target) != next.sha256)
                Files.WriteAtomic(target, bytes);
            // Reported even when the write was skipped, so the progress completes either way.
            progress.Report(bytes.Length, bytes.Length);
        }
        Files.WriteAtomic(Path.Combine(request.CodeRoot, CodePackage.ManifestName), envelope);

        var kept = previous is not null && previous.version == manifest.version ? " (same content as before: version kept)" : "";
        output.WriteLine($"published code version {manifest.version}{kept}: {next.path}, {next.size} bytes, sha256 {next.sha256}"
            + (privateKey is null ? ", UNSIGNED" : ", signed"));
        return manifest;
    }

    /// <summary>Signs, and proves the signature with the key's public half before anything is written.</summary>
    public static byte[] Sign(CodeManifest manifest, string? privateKey, bool allowUnsigned)
    {
        // A key that cannot sign makes Sign log its warning and return an unsigned envelope.
        var envelope = CodePackage.Sign(manifest, privateKey);
        // Without a key there is no public half to verify against, so the envelope goes back as it
        // is.
        if (privateKey is null)
            return envelope;
        try
        {
            // Called for its exception: a mismatch throws InvalidDataException, which becomes a
            // PublishException unless unsigned code is allowed.
            CodePackage.VerifySigned(envelope, Keys.PublicOf(privateKey));
        }
        catch (InvalidDataException ex)
        {
            if (!allowUnsigned)
                throw new PublishException("the manifest could not be signed with that key: " + ex.Message, ex);
        }
        return envelope;
    }
}
