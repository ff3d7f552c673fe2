using Calendra.Engine;
using Quillory.Manager;

namespace Quillory.Utility;

/// <summary>
/// Base of the managers the scene holds once. The first one created registers itself in its
/// world's session; a later one in the same world removes its own component. There is no
/// lazy creation and no search: Instance is valid once the one component's creation step has
/// run, and reads the manager of the running world (<see cref="World.Current"/>), so a
/// manager of one salon is never seen from another.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    public static T? Instance => SalonSession.CurrentOrNull?.Manager<T>();

    /// <summary>The running world's manager for code the salon cannot do without; its absence is a wiring fault, said in one line.</summary>
    public static T Required => Instance ?? throw new InvalidOperationException($"The salon's scene has no {typeof(T).Name}.");

    /// <summary>Subclasses that extend this call the base step first.</summary>
    protected override void OnCreated()
    {
        var session = SalonSession.Of(World);
        var registered = session.Manager<T>();
        if (registered is not null && IsAlive(registered))
        {
            SceneObject.Get<T>()?.Destroy();
            return;
        }
        session.SetManager((T)this);
    }
}
