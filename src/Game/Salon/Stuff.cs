using Quillory;
using Calendra.Player;

namespace Calendra;

/// <summary>One supply item, carried in the player's stack and set down at a station.</summary>
public class Stuff : PoolObject
{
    private Action? _giveBack;
    private Action? _land;
    private StuffDistributor? _carrier;

    /// <summary>Back to the pool, as a tween's completion made once: a delivery allocates nothing.</summary>
    public Action GiveBack => _giveBack ??= Deactivate;

    /// <summary>Onto the carrier's stack, as a tween's completion made once: a pick-up allocates nothing.</summary>
    internal Action LandOn(StuffDistributor carrier)
    {
        _carrier = carrier;
        return _land ??= () => _carrier?.Land(this);
    }
}
