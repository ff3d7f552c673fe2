namespace Calendra.Engine;

/// <summary>
/// The state machines an <see cref="Animator"/> runs: one or more layers (layer 0, the base,
/// always exists), each with states and transitions. Content builds one per kind of
/// character and shares it; the data does not change while animators use it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = [];

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorLayer("Base", 1f));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    internal List<AnimatorLayer> LayerList => _layers;

    public AnimatorLayer Base => _layers[0];

    /// <summary>Adds a layer above the others; its weight starts at defaultWeight (0 to 1).</summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 0f)
    {
        var layer = new AnimatorLayer(name, Math.Clamp(defaultWeight, 0f, 1f));
        _layers.Add(layer);
        return layer;
    }
}

/// <summary>One state machine. The first state added is the entry state unless told otherwise.</summary>
public sealed class AnimatorLayer
{
    public const int AnyState = -1;

    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _transitions = [];

    internal AnimatorLayer(string name, float defaultWeight)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }

    public float DefaultWeight { get; }

    public int EntryState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Checked in this order, those from any state before those from the current one.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal List<AnimatorState> StateList => _states;

    internal List<AnimatorTransition> TransitionList => _transitions;

    /// <summary>Every transition waits for a trigger: with none set, none can be taken.</summary>
    internal bool AllTriggered { get; private set; } = true;

    /// <summary>Adds a state; duration is the length of one play in seconds at speed 1.</summary>
    public AnimatorLayer AddState(string name, bool loop = true, float duration = 1f, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("A state needs a name.", nameof(name));
        if (IndexOf(name) >= 0)
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        _states.Add(new AnimatorState(name, loop, duration > 0f ? duration : 1f, speed));
        return this;
    }

    /// <summary>From a state (or <c>null</c> for any state) to another, when the trigger is set.</summary>
    public AnimatorLayer AddTransition(string? from, string to, string trigger, float blendSeconds = 0f, bool canTransitionToSelf = false) =>
        Add(from, to, Animator.StringToId(trigger), false, 0f, blendSeconds, canTransitionToSelf);

    /// <summary>From a state to another once the state has played exitTime of its length (1 = once through), with an optional trigger.</summary>
    public AnimatorLayer AddExitTransition(string from, string to, float exitTime = 1f, string? trigger = null, float blendSeconds = 0f) =>
        Add(from, to, trigger is null ? null : Animator.StringToId(trigger), true, exitTime, blendSeconds, false);

    public int IndexOf(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name)
                return i;
        return -1;
    }

    private AnimatorLayer Add(string? from, string to, int? trigger, bool hasExitTime, float exitTime, float blend, bool toSelf)
    {
        int fromIndex = from is null ? AnyState : IndexOf(from);
        if (from is not null && fromIndex < 0)
            throw new ArgumentException($"Layer '{Name}' has no state '{from}'.", nameof(from));
        int toIndex = IndexOf(to);
        if (toIndex < 0)
            throw new ArgumentException($"Layer '{Name}' has no state '{to}'.", nameof(to));
        _transitions.Add(new AnimatorTransition(fromIndex, toIndex, trigger, hasExitTime, exitTime, MathF.Max(0f, blend), toSelf));
        if (trigger is null)
            AllTriggered = false;
        return this;
    }
}

public sealed record AnimatorState(string Name, bool Loop, float Duration, float Speed)
{
    /// <summary>The name's id (<see cref="Animator.StringToId"/>).</summary>
    public int Id { get; } = Animator.StringToId(Name);
}

/// <summary>A transition waits for its trigger (when it has one) and its exit time (when it has one).</summary>
public sealed record AnimatorTransition(int From, int To, int? Trigger, bool HasExitTime, float ExitTime, float BlendSeconds, bool CanTransitionToSelf);
