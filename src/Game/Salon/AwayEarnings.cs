using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra;

/// <summary>What the salon took while the game was closed: how long it was away, the money waiting, and the rate it took an hour (0 when only the stocked stations paid).</summary>
public readonly record struct AwayOffer(long SecondsAway, int Amount, int RatePerHour = 0)
{
    /// <summary>Nothing waits, so nothing is shown.</summary>
    public bool Shows => Amount > 0;
}

/// <summary>
/// The salon keeps trading while the game is closed, once a cashier is hired, but only as far
/// as it can without the player: its assistants restock and the cashier charges, so an hour
/// away pays 7, 10 or 13 minutes of the salon's active takings with one, two or three
/// assistants (<see cref="MinutesPerHourAway"/>); with none, the stations serve what they hold
/// and no more. While the game runs it stamps the wall-clock time ("salon.lastSeen", Unix seconds in
/// 64 bits, never moved back by a clock set back), that rate and that stock every
/// <see cref="StampSeconds"/> s and when it closes; at the next start it reckons
/// the time away (capped at <see cref="MaxAwaySeconds"/>) at that rate and offers the money,
/// shown when the first day of the run starts. An offer not collected before the game closes
/// is kept and offered again. A clock that went backwards, a gap of a minute or less, an
/// implausible last-seen time or no cashier offers nothing. A stored rate below 0 or above
/// what the salon could take (<see cref="maxRatePerHour"/>) is told once and counts as 0.
/// The offer and the stamp are written together, as are the collected offer and the wallet,
/// so a game killed between two writes neither loses the offer nor makes it twice.
/// </summary>
public class AwayEarnings : Behaviour
{
    public const string LastSeenKey = "salon.lastSeen";

    /// <summary>The family of this feature's own keys in the save.</summary>
    public const string KeyPrefix = "salon.away.";

    /// <summary>What the salon takes per hour without the player: its assistants' share of the takings over its last minutes of play.</summary>
    public const string RateKey = KeyPrefix + "unattendedPerHour";

    /// <summary>What the stations hold when no assistant restocks them: the money of one customer each, paid once.</summary>
    public const string StockKey = KeyPrefix + "stock";

    /// <summary>
    /// Minutes of active takings an hour away pays with <paramref name="hired"/> assistants
    /// restocking: 7, 10 and 13 for one to three (a salon without the player serves far fewer;
    /// the player who comes back still has the salon to play), none without assistants.
    /// </summary>
    public static int MinutesPerHourAway(int hired) => hired <= 0 ? 0 : 4 + 3 * Math.Min(hired, AssistantHire.MaxHires);

    /// <summary>An offer made but not collected yet.</summary>
    public const string PendingKey = KeyPrefix + "pending";

    public const float StampSeconds = 10f;
    public const long MinAwaySeconds = 60;
    public const long MaxAwaySeconds = 2 * 60 * 60;

    /// <summary>2020-01-01: a last-seen time before the game existed was not written by it.</summary>
    public const long EarliestLastSeen = 1_577_836_800;

    /// <summary>The most any salon can take in an hour; the builder sets it from the levels.</summary>
    public int maxRatePerHour = int.MaxValue;

    private double _stampedAt;
    private Action? _started;

