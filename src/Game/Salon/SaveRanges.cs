using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra;

/// <summary>
/// The ranges the stored progress may take, and the repair of a save that holds something
/// else (edited by hand, or written by a broken build). Run once when the prefs manager
/// starts, before anything reads the values: each value out of range is clamped, written back
/// so every later reader agrees, and told in one warning line. Money below zero is left to
/// the wallet, which reads it as 0 with its own warning.
/// </summary>
public static class SaveRanges
{
    public const int MaxCapacityLevel = 5;
    public const int MaxSpeedLevel = 5;

    /// <summary>The pick-up time starts at 1 s and loses 0.2 s a level, so four levels is the most it takes.</summary>
    public const int MaxCollectSpeedLevel = 4;

    public const int MaxCashierLevel = 1;

    public const int MaxAssistantLevel = 5;

    /// <summary>Clamps every known value into its range; returns how many were repaired.</summary>
    public static int Repair(IKeyValueStore store)
    {
        int repaired = 0;
        repaired += Clamp(store, PrefsManager.LevelIndexKey, 0, int.MaxValue);
        repaired += Clamp(store, StuffDistributor.CapacityKey, 0, MaxCapacityLevel);
        repaired += Clamp(store, PlayerMovement.SpeedKey, 0, MaxSpeedLevel);
        repaired += Clamp(store, StuffDistributor.CollectSpeedKey, 0, MaxCollectSpeedLevel);
        repaired += Clamp(store, CheckoutSpot.CashierPrefKey, 0, MaxCashierLevel);
        repaired += Clamp(store, Assistant.LevelKey, 0, MaxAssistantLevel);
        return repaired;
    }

    private static int Clamp(IKeyValueStore store, string key, int min, int max)
    {
        if (!store.HasKey(key))
            return 0;
        int value = store.GetInt(key);
        if (value >= min && value <= max)
            return 0;
        int clamped = Math.Clamp(value, min, max);
        Log.Warning($"The save's {key} is {value}, outside {min}..{max}; using {clamped}.");
        store.SetInt(key, clamped);
        return 1;
    }
}
