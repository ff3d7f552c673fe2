/*
 * Steers the player towards the current job's goal and judges when the work there is over. Steer
 * picks a job through Decide when there is none, then follows the corners that Repath lays out
 * until the player arrives. From then on it returns zero while Finished watches the job, and Next
 * ends it or turns a Leave into the visit it was for. The sign of _arrivedAt separates the two
 * phases: negative means walking, otherwise it holds the arrival time. A walk that runs late,
 * stalls or has no full path goes through Drop, which bars its box for a while.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Autoplay;

// The bot's walk: along a path to the job's goal, round furniture, until the job there is done or set aside.
public sealed partial class SalonAutoplay
{
    private Vector2 Steer(double now)
    {
        if (_job == Job.None || _box is null || !_box.SceneObject.ActiveInHierarchy)
            Decide(now);
        if (_job == Job.None || _box is null)
            return Vector2.Zero;

        var position = _player.Position;
        if (_arrivedAt < 0f)
        {
            // Placeholder and Hire count as reached only near the goal point, while a Leave may
            // also end once clear of the trigger and other jobs once 0.1 inside its edges.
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
            // Stops at the last corner, so the index stays valid and the goal itself is never
            // skipped.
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
        // The reference point moves only after more than 0.3 of ground is gained, so shuffling on
        // the spot for 2.5 seconds still counts as stalled.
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
        // A path that ends more than 0.3 from the goal is only a partial one, and the target is
        // dropped as if there were no path.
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
                // The wait runs from the last item gained: with a collectDuration of 0.5 it ends
                // after 1.5 seconds without a new one.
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
                // The time limit grows with the price: at 200 it is 3 + 5 = 8 seconds.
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
            // The player now stands outside, and allowLeave is false so that Begin cannot answer
            // with another Leave.
            Begin(job, box, _world.Clock.FrameTimeAsDouble, allowLeave: false);
            return;
        }
        DropJob();
    }

    /// <summary>
    /// Leaves _stepOutFirst alone, because the mark Finished sets for the desk must last until the
    /// next Begin for that box.
    /// </summary>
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

    /// <summary>
    /// An entry past its time no longer counts, even before ExpireDrops removes it.
    /// </summary>
    private bool IsDropped(BoxShape box) => _dropped.TryGetValue(box, out double until) && until > _world.Clock.FrameTimeAsDouble;
}
