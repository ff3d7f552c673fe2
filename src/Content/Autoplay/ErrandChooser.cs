using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;

namespace Calendra.Content.Autoplay;

/// <summary>What the bot goes to a trigger for.</summary>
internal enum Errand { None, Shelf, Station, Desk, Placeholder, Hire, UpgradePad }

/// <summary>
/// The bot's judgement: which errand comes next and its target (what to fetch, where to set it
/// down, which placeholder, assistant or upgrade to buy, when to take the desk's money), the
/// floor point it stands on there, when the errand is done, and the targets it has set aside
/// for a while because it could not reach them.
/// </summary>
internal sealed class ErrandChooser(World world, SalonParts salon, AutoplayStats stats)
{
    /// <summary>A target the bot could not reach is left alone this long: long enough for the crowd in the way to move on.</summary>
    private const float SetAsideSeconds = 10f;

    /// <summary>A player this far inside a trigger is in it and must step out before the trigger sees it enter.</summary>
    private const float InsideDepth = 0.05f;

    /// <summary>A walk ends once the body is this far inside the trigger, so the trigger has surely seen it.</summary>
    private const float ArriveDepth = 0.1f;

    /// <summary>The station takes its supply on entry and the flight lasts a tenth of a second; the rest is room for a late trigger.</summary>
    private const float StationSeconds = 0.6f;

    /// <summary>The desk pays out on entry; still owed after a second inside means the trigger missed the player.</summary>
    private const float DeskSeconds = 1f;

    /// <summary>The upgrade or cashier panel opens on entry; a second without it means the pad did not see the player.</summary>
    private const float PadSeconds = 1f;

    /// <summary>No new supply for this many pick-up times means the shelf has stopped giving.</summary>
    private const float ShelfPickUps = 2f;

    /// <summary>And half a second more, for the trigger to notice the player before the first pick-up starts.</summary>
    private const float ShelfSlackSeconds = 0.5f;

    /// <summary>Standing still on a price takes a moment to start paying.</summary>
    private const float BuySlackSeconds = 3f;

    /// <summary>The wallet pays 50 a second (one a fixed step); counting 40 leaves room for steps lost to a customer's nudge.</summary>
    private const float PaidPerSecond = 40f;

    /// <summary>
    /// A later assistant waits while a placeholder costs less than this share of them, and an
    /// upgrade that costs at most this share of the next placeholder is bought anyway: either
    /// way the purchase it delays is not delayed long.
    /// </summary>
    private const int ShortWaitFactor = 2;

    // Sized up front, so the bot's first look at a long panel or at many set-aside targets
    // grows nothing in the middle of a measured run.
    private const int ListCapacity = 32;
    private readonly Dictionary<BoxShape, double> _setAside = new(ListCapacity);
    private readonly List<BoxShape> _expired = new(ListCapacity);
    private readonly List<UpgradeCategory> _categories = new(ListCapacity);
    private readonly List<UpgradeCategory> _upgradeRows = new(ListCapacity);
    private readonly List<UpgradeCategory> _cashierRows = new(ListCapacity);
    private BoxShape? _stepOutFirst;
    private int _hiredAtStart;
    private double _arrivedAt;
    private int _carriedAtArrival;

    public Errand Kind { get; private set; }

    public BoxShape? Target { get; private set; }

    public bool TargetLive => Target is not null && Target.SceneObject.ActiveInHierarchy;

    public void Forget()
    {
        Kind = Errand.None;
        Target = null;
    }

    /// <summary>Another salon: what was set aside belonged to the last one.</summary>
    public void ForgiveAll() => _setAside.Clear();

