using System.Security.Cryptography;
using GameClient.CodeHotUpdate;

namespace Publisher;

/// <summary>RSA key pairs in XML key-value form: the private key to sign code manifests, the public key for the player build.</summary>
public static class Keys
{
    public const int KeySize = 3072;
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes a new key pair; refuses to replace an existing key file, since that would lose a key.</summary>
    public static void New(string privatePath, string publicPath)
    {
        if (Path.GetFullPath(privatePath) == Path.GetFullPath(publicPath))
            throw new PublishException("the private and the public key need two different files.");
        foreach (var path in new[] { privatePath, publicPath })
            if (File.Exists(path))
                throw new PublishException($"{path} exists already; a new key pair never replaces a key. Move it away or choose another file.");
        using var rsa = RSA.Create(KeySize);
        Files.WriteAtomic(privatePath, System.Text.Encoding.UTF8.GetBytes(rsa.ToXmlString(includePrivateParameters: true)), OwnerOnly);
        Files.WriteAtomic(publicPath, System.Text.Encoding.UTF8.GetBytes(rsa.ToXmlString(includePrivateParameters: false)));
    }

    /// <summary>Reads a private key and checks that it can sign; the key's text never appears in a message.</summary>
    public static string ReadPrivate(string path)
    {
        var text = System.Text.Encoding.UTF8.GetString(Files.ReadInput(path, "private key"));
        try
        {
            using var rsa = RSA.Create();
            CodePackage.ImportKey(rsa, text);
            var parameters = rsa.ExportParameters(includePrivateParameters: true);
            if (parameters.D is null)
                throw new PublishException($"{path} holds no private key (only a public one).");
        }
        catch (CryptographicException ex)
        {
            throw new PublishException($"{path} is not an RSA private key in XML key-value form.", ex);
        }
        return text;
    }

    /// <summary>The public half of a private key, in XML key-value form.</summary>
    public static string PublicOf(string privateKey)
    {
        using var rsa = RSA.Create();
        CodePackage.ImportKey(rsa, privateKey);
        return rsa.ToXmlString(includePrivateParameters: false);
    }

    /// <summary>
    /// A short name for a public key in messages: the first 16 hexadecimal digits of the SHA-256 of its XML text, which
    /// also names a player's progressive code cache folder for a key that `keys new` wrote.
    /// </summary>
    public static string Fingerprint(string publicKeyXml) => CodePackage.Hash(System.Text.Encoding.UTF8.GetBytes(publicKeyXml))[..16];

    /// <summary>Reads a public key file and checks it; a private key is refused so that it is not packaged by mistake.</summary>
    public static string ReadPublic(string path)
    {
        var text = System.Text.Encoding.UTF8.GetString(Files.ReadInput(path, "public key")).Trim();
        try
        {
            using var rsa = RSA.Create();
            CodePackage.ImportKey(rsa, text);
        }
        catch (CryptographicException ex)
        {
            throw new PublishException($"{path} is not an RSA public key in XML key-value form.", ex);
        }
        if (text.Contains("<D>", StringComparison.Ordinal))
            throw new PublishException($"{path} holds a private key; the player build gets the public key only.");
        return text;
    }
}
