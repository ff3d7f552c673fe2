namespace Calendra.Engine;

/// <summary>
/// One game per save folder: an exclusive lock on <c>save.lock</c> beside the save, held for as
/// long as the game runs. The operating system lets it go when the process ends, however it
/// ends, so a killed game never leaves its save locked.
/// </summary>
public sealed class SaveLock : IDisposable
{
    public const string FileName = "save.lock";

    private readonly FileStream _file;

    private SaveLock(FileStream file) => _file = file;

    public enum Outcome
    {
        /// <summary>This process holds the save.</summary>
        Held,

        /// <summary>Another running game holds it.</summary>
        InUse,

        /// <summary>The folder takes no lock file; the save cannot be written there either, so it falls back to memory.</summary>
        Unavailable,
    }

    public static Outcome TryAcquire(string folder, out SaveLock? held, out string problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        held = null;
        problem = "";
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }

        try
        {
            // FileShare.None is an exclusive flock on Linux and a sharing lock on Windows:
            // both refuse a second holder in any process, and both end with the process.
            held = new SaveLock(Open(path));
            return Outcome.Held;
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path) && IsSharingViolation(e))
        {
            problem = e.Message;
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    public void Dispose() => _file.Dispose();

    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // Someone else's lock file (another user played this folder first): a lock on a
            // read-only handle holds just the same.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1);
        }
    }

    // A held lock: ERROR_SHARING_VIOLATION on Windows; on Unix the HResult is flock's errno,
    // EWOULDBLOCK (11 on Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult is 11 or 35;
}
