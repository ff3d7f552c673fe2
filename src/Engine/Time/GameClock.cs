namespace Calendra.Engine;

/// <summary>
/// The clocks of one world. The host feeds it the real frame time; everything the game
/// reads comes from here, so tests drive time exactly and nobody reads the wall clock.
/// Scaled time drives tweens, routines and physics; a time scale of 0 freezes all three.
/// Time since the start is kept in doubles: a float stops moving at 2^19 s (six days at
/// 60 fps, where a frame is less than half a float step) and drifts well before that. The
/// float read-outs are for animation phases and short differences; anything that waits for
/// a moment or stamps one reads the <c>AsDouble</c> values.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const int DefaultMaxFixedStepsPerFrame = 5;

    private double _accumulator;
    private double _frameTime, _frameCarry;
    private double _unscaledTime, _unscaledCarry;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (advanced by frames, or by fixed steps inside one).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble => InFixedStep ? FixedTimeAsDouble : _frameTime;

    public float FrameTime => (float)_frameTime;

    public double FrameTimeAsDouble => _frameTime;

    public float UnscaledTime => (float)_unscaledTime;

    public double UnscaledTimeAsDouble => _unscaledTime;

    public float FixedTime => (float)FixedTimeAsDouble;

    /// <summary>Whole fixed steps times their length, so it never drifts from the step count.</summary>
    public double FixedTimeAsDouble { get; private set; }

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
    internal int BeginFrame(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0.0) || double.IsInfinity(unscaledDelta))
            unscaledDelta = 0.0;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        Add(ref _unscaledTime, ref _unscaledCarry, unscaledDelta);
        double scaled = unscaledDelta * _timeScale;
        FrameDeltaTime = (float)scaled;
        Add(ref _frameTime, ref _frameCarry, scaled);

        _accumulator += scaled;
        double step = FixedDeltaTime;
        int steps = (int)(_accumulator / step);
        // Division can land a hair short of a whole step; count it as whole.
        if (_accumulator - (steps + 1) * step > -1e-6)
            steps++;
        if (steps > MaxFixedStepsPerFrame)
        {
            // Dropping the backlog keeps a slow frame from snowballing into slower ones.
            steps = MaxFixedStepsPerFrame;
            _accumulator = 0.0;
        }
        else
        {
            _accumulator = Math.Max(0.0, _accumulator - steps * step);
        }
        return steps;
    }

    /// <summary>
    /// Compensated addition: millions of frames of 1/60 s sum to the seconds stepped, where a
    /// plain sum ends a little off (a day of frames would read 86,400.0000014).
    /// </summary>
    private static void Add(ref double sum, ref double carry, double value)
    {
        double y = value - carry;
        double t = sum + y;
        carry = t - sum - y;
        sum = t;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedStepCount++;
        FixedTimeAsDouble = FixedStepCount * (double)FixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
