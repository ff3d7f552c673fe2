using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// The scene's one directional light, shining along its object's +z, and the ambient light
/// of the sky (from above) and the ground (from below) that fills the shade. The most
/// recently enabled light is the one drawn (<see cref="RenderScene.MainLight"/>); without
/// any, <see cref="Default"/> applies.
/// </summary>
public sealed class Light : Behaviour
{
    public Vector3 Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    public Vector3 AmbientSky { get; set; } = new(0.55f, 0.55f, 0.62f);

    public Vector3 AmbientGround { get; set; } = new(0.38f, 0.33f, 0.32f);

    public Vector3 Direction => SceneObject.Forward;

    /// <summary>The lighting used when the scene has no light: from the upper left, a little behind.</summary>
    public static LightSettings Default { get; } = new(
        Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f)), new Vector3(1f, 0.96f, 0.9f), new Vector3(0.55f, 0.55f, 0.62f), new Vector3(0.38f, 0.33f, 0.32f));

    protected override void OnEnabled() => World.Rendering.Lights.Add(this);

    protected override void OnDisabled() => World.Rendering.Lights.Remove(this);
}

/// <summary>A directional light (direction it shines along, colour) and the two ambient colours.</summary>
public readonly record struct LightSettings(Vector3 Direction, Vector3 Color, Vector3 AmbientSky, Vector3 AmbientGround);
