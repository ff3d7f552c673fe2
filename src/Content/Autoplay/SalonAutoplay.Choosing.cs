using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Autoplay;

// The bot's choice of the next job, and where in a target's trigger it stands.
public sealed partial class SalonAutoplay
{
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
