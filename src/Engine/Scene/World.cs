using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// One running scene: its objects, clocks, random generator, input, services, routines and
/// tweens, and the engine systems its objects register with (drawing lists, cameras and
/// lights, camera rigs, world labels, physics, navigation, animation, UI, assets), so two
/// worlds can live side by side in one process, stepped in turn on one thread or at once on
/// several. Creating or stepping a world makes it <see cref="Current"/> on its thread; every
/// hook and every build runs with its own world current. Disposing a world destroys every
/// object, so listeners unsubscribe as they are disabled.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<IFixedStepSystem> _fixedSystems = [];
    private readonly List<int> _fixedRanks = [];
    private readonly List<IFrameSystem> _frameSystems = [];
    private readonly List<int> _frameRanks = [];
    private readonly List<SceneObject> _building = [];
    private object?[] _perWorld = [];
    private PhysicsWorld? _physics;
    private UiSystem? _ui;
    private AnimationSystem? _animation;
    private AssetLoader? _assets;
    private int _nextObjectId;
    private int _buildDepth;
    private bool _disposed;

    public World(ulong seed = 1)
    {
        Random = new GameRandom(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Current = this;
    }

    [ThreadStatic]
    private static World? _current;

    /// <summary>
    /// The world that is running on this thread: the one whose hook, step or build is under
    /// way, and outside those the one made or stepped last on this thread. Game code that has
    /// no behaviour at hand reaches clocks, services and its salon's session through it. It is
    /// per thread, so worlds stepped on separate threads never see each other.
    /// </summary>
    public static World? Current
    {
        get => _current;
        private set => _current = value;
    }

    /// <summary>Makes this world current on this thread until the returned scope ends, then puts back the one before.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    internal static void SetCurrent(World? world) => _current = world;

    /// <summary>Puts back the world that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;

        internal CurrentScope(World? previous) => _previous = previous;

        public void Dispose() => _current = _previous;
    }

    public GameClock Clock { get; } = new();

    public GameRandom Random { get; }

    public InputState Input { get; } = new();

    public IInputSource? InputSource { get; set; }

    public Screen Screen { get; } = new();

    public ServiceSet Services { get; } = new();

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; }

    /// <summary>What there is to draw, and the camera and light to draw it with.</summary>
    public RenderScene Rendering { get; } = new();

    /// <summary>The camera rigs enabled in this world; the brain shows the live one.</summary>
    public CameraRigSet CameraRigs { get; } = new();

    /// <summary>The labels in this world that take part in the screen layout, and the HUD rectangles they keep out of.</summary>
    public WorldLabelSet Labels { get; } = new();

    /// <summary>The physics of this world, made (and stepped from then on) on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    /// <summary>The canvases, pointer routing and focus of this world, made (and run every frame from then on) on first use.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>The asset catalogue and loads of this world, made on first use.</summary>
    public AssetLoader Assets => _assets ??= new AssetLoader(this);

    internal AnimationSystem Animation => _animation ??= new AnimationSystem(this);

    internal NavRegistry Navigation { get; } = new();

    /// <summary>The navigation surface enabled last (the current salon's floor), or null.</summary>
    public NavSurface? Surface => Navigation.surface;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Whether the world has been disposed (a thread may still name it current if another thread disposed it).</summary>
    public bool IsDisposed => _disposed;

    /// <summary>
    /// The world's own copy of some state a layer above the engine keeps (the game's tally,
    /// its settings, its sound cues): one object per type, made by <c>T.Create</c> on first
    /// use and disposed with the world when it is disposable. Two worlds never share one, and
    /// a new world starts without any, so nothing carries over from a previous run. The
    /// lookup is an array index: cheap enough for every frame and allocation-free.
    /// </summary>
    public T Get<T>() where T : class, IPerWorld<T>
    {
        int slot = PerWorldSlot<T>.Index;
        if (slot < _perWorld.Length && _perWorld[slot] is T found)
            return found;
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (slot >= _perWorld.Length)
            Array.Resize(ref _perWorld, Math.Max(slot + 1, _perWorld.Length * 2));
        var made = T.Create(this);
        _perWorld[slot] = made;
        return made;
    }

    /// <summary>The world's copy of T if it has been made, without making it.</summary>
    public T? Peek<T>() where T : class, IPerWorld<T>
    {
        int slot = PerWorldSlot<T>.Index;
        return slot < _perWorld.Length ? _perWorld[slot] as T : null;
    }

    /// <summary>Tests set this so a failing behaviour fails the test instead of logging.</summary>
    public bool RethrowBehaviourExceptions { get; set; }

    /// <summary>How many hooks and routines threw and were logged.</summary>
    public int BehaviourExceptionCount { get; internal set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// The engine's own systems have fixed places in a frame whenever they are made (on first
    /// use): physics first among the fixed-step systems; among the frame systems the asset
    /// loads first (what finished loading is there for the rest of the frame), then animation
    /// (this frame's poses), then the UI (pointer, focus and layout over the frame's final
    /// state). Systems added by the layers above come after them, in the order added. Fixed
    /// places keep a frame the same whichever part of a scene first needed which system.
    /// </summary>
    internal enum SystemRank
    {
        Physics = 0,
        Assets = 0,
        Animation = 1,
        Ui = 2,
        Added = 100,
    }

    /// <summary>Stepped systems run after the fixed-step hooks: physics first, then the ones added here, in the order added.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => AddFixedStepSystem(system, SystemRank.Added);

    public void RemoveFixedStepSystem(IFixedStepSystem system) => Remove(_fixedSystems, _fixedRanks, system);

    /// <summary>Systems advanced every frame after tweens, before the late hooks: the engine's (assets, animation, UI) first, then these, in the order added.</summary>
    public void AddFrameSystem(IFrameSystem system) => AddFrameSystem(system, SystemRank.Added);

    public void RemoveFrameSystem(IFrameSystem system) => Remove(_frameSystems, _frameRanks, system);

    internal void AddFixedStepSystem(IFixedStepSystem system, SystemRank rank) => Insert(_fixedSystems, _fixedRanks, system, rank);

    internal void AddFrameSystem(IFrameSystem system, SystemRank rank) => Insert(_frameSystems, _frameRanks, system, rank);

    /// <summary>The frame systems in the order they step, for tests of that order.</summary>
    internal IReadOnlyList<IFrameSystem> FrameSystems => _frameSystems;

    private static void Insert<T>(List<T> systems, List<int> ranks, T system, SystemRank rank)
    {
        int at = ranks.Count;
        while (at > 0 && ranks[at - 1] > (int)rank)
            at--;
        systems.Insert(at, system);
        ranks.Insert(at, (int)rank);
    }

    private static void Remove<T>(List<T> systems, List<int> ranks, T system)
    {
        int at = systems.IndexOf(system);
        if (at < 0)
            return;
        systems.RemoveAt(at);
        ranks.RemoveAt(at);
    }

    /// <summary>
    /// One frame. The order of its phases, which every behaviour relies on:
    /// 1. input; 2. first-frame hooks; 3. fixed steps while the accumulator allows (at most
    /// five): fixed-step hooks, physics and contacts, routines waiting for a fixed step;
    /// 4. frame hooks, then routines, then tweens, then frame systems (asset loads, animation,
    /// UI, then those added by the game; see <see cref="SystemRank"/>);
    /// 5. late hooks (camera rigs); 6. deferred destruction. Drawing is the host's business.
    /// </summary>
    public void Step(double unscaledDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Current = this;

        Input.BeginFrame();
        InputSource?.Poll(Input);
        Input.EndPoll();

        int steps = Clock.BeginFrame(unscaledDeltaSeconds);
        Lifecycle.RunFirstFrames();

        for (int i = 0; i < steps; i++)
        {
            Clock.BeginFixedStep();
            Lifecycle.RunFirstFrames();
            Lifecycle.RunFixedSteps();
            for (int s = 0; s < _fixedSystems.Count; s++)
                _fixedSystems[s].FixedStep(Clock.FixedDeltaTime);
            Routines.AfterFixedStep();
            Clock.EndFixedStep();
        }

        Lifecycle.RunFirstFrames();
        Lifecycle.RunFrames();
        Routines.AfterFrame();
        Tweens.Advance(Clock.FrameDeltaTime, Clock.UnscaledDeltaTime);
        for (int s = 0; s < _frameSystems.Count; s++)
            _frameSystems[s].Frame(Clock.FrameDeltaTime);

        Lifecycle.RunLateFrames();
        Lifecycle.FlushDestroyed();
    }

    public SceneObject CreateObject(string name = "Object") => new(this, name);

    /// <summary>Builds a copy of the template at the scene root, or under parent keeping the recipe's local placement.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        Instantiate(template, parent, placeWorld: false, default, Quaternion.Identity);

    /// <summary>Builds a copy of the template placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(template, parent, placeWorld: true, position, rotation);

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].IsDestroyPending)
                continue;
            var found = _roots[i].GetInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i].IsDestroyPending)
                _roots[i].GetAllInChildren(results, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results;
    }

    /// <summary>The first object with the given name, searched depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name)
                return root;
            var found = root.FindDescendant(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Tweens.Clear();
        Routines.Clear();
        Lifecycle.DestroyAll(_roots);
        foreach (var system in _fixedSystems)
            (system as IDisposable)?.Dispose();
        foreach (var system in _frameSystems)
            (system as IDisposable)?.Dispose();
        _fixedSystems.Clear();
        _fixedRanks.Clear();
        _frameSystems.Clear();
        _frameRanks.Clear();
        for (int i = 0; i < _perWorld.Length; i++)
            (_perWorld[i] as IDisposable)?.Dispose();
        Array.Clear(_perWorld);
        Services.Dispose();
        _disposed = true;
        if (Current == this)
            Current = null;
    }

    internal int NextObjectId() => ++_nextObjectId;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    /// <summary>An object created while a recipe runs is held back with the rest of the copy.</summary>
    internal void OnObjectCreated(SceneObject obj)
    {
        if (_buildDepth == 0)
            return;
        obj.HeldBack = true;
        _building.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    private SceneObject Instantiate(Template template, SceneObject? parent, bool placeWorld, Vector3 position, Quaternion rotation)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var current = MakeCurrent();
        int mark = _building.Count;
        _buildDepth++;
        SceneObject root;
        try
        {
            root = new SceneObject(this, template.Name);
            template.Build(root);
        }
        finally
        {
            _buildDepth--;
        }

        if (parent is not null)
            root.SetParent(parent, keepWorldPlacement: false);
        if (placeWorld)
            root.SetPlacement(position, rotation);

        if (_buildDepth > 0)
            return root; // a copy made inside another recipe comes alive with the outer copy

        for (int i = mark; i < _building.Count; i++)
            _building[i].HeldBack = false;
        var released = _building.GetRange(mark, _building.Count - mark);
        _building.RemoveRange(mark, _building.Count - mark);
        // The copy's root comes first in creation order, so its hierarchy wakes parents first.
        foreach (var obj in released)
        {
            if (!obj.IsDestroyed)
                Lifecycle.Refresh(obj);
        }
        return root;
    }
}

/// <summary>State kept once per world, reached with <see cref="World.Get{T}"/>.</summary>
public interface IPerWorld<TSelf> where TSelf : class, IPerWorld<TSelf>
{
    /// <summary>Makes the world's copy; called once, the first time the world is asked for it.</summary>
    static abstract TSelf Create(World world);
}

/// <summary>Hands every per-world type its own index into a world's slots, once per process.</summary>
internal static class PerWorldSlot
{
    private static int _next = -1;

    internal static int Take() => Interlocked.Increment(ref _next);
}

internal static class PerWorldSlot<T>
{
    internal static int Index { get; } = PerWorldSlot.Take();
}

/// <summary>A system stepped with the fixed step, after the fixed-step hooks (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaSeconds);
}

/// <summary>A system advanced every frame after routines and tweens (animation).</summary>
public interface IFrameSystem
{
    void Frame(float deltaSeconds);
}
