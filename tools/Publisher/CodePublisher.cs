using Engine;
using GameClient.CodeHotUpdate;

namespace Publisher;

/// <summary>What one code publication asks for.</summary>
public sealed class CodePublishRequest
{
    public required string Assembly { get; init; }
    public required string CodeRoot { get; init; }
    public string? PreviousManifest { get; init; }
    public long RequestedVersion { get; init; }
    public string? PrivateKeyFile { get; init; }
    /// <summary>The signing key changes on purpose: a current manifest that another key signed does not stop it.</summary>
    public bool ChangeKey { get; init; }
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
/// "code_manifest.json". The manifest goes last, so a code root never names a file that is not there yet. Beside it
/// goes the public half of the key that signed it, so that the next publication can tell a wrong key (players that
/// hold the old public key would refuse every new version) from a manifest changed after signing (whose version
/// number cannot be trusted); players never read that file.
/// </summary>
public static class CodePublisher
{
    public const string SignerFile = "code_manifest.signer.xml";

    /// <summary>Publishes; warnings (an intended key change) go to <paramref name="warnings"/>, standard error by default.</summary>
    public static CodeManifest Publish(CodePublishRequest request, TextWriter output, TextWriter? warnings = null)
    {
        if (!CodePackage.IsToken(request.BaselineId))
            throw new PublishException($"the baseline id \"{request.BaselineId}\" must be 1 to 128 letters, digits, \"_\" or \"-\".");
        if (request.RequestedVersion < 0)
            throw new PublishException("the requested version must not be negative.");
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
        next.path = CodePackage.CacheFileName(next);

        var publicKey = privateKey is null ? null : Keys.PublicOf(privateKey);
        var previous = Current(request, publicKey, warnings ?? Console.Error);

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
        var envelope = Sign(manifest, privateKey, request.AllowUnsigned);

        using (var progress = new Progress("writing " + next.path))
        {
            var target = Path.Combine(request.CodeRoot, next.path);
            // A code file is named by its content, so one that is there already holds these bytes.
            if (!File.Exists(target) || CodePackage.HashFile(target) != next.sha256)
                Files.WriteAtomic(target, bytes);
            progress.Report(bytes.Length, bytes.Length);
        }
        Files.WriteAtomic(Path.Combine(request.CodeRoot, CodePackage.ManifestName), envelope);
        var signer = Path.Combine(request.CodeRoot, SignerFile);
        if (publicKey is not null)
            Files.WriteAtomic(signer, System.Text.Encoding.UTF8.GetBytes(publicKey));
        else
            File.Delete(signer);

        output.WriteLine($"published code version {manifest.version}{VersionNote(request.RequestedVersion, previous, manifest.version)}: "
            + $"{next.path}, {next.size} bytes, sha256 {next.sha256}" + (publicKey is null ? ", UNSIGNED" : $", signed with {Keys.Fingerprint(publicKey)}"));
        return manifest;
    }

    /// <summary>
    /// The manifest that the new version follows, once it has shown that the given key signed it: a version number
    /// read from a manifest that nobody can vouch for would be a silent renumbering. Without a key (an unsigned
    /// publication) there is nothing to check it with.
    /// </summary>
    private static CodeManifest? Current(CodePublishRequest request, string? publicKey, TextWriter warnings)
    {
        var path = request.PreviousManifest ?? Path.Combine(request.CodeRoot, CodePackage.ManifestName);
        if (!File.Exists(path))
        {
            if (request.PreviousManifest is not null)
                throw new PublishException($"the previous manifest {path} does not exist.");
            return null;
        }
        var bytes = Files.ReadInput(path, "previous manifest");
        CodeManifest manifest;
        try
        {
            manifest = CodePackage.ReadSigned(bytes, null);
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            throw new PublishException($"the previous manifest {path} cannot be read: {ex.Message}", ex);
        }
        if (publicKey is null || Verifies(bytes, publicKey))
            return manifest;

        var given = $"{request.PrivateKeyFile} ({Keys.Fingerprint(publicKey)})";
        var signer = ReadSigner(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, SignerFile));
        if (signer == publicKey)
            throw new PublishException($"the current manifest {path} does not verify with {given}, the key that signed it: it was changed after "
                + $"signing, so its version {manifest.version} cannot be trusted. Restore it, or move it away and publish with a --version above every version players have had.");
        if (signer is not null && Verifies(bytes, signer))
        {
            if (!request.ChangeKey)
                throw new PublishException($"the current manifest {path} (version {manifest.version}) is signed with the key {Keys.Fingerprint(signer)}, not with {given}: "
                    + $"players that hold {Keys.Fingerprint(signer)} would refuse this version and every later one. Pass --change-key if the signing key changes on purpose.");
            warnings.WriteLine($"publisher: warning: the signing key changes from {Keys.Fingerprint(signer)} to {Keys.Fingerprint(publicKey)}: "
                + "players built with the old public key will refuse every new version.");
            return manifest;
        }
        var what = IsSigned(bytes) ? "does not verify with " + given + ": it was signed with another key, or changed after signing" : "is not signed";
        if (!request.ChangeKey)
            throw new PublishException($"the current manifest {path} (version {manifest.version}) {what}, so its version cannot be trusted. "
                + "Pass --change-key if the signing key changes on purpose.");
        warnings.WriteLine($"publisher: warning: the signing key changes to {Keys.Fingerprint(publicKey)}; the current manifest {what}, so its version "
            + $"{manifest.version} is taken as it stands; players built with the old public key will refuse every new version.");
        return manifest;
    }

    private static bool Verifies(byte[] envelope, string publicKey)
    {
        try
        {
            CodePackage.VerifySigned(envelope, publicKey);
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static bool IsSigned(byte[] bytes) =>
        RecordJson.Read<CodeEnvelope>(System.Text.Encoding.UTF8.GetString(bytes)) is { payload.Length: > 0, signature.Length: > 0 };

    /// <summary>The public key recorded beside a manifest, in the form <see cref="Keys.PublicOf"/> gives; null when there is none that reads.</summary>
    private static string? ReadSigner(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return Keys.PublicOf(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Why the version differs from the one asked for, when it does.</summary>
    private static string VersionNote(long requested, CodeManifest? previous, long used)
    {
        if (previous is null)
            return "";
        if (used == previous.version)
            return requested > 0 && requested != used
                ? $" (version {requested} was asked for, but version {used} holds the same content: version kept)"
                : " (same content as before: version kept)";
        if (requested > 0 && requested != used)
            return $" (version {requested} was asked for, but it is taken: the current version is {previous.version} with other content, so the next free number is used)";
        return "";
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