    /// <summary>
    /// Picks the next errand and the floor point to walk to. Triggers answer when they are
    /// entered, so for a player already standing in the target's trigger that point lies
    /// outside it (stepOut) and <see cref="WalkBackIn"/> gives the one inside.
    /// </summary>
    public bool Choose(double now, out Vector3 goal, out bool stepOut)
    {
        Forget();
        goal = default;
        stepOut = false;
        if (salon.Level is null || salon.Carrier is not { } carrier || salon.Wallet is not { } wallet)
            return false;
        ExpireSetAside(now);
        int money = wallet.CurrentMoney;
        int carried = carrier.Stuffs.Count;
        var desk = salon.Desk;

        var cheapest = CheapestPlaceholder();
        // The first assistant comes before anything else it can afford: it keeps the stations
        // stocked while the bot is busy elsewhere. Later ones wait while a placeholder costs
        // much less than they do.
        if (salon.Hire is { } hire && hire.SceneObject.ActiveInHierarchy && money >= hire.Remaining
            && (hire.Hired == 0 || cheapest is null || hire.Remaining <= cheapest.price * ShortWaitFactor)
            && hire.SceneObject.Get<BoxShape>() is { } hirePad && !IsSetAside(hirePad))
        {
            _hiredAtStart = hire.Hired;
            if (Plan(Errand.Hire, hirePad, out goal, out stepOut))
                return true;
        }
        if (cheapest is not null && money >= cheapest.price && Plan(Errand.Placeholder, cheapest.SceneObject.Get<BoxShape>()!, out goal, out stepOut))
            return true;
        if (carried > 0 && Plan(Errand.Station, EmptyStation(), out goal, out stepOut))
            return true;
        if (desk is not null && DeskOwes() && !IsSetAside(desk.SceneObject.Get<BoxShape>()!)
            && Plan(Errand.Desk, desk.SceneObject.Get<BoxShape>(), out goal, out stepOut))
            return true;
        // Spare money goes on upgrades before the next trip to the shelf: a bigger stack and
        // quicker steps pay back at once.
        if (WantsUpgrade(money, cheapest) is { } pad && Plan(Errand.UpgradePad, pad, out goal, out stepOut))
            return true;
        if (carried < carrier.capacity && Plan(Errand.Shelf, Tagged(SceneTags.StuffCollectSpot), out goal, out stepOut))
            return true;
        // Nothing to do: wait by the desk for the next customer's money.
        return desk?.SceneObject.Get<BoxShape>() is { } deskBox && !IsSetAside(deskBox) && !TriggerFloor.Inside(deskBox, salon.Player.Position, 0f)
            && Plan(Errand.Desk, deskBox, out goal, out stepOut);
    }

    /// <summary>Once stepped out of the target's trigger, the point inside it to walk back to.</summary>
    public bool WalkBackIn(out Vector3 goal) => Plan(Kind, Target, out goal, out _, mayStepOut: false);

    /// <summary>Whether the walk toward the target has brought the player where the errand needs it.</summary>
    public bool Reached(bool steppingOut, Vector3 position) => steppingOut
        ? !TriggerFloor.Inside(Target!, position, TriggerFloor.ClearOfTrigger)
        // Paying goes on only while the player stands still, so those walks end at the stand point itself.
        : Kind is not (Errand.Placeholder or Errand.Hire) && TriggerFloor.Inside(Target!, position, -ArriveDepth);

    public void Arrive(double now)
    {
        _arrivedAt = now;
        _carriedAtArrival = salon.Carrier?.Stuffs.Count ?? 0;
    }

    /// <summary>Whether the errand at the target is done, once the player stands there.</summary>
    public bool IsDone(double now)
    {
        double waited = now - _arrivedAt;
        switch (Kind)
        {
            case Errand.Shelf:
                var carrier = salon.Carrier!;
                if (carrier.Stuffs.Count >= carrier.capacity)
                    return true;
                // Each new supply starts the patience over.
                if (carrier.Stuffs.Count > _carriedAtArrival)
                {
                    _carriedAtArrival = carrier.Stuffs.Count;
                    _arrivedAt = now;
                }
                return waited > carrier.collectDuration * ShelfPickUps + ShelfSlackSeconds;
            case Errand.Station:
                return Target!.SceneObject.ActiveInHierarchy == false || waited > StationSeconds;
            case Errand.Desk:
                if (salon.Desk is null || !DeskOwes())
                    return true;
                if (waited <= DeskSeconds)
                    return false;
                // Still owed after a second inside: the trigger never saw the player come in
                // (the body had not quite left it), so the next visit steps well out first.
                _stepOutFirst = Target;
                return true;
            case Errand.Placeholder:
                var spot = Target!.SceneObject.Get<EmptySpot>();
                return spot is null || !spot.SceneObject.ActiveInHierarchy || (salon.Wallet?.CurrentMoney ?? 0) == 0
                    || waited > BuySlackSeconds + (spot.price / PaidPerSecond);
            case Errand.Hire:
                var hire = Target!.SceneObject.Get<AssistantHire>();
                return hire is null || !hire.SceneObject.ActiveInHierarchy || hire.Hired > _hiredAtStart || (salon.Wallet?.CurrentMoney ?? 0) == 0
                    || waited > BuySlackSeconds + (hire.Remaining / PaidPerSecond);
            case Errand.UpgradePad:
                return waited > PadSeconds;
            default:
                return true;
        }
    }

    /// <summary>The errand's target could not be reached: it waits a while, and the errand is off.</summary>
    public void SetAside() => SetAside(Target!);

