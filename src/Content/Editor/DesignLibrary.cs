using System.Text;

namespace Calendra.Content.Editor;

/// <summary>A level file in the player's levels folder: its salon, or the one line it was refused with.</summary>
public sealed record UserLevel(string FileName, string Path, LevelData? Level, string? Refusal)
{
    public string Stem => System.IO.Path.GetFileNameWithoutExtension(FileName);
}

/// <summary>
/// The player's own salons: level files in <c>levels/</c> beside the save, written by the
/// editor's "Save" or copied in from elsewhere. Every file is read with the level file's
/// limits and the editor's checks; one that fails is listed with its reason and never loaded.
/// Each salon keeps its progress in a save file of its own beside it, apart from the six
/// salons' progress.
/// </summary>
public static class DesignLibrary
{
    public const string FolderName = "levels";

    public static string FolderIn(string saveDir) => Path.Combine(saveDir, FolderName);

    /// <summary>The save file of a designed salon's own progress (in the levels folder, named after its file).</summary>
    public static string ProgressFileName(string stem) => stem + ".progress.db";

    /// <summary>A file name for a salon's name: lower-case letters, digits and dashes ("Rose Garden!" is "rose-garden").</summary>
    public static string Stem(string name)
    {
        var s = new StringBuilder();
        foreach (char c in name.Trim().ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9')
                s.Append(c);
            else if (s.Length > 0 && s[^1] != '-')
                s.Append('-');
        }
        string stem = s.ToString().Trim('-');
        if (stem.Length > 40)
            stem = stem[..40].Trim('-');
        return stem.Length == 0 ? "salon" : stem;
    }

    /// <summary>
    /// Writes a design as levels/STEM.json when it passes every check; the file is written
    /// whole beside its place and then moved in, so a failed write leaves the last good one.
    /// Returns the path, or null with the problems that stopped it.
    /// </summary>
    public static string? Save(SalonDesign design, string folder, out IReadOnlyList<DesignProblem> problems, string? stem = null)
    {
        problems = DesignChecks.Run(design);
        if (problems.Count > 0)
            return null;
        stem ??= Stem(design.Name);
        string file = stem + ".json";
        string text = LevelWriter.Write(design.ToLevel(file));
        // The checks ran on the same text; read it once more as the game will, so nothing is written that it refuses.
        LevelFile.Parse(file, text);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file);
        string temp = path + ".writing";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>Every level file of the folder by name, each read and checked (at most the game's limit of files).</summary>
    public static List<UserLevel> List(string folder)
    {
        var list = new List<UserLevel>();
        if (!Directory.Exists(folder))
            return list;
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (var path in files.Take(LevelFile.MaxLevelFiles))
            list.Add(Read(path));
        foreach (var path in files.Skip(LevelFile.MaxLevelFiles))
            list.Add(new UserLevel(Path.GetFileName(path), path, null, $"more than {LevelFile.MaxLevelFiles} salons in the folder; this one is not read"));
        return list;
    }

    /// <summary>One level file, read and checked: the salon, or the first reason it is refused.</summary>
    public static UserLevel Read(string path)
    {
        string file = Path.GetFileName(path);
        try
        {
            var level = LevelFile.Load(path);
            if (DesignChecks.FirstLine(SalonDesign.FromLevel(level)) is { } problem)
                return new UserLevel(file, path, null, problem);
            return new UserLevel(file, path, level, null);
        }
        catch (LevelFormatException e)
        {
            string reason = e.Message.StartsWith(file + ": ", StringComparison.Ordinal) ? e.Message[(file.Length + 2)..] : e.Message;
            return new UserLevel(file, path, null, reason);
        }
    }

    /// <summary>Copies a salon's file under the next free name ("rose-2.json"), its name marked as a copy.</summary>
    public static string? Duplicate(string folder, UserLevel level)
    {
        if (level.Level is null)
            return null;
        var design = SalonDesign.FromLevel(level.Level);
        design = DesignCommands.SetName(design, design.Name.Length + 5 <= DesignCommands.MaxNameLength ? design.Name + " copy" : design.Name);
        return Save(design, folder, out _, FreeStem(folder, level.Stem));
    }

    /// <summary>Deletes a salon's file and its own progress.</summary>
    public static void Delete(string folder, UserLevel level)
    {
        File.Delete(level.Path);
        string progress = Path.Combine(folder, ProgressFileName(level.Stem));
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            if (File.Exists(progress + suffix))
                File.Delete(progress + suffix);
    }

    public static string FreeStem(string folder, string stem)
    {
        string baseStem = stem;
        int dash = stem.LastIndexOf('-');
        if (dash > 0 && int.TryParse(stem.AsSpan(dash + 1), out _))
            baseStem = stem[..dash];
        for (int n = 2; ; n++)
            if (!File.Exists(Path.Combine(folder, $"{baseStem}-{n}.json")))
                return $"{baseStem}-{n}";
    }

    /// <summary>
    /// The designed salon a command line names ("rose-garden" or "rose-garden.json"), read and
    /// checked; anything wrong is one line naming the file.
    /// </summary>
    public static LevelData Resolve(string name, string folder)
    {
        string file = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json";
        if (file.IndexOfAny(['/', '\\']) >= 0 || file.StartsWith('.'))
            throw new LevelFormatException($"--level {name}: give a salon's file name from {folder}, not a path");
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            var known = List(folder).Where(l => l.Level is not null).Select(l => l.Stem).ToList();
            throw new LevelFormatException($"--level {name}: no salon {file} in {folder}" + (known.Count > 0 ? $" (there: {string.Join(", ", known)})" : ""));
        }
        var level = Read(path);
        return level.Level ?? throw new LevelFormatException($"{file}: {level.Refusal}");
    }
}
