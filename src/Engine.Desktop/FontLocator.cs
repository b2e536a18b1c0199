using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Finds a system font that covers Chinese and Latin text, through fontconfig.</summary>
public static class FontLocator
{
    /// <summary>Where Debian's fonts-wqy-microhei puts its font; used when fontconfig cannot be asked.</summary>
    public const string DefaultPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private const string PreferredFamily = "WenQuanYi Micro Hei";

    /// <summary>A font file and the face in it; null when no font covers both Chinese and Latin text.</summary>
    public static (string Path, int Face)? Find()
    {
        // fc-match always answers something, even a font without Chinese glyphs, so ask fc-list for fonts that
        // cover both languages and prefer the default one; fc-match only picks among those.
        var covering = new List<(string Path, int Face, string Family)>();
        foreach (var line in Run("fc-list", ":lang=zh-cn:lang=en", "%{file}\t%{index}\t%{family}\n"))
        {
            var parts = line.Split('\t');
            if (parts.Length >= 3 && File.Exists(parts[0]) && int.TryParse(parts[1], out var face))
                covering.Add((parts[0], face, parts[2]));
        }
        var preferred = covering
            .Where(c => c.Family.Contains(PreferredFamily, StringComparison.OrdinalIgnoreCase))
            .OrderBy(c => string.Equals(c.Family.Split(',')[0], PreferredFamily, StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .FirstOrDefault();
        if (preferred.Path is not null)
            return (preferred.Path, preferred.Face);
        foreach (var line in Run("fc-match", "sans-serif:lang=zh-cn", "%{file}\t%{index}\n"))
        {
            var parts = line.Split('\t');
            if (parts.Length >= 2 && covering.Any(c => c.Path == parts[0]) && int.TryParse(parts[1], out var face))
                return (parts[0], face);
        }
        if (covering.Count > 0)
            return (covering[0].Path, covering[0].Face);
        return File.Exists(DefaultPath) ? (DefaultPath, 0) : null;
    }

    private static IEnumerable<string> Run(string tool, string pattern, string format)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add(format);
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return [];
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Log.Warning($"Fonts: {tool} cannot be run ({ex.Message}); looking for {DefaultPath} instead.");
            return [];
        }
    }
}
