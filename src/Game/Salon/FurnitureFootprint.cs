using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>
/// The floor a piece of station furniture stands on, kept clear of the player without a physics
/// shape: customers sit right in it, and a player pressed against a solid box that a seated
/// customer's capsule overlaps sent the physics' swept collision into NaN. The player's
/// <see cref="Player.FurnitureFence"/> steps out of every live footprint after each move.
/// </summary>
public class FurnitureFootprint : Behaviour
{
    private static readonly List<FurnitureFootprint> _live = [];

    public Vector3 size = Vector3.One;
    public Vector3 center;

    static FurnitureFootprint() => StaticState.OnReset(_live.Clear);

    /// <summary>The footprints in play now (shown, under a shown station).</summary>
    public static IReadOnlyList<FurnitureFootprint> Live => _live;

    /// <summary>
    /// Whether a body of the given radius at <paramref name="point"/> stands on this footprint;
    /// if so, <paramref name="pushed"/> is the nearest point just off it, through the nearest side.
    /// </summary>
    public bool PushOut(Vector3 point, float radius, float margin, out Vector3 pushed)
    {
        var obj = SceneObject;
        var scale = obj.LossyScale;
        var half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        return GrowClearance.OutOfBox(obj.TransformPoint(center), obj.Rotation, half, point, radius, margin, out pushed);
    }

    protected override void OnEnabled() => _live.Add(this);

    protected override void OnDisabled() => _live.Remove(this);
}
