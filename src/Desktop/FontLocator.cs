namespace Calendra.Desktop;

/// <summary>
/// Finds a TrueType font for the UI: the friendly rounded one when installed, else a plain
/// bold sans that every machine of ours has. Returns null when none is found, and the
/// caller falls back to raylib's built-in font.
/// </summary>
public static class FontLocator
{
    public static IReadOnlyList<string> KnownPaths { get; } =
    [
        "/usr/share/fonts/truetype/lato/Lato-Bold.ttf",
        "/usr/share/fonts/truetype/lato/Lato-Black.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The first usable font: an override, then fontconfig's answer, then the known paths.</summary>
    public static string? Find(string? overridePath = null, Func<string?>? askFontconfig = null, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        if (!string.IsNullOrWhiteSpace(overridePath) && exists(overridePath) && IsTrueType(overridePath))
            return overridePath;
        var fromConfig = (askFontconfig ?? AskFontconfig)();
        if (!string.IsNullOrWhiteSpace(fromConfig) && exists(fromConfig) && IsTrueType(fromConfig))
            return fromConfig;
        foreach (var path in KnownPaths)
            if (exists(path))
                return path;
        return null;
    }

    /// <summary>The family's next heavier face beside a font file (Bold to Black), or null.</summary>
    public static string? HeavierSibling(string? path, Func<string, bool>? exists = null)
    {
        if (path is null)
            return null;
        exists ??= File.Exists;
        string[] from = ["-Bold.", "-Regular.", "-Medium.", "-Semibold."];
        string[] to = ["-Black.", "-Bold.", "-Bold.", "-Bold."];
        for (int i = 0; i < from.Length; i++)
        {
            int at = path.LastIndexOf(from[i], StringComparison.Ordinal);
            if (at < 0)
                continue;
            var candidate = string.Concat(path.AsSpan(0, at), to[i], path.AsSpan(at + from[i].Length));
            return exists(candidate) ? candidate : null;
        }
        return null;
    }

    /// <summary>raylib loads .ttf and .otf; fontconfig may answer with a bitmap or a .pfb.</summary>
    public static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig()
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", "Lato:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(2000))
                return null;
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
