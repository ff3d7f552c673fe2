using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Marks floor that customers may walk on. The area is a box in the object's local space
/// (<see cref="Center"/>, <see cref="Size"/>); with no size set it takes the box shape on
/// the same object. Agents walk on its top face. Shapes on a walkable object never count
/// as obstacles, so a floor slab with its own collider carves nothing.
/// </summary>
public sealed class NavWalkable : Behaviour
{
    public Vector3 Center { get; set; }

    /// <summary>Zero means "use the object's box shape".</summary>
    public Vector3 Size { get; set; }

    /// <summary>The box this area covers, in the object's local space; false when there is none.</summary>
    internal bool TryGetLocalBox(out Vector3 center, out Vector3 size)
    {
        if (Size != Vector3.Zero)
        {
            center = Center;
            size = Size;
            return true;
        }
        var box = SceneObject.Get<BoxShape>();
        if (box is not null)
        {
            center = box.Center;
            size = box.Size;
            return true;
        }
        center = default;
        size = default;
        return false;
    }
}
