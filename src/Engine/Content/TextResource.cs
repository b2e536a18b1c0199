using System.Text;

namespace Engine;

/// <summary>An asset of raw bytes, read as text when asked (UTF-8, a byte-order mark dropped).</summary>
public sealed class TextResource : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Makes a text asset over a copy of <paramref name="bytes"/>.</summary>
    public TextResource(string name, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _bytes = bytes.ToArray();
    }

    /// <summary>Makes a text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextResource(string name, string text)
        : this(name, RecordJson.Encoding.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
    }

    /// <summary>The asset's name (its full name in a bundle, or its resource path).</summary>
    public string Name { get; }

    /// <summary>The asset's bytes, unchanged.</summary>
    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes decoded as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(StripBom(_bytes));

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({_bytes.Length} bytes)";

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}
