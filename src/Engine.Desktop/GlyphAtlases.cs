using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The loaded font at each pixel size, each with a glyph atlas of the characters seen so far at that size. A text
/// that brings new characters rebuilds that size's atlas, so every drawn character has its glyph (the window
/// library draws "?" for characters outside the atlas). Needs an open window.
/// </summary>
internal sealed class GlyphAtlases : IDisposable
{
    private const int MaxSizes = 24;
    private static readonly int[] s_baseCharacters = BaseCharacters();

    private readonly Task<byte[]?> _loading;
    private byte[]? _font;
    private bool _loaded;
    private readonly Dictionary<int, Atlas> _atlases = new();
    private long _uses;

    /// <param name="font">
    /// A standalone font file (TrueType or OpenType), or null for the library's built-in font; waited for when the
    /// first text is drawn or measured, so it may still be loading while the window opens.
    /// </param>
    public GlyphAtlases(Task<byte[]?> font) => _loading = font;

    /// <summary>The font for a pixel size, its atlas holding every character of <paramref name="text"/>.</summary>
    public Font Get(int size, string text)
    {
        size = Math.Clamp(size, 4, 512);
        if (!_loaded)
        {
            _font = _loading.GetAwaiter().GetResult();
            _loaded = true;
        }
        if (_font is null)
            return Raylib.GetFontDefault();
        if (!_atlases.TryGetValue(size, out var atlas))
        {
            Evict();
            atlas = new Atlas();
            atlas.Characters.UnionWith(s_baseCharacters);
            _atlases[size] = atlas;
        }
        atlas.LastUse = ++_uses;
        var added = false;
        foreach (var rune in text.EnumerateRunes())
            added |= rune.Value >= 32 && atlas.Characters.Add(rune.Value);
        if (added || !atlas.Loaded)
            Rebuild(size, atlas);
        return atlas.Font;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
            if (atlas.Loaded)
                Raylib.UnloadFont(atlas.Font);
        _atlases.Clear();
    }

    private void Rebuild(int size, Atlas atlas)
    {
        if (atlas.Loaded)
            Raylib.UnloadFont(atlas.Font);
        var characters = atlas.Characters.Order().ToArray();
        atlas.Font = Raylib.LoadFontFromMemory(".ttf", _font!, size, characters, characters.Length);
        Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        atlas.Loaded = true;
    }

    // Sizes follow the GUI scale, so a window being resized brings many; keep the most recently used ones.
    private void Evict()
    {
        if (_atlases.Count < MaxSizes)
            return;
        var oldest = _atlases.MinBy(a => a.Value.LastUse);
        if (oldest.Value.Loaded)
            Raylib.UnloadFont(oldest.Value.Font);
        _atlases.Remove(oldest.Key);
    }

    // Printable ASCII, which most texts share; everything else joins the atlas when a text brings it. Each rebuild
    // renders every glyph of its atlas again, so characters no text has drawn only make rebuilds slower.
    private static int[] BaseCharacters() => Enumerable.Range(0x20, 0x7E - 0x20 + 1).ToArray();

    private sealed class Atlas
    {
        public readonly HashSet<int> Characters = new();
        public Font Font;
        public bool Loaded;
        public long LastUse;
    }
}
