namespace Calendra.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log. Lines go to every sink in the order the sinks were added; the console
/// sink is there unless a capture or <see cref="ClearSinks"/> removes it. Tests capture
/// lines to assert the game's exact messages.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLine>> _sinks = [WriteToConsole];

    static Log() => StaticState.OnReset(ResetSinks);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        for (int i = 0; i < _sinks.Count; i++)
            _sinks[i](line);
    }

    public static void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    public static void RemoveSink(Action<LogLine> sink) => _sinks.Remove(sink);

    public static void ClearSinks() => _sinks.Clear();

    /// <summary>Collects every line from now until the capture is disposed.</summary>
    public static LogCapture Capture(bool alsoToConsole = false)
    {
        var capture = new LogCapture(alsoToConsole);
        return capture;
    }

    private static void ResetSinks()
    {
        _sinks.Clear();
        _sinks.Add(WriteToConsole);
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

    /// <summary>Removes the console sink while captured so test output stays quiet.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogLine> _lines = [];
        private readonly bool _removedConsole;

        internal LogCapture(bool alsoToConsole)
        {
            if (!alsoToConsole)
                _removedConsole = _sinks.Remove(WriteToConsole);
            _sinks.Add(Collect);
        }

        public IReadOnlyList<LogLine> Lines => _lines;

        public IEnumerable<string> Texts => _lines.Select(l => l.Text);

        public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

        public void Clear() => _lines.Clear();

        public void Dispose()
        {
            _sinks.Remove(Collect);
            if (_removedConsole && !_sinks.Contains(WriteToConsole))
                _sinks.Insert(0, WriteToConsole);
        }

        private void Collect(LogLine line) => _lines.Add(line);
    }
}