    public EmptySpot? CheapestPlaceholder()
    {
        EmptySpot? best = null;
        foreach (var spot in salon.Spots)
        {
            if (!SalonParts.Live(spot) || spot.price <= 0 || spot.SceneObject.Get<BoxShape>() is not { } box || IsSetAside(box))
                continue;
            if (best is null || spot.price < best.price)
                best = spot;
        }
        return best;
    }

    /// <summary>The cheapest upgrade on an open panel that leaves enough for the next placeholder.</summary>
    public UpgradeCategory? BestUpgrade(SceneObject panel)
    {
        int money = salon.Wallet?.CurrentMoney ?? 0;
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
    /// costs so little of that placeholder that the wait it adds is short.
    /// </summary>
    private static bool Affords(int money, int price, int reserve) =>
        money >= price && (money - price >= reserve || price * ShortWaitFactor <= reserve);

    private bool Plan(Errand kind, BoxShape? box, out Vector3 goal, out bool stepOut, bool mayStepOut = true)
    {
        goal = default;
        stepOut = false;
        if (box is null || !box.SceneObject.ActiveInHierarchy)
            return false;
        var position = salon.Player.Position;
        bool inside = ReferenceEquals(box, _stepOutFirst)
            ? TriggerFloor.Inside(box, position, TriggerFloor.ClearOfTrigger)
            : TriggerFloor.Inside(box, position, -InsideDepth);
        // Placeholders and the hire pad pay while the player stands on them, entered or not.
        if (mayStepOut && kind is not (Errand.Placeholder or Errand.Hire) && inside)
        {
            _stepOutFirst = null;
            if (!TriggerFloor.ExitPoint(box, position, salon.Surface(), out goal))
                return false;
            (Kind, Target, stepOut) = (kind, box, true);
            return true;
        }
        if (!TriggerFloor.InsidePoint(box, position, salon.Surface(), out goal))
        {
            SetAside(box);
            return false;
        }
        (Kind, Target) = (kind, box);
        return true;
    }

    private void SetAside(BoxShape box)
    {
        _setAside[box] = world.Clock.FrameTimeAsDouble + SetAsideSeconds;
        stats.TargetsDropped++;
        Forget();
    }

    private bool IsSetAside(BoxShape box) => _setAside.TryGetValue(box, out double until) && until > world.Clock.FrameTimeAsDouble;

    private void ExpireSetAside(double now)
    {
        _expired.Clear();
        foreach (var (box, until) in _setAside)
            if (until <= now)
                _expired.Add(box);
        foreach (var box in _expired)
            _setAside.Remove(box);
    }

    /// <summary>Money on the counter, or customers waiting to pay: both are taken by walking in.</summary>
    private bool DeskOwes()
    {
        var desk = salon.Desk!;
        if (desk.TotalMoneyAmount > 0)
            return true;
        foreach (var slot in desk.paymentSpots)
            if (slot.owner is not null)
                return true;
        return false;
    }

    private BoxShape? EmptyStation()
    {
        BoxShape? best = null;
        float bestDistance = float.MaxValue;
        foreach (var station in salon.Stations)
        {
            if (!SalonParts.Live(station) || station.deployArea is not { ActiveInHierarchy: true } area || area.Get<BoxShape>() is not { } box || IsSetAside(box))
                continue;
            float distance = PathWalker.Flat(area.Position - salon.Player.Position).Length();
            if (distance < bestDistance)
                (best, bestDistance) = (box, distance);
        }
        return best;
    }

    private BoxShape? Tagged(string tag)
    {
        BoxShape? best = null;
        float bestDistance = float.MaxValue;
        foreach (var box in salon.Boxes)
        {
            if (!SalonParts.Live(box) || !box.IsTrigger || !box.SceneObject.CompareTag(tag) || IsSetAside(box))
                continue;
            float distance = PathWalker.Flat(box.SceneObject.Position - salon.Player.Position).Length();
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
                if (category.prefKey == Assistant.LevelKey && world.FindFirst<Assistant>() is null)
                    continue;
                if (category.button is { Interactable: true } && category.price > 0 && Affords(money, category.price, reserve)
                    && Tagged(tag) is { } pad)
                    return pad;
            }
        }
        return null;
    }

    /// <summary>A panel's upgrade rows, hidden ones included, read once: the panels are built with the salon scene and never change.</summary>
    private List<UpgradeCategory> Rows(Quillory.UI.UI panel)
    {
        var rows = ReferenceEquals(panel, UIManager.CashierHireUI) ? _cashierRows : _upgradeRows;
        if (rows.Count == 0)
            panel.SceneObject.GetAllInChildren(rows, includeInactive: true);
        return rows;
    }
}
