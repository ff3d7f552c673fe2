using Calendra.Engine;

namespace Quillory.Manager;

/// <summary>
/// Put on every copy the spawner makes, so the spawner hears when the copy is gone and can
/// give its asset back after the last one.
/// </summary>
public class NotifyOnDestroy : Behaviour
{
    /// <summary>Raised from the copy's destruction step with the reference it came from and this watcher.</summary>
    public event Action<AssetReference?, NotifyOnDestroy>? Destroyed;

    public AssetReference? AssetReference { get; set; }

    protected override void OnDestroyed() => Destroyed?.Invoke(AssetReference, this);
}
