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
public sealed class SalonAutoplay : IInputSource, IDisposable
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
        if (_partsBuiltAt != SalonTally.PlaceholdersBought)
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
        _partsBuiltAt = SalonTally.PlaceholdersBought;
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

    private List<UpgradeCategory> Rows(Quillory.UI.UI panel)
    {
        var rows = ReferenceEquals(panel, UIManager.CashierHireUI) ? _cashierRows : _upgradeRows;
        if (rows.Count == 0)
            panel.SceneObject.GetAllInChildren(rows, includeInactive: true);
        return rows;
    }

    // The ledger is only ever opened by someone watching the bot: it waits until they close it.
    private bool AnyPanelOpen() =>
        Open(UIManager.HomeUI) || Open(UIManager.LevelCompletedUI) || Open(UIManager.LevelFailedUI)
        || Open(UIManager.UpgradeUI) || Open(UIManager.CashierHireUI) || Open(AwayPanel) || Open(LedgerPanel);

    private Quillory.UI.AwayUI? AwayPanel => _away ??= _world.FindFirst<Quillory.UI.AwayUI>(includeInactive: true);

    private Quillory.UI.LedgerUI? LedgerPanel => _ledger ??= _world.FindFirst<Quillory.UI.LedgerUI>(includeInactive: true);

    private static bool Open(Quillory.UI.UI? panel) => panel is not null && panel.SceneObject.ActiveInHierarchy;

    /// <summary>The button to tap on the topmost open panel, if any.</summary>
    private (Vector2 Point, Action? Then)? PanelButton()
    {
        if (Open(UIManager.HomeUI))
            return Centre(Child(UIManager.HomeUI!.SceneObject, "Play") ?? UIManager.HomeUI.SceneObject);
        // The salon's takings while the game was closed: collected before the day goes on.
        if (Open(AwayPanel))
            return Centre(FindButton(AwayPanel!.SceneObject, "Collect"));
        Quillory.UI.UI? result = Open(UIManager.LevelCompletedUI) ? UIManager.LevelCompletedUI : Open(UIManager.LevelFailedUI) ? UIManager.LevelFailedUI : null;
        if (result is null)
        {
            _resultSince = -1f;
        }
        else
        {
            double now = _world.Clock.FrameTimeAsDouble;
            if (_resultSince < 0f)
                _resultSince = now;
            return now - _resultSince < ResultSeconds ? null : Centre(result.SceneObject.GetInChildren<UiButton>()?.SceneObject);
        }
        foreach (var panel in (ReadOnlySpan<Quillory.UI.UI?>)[UIManager.UpgradeUI, UIManager.CashierHireUI])
        {
            if (!Open(panel))
                continue;
            var buy = BestUpgrade(panel!.SceneObject);
            if (buy?.button is { } button)
            {
                var point = Centre(button.SceneObject);
                return point is { } p ? (p.Point, () => Stats.UpgradesBought++) : null;
            }
            return Centre(FindButton(panel.SceneObject, "Close"));
        }
        return null;
    }

    private static SceneObject? Child(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name)
                return parent.GetChild(i);
        return null;
    }

    private static SceneObject? FindButton(SceneObject root, string name)
    {
        foreach (var button in root.GetAllInChildren<UiButton>())
            if (button.SceneObject.Name == name)
                return button.SceneObject;
        return null;
    }

    private static (Vector2 Point, Action? Then)? Centre(SceneObject? obj)
    {
        var rect = obj?.Get<UiRect>();
        return rect is null ? null : (rect.ScreenRect.Center, null);
    }

    /// <summary>The cheapest upgrade on the panel that leaves enough for the next placeholder.</summary>
    private UpgradeCategory? BestUpgrade(SceneObject panel)
    {
        int money = _wallet?.CurrentMoney ?? 0;
        int reserve = CheapestPlaceholder()?.price ?? 0;
        _categories.Clear();
        panel.GetAllInChildren(_categories);
        UpgradeCategory? best = null;
        foreach (var category in _categories)
        {
            if (category.button is not { Interactable: true } || category.price <= 0)
                continue;
            if (!Affords(money, category.price, reserve))
                continue;
            if (best is null || category.price < best.price)
                best = category;
        }
        return best;
    }

    /// <summary>
    /// Whether an upgrade fits the purse: it leaves enough for the next placeholder, or it
    /// costs at most half of that placeholder, so the wait it adds is short.
    /// </summary>
    private static bool Affords(int money, int price, int reserve) =>
        money >= price && (money - price >= reserve || price * 2 <= reserve);

    private EmptySpot? CheapestPlaceholder()
    {
        EmptySpot? best = null;
        foreach (var spot in _allSpots)
        {
            if (!Live(spot) || spot.price <= 0 || spot.SceneObject.Get<BoxShape>() is not { } box || IsDropped(box))
                continue;
            if (best is null || spot.price < best.price)
                best = spot;
        }
        return best;
    }

    // ---- walking ----

    private Vector2 Steer(double now)
    {
        if (_job == Job.None || _box is null || !_box.SceneObject.ActiveInHierarchy)
            Decide(now);
        if (_job == Job.None || _box is null)
            return Vector2.Zero;

        var position = _player.Position;
        if (_arrivedAt < 0f)
        {
            bool arrived = Flat(_goal - position).Length() <= ArriveReach || _job switch
            {
                Job.Placeholder or Job.Hire => false,
                Job.Leave => !Inside(_box, position, ClearOfTrigger),
                _ => Inside(_box, position, -0.1f),
            };
            if (arrived)
            {
                _arrivedAt = now;
                _carriedAtArrival = _carrier?.Stuffs.Count ?? 0;
                return Vector2.Zero;
            }
            if (now >= _deadline || Stalled(now, position))
            {
                Drop(_box);
                return Vector2.Zero;
            }
            if (now >= _repathAt && !Repath(position, now))
                return Vector2.Zero;
            while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - position).Length() <= CornerReach)
                _corner++;
            var d = Flat(_corners[Math.Min(_corner, _corners.Count - 1)] - position);
            return new Vector2(d.X, d.Z);
        }

        if (Finished(now))
            Next();
        return Vector2.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private bool Stalled(double now, Vector3 position)
    {
        if (Flat(position - _progressAt).Length() > 0.3f)
        {
            _progressAt = position;
            _progressTime = now;
            return false;
        }
        return now - _progressTime > 2.5f;
    }

    private bool Repath(Vector3 position, double now)
    {
        _repathAt = now + RepathSeconds;
        var surface = Surface();
        if (surface is null || !surface.CalculatePath(position, _goal, _corners) || _corners.Count == 0
            || Flat(_corners[^1] - _goal).Length() > 0.3f)
        {
            Drop(_box!);
            return false;
        }
        _corner = 0;
        // The player is fenced out of station furniture that the customers' floor runs through.
        FurnitureDetours.Insert(_corners, position, surface, PlayerRadius, DetourMargin, MaxDetours);
        return true;
    }

    /// <summary>Whether the task at the spot is done, once the player stands there.</summary>
    private bool Finished(double now)
    {
        double waited = now - _arrivedAt;
        switch (_job)
        {
            case Job.Shelf:
                var carrier = _carrier!;
                if (carrier.Stuffs.Count >= carrier.capacity)
                    return true;
                // Each supply takes the pick-up time; no new one for twice that means the shelf is not giving.
                if (carrier.Stuffs.Count > _carriedAtArrival)
                {
                    _carriedAtArrival = carrier.Stuffs.Count;
                    _arrivedAt = now;
                }
                return waited > carrier.collectDuration * 2f + 0.5f;
            case Job.Station:
                return _box!.SceneObject.ActiveInHierarchy == false || waited > 0.6f;
            case Job.Desk:
                if (_desk is null || !DeskOwes())
                    return true;
                if (waited <= 1f)
                    return false;
                // Still owed after a second inside: the trigger never saw the player come in
                // (the body had not quite left it), so the next visit steps well out first.
                _stepOutFirst = _box;
                return true;
            case Job.Placeholder:
                var spot = _box!.SceneObject.Get<EmptySpot>();
                return spot is null || !spot.SceneObject.ActiveInHierarchy || (_wallet?.CurrentMoney ?? 0) == 0 || waited > 3f + (spot.price / 40f);
            case Job.Hire:
                var hire = _box!.SceneObject.Get<AssistantHire>();
                return hire is null || !hire.SceneObject.ActiveInHierarchy || hire.Hired > _hiredAtStart || (_wallet?.CurrentMoney ?? 0) == 0 || waited > 3f + (hire.Remaining / 40f);
            case Job.UpgradePad:
                return waited > 1f;
            default:
                return true;
        }
    }

    private void Next()
    {
        if (_job == Job.Leave && _afterBox is not null)
        {
            var (job, box) = (_after, _afterBox);
            _afterBox = null;
            Begin(job, box, _world.Clock.FrameTimeAsDouble, allowLeave: false);
            return;
        }
        DropJob();
    }

    private void DropJob()
    {
        _job = Job.None;
        _box = null;
        _afterBox = null;
        _arrivedAt = -1f;
    }

    private void Drop(BoxShape box)
    {
        _dropped[box] = _world.Clock.FrameTimeAsDouble + DropSeconds;
        Stats.TargetsDropped++;
        DropJob();
    }

    private bool IsDropped(BoxShape box) => _dropped.TryGetValue(box, out double until) && until > _world.Clock.FrameTimeAsDouble;

    // ---- choosing ----

    private void Decide(double now)
    {
        DropJob();
        if (_level is null || _carrier is null || _wallet is null)
            return;
        ExpireDrops(now);
        int money = _wallet.CurrentMoney;
        int carried = _carrier.Stuffs.Count;

        var cheapest = CheapestPlaceholder();
        // The first assistant comes before anything else it can afford: it keeps the stations
        // stocked while the bot is busy elsewhere. Later ones wait while a placeholder costs
        // less than half of them.
        if (_hire is { } hire && hire.SceneObject.ActiveInHierarchy && money >= hire.Remaining
            && (hire.Hired == 0 || cheapest is null || hire.Remaining <= cheapest.price * 2)
            && hire.SceneObject.Get<BoxShape>() is { } hirePad && !IsDropped(hirePad))
        {
            _hiredAtStart = hire.Hired;
            if (Begin(Job.Hire, hirePad, now))
                return;
        }
        if (cheapest is not null && money >= cheapest.price && Begin(Job.Placeholder, cheapest.SceneObject.Get<BoxShape>()!, now))
            return;
        if (carried > 0 && Begin(Job.Station, EmptyStation(), now))
            return;
        if (_desk is not null && DeskOwes() && !IsDropped(_desk.SceneObject.Get<BoxShape>()!)
            && Begin(Job.Desk, _desk.SceneObject.Get<BoxShape>(), now))
            return;
        // Spare money goes on upgrades before the next trip to the shelf: a bigger stack and
        // quicker steps pay back at once.
        if (WantsUpgrade(money, cheapest) is { } pad && Begin(Job.UpgradePad, pad, now))
            return;
        if (carried < _carrier.capacity && Begin(Job.Shelf, Tagged(SceneTags.StuffCollectSpot), now))
            return;
        // Nothing to do: wait by the desk for the next customer's money.
        if (_desk?.SceneObject.Get<BoxShape>() is { } desk && !IsDropped(desk) && !Inside(desk, _player.Position, 0f))
            Begin(Job.Desk, desk, now);
    }

    /// <summary>Money on the counter, or customers waiting to pay: both are taken by walking in.</summary>
    private bool DeskOwes()
    {
        if (_desk!.TotalMoneyAmount > 0)
            return true;
        foreach (var slot in _desk.paymentSpots)
            if (slot.owner is not null)
                return true;
        return false;
    }

    private void ExpireDrops(double now)
    {
        _expired.Clear();
        foreach (var (box, until) in _dropped)
            if (until <= now)
                _expired.Add(box);
        foreach (var box in _expired)
            _dropped.Remove(box);
    }

    private BoxShape? EmptyStation()
    {
        BoxShape? best = null;
        float bestDistance = float.MaxValue;
        foreach (var station in _allStations)
        {
            if (!Live(station) || station.deployArea is not { ActiveInHierarchy: true } area || area.Get<BoxShape>() is not { } box || IsDropped(box))
                continue;
            float distance = Flat(area.Position - _player.Position).Length();
            if (distance < bestDistance)
                (best, bestDistance) = (box, distance);
        }
        return best;
    }

    private BoxShape? Tagged(string tag)
    {
        BoxShape? best = null;
        float bestDistance = float.MaxValue;
        foreach (var box in _allBoxes)
        {
            if (!Live(box) || !box.IsTrigger || !box.SceneObject.CompareTag(tag) || IsDropped(box))
                continue;
            float distance = Flat(box.SceneObject.Position - _player.Position).Length();
            if (distance < bestDistance)
                (best, bestDistance) = (box, distance);
        }
        return best;
    }

    /// <summary>The pad of a panel with an upgrade the spare money pays for.</summary>
    private BoxShape? WantsUpgrade(int money, EmptySpot? cheapest)
    {
        int reserve = cheapest?.price ?? 0;
        foreach (var (panel, tag) in (ReadOnlySpan<(Quillory.UI.UI?, string)>)[(UIManager.UpgradeUI, SceneTags.UpgradeSpot), (UIManager.CashierHireUI, SceneTags.Cashier)])
        {
            if (panel is null)
                continue;
            foreach (var category in Rows(panel))
            {
                // The assistants' row is shown only where assistants work.
                if (category.prefKey == Assistant.LevelKey && _world.FindFirst<Assistant>() is null)
                    continue;
                if (category.button is { Interactable: true } && category.price > 0 && Affords(money, category.price, reserve)
                    && Tagged(tag) is { } pad)
                    return pad;
            }
        }
        return null;
    }

    /// <summary>
    /// Sets out for a walkable point inside the trigger. Triggers answer when they are entered,
    /// so a player already standing in one first steps out.
    /// </summary>
    private bool Begin(Job job, BoxShape? box, double now, bool allowLeave = true)
    {
        if (box is null || !box.SceneObject.ActiveInHierarchy)
            return false;
        var position = _player.Position;
        bool stepOut = ReferenceEquals(box, _stepOutFirst) ? Inside(box, position, ClearOfTrigger) : Inside(box, position, -0.05f);
        if (allowLeave && job is not (Job.Placeholder or Job.Hire) && stepOut)
        {
            _stepOutFirst = null;
            if (!ExitPoint(box, position, out var exit))
                return false;
            Start(Job.Leave, box, exit, now);
            _after = job;
            _afterBox = box;
            return true;
        }
        if (!InsidePoint(box, position, out var goal))
        {
            Drop(box);
            return false;
        }
        Start(job, box, goal, now);
        return true;
    }

    private void Start(Job job, BoxShape box, Vector3 goal, double now)
    {
        _job = job;
        _box = box;
        _goal = goal;
        _arrivedAt = -1f;
        _repathAt = 0f;
        _progressAt = _player.Position;
        _progressTime = now;
        // Room for the walk at a slow pace, plus a few seconds for the way round people.
        _deadline = now + 4f + Flat(goal - _player.Position).Length() * 0.8f;
    }

    /// <summary>The walkable point inside the trigger (away from its edges) nearest the player.</summary>
    private bool InsidePoint(BoxShape box, Vector3 from, out Vector3 point)
    {
        point = default;
        var surface = Surface();
        if (surface is null)
            return false;
        var size = box.Size;
        var obj = box.SceneObject;
        float best = float.MaxValue;
        float hx = MathF.Max(size.X * 0.5f - Margin, 0f);
        float hz = MathF.Max(size.Z * 0.5f - Margin, 0f);
        for (float x = -hx; x <= hx + 0.001f; x += SampleStep)
        {
            for (float z = -hz; z <= hz + 0.001f; z += SampleStep)
            {
                var world = obj.TransformPoint(new Vector3(box.Center.X + x, 0f, box.Center.Z + z));
                if (!surface.IsWalkable(world))
                    continue;
                float distance = Flat(world - from).Length();
                if (distance < best)
                    (best, point) = (distance, world);
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>A walkable point a step outside the trigger, nearest the player.</summary>
    private bool ExitPoint(BoxShape box, Vector3 from, out Vector3 point)
    {
        point = default;
        var surface = Surface();
        if (surface is null)
            return false;
        var obj = box.SceneObject;
        float hx = box.Size.X * 0.5f + 0.8f;
        float hz = box.Size.Z * 0.5f + 0.8f;
        float best = float.MaxValue;
        for (int i = 0; i < 16; i++)
        {
            float angle = i * MathF.Tau / 16f;
            var local = new Vector3(box.Center.X + MathF.Cos(angle) * hx, 0f, box.Center.Z + MathF.Sin(angle) * hz);
            var world = obj.TransformPoint(local);
            if (!surface.IsWalkable(world) || Inside(box, world, ClearOfTrigger))
                continue;
            float distance = Flat(world - from).Length();
            if (distance < best)
                (best, point) = (distance, world);
        }
        return best < float.MaxValue;
    }

    /// <summary>Whether a floor point lies within the trigger's footprint, grown (or shrunk, when negative) by pad.</summary>
    private static bool Inside(BoxShape box, Vector3 point, float pad)
    {
        var local = box.SceneObject.InverseTransformPoint(point) - box.Center;
        return MathF.Abs(local.X) <= box.Size.X * 0.5f + pad && MathF.Abs(local.Z) <= box.Size.Z * 0.5f + pad;
    }
}
