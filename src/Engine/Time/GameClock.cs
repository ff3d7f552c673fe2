namespace Calendra.Engine;

/// <summary>
/// The clocks of one world. The host feeds it the real frame time; everything the game
/// reads comes from here, so tests drive time exactly and nobody reads the wall clock.
/// Scaled time drives tweens, routines and physics; a time scale of 0 freezes all three.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const int DefaultMaxFixedStepsPerFrame = 5;

    private float _accumulator;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (advanced by frames, or by fixed steps inside one).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;

    public float FrameTime { get; private set; }

    public float UnscaledTime { get; private set; }

    public float FixedTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public int MaxFixedStepsPerFrame { get; set; } = DefaultMaxFixedStepsPerFrame;

    public int TargetFrameRate { get; set; } = 60;

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The frame length the host should aim for.</summary>
    public float TargetFrameSeconds => TargetFrameRate > 0 ? 1f / TargetFrameRate : 0f;

    /// <summary>Starts a frame of the given real length and returns how many fixed steps it runs.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
            unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = unscaledDelta * _timeScale;
        FrameTime += FrameDeltaTime;

        _accumulator += FrameDeltaTime;
        int steps = (int)(_accumulator / FixedDeltaTime);
        // Float division can land a hair short of a whole step; count it as whole.
        if (_accumulator - (steps + 1) * FixedDeltaTime > -1e-6f)
            steps++;
        if (steps > MaxFixedStepsPerFrame)
        {
            // Dropping the backlog keeps a slow frame from snowballing into slower ones.
            steps = MaxFixedStepsPerFrame;
            _accumulator = 0f;
        }
        else
        {
            _accumulator = MathF.Max(0f, _accumulator - steps * FixedDeltaTime);
        }
        return steps;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedStepCount++;
        FixedTime = FixedStepCount * FixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
