using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>
/// Base of the managers the scene holds once. The first one created registers itself; a
/// later one removes its own component. There is no lazy creation and no search: Instance
/// is valid once the one component's creation step has run.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? _instance;

    static MonoSingleton() => StaticState.OnReset(() => _instance = null);

    public static T? Instance => _instance;

    /// <summary>Subclasses that extend this call the base step first.</summary>
    protected override void OnCreated()
    {
        if (_instance is not null && IsAlive(_instance))
        {
            SceneObject.Get<T>()?.Destroy();
            return;
        }
        _instance = (T)this;
    }
}
