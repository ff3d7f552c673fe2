using System.Reflection;
using Jitter2.Collision;

namespace Calendra.Engine;

/// <summary>
/// Keeps Jitter's potential-pair table small. Jitter 2.13 walks every slot of that table at
/// every step and never lets it fall below 16,384 slots, while the salon has a few dozen live
/// pairs: the walk was most of a physics step. No public setting sizes the table, so this
/// reaches in, for the one version it was written against, and rehashes the table into a
/// smaller one through the table's own resize; the table grows back by itself when pairs
/// pile up, and is shrunk again at the next step. Any other version, or a missing member,
/// leaves the table alone: the physics is the same either way, only slower.
/// </summary>
internal sealed class PairSetTrim
{
    /// <summary>The Jitter release whose internals this was checked against.</summary>
    internal const string PinnedVersion = "2.13.0";

    /// <summary>The smallest table kept: at most a quarter full before it would grow again.</summary>
    internal const int MinimumSlots = 256;

    [ThreadStatic]
    private static bool _disabled;

    /// <summary>Worlds made on this thread while this is set keep the library's table as it is (benchmarks compare both).</summary>
    internal static bool Disabled
    {
        get => _disabled;
        set => _disabled = value;
    }

    private readonly DynamicTree _tree;
    private readonly Action<int> _resize;

    private PairSetTrim(DynamicTree tree, Action<int> resize)
    {
        _tree = tree;
        _resize = resize;
    }

    /// <summary>The trim for this tree, or null (with the reason) when the library is not the pinned one.</summary>
    internal static PairSetTrim? TryCreate(DynamicTree tree, string? libraryVersion, out string reason)
    {
        reason = "";
        if (Disabled)
        {
            reason = "turned off";
            return null;
        }
        if (libraryVersion is null || !(libraryVersion == PinnedVersion || libraryVersion.StartsWith(PinnedVersion + "+", StringComparison.Ordinal)))
        {
            reason = $"physics library {libraryVersion ?? "of unknown version"} is not {PinnedVersion}";
            return null;
        }
        try
        {
            var field = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            var set = field?.GetValue(tree);
            var resize = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
            if (set is null || resize is null || resize.ReturnType != typeof(void))
            {
                reason = "the physics library's pair table has changed shape";
                return null;
            }
            var trim = new PairSetTrim(tree, resize.CreateDelegate<Action<int>>(set));
            trim.Trim();
            // Proof that it took: the library's own figures must show the smaller table.
            if (tree.HashSetInfo.TotalSize > MinimumSlots)
            {
                reason = "the physics library's pair table did not shrink";
                return null;
            }
            return trim;
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or TargetInvocationException or InvalidOperationException)
        {
            reason = $"the physics library's pair table cannot be reached ({e.GetType().Name})";
            return null;
        }
    }

    /// <summary>The library's version string, as its assembly gives it.</summary>
    internal static string? LibraryVersion() =>
        typeof(DynamicTree).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;

    /// <summary>Before a step: back to a small table if it grew past what its pairs need. Allocates only then.</summary>
    internal void Trim()
    {
        var (size, count) = _tree.HashSetInfo;
        int wanted = MinimumSlots;
        while (wanted < count * 4)
            wanted *= 2;
        if (size > wanted)
            _resize(wanted);
    }
}
