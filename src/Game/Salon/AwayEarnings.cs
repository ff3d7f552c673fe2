using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra;

/// <summary>What the salon took while the game was closed: how long it was away and the money waiting.</summary>
public readonly record struct AwayOffer(long SecondsAway, int Amount)
{
    /// <summary>Nothing waits, so nothing is shown.</summary>
    public bool Shows => Amount > 0;
}

/// <summary>
/// The salon keeps trading while the game is closed, once a cashier is hired. While the game
/// runs it stamps the wall-clock time ("salon.lastSeen", Unix seconds in 64 bits, never moved
/// back by a clock set back) and the salon's trading rate every <see cref="StampSeconds"/> s
/// and when it closes; at the next start it reckons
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

    /// <summary>The salon's takings per hour over its last minutes of play.</summary>
    public const string RateKey = KeyPrefix + "perHour";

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
    public static event Action<AwayOffer>? OnOfferShown;

    static AwayEarnings() => StaticState.OnReset(() =>
    {
        OnOfferShown = null;
        Instance = null;
    });

    public static AwayEarnings? Instance { get; private set; }

    /// <summary>The money waiting to be collected; none once collected. Reckoned when first
    /// asked for (the builder has set <see cref="maxRatePerHour"/> by then).</summary>
    public AwayOffer Offer
    {
        get => _offer ??= Reckon(Store, World.Services.WallClock.UnixSeconds, maxRatePerHour);
        private set => _offer = value;
    }

    private AwayOffer? _offer;

    /// <summary>The offer for a gap of <paramref name="now"/> - <paramref name="lastSeen"/> seconds at <paramref name="ratePerHour"/>.</summary>
    public static AwayOffer Reckon(long? lastSeen, long now, int ratePerHour, bool cashierHired)
    {
        if (!cashierHired || lastSeen is not { } seen || seen < EarliestLastSeen || ratePerHour <= 0)
            return default;
        long away = now - seen;
        if (away <= MinAwaySeconds)
            return default;
        long paid = Math.Min(away, MaxAwaySeconds);
        return new AwayOffer(away, (int)Math.Min(paid * (long)ratePerHour / 3600, int.MaxValue));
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
        var offer = Reckon(seen, now, rate, cashier);
        int pending = Math.Max(store.GetInt(PendingKey), 0);
        if (pending == 0)
            return offer;
        return new AwayOffer(Math.Max(offer.SecondsAway, 0), (int)Math.Min((long)offer.Amount + pending, int.MaxValue));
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
                OnOfferShown?.Invoke(Offer);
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

    /// <summary>Writes the time now and, once the salon has traded a minute, its rate.</summary>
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
            store.SetInt(RateKey, Math.Clamp(rate, 0, maxRatePerHour));
    }
}
