namespace Calendra.Engine;

/// <summary>
/// What <see cref="SqliteStore.Open"/> hands back: the save on disk, or a memory store when
/// the save folder cannot be written. <see cref="IsPersistent"/> tells them apart.
/// </summary>
/// <remarks>
/// A write the disk refuses is not lost: the store keeps the latest value of every such key
/// (reads see it at once), reports <see cref="IsFailing"/>, and writes them all when
/// <see cref="RetryPending"/> finds the disk willing again.
/// </remarks>
public interface ISaveStore : IKeyValueStore, IDisposable
{
    /// <summary>False when values live only as long as the process.</summary>
    bool IsPersistent { get; }

    /// <summary>True while progress is not reaching the disk: writes are waiting for a retry,
    /// or the save lives in memory because its folder could not be used.</summary>
    bool IsFailing { get; }

    /// <summary>Whether the latest value of <paramref name="key"/> is still waiting to be written.</summary>
    bool IsPending(string key);

    /// <summary>Tries the waiting writes again, all in one transaction; true when nothing waits any more.</summary>
    bool RetryPending();
}
