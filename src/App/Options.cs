using System.Globalization;

namespace Calendra.App;

/// <summary>
/// The command line. Bad input gives one line naming the option; nothing is guessed. Every
/// option is one row of <see cref="Table"/>: the parser, --help and the README's list all
/// come from it. A value follows its option as the next word or after '=' (--seconds=5).
/// </summary>
public sealed record Options
{
    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>
    /// Null when the option was not given; a parsed value is finite and above zero.
    /// </summary>
    public float? Seconds { get; init; }

    /// <summary>
    /// A run without --seed uses 1, so leaving the option out gives the same seed each time; 0 is
    /// accepted as a seed of its own.
    /// </summary>
    public ulong Seed { get; init; } = 1;

    public string? SaveDir { get; init; }

    public string? ReportPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Prints every save write before and after it commits (for the fault tests).</summary>
    public bool Journal { get; init; }

    /// <summary>Which scene to run: the salon game (the default), the renderer demo, or "kit" for the gameplay kit's demonstration.</summary>
    public string Scene { get; init; } = "salon";

    /// <summary>The salon to open, as given on the command line; <see cref="LevelChoice.Resolve"/> says which it is.</summary>
    public string? Level { get; init; }

    /// <summary>4x multisampling for the window (off by default, see DesktopOptions).</summary>
    public bool Multisampling { get; init; }

    /// <summary>The window's starting size in pixels (width, height); null keeps the default 540 x 960.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>No sound device even in the window.</summary>
    public bool Mute { get; init; }

    /// <summary>Writes every sound and the music as WAV files into this folder, then exits.</summary>
    public string? ExportSoundsDir { get; init; }

    /// <summary>Writes the game's icon as PNG files at the usual sizes into this folder, then exits.</summary>
    public string? ExportIconsDir { get; init; }

    /// <summary>The window's frame cap; 0 draws as fast as it can (for measuring). Null keeps the game's 60.</summary>
    public int? Fps { get; init; }

    /// <summary>Prints the game clock after every drawn frame, so a test steering the window counts game time.</summary>
    public bool ClockLines { get; init; }

    /// <summary>Names of UI objects whose screen rectangles the window report gives, so a test reads pixels where they are drawn.</summary>
    public IReadOnlyList<string> ReportUi { get; init; } = Array.Empty<string>();

    /// <summary>The report gives what the last frame showed: the things on the floor, the world labels, the HUD's rectangles.</summary>
    public bool ReportView { get; init; }

    /// <summary>
    /// One option: its name, the placeholder of its value (null for a switch), what it does
    /// (one line, for --help), and how it sets the options: null back means the value was bad,
    /// and <paramref name="Error"/> says what it needs.
    /// </summary>
    public sealed record Option(string Name, string? Value, string Help, Func<Options, string, Options?> Apply, string Error = "")
    {
        /// <summary>"--seconds N", as --help and the README write it.</summary>
        public string Synopsis => Value is null ? Name : $"{Name} {Value}";
    }

    private static Option Switch(string name, string help, Func<Options, Options> apply) => new(name, null, help, (o, _) => apply(o));

    private static Option Text(string name, string value, string help, string error, Func<Options, string, Options> apply) =>
        new(name, value, help, (o, v) => string.IsNullOrWhiteSpace(v) ? null : apply(o, v), error);

