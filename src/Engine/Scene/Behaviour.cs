using System.Diagnostics.CodeAnalysis;

namespace Calendra.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Everything attached to an object (game logic,
/// bodies, shapes, renderers) is a behaviour, so it can be switched on and off on its own.
///
/// The lifecycle, in the order the world calls it (see <see cref="Lifecycle"/>):
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is first active in the scene
///   (even if this behaviour is disabled). A copy of an active template runs it while being
///   made; an object created inactive runs it when first activated.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: at every switch of the
///   behaviour's own flag or of its object's activity in the hierarchy.</item>
/// <item><see cref="OnFirstFrame"/>: once, while enabled and active, before its first
///   fixed step or frame.</item>
/// <item><see cref="OnFixedStep"/>: every fixed step (0.02 s of game time), before physics.</item>
/// <item>Contacts, after each physics step (the physics layer calls them): a behaviour that
///   implements <see cref="IContactListener"/> hears trigger and collision enter, stay and
///   exit for its object's shapes; others are never called.</item>
/// <item><see cref="OnFrame"/>: every frame; then routines, then tweens advance.</item>
/// <item><see cref="OnLateFrame"/>: late in every frame (camera rigs follow what moved).</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame the object or behaviour was
///   destroyed in, after <see cref="OnDisabled"/>, only if <see cref="OnCreated"/> ran.</item>
/// </list>
/// Hooks that a class does not override cost nothing: the world only lists behaviours for
/// the phases their class overrides.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _object;
    private bool _enabled = true;

    protected Behaviour() => TypeSlot = BehaviourTypes.SlotOf(GetType());

    /// <summary>The number of this behaviour's class, for <see cref="BehaviourMatch{T}"/>.</summary>
    internal int TypeSlot { get; }

    /// <summary>The object this behaviour is attached to.</summary>
    // The throw lives apart so this stays small enough to be inlined: it is read everywhere, every frame.
    public SceneObject SceneObject => _object ?? NotAttached();

    public World World => SceneObject.World;

    public GameClock Clock => SceneObject.World.Clock;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_object is not null)
                _object.World.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public string Name => SceneObject.Name;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public bool IsDestroyPending { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(Behaviour? behaviour) => behaviour is not null && !behaviour.IsDestroyed && SceneObject.IsAlive(behaviour._object);

    /// <summary>Removes this behaviour from its object at the end of the frame.</summary>
    public void Destroy()
    {
        if (_object is not null)
            _object.World.Lifecycle.RequestDestroy(this);
    }

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFixedStep() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateFrame() { }

    protected virtual void OnDestroyed() { }

    internal SceneObject? SceneObjectOrNull => _object;

    [DoesNotReturn]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    // The lifecycle calls the hooks through these, so subclasses override plain protected members.
    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallDisabled() => OnDisabled();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallFixedStep() => OnFixedStep();

    internal void CallFrame() => OnFrame();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallDestroyed() => OnDestroyed();

    // Lifecycle bookkeeping, owned by Lifecycle.
    internal bool Created { get; set; }

    internal bool Live { get; set; }

    internal bool FirstFrameDone { get; set; }

    internal bool FirstFramePending { get; set; }

    internal int RoutineCount { get; set; }

    internal int FrameSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    internal void Attach(SceneObject obj) => _object = obj;

    internal void Detach() => _object = null;
}
