using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Autoplay;

/// <summary>What an autoplay run did, read at exit for the run's report.</summary>
public sealed class AutoplayStats
{
    public int CustomersServed { get; internal set; }

    public int MoneyAtStart { get; internal set; }

    public int PlaceholdersBought { get; internal set; }

    public int LevelsCompleted { get; internal set; }

    public int UpgradesBought { get; internal set; }

    public int TargetsDropped { get; internal set; }

    public int LogErrors { get; internal set; }

    public int LogWarnings { get; internal set; }
}

/// <summary>
/// A bot that plays the salon through the player's own input: arrow keys to walk along
/// navigation paths and pointer taps on the panels' real buttons. It starts the day, keeps
/// the stations stocked from the shelf, takes the desk's money, buys the cheapest placeholder
/// it can afford by standing on it, spends spare money on upgrades and moves on to the next
/// salon. A target it cannot reach in a few seconds is set aside for a while.
/// </summary>
public sealed partial class SalonAutoplay : IInputSource, IDisposable
{
    private const float RepathSeconds = 0.5f;
    private const float CornerReach = 0.2f;

    // The player's body as the furniture fence sees it, and how far past a footprint's corner a detour goes.
    private const float PlayerRadius = 0.35f;
    private const float DetourMargin = 0.15f;
    private const int MaxDetours = 8;
    private const float ArriveReach = 0.25f;
    private const float TapCooldown = 0.35f;
    private const float DropSeconds = 10f;
    private const float Margin = 0.35f;
    private const float SampleStep = 0.2f;
    /// <summary>How far past a trigger's edge the player stands to be out of it: the body's radius and a little more.</summary>
    private const float ClearOfTrigger = 0.5f;
    /// <summary>A result panel is looked at for a moment, as a player would, before "Next" or "Retry".</summary>
    private const float ResultSeconds = 2f;

    private enum Job { None, Shelf, Station, Desk, Placeholder, Hire, UpgradePad, Leave }

    private readonly World _world;
    private readonly SceneObject _player;
    private readonly IInputSource? _inner;
    private readonly Action<LogLine> _countLog;
    private readonly Action<bool> _onLevelStopped;
    private readonly List<Vector3> _corners = [];
    private readonly List<UpgradeCategory> _categories = [];
    private readonly Dictionary<BoxShape, double> _dropped = [];

    // Every candidate under the level, hidden ones included, gathered when the level or its
    // build-out changes rather than searched for every frame; each search keeps the live ones,
    // in the order a fresh search of the active objects would give.
    private readonly List<EmptySpot> _allSpots = [];
    private AssistantHire? _hire;
    private int _hiredAtStart;
    private readonly List<StuffDeploySpot> _allStations = [];
    private readonly List<BoxShape> _allBoxes = [];
    private readonly List<UpgradeCategory> _upgradeRows = [];
    private readonly List<UpgradeCategory> _cashierRows = [];
    private int _partsBuiltAt = -1;
    private NavSurface? _surface;
    private readonly List<BoxShape> _expired = [];

    private StuffDistributor? _carrier;
    private PlayerEconomy? _wallet;
    private Level? _level;
    private CheckoutSpot? _desk;
    private readonly List<Customer?> _payers = [];

    private Job _job;
    private BoxShape? _box;
    private Job _after;
    private BoxShape? _afterBox;
    private Vector3 _goal;
    private int _corner;
    private double _repathAt;
    private double _deadline;
    private double _arrivedAt = -1.0;
    private Vector3 _progressAt;
    private double _progressTime;
    private int _carriedAtArrival;

    private int _tapPhase;
    private Vector2 _tapPoint;
    private double _tapReadyAt;
    private Action? _afterTap;
    private bool _keysHeld;
    private double _resultSince = -1.0;
    private Quillory.UI.AwayUI? _away;
    private Quillory.UI.LedgerUI? _ledger;
    private BoxShape? _stepOutFirst;

    public SalonAutoplay(World world, SceneObject player, IInputSource? inner = null)
    {
        _world = world;
        _player = player;
        _inner = inner;
        _countLog = CountLog;
        _onLevelStopped = success =>
        {
            if (success)
                Stats.LevelsCompleted++;
        };
        Log.AddSink(_countLog);
        LevelManager.OnLevelStopped += _onLevelStopped;
        Stats.MoneyAtStart = Math.Max(PrefsManager.GetPlayerMoney(), 0);
    }