    public static IReadOnlyList<Option> Table { get; } =
    [
        Switch("--help", "print this list and exit", o => o with { ShowHelp = true }),
        Switch("--version", "print the version and the commit it was built from, and exit", o => o with { ShowVersion = true }),
        Switch("--autoplay", "a bot plays through the player's controls: stocks stations, takes the money, buys placeholders and upgrades, moves on from salon to salon", o => o with { Autoplay = true }),
        Switch("--headless", "no window: the game runs on its own clock as fast as it can", o => o with { Headless = true }),
        new("--seconds", "N", "stop after N seconds: of game time headless, of real time in the window (a paused run still ends)",
            (o, v) => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && !float.IsInfinity(s) ? o with { Seconds = s } : null,
            "--seconds needs a positive number of seconds"),
        new("--seed", "N", "the seed of the game's random numbers (default 1)",
            (o, v) => ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? o with { Seed = seed } : null,
            "--seed needs a whole number of 0 or more"),
        Text("--level", "N|NAME", "open salon N (1 is the corner salon) instead of the one the save is in, the save moving there; or NAME, one of your own salons (levels/NAME.json beside the save), in a progress of its own", "--level needs a salon's number or the name of one of your salons", (o, v) => o with { Level = v }),
        Text("--save-dir", "DIR", "keep the save in DIR instead of the user's data folder", "--save-dir needs a folder", (o, v) => o with { SaveDir = v }),
        Text("--report", "FILE", "write a JSON summary of the run to FILE at exit, with the salons completed and their money per minute", "--report needs a file name", (o, v) => o with { ReportPath = v }),
        Text("--screenshot", "FILE.png", "save a PNG of the last frame (window only; a picture that cannot be written fails the run)", "--screenshot needs a file name", (o, v) => o with { ScreenshotPath = v }),
        new("--scene", "salon|demo|kit", "the scene to run: the game (default), the engine's demonstration corner or the gameplay kit's test scene",
            (o, v) => v is "salon" or "demo" or "kit" ? o with { Scene = v } : null,
            "--scene needs salon, demo or kit"),
        new("--size", "WxH", "the window's starting size, at least 360x640 (without it: where the last run left it, or 540x960)",
            (o, v) => ParseSize(v) is { } size ? o with { WindowSize = size } : null,
            "--size needs WIDTHxHEIGHT in pixels, at least 360x640"),
        Switch("--msaa", "4x multisampling (off by default: software GL pays dearly for it)", o => o with { Multisampling = true }),
        Switch("--mute", "no sound and no music", o => o with { Mute = true }),
        new("--fps", "N", "the window's frame cap, 0 for uncapped (for measuring)",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) && fps <= 1000 ? o with { Fps = fps } : null,
            "--fps needs a whole number of frames per second from 0 (uncapped) to 1000"),
        Text("--export-sounds", "DIR", "write every sound and one loop of the music as WAV files into DIR, then exit", "--export-sounds needs a folder", (o, v) => o with { ExportSoundsDir = v }),
        Text("--export-icons", "DIR", "write the game's icon as PNG files of 16 to 256 pixels into DIR, then exit", "--export-icons needs a folder", (o, v) => o with { ExportIconsDir = v }),
        Switch("--journal", "print every save write before and after it is committed (the fault tests read it)", o => o with { Journal = true }),
        Switch("--clock-lines", "print the game clock after every window frame (for tests that steer the window)", o => o with { ClockLines = true }),
        new("--report-ui", "NAME,NAME", "the report gives where those UI objects were drawn, in window pixels",
            (o, v) => v.Split(',', StringSplitOptions.TrimEntries) is var names && !Array.Exists(names, n => n.Length == 0) ? o with { ReportUi = names } : null,
            "--report-ui needs object names separated by commas"),
        Switch("--report-view", "the report gives what the last frame showed: the shelves, stations, desk, placeholders and pads, the world labels and the HUD's rectangles, in window pixels", o => o with { ReportView = true }),
    ];

    private static readonly Dictionary<string, Option> _byName = Table.ToDictionary(o => o.Name, StringComparer.Ordinal);

    public const string Usage = "usage: CalendraSalon [OPTION]... (--help lists them)";

    /// <summary>The usage line and a line per option, the names in one column.</summary>
    public static string Help()
    {
        int width = Table.Max(o => o.Synopsis.Length) + 2;
        var text = new System.Text.StringBuilder("usage: CalendraSalon [OPTION]...\n");
        foreach (var option in Table)
            text.Append("  ").Append(option.Synopsis.PadRight(width)).Append(option.Help).Append('\n');
        return text.ToString();
    }

    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }
            if (name == "-h")
                name = "--help";
            if (!_byName.TryGetValue(name, out var option))
                return Fail(out error, $"unknown option '{name}'");
            if (option.Value is null)
            {
                if (value is not null)
                    return Fail(out error, $"{name} takes no value");
                value = "";
            }
            else if (value is null)
            {
                // A following option is not taken for a missing value: "--report --headless".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    value = args[++i];
                else
                    return Fail(out error, option.Error);
            }
            if (option.Apply(options, value) is not { } next)
                return Fail(out error, option.Error);
            options = next;
        }
        return true;
    }

    private static (int Width, int Height)? ParseSize(string v)
    {
        var parts = v.Split('x');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 360 || h < 640 || w > 8192 || h > 8192)
            return null;
        return (w, h);
    }

    /// <summary>
    /// Returns false in every case, so a switch branch can set the error and leave TryParse in one
    /// statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
