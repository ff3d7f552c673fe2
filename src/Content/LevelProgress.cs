using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content;

/// <summary>
/// Keeps a save from stranding the player in a salon that is already finished. The level index
/// moves on only when "Next" is pressed, so a quit (or a kill, or a power cut) between the last
/// purchase and "Next" leaves the index on the finished salon. At start-up such a save is
/// moved on to the salon after it, which is where the player was going.
/// </summary>
public static class LevelProgress
{
    /// <summary>Every placeholder of the level is stored as bought (exactly 1, as the placeholders read it).</summary>
    public static bool IsComplete(LevelData level, IKeyValueStore store)
    {
        bool any = false;
        foreach (var entry in level.AllEntries())
        {
            if (entry.Kind != EntryKind.Placeholder)
                continue;
            any = true;
            if (store.GetInt(entry.Key) != 1)
                return false;
        }
        return any;
    }

    /// <summary>
    /// Moves the stored level index on by one when its salon is complete and the next one in
    /// order is not: only a finished salon that was never left looks like that (once every
    /// salon is built, later laps load finished salons on purpose). Returns true when it moved.
    /// </summary>
    public static bool HealFinishedLevel(IKeyValueStore store, IReadOnlyList<LevelData> levels)
    {
        if (levels.Count == 0)
            return false;
        int index = store.GetInt(PrefsManager.LevelIndexKey);
        if (index < 0 || index == int.MaxValue)
            return false;
        var current = levels[index % levels.Count];
        var next = levels[(index + 1) % levels.Count];
        if (!IsComplete(current, store) || IsComplete(next, store))
            return false;
        store.SetInt(PrefsManager.LevelIndexKey, index + 1);
        Log.Info($"save: salon {LevelManager.LevelNumber(index)} was finished but not left; opening salon {LevelManager.LevelNumber(index + 1)}");
        return true;
    }
}
