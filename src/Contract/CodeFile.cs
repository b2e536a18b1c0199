namespace GameClient.CodeHotUpdate;

/// <summary>One file of code or supplementary metadata, named by its digests.</summary>
[Serializable]
public sealed class CodeFile
{
    /// <summary>File name relative to its folder; an empty one stands for <see cref="CodePackage.DllName"/>.</summary>
    public string? path;

    /// <summary>SHA-256 of the bytes, 64 lowercase hexadecimal digits.</summary>
    public string? sha256;

    /// <summary>MD5 of the bytes, 32 lowercase hexadecimal digits, or empty.</summary>
    public string? md5;

    /// <summary>Length in bytes.</summary>
    public long size;
}
