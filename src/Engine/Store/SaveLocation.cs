namespace Calendra.Engine;

/// <summary>Where the game keeps its save and the files that live beside it.</summary>
public static class SaveLocation
{
    public const string FileName = "save.db";

    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>
    /// <c>$XDG_DATA_HOME/FOLDER</c>, or <c>~/.local/share/FOLDER</c> when the
    /// variable is unset, empty or not an absolute path. The home folder is <c>$HOME</c>, or the
    /// user's entry in the system's user list when HOME is unset; with neither (or a relative
    /// one, or the root folder, which is the runtime's answer for a user with no home) there is
    /// no default, and null is returned rather than a folder relative to wherever the game was
    /// started. The program names the folder (<paramref name="folderName"/>, one plain name).
    /// </summary>
    public static string? DefaultFolder(string folderName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), CheckName(folderName));
        return DefaultFolder(
            folderName,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal static string? DefaultFolder(string folderName, string? dataHome, string? home)
    {
        CheckName(folderName);
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
            return Path.Combine(dataHome, folderName);
        // The root folder is what the runtime answers for a user with no home at all.
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || Path.GetFullPath(home) == Path.GetPathRoot(Path.GetFullPath(home)))
            return null;
        return Path.Combine(home, ".local", "share", folderName);
    }

    // A name with a separator or a dot-dot would put the save somewhere other than the data folder.
    private static string CheckName(string folderName)
    {
        if (string.IsNullOrWhiteSpace(folderName) || folderName is "." or ".." || folderName.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException($"a save folder name is one plain name, not '{folderName}'", nameof(folderName));
        return folderName;
    }

    /// <summary>
    /// The files the game keeps in a save folder: the save with its SQLite companions, the lock
    /// and the analytics. No output the player names may land on one of them.
    /// </summary>
    public static IEnumerable<string> OwnFiles(string folder)
    {
        string save = Path.Combine(folder, FileName);
        yield return save;
        yield return save + "-wal";
        yield return save + "-shm";
        yield return save + "-journal";
        yield return Path.Combine(folder, SaveLock.FileName);
        yield return Path.Combine(folder, AnalyticsFileName);
    }

    /// <summary>
    /// The save folder's own file that <paramref name="path"/> names (through any symbolic link
    /// to the file or to the folder), or null.
    /// </summary>
    public static string? OwnFileAt(string folder, string path)
    {
        string target = Resolve(path);
        foreach (string own in OwnFiles(folder))
        {
            if (string.Equals(Resolve(own), target, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
                return Path.GetFileName(own);
        }
        return null;
    }

    /// <summary>An absolute path with links resolved in its folder and in the file itself, as far as they exist.</summary>
    private static string Resolve(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (LinkTarget(new FileInfo(full)) is { } fileTarget)
                full = fileTarget;
            string? folder = Path.GetDirectoryName(full);
            if (folder is null)
                return full;
            return Path.Combine(ResolveFolder(folder), Path.GetFileName(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return path;
        }
    }

    private static string ResolveFolder(string folder)
    {
        string? parent = Path.GetDirectoryName(folder);
        string resolvedParent = parent is null ? folder : ResolveFolder(parent);
        string here = parent is null ? folder : Path.Combine(resolvedParent, Path.GetFileName(folder));
        if (LinkTarget(new DirectoryInfo(here)) is { } target)
            return ResolveFolder(target);
        return here;
    }

    /// <summary>Where a link finally points, or null for anything that is not a link (including nothing at all).</summary>
    private static string? LinkTarget(FileSystemInfo entry)
    {
        try
        {
            return entry.LinkTarget is null ? null : entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
