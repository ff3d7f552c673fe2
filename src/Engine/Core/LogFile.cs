using System.Globalization;
using System.Text;

namespace Calendra.Engine;

/// <summary>
/// The run's log on disk, for a game started from a desktop menu where the console is lost:
/// warnings and errors, each with its UTC time, in <c>FOLDER/NAME.log</c>; the runs before
/// it are kept as <c>NAME.1.log</c> (the last) to <c>NAME.4.log</c>, so five runs are there.
/// A log that cannot be written never stops the game: any failure ends the file quietly (after
/// one warning on the console, which the caller gives) and later lines go nowhere.
/// Only regular files are touched: a name taken by a link, a folder or a device is not
/// followed, not rotated over and not written, and the folder itself must not be a link.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const int RunsKept = 5;

    private readonly object _gate = new();
    private StreamWriter? _writer;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>The file this run writes.</summary>
    public string Path { get; }

    /// <summary>
    /// <c>$XDG_STATE_HOME/FOLDER</c>, or <c>~/.local/state/FOLDER</c> when the variable is unset
    /// or not absolute; null with no usable home folder (the same rules as the save's folder).
    /// </summary>
    public static string? DefaultFolder(string folderName)
    {
        string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && System.IO.Path.IsPathRooted(state))
            return System.IO.Path.Combine(state, folderName);
        // The data folder's rules find the home folder; the state folder sits beside ~/.local/share.
        string? data = SaveLocation.DefaultFolder(folderName, null, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return data is null ? null : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(data)!)!, "state", folderName);
    }

    /// <summary>
    /// Moves the earlier runs' logs along and starts this run's; null (with the reason) when the
    /// folder or the file cannot be used.
    /// </summary>
    public static LogFile? Open(string folder, string name, out string problem)
    {
        problem = "";
        string path = System.IO.Path.Combine(folder, name + ".log");
        try
        {
            Directory.CreateDirectory(folder);
            if (new DirectoryInfo(folder).LinkTarget is not null)
            {
                problem = $"{folder} is a link; the log is not written through it";
                return null;
            }
            Rotate(folder, name);
            // CreateNew refuses any name that is there, a link included (even one to nowhere),
            // so the file opened is always a new regular file of our own.
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            return new LogFile(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"{path}: {e.Message}";
            return null;
        }
    }

    private static string Numbered(string folder, string name, int n) =>
        System.IO.Path.Combine(folder, n == 0 ? name + ".log" : $"{name}.{n.ToString(CultureInfo.InvariantCulture)}.log");

    private static bool IsRegularFile(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget is null && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory | FileAttributes.ReparsePoint)) == 0;
    }

    /// <summary>
    /// NAME.log becomes NAME.1.log and so on; the oldest kept one is deleted. A name that is not
    /// a regular file is never moved, deleted or written through; a run's log that would have to
    /// move onto one is deleted instead, as if it were the oldest.
    /// </summary>
    private static void Rotate(string folder, string name)
    {
        string oldest = Numbered(folder, name, RunsKept - 1);
        if (IsRegularFile(oldest))
            File.Delete(oldest);
        for (int n = RunsKept - 2; n >= 0; n--)
        {
            string from = Numbered(folder, name, n), to = Numbered(folder, name, n + 1);
            if (!IsRegularFile(from))
                continue;
            // rename(2) moves the name itself and never follows a link.
            if (Taken(to))
                File.Delete(from);
            else
                File.Move(from, to);
        }
    }

    /// <summary>Anything at all under the name: a file, a folder, or a link (even one to nowhere).</summary>
    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>Writes one line with its time; false once the file has failed (the caller says so once).</summary>
    public bool Write(string level, string text)
    {
        lock (_gate)
        {
            if (_writer is null)
                return false;
            try
            {
                _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.Write(level);
                _writer.Write(": ");
                _writer.WriteLine(text);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close();
                return false;
            }
        }
    }

    private void Close()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk may refuse the last flush too; the file is given up either way.
        }
        _writer = null;
    }

    public void Dispose()
    {
        lock (_gate)
            Close();
    }
}
