using Quillory;
using Calendra.Player;

namespace Calendra;

/// <summary>Whoever carries supplies as a stack: the player, an assistant.</summary>
internal interface ISupplyStack
{
    void Land(Stuff stuff);
}

/// <summary>One supply item, carried in a stack (the player's or an assistant's) and set down at a station.</summary>
public class Stuff : PoolObject
{
    private Action? _giveBack;
    private Action? _land;
    private ISupplyStack? _carrier;

    /// <summary>Back to the pool, as a tween's completion made once: a delivery allocates nothing.</summary>
    public Action GiveBack => _giveBack ??= Deactivate;

    /// <summary>Onto the carrier's stack, as a tween's completion made once: a pick-up allocates nothing.</summary>
    internal Action LandOn(ISupplyStack carrier)
    {
        _carrier = carrier;
        return _land ??= () => _carrier?.Land(this);
    }
}