    public AutoplayStats Stats { get; } = new();

    /// <summary>What the bot is after now, for a debug line or a test's message.</summary>
    public string Doing => _box is null ? _job.ToString() : $"{_job} {_box.SceneObject.Name}";

    public void Dispose()
    {
        Log.RemoveSink(_countLog);
        LevelManager.OnLevelStopped -= _onLevelStopped;
    }

    private void CountLog(LogLine line)
    {
        if (line.Level == LogLevel.Error)
            Stats.LogErrors++;
        else if (line.Level == LogLevel.Warning)
            Stats.LogWarnings++;
    }

    public void Poll(InputState state)
    {
        _inner?.Poll(state);
        double now = _world.Clock.FrameTimeAsDouble;
        Track();
        var move = Vector2.Zero;
        if (_tapPhase > 0)
        {
            Tap(state, now);
        }
        else if (now >= _tapReadyAt && PanelButton() is { } tap)
        {
            _tapPoint = tap.Point;
            _afterTap = tap.Then;
            _tapPhase = 1;
            DropJob();
            Tap(state, now);
        }
        else if (GameManager.IsPlaying && !AnyPanelOpen())
        {
            move = Steer(now);
        }
        SetKeys(state, move);
    }

    private void Tap(InputState state, double now)
    {
        state.SetPointer(_tapPoint, _tapPhase == 1);
        if (_tapPhase++ < 2)
            return;
        _tapPhase = 0;
        _tapReadyAt = now + TapCooldown;
        _afterTap?.Invoke();
        _afterTap = null;
    }

    private void SetKeys(InputState state, Vector2 move)
    {
        // Keys the bot never held are left to whoever else is typing.
        bool any = move != Vector2.Zero;
        if (!any && !_keysHeld)
            return;
        float len = move.Length();
        float edge = len * 0.38f;
        state.SetKey(Key.Right, any && move.X > edge);
        state.SetKey(Key.Left, any && move.X < -edge);
        state.SetKey(Key.Up, any && move.Y > edge);
        state.SetKey(Key.Down, any && move.Y < -edge);
        _keysHeld = any;
    }

    /// <summary>Counts the desk's charges and keeps the level's pieces current.</summary>
    private void Track()
    {
        var level = LevelManager.CurrentLevel;
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _desk = level?.CheckoutSpot;
            _payers.Clear();
            _dropped.Clear();
            _partsBuiltAt = -1;
            DropJob();
        }
        if (_partsBuiltAt != _world.Get<SalonTally>().PlaceholdersBought)
            GatherParts();
        if (_job == Job.Placeholder && _box is not null && !_box.SceneObject.ActiveInHierarchy)
        {
            Stats.PlaceholdersBought++;
            DropJob();
        }
        _carrier ??= _player.Get<StuffDistributor>();
        _wallet ??= _player.Get<PlayerEconomy>();
        if (_desk is null)
            return;
        // A customer leaves a payment slot only by being charged there.
        var slots = _desk.paymentSpots;
        while (_payers.Count < slots.Count)
            _payers.Add(null);
        for (int i = 0; i < slots.Count; i++)
        {
            var owner = slots[i].owner;
            if (_payers[i] is not null && !ReferenceEquals(owner, _payers[i]))
                Stats.CustomersServed++;
            _payers[i] = owner;
        }
    }

    private void GatherParts()
    {
        _partsBuiltAt = _world.Get<SalonTally>().PlaceholdersBought;
        _allSpots.Clear();
        _allStations.Clear();
        _allBoxes.Clear();
        var root = _level?.SceneObject;
        root?.GetAllInChildren(_allSpots, includeInactive: true);
        root?.GetAllInChildren(_allStations, includeInactive: true);
        root?.GetAllInChildren(_allBoxes, includeInactive: true);
        _hire = root?.GetInChildren<AssistantHire>(includeInactive: true);
        _surface = _world.FindFirst<NavSurface>();
    }

    private static bool Live(Behaviour behaviour) => behaviour.SceneObject.ActiveInHierarchy && !behaviour.IsDestroyPending;

    private NavSurface? Surface()
    {
        if (_surface is null || !Live(_surface))
            _surface = _world.FindFirst<NavSurface>();
        return _surface;
    }
}
