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

        /// <summary>The folder takes no lock file and holds no save to lock instead; nothing can be written there, so the save falls back to memory.</summary>
        Unavailable,

        /// <summary>
        /// <c>save.lock</c> is there but cannot be held (a folder, a file that may not be opened):
        /// playing on would let two copies mix their progress in one save.
        /// </summary>
        Refused,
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

        if (Directory.Exists(path))
        {
            problem = $"{path} is a folder";
            return Outcome.Refused;
        }
        try
        {
            // FileShare.None is an exclusive flock on Linux and a sharing lock on Windows:
            // both refuse a second holder in any process, and both end with the process.
            held = new SaveLock(Open(path));
            return Outcome.Held;
        }
        catch (IOException e) when (File.Exists(path) && IsSharingViolation(e))
        {
            problem = e.Message;
            return Outcome.InUse;
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && File.Exists(path))
        {
            problem = $"{path} cannot be opened: {e.Message}";
            return Outcome.Refused;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            if (!FolderTakesNoFile(e))
            {
                // Not a folder that refuses new files (a link to nowhere, say): the save beside it
                // may well be written, so playing on would be playing without a lock.
                problem = $"{path} cannot be made: {e.Message}";
                return Outcome.Refused;
            }
        }
        return LockSaveInstead(folder, out held, ref problem);
    }

    // No permission, a read-only file system, no room, over quota (the errno is the HResult on Unix).
    private static bool FolderTakesNoFile(Exception e) =>
        e is UnauthorizedAccessException || OperatingSystem.IsWindows() || e.HResult is 13 or 30 or 28 or 122;

    /// <summary>
    /// A folder that takes no new file (read-only, full) may still hold a save the game plays
    /// and writes once it can: the save file itself is locked then, the same way.
    /// </summary>
    private static Outcome LockSaveInstead(string folder, out SaveLock? held, ref string problem)
    {
        held = null;
        string save = Path.Combine(folder, SaveLocation.FileName);
        if (PlainFile.KindOf(save) != PlainFile.Kind.Plain)
            return Outcome.Unavailable;
        try
        {
            held = new SaveLock(new FileStream(save, FileMode.Open, FileAccess.Read, FileShare.None, 1));
            return Outcome.Held;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = e.Message;
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"neither {FileName} nor {SaveLocation.FileName} can be locked: {e.Message}";
            return Outcome.Refused;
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