    /// <summary>Raised when the first day of the run starts with an offer waiting; the panel shows it.</summary>
    public static event Action<AwayOffer>? OnOfferShown
    {
        add => SalonSession.Current.OfferShown += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.OfferShown -= value;
        }
    }

    public static AwayEarnings? Instance
    {
        get => SalonSession.CurrentOrNull?.AwayEarnings;
        private set => SalonSession.Current.AwayEarnings = value;
    }

    /// <summary>The money waiting to be collected; none once collected. Reckoned when first
    /// asked for (the builder has set <see cref="maxRatePerHour"/> by then).</summary>
    public AwayOffer Offer
    {
        get => _offer ??= Reckon(Store, World.Services.WallClock.UnixSeconds, maxRatePerHour);
        private set => _offer = value;
    }

    private AwayOffer? _offer;

    /// <summary>The offer for a gap of <paramref name="now"/> - <paramref name="lastSeen"/> seconds at <paramref name="ratePerHour"/>.</summary>
    public static AwayOffer Reckon(long? lastSeen, long now, int ratePerHour, bool cashierHired, int stock = 0)
    {
        if (!cashierHired || lastSeen is not { } seen || seen < EarliestLastSeen || (ratePerHour <= 0 && stock <= 0))
            return default;
        long away = now - seen;
        if (away <= MinAwaySeconds)
            return default;
        long paid = Math.Min(away, MaxAwaySeconds);
        int rate = Math.Max(ratePerHour, 0);
        long amount = paid * rate / 3600 + Math.Max(stock, 0);
        return new AwayOffer(away, (int)Math.Min(amount, int.MaxValue), rate);
    }

    /// <summary>The offer the save holds at wall-clock time <paramref name="now"/>, an uncollected earlier one included.</summary>
    public static AwayOffer Reckon(IKeyValueStore store, long now, int maxRatePerHour = int.MaxValue)
    {
        long? seen = store.HasKey(LastSeenKey) ? store.GetLong(LastSeenKey) : null;
        bool cashier = store.GetInt(CheckoutSpot.CashierPrefKey) > 0;
        int rate = store.GetInt(RateKey);
        if (rate < 0 || rate > maxRatePerHour)
        {
            Log.Warning($"The save's {RateKey} is {rate}, outside what the salon can take (0..{maxRatePerHour} an hour); counting it as 0.");
            rate = 0;
        }
        int stock = store.GetInt(StockKey);
        if (stock < 0 || stock > maxRatePerHour)
        {
            Log.Warning($"The save's {StockKey} is {stock}, outside what the stations can hold (0..{maxRatePerHour}); counting it as 0.");
            stock = 0;
        }
        var offer = Reckon(seen, now, rate, cashier, stock);
        int pending = Math.Max(store.GetInt(PendingKey), 0);
        if (pending == 0)
            return offer;
        return new AwayOffer(Math.Max(offer.SecondsAway, 0), (int)Math.Min((long)offer.Amount + pending, int.MaxValue), offer.RatePerHour);
    }

    /// <summary>Adds the waiting money to the wallet (the coins fly from <paramref name="from"/>, a screen point); nothing when none waits.</summary>
    public void Collect(System.Numerics.Vector2 from)
    {
        var offer = Offer;
        if (!offer.Shows)
            return;
        var wallet = PlayerEconomy.Instance;
        if (wallet is null)
        {
            Log.Error("AwayEarnings: no wallet to collect into; the money stays waiting.");
            return;
        }
        // Off the offer and into the wallet in one write: a kill between the two lost it all.
        using (Store.Group())
        {
            Offer = default;
            Store.SetInt(PendingKey, 0);
            World.Get<SalonTally>().CollectedAway(offer.Amount);
            wallet.GainFromScreen(offer.Amount, from);
        }
    }

    private IKeyValueStore Store => World.Services.Store;

    protected override void OnCreated()
    {
        Instance = this;
    }

    // The save is first written once the game runs its frames, not while the scene is built.
    protected override void OnFirstFrame()
    {
        // The offer and the end of the time away go in together: with only the offer written,
        // the next start would reckon the same hours again on top of it.
        using (Store.Group())
        {
            if (Offer.Shows)
                Store.SetInt(PendingKey, Offer.Amount);
            // From now on the game is open: the time away ends here whatever happens next.
            Stamp();
        }
    }

    protected override void OnEnabled()
    {
        _started ??= () =>
        {
            LevelManager.OnLevelStarted -= _started;
            if (Offer.Shows)
                SalonSession.Of(World).OfferShown?.Invoke(Offer);
        };
        LevelManager.OnLevelStarted += _started;
    }

    protected override void OnFrame()
    {
        // Unscaled: a paused or frozen game is still open, not away.
        if (Clock.UnscaledTimeAsDouble - _stampedAt >= StampSeconds)
            Stamp();
    }

    protected override void OnDisabled()
    {
        LevelManager.OnLevelStarted -= _started;
        Stamp();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// What the salon earns without the player, from its active rate (an hour's takings at the
    /// pace of its last minutes): each hired assistant's share of it, and with none, what the
    /// stocked stations can still serve. Reads the world only every stamp, by index, allocating nothing.
    /// </summary>
    public (int RatePerHour, int Stock) Unattended(int activeRatePerHour)
    {
        // The pad hides itself after the last hire, so it is looked for among hidden objects too.
        if (_hire is null || _hire.SceneObject.IsDestroyed)
            _hire = World.FindFirst<AssistantHire>(includeInactive: true);
        int hired = _hire?.Hired ?? 0;
        if (hired > 0)
            return ((int)Math.Min((long)activeRatePerHour * MinutesPerHourAway(hired) / 60, maxRatePerHour), 0);
        if (_desk is null || _desk.SceneObject.IsDestroyed)
            _desk = World.FindFirst<CheckoutSpot>();
        int charge = _desk?.chargePerCustomer ?? 0;
        var stations = World.Get<SalonFloor>().Stations;
        int stocked = 0;
        for (int i = 0; i < stations.Count; i++)
        {
            if (stations[i].SceneObject.ActiveInHierarchy && !stations[i].IsWaiting)
                stocked++;
        }
        return (0, (int)Math.Min((long)stocked * charge, maxRatePerHour));
    }

    private AssistantHire? _hire;
    private CheckoutSpot? _desk;

    /// <summary>Writes the time now and, once the salon has traded a minute, what it earns without the player.</summary>
    private void Stamp()
    {
        _stampedAt = Clock.UnscaledTimeAsDouble;
        var store = Store;
        long now = World.Services.WallClock.UnixSeconds;
        // A clock set back for one run must not move the stamp back: the next start, on the
        // right clock, would count the whole gap as time away.
        if (!store.HasKey(LastSeenKey) || now > store.GetLong(LastSeenKey))
            store.SetLong(LastSeenKey, now);
        if (World.Get<SalonLedger>().RatePerHour(Clock.TimeAsDouble) is { } rate)
        {
            var (perHour, stock) = Unattended(Math.Clamp(rate, 0, maxRatePerHour));
            using (store.Group())
            {
                store.SetInt(RateKey, perHour);
                store.SetInt(StockKey, stock);
            }
        }
    }
}
