/*
 * Find asks fontconfig two questions, which fonts cover both languages (Covering) and which font
 * it would itself choose for Chinese sans-serif (Match), then picks from the first list with the
 * second answer as a hint. When the library cannot be loaded or initialised, Unasked takes over
 * and tries one fixed path. Fontconfig's objects are raw handles where 0 means none; the method
 * that obtains one releases it in a finally block, after the needed strings have been copied into
 * managed memory.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>Finds a system font that covers Chinese and Latin text, asking fontconfig's library in-process.</summary>
public static partial class FontLocator
{
    /// <summary>Where Debian's fonts-wqy-microhei puts its font; used when fontconfig cannot be asked.</summary>
    public const string DefaultPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private const string Fontconfig = "libfontconfig.so.1";
    private const string PreferredFamily = "WenQuanYi Micro Hei";
    /// <summary>
    /// Values of fontconfig's own enums: FcResultMatch for a successful lookup, and FcMatchPattern
    /// for the kind of substitution.
    /// </summary>
    private const int ResultMatch = 0;
    private const int MatchPattern = 0;

    /// <summary>A font file and the face in it; null when no font covers both Chinese and Latin text.</summary>
    public static (string Path, int Face)? Find()
    {
        List<(string Path, int Face, string[] Families)> covering;
        string? matchedPath;
        int matchedFace;
        // The native library is loaded by the first call into it, so a missing one shows up here
        // as an exception and not at startup.
        try
        {
            if (FcInit() == 0)
                return Unasked("it cannot read its configuration");
            // A match always answers something, even a font without Chinese glyphs, so list the fonts that cover
            // both languages and prefer the default one; the match only picks among those.
            covering = Covering(":lang=zh-cn:lang=en");
            (matchedPath, matchedFace) = Match("sans-serif:lang=zh-cn");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unasked($"{Fontconfig} cannot be loaded: install the Debian package libfontconfig1");
        }
        // Other families can contain the preferred name, "WenQuanYi Micro Hei Mono" for one. The
        // sort is stable and puts fonts whose first family name is exactly the preferred one (key
        // 0) ahead of those (key 1).
        var preferred = covering
            .Where(c => c.Families.Any(f => f.Contains(PreferredFamily, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(c => string.Equals(c.Families.FirstOrDefault(), PreferredFamily, StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .FirstOrDefault();
        // With no preferred font, FirstOrDefault gives a default tuple, whose Path is null.
        if (preferred.Path is not null)
            return (preferred.Path, preferred.Face);
        // The match was asked for Chinese only and may be a mere nearest answer, so its file must
        // also be in the covering list.
        if (matchedPath is not null && covering.Any(c => c.Path == matchedPath))
            return (matchedPath, matchedFace);
        if (covering.Count > 0)
            return (covering[0].Path, covering[0].Face);
        // Reached when fontconfig answered but listed no usable font.
        return File.Exists(DefaultPath) ? (DefaultPath, 0) : null;
    }

    private static (string Path, int Face)? Unasked(string why)
    {
        Log.Warning($"Fonts: fontconfig cannot be asked ({why}); looking for {DefaultPath} instead.");
        return File.Exists(DefaultPath) ? (DefaultPath, 0) : null;
    }

    private static unsafe List<(string Path, int Face, string[] Families)> Covering(string query)
    {
        var found = new List<(string, int, string[])>();
        var pattern = FcNameParse(query);
        if (pattern == 0)
            return found;
        var objects = FcObjectSetCreate();
        try
        {
            // Listed fonts carry only the properties named here. Without "index" Integer would
            // answer 0 for each face, and without "family" the preferred font could not be
            // recognised.
            foreach (var name in new[] { "file", "index", "family" })
                _ = FcObjectSetAdd(objects, name);
            // A config of 0 means fontconfig's current configuration.
            var set = (FontSet*)FcFontList(0, pattern, objects);
            if (set is null)
                return found;
            try
            {
                for (var i = 0; i < set->Count; i++)
                {
                    var font = set->Fonts[i];
                    // An entry without a file name, or whose file does not exist, is skipped.
                    if (Text(font, "file", 0) is { } path && File.Exists(path))
                        found.Add((path, Integer(font, "index"), Families(font)));
                }
            }
            finally
            {
                // Destroys the listed patterns along with the set, so they are not destroyed one
                // by one and no font handle may be used afterwards.
                FcFontSetDestroy((nint)set);
            }
        }
        finally
        {
            FcObjectSetDestroy(objects);
            FcPatternDestroy(pattern);
        }
        return found;
    }

    private static (string? Path, int Face) Match(string query)
    {
        var pattern = FcNameParse(query);
        if (pattern == 0)
            return (null, 0);
        try
        {
            // Both substitutions must come before FcFontMatch: the configuration's rules first,
            // then defaults for what is still unset.
            _ = FcConfigSubstitute(0, pattern, MatchPattern);
            FcDefaultSubstitute(pattern);
            var font = FcFontMatch(0, pattern, out var result);
            if (font == 0)
                return (null, 0);
            try
            {
                return result == ResultMatch ? (Text(font, "file", 0), Integer(font, "index")) : (null, 0);
            }
            finally
            {
                // The matched pattern belongs to the caller. The returned tuple is built before
                // this runs, so its path is already copied.
                FcPatternDestroy(font);
            }
        }
        finally
        {
            FcPatternDestroy(pattern);
        }
    }

    /// <summary>
    /// A font may carry several family names. Text answers null past the last one, so two names are
    /// read at 0 and 1 and the loop ends at 2.
    /// </summary>
    private static string[] Families(nint font)
    {
        var families = new List<string>();
        for (var n = 0; Text(font, "family", n) is { } family; n++)
            families.Add(family);
        return families.ToArray();
    }

    // The pattern owns the text it answers with; it is copied before the pattern goes.
    private static string? Text(nint font, string name, int n) =>
        FcPatternGetString(font, name, n, out var value) == ResultMatch ? Marshal.PtrToStringUTF8(value) : null;

    /// <summary>
    /// A missing property reads as 0, which for "index" is the first face.
    /// </summary>
    private static int Integer(nint font, string name) =>
        FcPatternGetInteger(font, name, 0, out var value) == ResultMatch ? value : 0;

    /// <summary>
    /// Mirrors fontconfig's FcFontSet, which native code fills; field order and types must stay as
    /// they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct FontSet
    {
        public int Count;
        public int Size;
        public nint* Fonts;
    }

    [LibraryImport(Fontconfig, EntryPoint = "FcInit")]
    private static partial int FcInit();

    [LibraryImport(Fontconfig, EntryPoint = "FcNameParse", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Fontconfig, EntryPoint = "FcObjectSetCreate")]
    private static partial nint FcObjectSetCreate();

    [LibraryImport(Fontconfig, EntryPoint = "FcObjectSetAdd", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcObjectSetAdd(nint objects, string name);

    [LibraryImport(Fontconfig, EntryPoint = "FcObjectSetDestroy")]
    private static partial void FcObjectSetDestroy(nint objects);

    [LibraryImport(Fontconfig, EntryPoint = "FcFontList")]
    private static partial nint FcFontList(nint config, nint pattern, nint objects);

    [LibraryImport(Fontconfig, EntryPoint = "FcFontSetDestroy")]
    private static partial void FcFontSetDestroy(nint set);

    [LibraryImport(Fontconfig, EntryPoint = "FcConfigSubstitute")]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Fontconfig, EntryPoint = "FcDefaultSubstitute")]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Fontconfig, EntryPoint = "FcFontMatch")]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Fontconfig, EntryPoint = "FcPatternDestroy")]
    private static partial void FcPatternDestroy(nint pattern);

    /// <summary>
    /// The value comes back as a raw pointer because the pattern keeps ownership; marshalling it as
    /// a string would try to free that memory.
    /// </summary>
    [LibraryImport(Fontconfig, EntryPoint = "FcPatternGetString", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string name, int n, out nint value);

    [LibraryImport(Fontconfig, EntryPoint = "FcPatternGetInteger", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetInteger(nint pattern, string name, int n, out int value);
}
