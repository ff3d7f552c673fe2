using System.Runtime.CompilerServices;
using System.Text;

namespace Calendra.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one character, once per frame in scaled
/// time, after routines and tweens (the world's frame systems), so triggers set anywhere
/// earlier in the frame are seen the same frame. A trigger stays set until a transition
/// uses it; each layer takes at most one transition per update, so two triggers set
/// together fire on two updates in a row. The renderer reads the current state, its time
/// and the layer weights to pose the character.
/// </summary>
public sealed class Animator : Behaviour, ILayerWeightTarget
{
    private readonly List<int> _triggers = [];
    private AnimatorController? _controller;
    private LayerRun[] _runs = [];
    private float[] _weights = [];

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rewind();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _runs.Length;

    internal int SystemSlot { get; set; } = -1;

    /// <summary>
    /// The id of a trigger or state name: FNV-1a, 32 bits, over the name's UTF-8 bytes
    /// (offset basis 2166136261, prime 16777619), read as a signed integer. The same name
    /// gives the same id on every run and machine.
    /// </summary>
    public static int StringToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261u;
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            int count = rune.EncodeToUtf8(bytes);
            for (int i = 0; i < count; i++)
                hash = (hash ^ bytes[i]) * 16777619u;
        }
        return unchecked((int)hash);
    }

    public void SetTrigger(int id)
    {
        if (!_triggers.Contains(id))
            _triggers.Add(id);
    }

    public void SetTrigger(string name) => SetTrigger(StringToId(name));

    public void ResetTrigger(int id) => _triggers.Remove(id);

    public void ResetTrigger(string name) => ResetTrigger(StringToId(name));

    public bool IsTriggerSet(int id) => _triggers.Contains(id);

    public float GetLayerWeight(int layer)
    {
        if ((uint)layer < (uint)_weights.Length)
            return _weights[layer];
        Log.Error($"Animator on '{SceneObjectOrNull?.Name}': there is no layer {layer} (it has {_weights.Length}).");
        return 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_weights.Length)
            _weights[layer] = Math.Clamp(weight, 0f, 1f);
        else
            Log.Error($"Animator on '{SceneObjectOrNull?.Name}': there is no layer {layer} (it has {_weights.Length}).");
    }

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if ((uint)layer >= (uint)_runs.Length)
            return default;
        ref var run = ref _runs[layer];
        return Info(_controller!.Layers[layer], run.state, run.time);
    }

    /// <summary>The state being blended out during a transition with a blend time; default when none.</summary>
    public AnimatorStateInfo GetPreviousState(int layer = 0)
    {
        if ((uint)layer >= (uint)_runs.Length || _runs[layer].previous < 0)
            return default;
        ref var run = ref _runs[layer];
        return Info(_controller!.Layers[layer], run.previous, run.previousTime);
    }

    /// <summary>0 to 1 through the blend from the previous state; 1 when not blending.</summary>
    public float GetBlend(int layer = 0)
    {
        if ((uint)layer >= (uint)_runs.Length || _runs[layer].previous < 0)
            return 1f;
        ref var run = ref _runs[layer];
        return Math.Clamp(run.blendTime / run.blendLength, 0f, 1f);
    }

    public string CurrentStateName => GetCurrentState().Name ?? "";

    public int CurrentStateId => GetCurrentState().Id;

    /// <summary>Back to every layer's entry state with its default weight; triggers cleared.</summary>
    public void Rewind()
    {
        _triggers.Clear();
        int count = _controller?.Layers.Count ?? 0;
        _runs = new LayerRun[count];
        _weights = new float[count];
        for (int i = 0; i < count; i++)
        {
            var layer = _controller!.Layers[i];
            _runs[i] = new LayerRun { state = layer.States.Count == 0 ? -1 : Math.Clamp(layer.EntryState, 0, layer.States.Count - 1), previous = -1 };
            _weights[i] = i == 0 ? 1f : layer.DefaultWeight;
        }
    }

    /// <summary>Advances every layer by the scaled seconds and takes at most one transition in each.</summary>
    public void Advance(float deltaSeconds)
    {
        if (_controller is null)
            return;
        float dt = MathF.Max(0f, deltaSeconds) * Speed;
        var layers = _controller.LayerList;
        for (int i = 0; i < _runs.Length; i++)
            AdvanceLayer(layers[i], ref _runs[i], dt);
    }

    protected override void OnEnabled() => World.Animation.Add(this);

    protected override void OnDisabled() => World.Animation.Remove(this);

    private void AdvanceLayer(AnimatorLayer layer, ref LayerRun run, float dt)
    {
        if (run.state < 0)
            return;
        var states = layer.StateList;
        run.time += dt * states[run.state].Speed;
        if (run.previous >= 0)
        {
            run.previousTime += dt * states[run.previous].Speed;
            run.blendTime += dt;
            if (run.blendTime >= run.blendLength)
                run.previous = -1;
        }

        // Most frames nothing is asked of a character: no trigger set, and nothing leaves on its own.
        if (_triggers.Count == 0 && layer.AllTriggered)
            return;
        float normalized = run.time / states[run.state].Duration;
        var transitions = layer.TransitionList;
        // Transitions from any state come first, then the current state's own.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int t = 0; t < transitions.Count; t++)
            {
                var transition = transitions[t];
                bool fromAny = transition.From == AnimatorLayer.AnyState;
                if (pass == 0 ? !fromAny : transition.From != run.state)
                    continue;
                if (fromAny && transition.To == run.state && !transition.CanTransitionToSelf)
                    continue;
                if (transition.HasExitTime && normalized < transition.ExitTime)
                    continue;
                if (transition.Trigger is int trigger && !_triggers.Remove(trigger))
                    continue;
                Enter(ref run, transition);
                return;
            }
        }
    }

    private static void Enter(ref LayerRun run, AnimatorTransition transition)
    {
        if (transition.BlendSeconds > 0f)
        {
            run.previous = run.state;
            run.previousTime = run.time;
            run.blendTime = 0f;
            run.blendLength = transition.BlendSeconds;
        }
        else
        {
            run.previous = -1;
        }
        run.state = transition.To;
        run.time = 0f;
    }

    private static AnimatorStateInfo Info(AnimatorLayer layer, int index, float time)
    {
        if (index < 0)
            return default;
        var state = layer.States[index];
        return new AnimatorStateInfo(state.Name, state.Id, index, time, time / state.Duration, state.Loop);
    }

    private struct LayerRun
    {
        public int state;
        public float time;
        public int previous;
        public float previousTime;
        public float blendTime;
        public float blendLength;
    }
}

