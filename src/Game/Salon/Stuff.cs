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
    private readonly Action _giveBack;
    private readonly Action _land;
    private ISupplyStack? _carrier;

    // Made with the pool's copy, not at its first trip in play.
    public Stuff()
    {
        _giveBack = Deactivate;
        _land = () => _carrier?.Land(this);
    }

    /// <summary>Back to the pool, as a tween's completion made once: a delivery allocates nothing.</summary>
    public Action GiveBack => _giveBack;

    /// <summary>Onto the carrier's stack, as a tween's completion made once: a pick-up allocates nothing.</summary>
    internal Action LandOn(ISupplyStack carrier)
    {
        _carrier = carrier;
        return _land;
    }
}
