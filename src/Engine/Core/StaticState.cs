namespace Calendra.Engine;

/// <summary>
/// The game's managers, flags and events are static, so every run of a world must start
/// from a clean slate. A class with static state registers its reset here (usually from its
/// static constructor); creating a <see cref="World"/> runs every registered reset.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> _resets = [];
    private static readonly object _gate = new();

    public static void OnReset(Action reset)
    {
        lock (_gate)
            _resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (_gate)
            resets = [.. _resets];
        foreach (var reset in resets)
            reset();
    }
}