/// <summary>Where a layer is: its state and how far through it (normalised time counts plays, so 2.5 is halfway through the third).</summary>
public readonly record struct AnimatorStateInfo(string? Name, int Id, int Index, float TimeInState, float NormalizedTime, bool Loop)
{
    /// <summary>0 to 1 within the current play: the fraction for a loop, held at 1 once a single play ends.</summary>
    public float PlayFraction => Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : MathF.Min(NormalizedTime, 1f);

    public bool IsName(string name) => Name == name;
}

/// <summary>Steps every live animator once per frame, in the order they went live.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator?> _animators = [];
    private int _holes;

    internal AnimationSystem(World world) => world.AddFrameSystem(this, World.SystemRank.Animation);

    public void Add(Animator animator)
    {
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        if (animator.SystemSlot < 0)
            return;
        _animators[animator.SystemSlot] = null;
        animator.SystemSlot = -1;
        _holes++;
    }

    public void Frame(float deltaSeconds)
    {
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
            _animators[i]?.Advance(deltaSeconds);
        if (_holes > 16 && _holes * 2 > _animators.Count)
            Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _animators.Count; read++)
        {
            var a = _animators[read];
            if (a is null)
                continue;
            a.SystemSlot = write;
            _animators[write++] = a;
        }
        _animators.RemoveRange(write, _animators.Count - write);
        _holes = 0;
    }
}
