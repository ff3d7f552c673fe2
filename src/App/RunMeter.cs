using System.Diagnostics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.App;

/// <summary>
/// Watches a run for its report: error and warning lines, levels completed, frame times, the
/// time from process start to the first finished frame, and the bytes the frames allocate
/// once warmed up. The hosts call <see cref="BeginFrame"/> and <see cref="EndFrame"/> around
/// each frame's work; between the two the meter itself allocates nothing, and the report's own
/// bookkeeping (outside them) is not counted.
/// </summary>
public sealed class RunMeter : IDisposable
{
    /// <summary>Game seconds before the allocation count starts: pools, tweens, routines and the first paths have been made by then.</summary>
    public const float DefaultWarmupSeconds = 20f;

    private readonly World _world;
    private readonly float _warmupSeconds;
    private readonly Action<LogLine> _countLog;
    private readonly Action<bool> _onLevelStopped;
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    private long _frameStartTicks;
    private long _frameStartBytes;
    private bool _measuring;
    private int _bought;
    private double _purchaseUntil = -1.0;

    /// <summary>Seconds after a purchase whose frames count as the purchase's: the rebake and the grow-in fall inside.</summary>
    private const float PurchaseSeconds = 2f;

    /// <param name="warmupSeconds">Game seconds left out of <see cref="BytesPerFrame"/>; a shorter run measures its second half.</param>
    public RunMeter(World world, float? runSeconds, float warmupSeconds = DefaultWarmupSeconds)
    {
        _world = world;
        _warmupSeconds = runSeconds is { } s ? MathF.Min(warmupSeconds, s * 0.5f) : warmupSeconds;
        _countLog = CountLog;
        _onLevelStopped = success =>
        {
            if (!success)
                return;
            LevelsCompleted++;
            // From the salon's load to its last purchase: what a player spends on it, the result card aside.
            double seconds = _world.Clock.TimeAsDouble - _salonStartSeconds;
            long earned = _world.Get<Calendra.SalonTally>().MoneyEarned - _salonStartEarned;
            int number = (Quillory.Manager.PrefsManager.Instance?.GetLevelIndex() ?? 0) + 1;
            Salons.Add(new SalonTime(number, LevelManager.CurrentLevel?.SceneObject.Name ?? "", seconds, earned));
        };
        _onLevelLoaded = () =>
        {
            _salonStartSeconds = _world.Clock.TimeAsDouble;
            _salonStartEarned = _world.Get<Calendra.SalonTally>().MoneyEarned;
        };
        Log.AddSink(_countLog);
        var session = SalonSession.Of(_world);
        session.LevelStopped += _onLevelStopped;
        session.LevelLoaded += _onLevelLoaded;
    }

    private readonly Action _onLevelLoaded;
    private double _salonStartSeconds;
    private long _salonStartEarned;

    /// <summary>Each salon completed in the run, in order, with the game time it took and the money it brought in.</summary>
    public List<SalonTime> Salons { get; } = [];

    public int LogErrors { get; private set; }

    public int LogWarnings { get; private set; }

    public int LevelsCompleted { get; private set; }

    /// <summary>Milliseconds from the process's start to the end of its first frame (drawn, in the window).</summary>
    public double StartupMs { get; private set; } = -1;

    /// <summary>Wall milliseconds of the last frame's work (step, and drawing in the window).</summary>
    public float LastFrameMs { get; private set; }

    /// <summary>The longest frame in the seconds after a placeholder was bought (0 when none was).</summary>
    public float PurchaseFrameMsMax { get; private set; }

    public long MeasuredFrames { get; private set; }

    public long MeasuredBytes { get; private set; }

    /// <summary>Bytes allocated on the game thread per frame after the warm-up; 0 before any frame was measured.</summary>
    public double BytesPerFrame => MeasuredFrames == 0 ? 0 : (double)MeasuredBytes / MeasuredFrames;

    public double WallSeconds => Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;

    public void BeginFrame()
    {
        _measuring = _world.Clock.FrameTimeAsDouble >= _warmupSeconds;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        long ticks = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        LastFrameMs = (float)Stopwatch.GetElapsedTime(_frameStartTicks, ticks).TotalMilliseconds;
        if (_measuring)
        {
            MeasuredBytes += bytes - _frameStartBytes;
            MeasuredFrames++;
        }
        int bought = _world.Get<Calendra.SalonTally>().PlaceholdersBought;
        double now = _world.Clock.FrameTimeAsDouble;
        if (bought != _bought)
        {
            _bought = bought;
            _purchaseUntil = now + PurchaseSeconds;
        }
        if (now <= _purchaseUntil && LastFrameMs > PurchaseFrameMsMax)
            PurchaseFrameMsMax = LastFrameMs;
        if (StartupMs < 0)
            StartupMs = SinceProcessStart();
    }

    public void Dispose()
    {
        Log.RemoveSink(_countLog);
        // The world may be gone first: its session and its subscribers went with it.
        if (_world.Peek<SalonSession>() is not { } session)
            return;
        session.LevelStopped -= _onLevelStopped;
        session.LevelLoaded -= _onLevelLoaded;
    }

    private void CountLog(LogLine line)
    {
        if (line.Level == LogLevel.Error)
            LogErrors++;
        else if (line.Level == LogLevel.Warning)
            LogWarnings++;
    }

    /// <summary>Milliseconds from the process's start to a moment, or -1 when the start cannot be read.</summary>
    public static double MsSinceProcessStart(DateTime moment)
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return (moment - process.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    private static double SinceProcessStart() => Math.Max(0, MsSinceProcessStart(DateTime.Now));
}

/// <summary>One completed salon: its number in the list, its name, game seconds from its load to completion, and the money earned meanwhile.</summary>
public readonly record struct SalonTime(int Level, string Name, double Seconds, long MoneyEarned)
{
    public double MoneyPerMinute => Seconds > 0 ? MoneyEarned * 60.0 / Seconds : 0;
}
