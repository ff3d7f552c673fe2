using System.Globalization;

namespace Calendra.App;

/// <summary>The command line. Bad input gives one line naming the option; nothing is guessed.</summary>
public sealed record Options
{
    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    public float? Seconds { get; init; }

    public ulong Seed { get; init; } = 1;

    public string? SaveDir { get; init; }

    public string? ReportPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Prints every save write before and after it commits (for the fault tests).</summary>
    public bool Journal { get; init; }

    /// <summary>Which scene to run: the salon game (the default), the renderer demo, or "kit" for the gameplay kit's demonstration.</summary>
    public string Scene { get; init; } = "salon";

    /// <summary>4x multisampling for the window (off by default, see DesktopOptions).</summary>
    public bool Multisampling { get; init; }

    /// <summary>The window's starting size in pixels (width, height); null keeps the default 540 x 960.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>No sound device even in the window.</summary>
    public bool Mute { get; init; }

    /// <summary>Writes every sound and the music as WAV files into this folder, then exits.</summary>
    public string? ExportSoundsDir { get; init; }

    /// <summary>The window's frame cap; 0 draws as fast as it can (for measuring). Null keeps the game's 60.</summary>
    public int? Fps { get; init; }

    /// <summary>Prints the game clock after every drawn frame, so a test steering the window counts game time.</summary>
    public bool ClockLines { get; init; }

    /// <summary>Names of UI objects whose screen rectangles the window report gives, so a test reads pixels where they are drawn.</summary>
    public IReadOnlyList<string> ReportUi { get; init; } = Array.Empty<string>();

    /// <summary>The report gives what the last frame showed: the things on the floor, the world labels, the HUD's rectangles.</summary>
    public bool ReportView { get; init; }

    public const string Usage =
        "usage: CalendraSalon [--headless] [--autoplay] [--seconds N] [--seed N] [--save-dir DIR] [--report FILE] [--screenshot FILE] [--scene salon|demo|kit] [--msaa] [--mute] [--journal] [--size WxH] [--fps N] [--export-sounds DIR] [--clock-lines] [--report-ui NAME,NAME...] [--report-view]";

    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                return args[++i];
            }

            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--msaa":
                    options = options with { Multisampling = true };
                    break;
                case "--mute":
                    options = options with { Mute = true };
                    break;
                case "--journal":
                    options = options with { Journal = true };
                    break;
                case "--clock-lines":
                    options = options with { ClockLines = true };
                    break;
                case "--report-view":
                    options = options with { ReportView = true };
                    break;
                case "--report-ui":
                {
                    var names = Value()?.Split(',', StringSplitOptions.TrimEntries);
                    if (names is null || Array.Exists(names, n => n.Length == 0))
                        return Fail(out error, "--report-ui needs object names separated by commas");
                    options = options with { ReportUi = names };
                    break;
                }
                case "-h" or "--help":
                    options = options with { ShowHelp = true };
                    break;
                case "--seconds":
                {
                    var v = Value();
                    if (v is null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || float.IsInfinity(s))
                        return Fail(out error, "--seconds needs a positive number of seconds");
                    options = options with { Seconds = s };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 360 || h < 640 || w > 8192 || h > 8192)
                        return Fail(out error, "--size needs WIDTHxHEIGHT in pixels, at least 360x640");
                    options = options with { WindowSize = (w, h) };
                    break;
                }
                case "--fps":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps > 1000)
                        return Fail(out error, "--fps needs a whole number of frames per second from 0 (uncapped) to 1000");
                    options = options with { Fps = fps };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v is null || !ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        return Fail(out error, "--seed needs a whole number of 0 or more");
                    options = options with { Seed = seed };
                    break;
                }
                case "--save-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                        return Fail(out error, "--save-dir needs a folder");
                    options = options with { SaveDir = v };
                    break;
                }
                case "--report":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                        return Fail(out error, "--report needs a file name");
                    options = options with { ReportPath = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                        return Fail(out error, "--screenshot needs a file name");
                    options = options with { ScreenshotPath = v };
                    break;
                }
                case "--export-sounds":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                        return Fail(out error, "--export-sounds needs a folder");
                    options = options with { ExportSoundsDir = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (v is not ("salon" or "demo" or "kit"))
                        return Fail(out error, "--scene needs salon, demo or kit");
                    options = options with { Scene = v };
                    break;
                }
                default:
                    return Fail(out error, $"unknown option '{arg}'");
            }
        }
        return true;
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
