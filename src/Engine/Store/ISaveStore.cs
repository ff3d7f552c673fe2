namespace Calendra.Engine;

/// <summary>
/// What <see cref="SqliteStore.Open"/> hands back: the save on disk, or a memory store when
/// the save folder cannot be written. <see cref="IsPersistent"/> tells them apart.
/// </summary>
public interface ISaveStore : IKeyValueStore, IDisposable
{
    /// <summary>False when values live only as long as the process.</summary>
    bool IsPersistent { get; }
}
