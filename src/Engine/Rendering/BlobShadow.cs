using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// A soft dark disc on the floor under its object: cheap grounding for characters and
/// furniture where real shadow maps cost too much on software GL. It fades and shrinks as
/// the object rises above the ground.
/// </summary>
public sealed class BlobShadow : Behaviour, IRenderSlot
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>How dark the centre is, 0..1.</summary>
    public float Opacity { get; set; } = 0.35f;

    /// <summary>The height of the floor it falls on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Offset from the object's position on the floor (world units).</summary>
    public Vector2 Offset { get; set; }

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>Where the disc lies and how strong it is, given the object's height above the floor.</summary>
    public (Vector3 Centre, float Radius, float Opacity) Evaluate()
    {
        var p = SceneObject.Position;
        float height = MathF.Max(0f, p.Y - GroundHeight);
        float fade = 1f / (1f + height * 0.6f);
        return (new Vector3(p.X + Offset.X, GroundHeight, p.Z + Offset.Y), Radius * (0.6f + 0.4f * fade), Opacity * fade);
    }

    protected override void OnEnabled() => World.Rendering.ShadowSlots.Add(this);

    protected override void OnDisabled() => World.Rendering.ShadowSlots.Remove(this);
}
