namespace Calendra.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log, one of the few things shared by every world of the process. Lines go to
/// every sink in the order the sinks were added (the console sink first); adding and removing
/// sinks is safe from any thread, and a line is handed to a snapshot of the sinks, so a sink
/// may be called from several threads at once when worlds run in parallel. A capture
/// (<see cref="Capture"/>) is not a sink: it sees only the lines written in its own flow of
/// execution (the test or run that made it, and the tasks and threads that flow started
/// since), so captures of tests running side by side never see each other's lines, and a
/// quiet capture silences the console only for its own flow.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static Action<LogLine>[] _sinks = [WriteToConsole];
    private static readonly AsyncLocal<LogCapture[]?> _captures = new();

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        bool quiet = false;
        var captures = _captures.Value;
        if (captures is not null)
        {
            foreach (var capture in captures)
            {
                capture.Collect(line);
                quiet |= capture.Quiet;
            }
        }
        var sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++)
        {
            if (quiet && sinks[i] == (Action<LogLine>)WriteToConsole)
                continue;
            sinks[i](line);
        }
    }

    public static void AddSink(Action<LogLine> sink)
    {
        lock (_gate)
            _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (_gate)
        {
            int at = Array.IndexOf(_sinks, sink);
            if (at >= 0)
                _sinks = [.. _sinks[..at], .. _sinks[(at + 1)..]];
        }
    }

    public static void ClearSinks()
    {
        lock (_gate)
            _sinks = [];
    }

    /// <summary>Collects every line written in this flow from now until the capture is disposed.</summary>
    public static LogCapture Capture(bool alsoToConsole = false)
    {
        var capture = new LogCapture(!alsoToConsole);
        _captures.Value = [.. _captures.Value ?? [], capture];
        return capture;
    }

    private static void WriteToConsole(LogLine line)
    {
        var writer = line.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(line.Level switch
        {
            LogLevel.Warning => "warning: " + line.Text,
            LogLevel.Error => "error: " + line.Text,
            _ => line.Text,
        });
    }

    /// <summary>The lines of one flow; quiet unless asked to let them reach the console too.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogLine> _lines = [];

        internal LogCapture(bool quiet) => Quiet = quiet;

        internal bool Quiet { get; }

        public IReadOnlyList<LogLine> Lines
        {
            get
            {
                lock (_lines)
                    return [.. _lines];
            }
        }

        public IEnumerable<string> Texts => Lines.Select(l => l.Text);

        public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

        public void Clear()
        {
            lock (_lines)
                _lines.Clear();
        }

        public void Dispose()
        {
            var captures = _captures.Value;
            if (captures is not null && Array.IndexOf(captures, this) >= 0)
                _captures.Value = captures.Length == 1 ? null : [.. captures.Where(c => c != this)];
        }

        internal void Collect(LogLine line)
        {
            lock (_lines)
                _lines.Add(line);
        }
    }
}
