using System.Numerics;
using Calendra.Engine;

namespace Calendra.Content.Autoplay;

/// <summary>
/// The bot's feet: a navigation path to one floor point, walked corner by corner, bent round
/// station furniture, re-planned as customers get in the way, and given up when it stops
/// getting anywhere.
/// </summary>
internal sealed class PathWalker(SalonParts salon)
{
    /// <summary>Customers move across the path all the time; twice a second keeps up with them without planning every frame.</summary>
    private const float RepathSeconds = 0.5f;

    /// <summary>A corner counts as passed this close: late enough not to cut it into furniture, early enough that a nudged body does not circle it.</summary>
    private const float CornerReach = 0.2f;

    /// <summary>The goal counts as reached this close, wherever the target's trigger ends.</summary>
    private const float ArriveReach = 0.25f;

    /// <summary>The player's body as the furniture fence sees it.</summary>
    private const float PlayerRadius = 0.35f;

    /// <summary>How far past a footprint's corner a detour goes, so the body clears it rather than grazes it.</summary>
    private const float DetourMargin = 0.15f;

    /// <summary>Detours a path may take: enough for a row of chairs, and a bound on a path that keeps bending.</summary>
    private const int MaxDetours = 8;

    /// <summary>A path whose end lies further than this from the goal leads somewhere else: the goal is cut off.</summary>
    private const float PathEndReach = 0.3f;

    /// <summary>Moving less than this counts as standing still: a customer's nudge is not progress.</summary>
    private const float StallDistance = 0.3f;

    /// <summary>Standing still this long while walking means the way is blocked, not just crowded for a moment.</summary>
    private const float StallSeconds = 2.5f;

    /// <summary>Every walk may take this long on top of its length, for the way round people.</summary>
    private const float DeadlineSlackSeconds = 4f;

    /// <summary>Seconds allowed per metre of straight line: a slow pace, since the path bends round furniture.</summary>
    private const float DeadlineSecondsPerMetre = 0.8f;

    // Room for a long way round from the start, so a long walk in play does not grow it.
    private readonly List<Vector3> _corners = new(32);
    private int _corner;
    private Vector3 _goal;
    private double _repathAt;
    private double _deadline;
    private Vector3 _progressAt;
    private double _progressTime;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public void Start(Vector3 from, Vector3 goal, double now)
    {
        _goal = goal;
        // The first step plans at once; the old path led somewhere else.
        _repathAt = 0f;
        _progressAt = from;
        _progressTime = now;
        _deadline = now + DeadlineSlackSeconds + Flat(goal - from).Length() * DeadlineSecondsPerMetre;
    }

    public bool NearGoal(Vector3 position) => Flat(_goal - position).Length() <= ArriveReach;

    /// <summary>
    /// The way toward the next corner, or false when the walk is lost: past its deadline,
    /// stalled, or with no path that reaches the goal.
    /// </summary>
    public bool Steer(Vector3 position, double now, out Vector2 direction)
    {
        direction = Vector2.Zero;
        if (now >= _deadline || Stalled(now, position))
            return false;
        if (now >= _repathAt && !Repath(position, now))
            return false;
        while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - position).Length() <= CornerReach)
            _corner++;
        var d = Flat(_corners[Math.Min(_corner, _corners.Count - 1)] - position);
        direction = new Vector2(d.X, d.Z);
        return true;
    }

    private bool Stalled(double now, Vector3 position)
    {
        if (Flat(position - _progressAt).Length() > StallDistance)
        {
            _progressAt = position;
            _progressTime = now;
            return false;
        }
        return now - _progressTime > StallSeconds;
    }

    private bool Repath(Vector3 position, double now)
    {
        _repathAt = now + RepathSeconds;
        var surface = salon.Surface();
        if (surface is null || !surface.CalculatePath(position, _goal, _corners) || _corners.Count == 0
            || Flat(_corners[^1] - _goal).Length() > PathEndReach)
            return false;
        _corner = 0;
        // The player is fenced out of station furniture that the customers' floor runs through.
        FurnitureDetours.Insert(_corners, position, surface, PlayerRadius, DetourMargin, MaxDetours);
        return true;
    }
}
