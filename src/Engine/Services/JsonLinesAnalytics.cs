using System.Globalization;
using System.Text.Json;

namespace Calendra.Engine;

/// <summary>
/// Analytics written to a local file, one JSON object a line:
/// <c>{"event":"init","time":"2026-12-23T00:45:12.345Z"}</c> and
/// <c>{"event":"progression","status":"start","name":"Level-3","time":"..."}</c>.
/// Each line is flushed as it is written. If the file cannot be written, one warning is
/// logged and the game carries on without analytics.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    private readonly string _path;
    private readonly Func<DateTime> _clock;
    private readonly MemoryStream _line = new();
    private readonly Utf8JsonWriter _writer;
    private FileStream? _file;
    private bool _failed;

    /// <param name="path">The file to append to; its folder is created if missing.</param>
    /// <param name="clock">The time stamped on each line; UTC now by default.</param>
    public JsonLinesAnalytics(string path, Func<DateTime>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        _path = path;
        _clock = clock ?? (() => DateTime.UtcNow);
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
        _failed = true;
        _writer.Dispose();
        _file?.Dispose();
        _file = null;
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
            if (_file == null)
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(_path));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                _file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            _file.Write(_line.GetBuffer(), 0, (int)_line.Length);
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _failed = true;
            _file?.Dispose();
            _file = null;
            Log.Warning($"Cannot write analytics to {_path} ({e.Message.ReplaceLineEndings(" ").Trim()}); analytics are off this session.");
        }
    }
}
