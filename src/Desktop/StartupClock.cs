using System.Diagnostics;

namespace Calendra.Desktop;

/// <summary>
/// Milliseconds from the process's start to each stage of a window start (the runtime, the
/// window, GL, shaders, fonts, the scene, the first frame), for the one line the program logs
/// once its first frame is drawn. Marked on the main thread only.
/// </summary>
public static class StartupClock
{
    private static readonly List<(string Stage, double Ms)> _stages = [];
    private static DateTime? _processStart;

    /// <summary>The stages marked so far, in order.</summary>
    public static IReadOnlyList<(string Stage, double Ms)> Stages => _stages;

    public static void Mark(string stage) => _stages.Add((stage, SinceProcessStart()));

    /// <summary>"window 120, GL 180, ..." with each stage's milliseconds since the process started.</summary>
    public static string Line() => string.Join(", ", _stages.Select(s => $"{s.Stage} {s.Ms:0}"));

    private static double SinceProcessStart()
    {
        try
        {
            _processStart ??= Process.GetCurrentProcess().StartTime;
            return (DateTime.Now - _processStart.Value).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
