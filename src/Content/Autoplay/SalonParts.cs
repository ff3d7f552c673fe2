using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;

namespace Calendra.Content.Autoplay;

/// <summary>
/// What the bot knows of the salon it plays: the level's pieces and the player's own parts,
/// kept current once a frame, and the customers the desk has charged.
/// </summary>
internal sealed class SalonParts(World world, SceneObject player, AutoplayStats stats)
{
    private readonly List<Customer?> _payers = [];
    private int _partsBuiltAt = -1;
    private NavSurface? _surface;

    public SceneObject Player => player;

    public Level? Level { get; private set; }

    public CheckoutSpot? Desk { get; private set; }

    public StuffDistributor? Carrier { get; private set; }

    public PlayerEconomy? Wallet { get; private set; }

    public AssistantHire? Hire { get; private set; }

    // Every candidate under the level, hidden ones included, gathered when the level or its
    // build-out changes rather than searched for every frame; each search keeps the live ones,
    // in the order a fresh search of the active objects would give.
    public List<EmptySpot> Spots { get; } = [];

    public List<StuffDeploySpot> Stations { get; } = [];

    public List<BoxShape> Boxes { get; } = [];

    public static bool Live(Behaviour behaviour) => behaviour.SceneObject.ActiveInHierarchy && !behaviour.IsDestroyPending;

    /// <returns>Whether another salon was loaded since the last frame.</returns>
    public bool Refresh()
    {
        var level = LevelManager.CurrentLevel;
        bool newSalon = !ReferenceEquals(level, Level);
        if (newSalon)
        {
            Level = level;
            Desk = level?.CheckoutSpot;
            _payers.Clear();
            _partsBuiltAt = -1;
        }
        if (_partsBuiltAt != world.Get<SalonTally>().PlaceholdersBought)
            GatherParts();
        Carrier ??= player.Get<StuffDistributor>();
        Wallet ??= player.Get<PlayerEconomy>();
        CountPayments();
        return newSalon;
    }

    public NavSurface? Surface()
    {
        if (_surface is null || !Live(_surface))
            _surface = world.FindFirst<NavSurface>();
        return _surface;
    }

    private void GatherParts()
    {
        _partsBuiltAt = world.Get<SalonTally>().PlaceholdersBought;
        Spots.Clear();
        Stations.Clear();
        Boxes.Clear();
        var root = Level?.SceneObject;
        root?.GetAllInChildren(Spots, includeInactive: true);
        root?.GetAllInChildren(Stations, includeInactive: true);
        root?.GetAllInChildren(Boxes, includeInactive: true);
        Hire = root?.GetInChildren<AssistantHire>(includeInactive: true);
        _surface = world.FindFirst<NavSurface>();
    }

    private void CountPayments()
    {
        if (Desk is null)
            return;
        // A customer leaves a payment slot only by being charged there.
        var slots = Desk.paymentSpots;
        while (_payers.Count < slots.Count)
            _payers.Add(null);
        for (int i = 0; i < slots.Count; i++)
        {
            var owner = slots[i].owner;
            if (_payers[i] is not null && !ReferenceEquals(owner, _payers[i]))
                stats.CustomersServed++;
            _payers[i] = owner;
        }
    }
}
