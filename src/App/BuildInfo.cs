using System.Reflection;

namespace Calendra.App;

/// <summary>
/// The program's version and the commit it was built from. The build stamps the commit into
/// the assembly's informational version ("1.0.0+COMMIT"); a build outside a git checkout has
/// none, and says so.
/// </summary>
public static class BuildInfo
{
    private static readonly string _informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => _informational.Split('+')[0];

    /// <summary>The commit's short hash, or null when the build did not come from a git checkout.</summary>
    public static string? Commit => _informational.Split('+') is [_, var commit, ..] && commit.Length > 0 ? commit[..Math.Min(12, commit.Length)] : null;

    public static string Line => $"CalendraSalon {Version} (commit {Commit ?? "unknown: not built from a git checkout"})";
}
