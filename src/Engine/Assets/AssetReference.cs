namespace Calendra.Engine;

/// <summary>
/// Names an asset of the <see cref="AssetLoader"/> by its run-time key. Content sets references
/// as editor values; game code keys its bookkeeping by the reference object itself, so two
/// references with the same key are still two entries there.
/// </summary>
public sealed class AssetReference
{
    public AssetReference(string? runtimeKey = null) => RuntimeKey = runtimeKey;

    /// <summary>The key the loader's catalogue is addressed by, or none.</summary>
    public string? RuntimeKey { get; set; }

    /// <summary>
    /// Whether the key is well formed (present and not blank). A well-formed key that names
    /// nothing registered is only found out by the load, which then fails.
    /// </summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(RuntimeKey);

    /// <summary>The key as text; empty when there is none.</summary>
    public string KeyText => RuntimeKey ?? "";

    public override string ToString() => $"AssetReference({KeyText})";
}
