using System.Globalization;
using System.Text.Json;
using Calendra.Content;
using Calendra.Content.Editor;
using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// The player's own salons on the command line: `--level NAME` opens levels/NAME.json from
/// beside the save (a number is a shipped salon's, answered elsewhere), with its progress in
/// a save file of its own.
/// </summary>
public static class DesignedLevel
{
    /// <summary>Whether a --level value names one of the player's salons rather than a shipped salon's number.</summary>
    public static bool IsName(string? value) => value is not null && !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>The player's salon --level names, read and checked; null when it names none. A bad one throws its one line.</summary>
    public static LevelData? Resolve(Options options) =>
        IsName(options.Level) ? DesignLibrary.Resolve(options.Level!, DesignLibrary.FolderIn(options.SaveDir!)) : null;

    /// <summary>The save of a designed salon's own progress, beside its file.</summary>
    public static ISaveStore OpenProgress(Options options, LevelData level) =>
        SqliteStore.Open(DesignLibrary.FolderIn(options.SaveDir!), DesignLibrary.ProgressFileName(Path.GetFileNameWithoutExtension(level.FileName)));
}
