namespace Calendra.Engine;

/// <summary>Where the game keeps its save and the files that live beside it.</summary>
public static class SaveLocation
{
    public const string FolderName = "calendra-salon";

    public const string FileName = "save.db";

    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>
    /// <c>$XDG_DATA_HOME/calendra-salon</c>, or <c>~/.local/share/calendra-salon</c> when the
    /// variable is unset, empty or not an absolute path.
    /// </summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
        return DefaultFolder(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal static string DefaultFolder(string? dataHome, string home)
    {
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
            return Path.Combine(dataHome, FolderName);
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
