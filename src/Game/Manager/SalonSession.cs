using System.Numerics;
using Calendra.Engine;
using Calendra;

namespace Quillory.Manager;

/// <summary>
/// Everything the game's static names stand for, kept once per world: the playing and paused
/// flags, the level on show and its container, the managers the scene registered, and the
/// handlers of every static event. <c>GameManager.IsPlaying</c>, <c>LevelManager.OnLevelLoaded</c>,
/// <c>XManager.Instance</c> and the rest read and write the session of
/// <see cref="World.Current"/>: the world whose hook, step or build is running on this thread,
/// and outside any of them the world made or stepped last on this thread. Two salons therefore
/// never share a flag, a manager or a subscriber, whether they are stepped in turn on one
/// thread or side by side on several. Code that holds a world reaches its session with
/// <see cref="Of"/>; code that does not uses the static names or <see cref="Current"/>.
/// </summary>
public sealed class SalonSession : IPerWorld<SalonSession>
{
    private object?[] _managers = [];

    private SalonSession(World world) => World = world;

    public static SalonSession Create(World world) => new(world);

    /// <summary>The session of the running world; fails with one line when no world runs on this thread.</summary>
    public static SalonSession Current =>
        (World.Current ?? throw new InvalidOperationException("No world is running on this thread; create a World first.")).Get<SalonSession>();

    /// <summary>The session of the running world, or null when no world runs on this thread (or it is gone).</summary>
    public static SalonSession? CurrentOrNull => World.Current is { IsDisposed: false } world ? world.Get<SalonSession>() : null;

    public static SalonSession Of(World world) => world.Get<SalonSession>();

    public World World { get; }

    // The flags and the level (GameManager, PauseManager, LevelManager).
    public bool IsPlaying { get; set; }
    public bool IsPaused { get; set; }
    public Level? CurrentLevel { get; set; }
    public SceneObject? Thrash { get; set; }

    // The handlers of the game's static events, under the name of the event they stand for.
    public Action? LevelLoaded { get; set; }
    public Action? LevelStarted { get; set; }
    public Action<bool>? LevelStopped { get; set; }
    public Action<Vector2>? Drag { get; set; }
    public Action? Press { get; set; }
    public Action? Release { get; set; }
    public Action? ObjectSpawned { get; set; }
    public Action<SceneObject?>? AllHitChecked { get; set; }
    public Action? AllRoomsActivated { get; set; }
    public Action? AllCustomerDeactivated { get; set; }
    public Action? AllDeploySpotsActivated { get; set; }
    public Action<StuffDeploySpot>? AllFilled { get; set; }
    public Action<StuffDeploySpot>? AllReserved { get; set; }
    public Action<AwayOffer>? OfferShown { get; set; }
    public AwayEarnings? AwayEarnings { get; set; }

    /// <summary>The manager of type T this world registered, or null.</summary>
    public T? Manager<T>() where T : class
    {
        int slot = ManagerSlot<T>.Index;
        return slot < _managers.Length ? _managers[slot] as T : null;
    }

    internal void SetManager<T>(T? manager) where T : class
    {
        int slot = ManagerSlot<T>.Index;
        if (slot >= _managers.Length)
            Array.Resize(ref _managers, Math.Max(slot + 1, _managers.Length * 2));
        _managers[slot] = manager;
    }

    private static class ManagerSlots
    {
        private static int _next = -1;

        internal static int Take() => Interlocked.Increment(ref _next);
    }

    private static class ManagerSlot<T>
    {
        internal static int Index { get; } = ManagerSlots.Take();
    }
}
