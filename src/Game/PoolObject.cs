using Calendra.Engine;
using Quillory.Manager;
using System.Numerics;

namespace Quillory;

/// <summary>
/// Base of everything pooled. Giving a copy back only deactivates it and tucks it under the
/// pool manager; its place in its pool's ring does not change.
/// </summary>
public abstract class PoolObject : Behaviour
{
    public virtual void Activate() => SceneObject.SetActive(true);

    public virtual void Deactivate()
    {
        var obj = SceneObject;
        obj.SetActive(false);
        obj.LocalPosition = Vector3.Zero;
        obj.Rotation = Quaternion.Identity;
        var pooler = ObjectPooler.Instance;
        if (pooler is not null)
            obj.SetParent(pooler.SceneObject, keepWorldPlacement: true);
    }
}
