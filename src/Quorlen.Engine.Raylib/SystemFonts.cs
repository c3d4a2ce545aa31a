using System.Diagnostics;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Finds TrueType fonts on this machine: a sans-serif text font and, when one is installed, a font
/// with Chinese, Japanese and Korean glyphs. Fontconfig is asked first, common folders after.
/// </summary>
internal static class SystemFonts
{
    private static readonly string[] s_textPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
    ];

    private static readonly string[] s_cjkPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
        "C:\\Windows\\Fonts\\simhei.ttf",
    ];

    /// <summary>The text font file, or null when none is found (raylib's built-in font is used then).</summary>
    public static string? FindTextFont() =>
        Pick(FontConfig("-f", "%{file}", "sans-serif:style=Regular"), s_textPaths, File.Exists);

    /// <summary>A font file with CJK glyphs, or null when none is installed.</summary>
    public static string? FindCjkFont() =>
        Pick(PreferCjk(FontConfigList(":lang=zh")), s_cjkPaths, File.Exists);

    /// <summary>The first usable candidate: fontconfig's answers, then the known paths.</summary>
    internal static string? Pick(IEnumerable<string> fromFontConfig, IEnumerable<string> knownPaths, Func<string, bool> exists)
    {
        foreach (string path in fromFontConfig.Concat(knownPaths))
        {
            if (IsLoadable(path) && exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>Orders CJK candidates: sans faces before serif ones, regular weights first.</summary>
    internal static IEnumerable<string> PreferCjk(IEnumerable<string> files) =>
        files.OrderBy(f => Path.GetFileName(f).Contains("Serif", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
            .ThenBy(f => Path.GetFileName(f).Contains("Regular", StringComparison.OrdinalIgnoreCase) ||
                         Path.GetFileName(f).StartsWith("wqy", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal);

    /// <summary>The outline formats the glyph rasterizer reads.</summary>
    internal static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ||
        path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
        path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> FontConfig(params string[] args)
    {
        string? output = Run("fc-match", args);
        return string.IsNullOrWhiteSpace(output) ? [] : [output.Trim()];
    }

    private static IEnumerable<string> FontConfigList(string pattern)
    {
        string? output = Run("fc-list", "-f", "%{file}\\n", pattern);
        return output is null ? [] : output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }
            string text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig here: the known folders are looked at instead.
            return null;
        }
    }
}
