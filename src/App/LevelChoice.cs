using System.Globalization;
using System.Reflection;
using Calendra.Content;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.App;

/// <summary>
/// Which salon --level names. A number names a shipped salon (1 is the first); anything else
/// is refused for now, in one line. This is the one place that reads the value.
/// </summary>
public static class LevelChoice
{
    /// <summary>The level index for <paramref name="value"/> among <paramref name="shippedCount"/> salons, or the refusal.</summary>
    public static bool TryResolve(string value, int shippedCount, out int index, out string refusal)
    {
        index = -1;
        refusal = "";
        if (value.Length > 0 && value.All(char.IsAsciiDigit))
        {
            if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number >= 1 && number <= shippedCount)
            {
                index = number - 1;
                return true;
            }
            refusal = $"--level {value}: there is no salon {value}; the salons are 1 to {shippedCount}";
            return false;
        }
        refusal = $"--level {value}: not a salon number; give one from 1 to {shippedCount}";
        return false;
    }

    /// <summary>Points the save at the salon with this index, as pressing "Next" into it would.</summary>
    public static void Open(IKeyValueStore store, int index)
    {
        store.SetInt(PrefsManager.LevelIndexKey, index);
        if (PrefsManager.Instance is { } prefs)
            prefs.levelIndex = index;
    }
}

/// <summary>
/// The salons the game ships: the level folder beside the program when there is one (so a
/// level author's edits are played), else the copies built into the program.
/// </summary>
public static class ShippedLevels
{
    private const string ResourcePrefix = "Levels/";

    public static IReadOnlyList<LevelData> Load()
    {
        if (Directory.Exists(LevelFile.DefaultFolder))
            return LevelFile.LoadAll(LevelFile.DefaultFolder);
        var assembly = typeof(ShippedLevels).Assembly;
        var files = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            .Select(n => (Resource: n, Name: n[ResourcePrefix.Length..], Number: Number(n[ResourcePrefix.Length..])))
            .Where(f => f.Number > 0)
            .OrderBy(f => f.Number)
            .ToList();
        if (files.Count == 0)
            throw new LevelFormatException($"{LevelFile.DefaultFolder}: the level folder does not exist, and the program carries no salons of its own");
        return files.Select(f => LevelFile.Parse(f.Name, Read(assembly, f.Resource))).ToList();
    }

    private static int Number(string fileName) =>
        fileName.StartsWith("level", StringComparison.Ordinal) && fileName.EndsWith(".json", StringComparison.Ordinal)
        && int.TryParse(fileName["level".Length..^".json".Length], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;

    private static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
