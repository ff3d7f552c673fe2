using System.Globalization;
using System.Text.Json;

namespace Calendra.Engine;

/// <summary>
/// Analytics written to a local file, one JSON object a line:
/// <c>{"event":"init","time":"2026-12-23T00:45:12.345Z"}</c> and
/// <c>{"event":"progression","status":"start","name":"Level-3","time":"..."}</c>.
/// Each line goes to the file in one unbuffered write. If the file cannot be written (a full
/// disk, a missing folder, anything else), one warning is logged and the game carries on
/// without analytics: nothing here throws, not even the file's disposal.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    private readonly string _path;
    private readonly Func<DateTime> _clock;
    private readonly Func<string, Stream> _open;
    private readonly MemoryStream _line = new();
    private readonly Utf8JsonWriter _writer;
    private Stream? _file;
    private bool _failed;

    /// <param name="path">The file to append to; its folder is created if missing.</param>
    /// <param name="clock">The time stamped on each line; UTC now by default.</param>
    public JsonLinesAnalytics(string path, Func<DateTime>? clock = null)
        : this(path, clock, OpenFile)
    {
    }

    /// <summary>Tests hand in a stream that fails as a full disk does.</summary>
    internal JsonLinesAnalytics(string path, Func<DateTime>? clock, Func<string, Stream> open)
    {
        ArgumentNullException.ThrowIfNull(path);
        _path = path;
        _clock = clock ?? (() => DateTime.UtcNow);
        _open = open;
        _writer = new Utf8JsonWriter(_line);
    }

    /// <summary>The analytics file beside the save in <paramref name="saveFolder"/>.</summary>
    public static JsonLinesAnalytics InSaveFolder(string saveFolder, Func<DateTime>? clock = null) =>
        new(Path.Combine(saveFolder, SaveLocation.AnalyticsFileName), clock);

    public void Initialize()
    {
        if (!Begin("init"))
            return;
        Finish();
    }

    public void ProgressionEvent(ProgressionStatus status, string name)
    {
        if (!Begin("progression"))
            return;
        _writer.WriteString("status", status switch
        {
            ProgressionStatus.Start => "start",
            ProgressionStatus.Complete => "complete",
            ProgressionStatus.Fail => "fail",
            _ => status.ToString().ToLowerInvariant(),
        });
        _writer.WriteString("name", name ?? "");
        Finish();
    }

    public void Dispose()
    {
        bool told = _failed;
        _failed = true;
        _writer.Dispose();
        Close(told ? null : "closing it");
    }

    private bool Begin(string kind)
    {
        if (_failed)
            return false;
        _line.SetLength(0);
        _writer.Reset(_line);
        _writer.WriteStartObject();
        _writer.WriteString("event", kind);
        return true;
    }

    private void Finish()
    {
        var time = _clock();
        time = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        _writer.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        _writer.WriteEndObject();
        _writer.Flush();
        _line.WriteByte((byte)'\n');

        try
        {
            _file ??= _open(_path);
            _file.Write(_line.GetBuffer(), 0, (int)_line.Length);
            _file.Flush();
        }
        catch (Exception e)
        {
            // Whatever the file throws (a full disk is an IOException, a device may throw
            // anything), analytics are not worth a game.
            _failed = true;
            Log.Warning($"Cannot write analytics to {_path} ({OneLine(e.Message)}); analytics are off this session.");
            Close(null);
        }
    }

    private static FileStream OpenFile(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // No buffer: a line is written whole or fails at once, and disposal has nothing left to
        // flush onto a disk that is already full. Only a plain file: a link would append to
        // whatever it names, a FIFO would hold the start until someone reads it.
        return PlainFile.OpenWrite(path, append: true, bufferSize: 0);
    }

    /// <summary>Lets the file go; a failure while closing is told only when nothing was told yet.</summary>
    private void Close(string? telling)
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e)
        {
            if (telling != null)
                Log.Warning($"Cannot write analytics to {_path} ({OneLine(e.Message)}) while {telling}; the last lines may be missing.");
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
