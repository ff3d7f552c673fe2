/*
 * Supplies a shared colour palette and builds simple scene objects out of coloured meshes. A box
 * request runs from Box through the size-keyed cache in Mesh to Part, which creates the child
 * object and its renderer. Merge works on meshes alone and bakes several placed shapes into a new
 * one. The box cache is the only state that changes after start-up, and its meshes are shared, so
 * callers must not edit them.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.Content.Templates;

/// <summary>The salon's palette and the small helpers every template builds with: low-poly parts, groups with blob shadows.</summary>
public static class Art
{
    public static Vector4 Cream { get; } = Material.Rgb(246, 232, 208);
    public static Vector4 Pink { get; } = Material.Rgb(246, 178, 196);
    public static Vector4 DeepPink { get; } = Material.Rgb(226, 112, 150);
    public static Vector4 Mint { get; } = Material.Rgb(150, 220, 196);
    public static Vector4 Teal { get; } = Material.Rgb(44, 150, 150);
    public static Vector4 Wood { get; } = Material.Rgb(210, 160, 120);
    public static Vector4 Skin { get; } = Material.Rgb(246, 206, 178);
    public static Vector4 HairBrown { get; } = Material.Rgb(110, 66, 52);
    public static Vector4 Leaf { get; } = Material.Rgb(118, 186, 112);
    public static Vector4 Gold { get; } = Material.Rgb(255, 206, 84);
    public static Vector4 White { get; } = Material.Rgb(252, 250, 246);
    public static Vector4 Steel { get; } = Material.Rgb(196, 204, 212);
    public static Vector4 Glass { get; } = new(0.72f, 0.9f, 0.96f, 0.75f);
    public static Vector4 Ink { get; } = Material.Rgb(82, 40, 62);
    public static Vector4 Lilac { get; } = Material.Rgb(196, 170, 230);

    /// <summary>The dialogs' card: opaque, so nothing behind a dialog shows through its rows.</summary>
    public static Vector4 CardColor { get; } = new(1f, 0.97f, 0.95f, 1f);

    /// <summary>
    /// Scales red, green and blue but keeps alpha, so Glass at 0.5 becomes (0.36, 0.45, 0.48, 0.75)
    /// and stays as see-through as before. Nothing is clamped, so a factor above 1 can push a
    /// channel past 1.
    /// </summary>
    public static Vector4 Shade(Vector4 color, float factor) => new(color.X * factor, color.Y * factor, color.Z * factor, color.W);

    /// <summary>
    /// The position is local to the parent. A shadow radius of zero or less adds no shadow
    /// component at all, which is what arms and other inner groups rely on.
    /// </summary>
    public static SceneObject Group(SceneObject parent, string name, Vector3 at, float shadow = 0f)
    {
        var group = parent.CreateChild(name);
        group.LocalPosition = at;
        if (shadow > 0f)
            group.Add<BlobShadow>().Radius = shadow;
        return group;
    }

    /// <summary>
    /// Colour goes on the renderer, not the mesh, because the same mesh may serve many parts. The
    /// renderer is returned so a caller can reach its object afterwards, as the hair in Characters
    /// does to flatten itself.
    /// </summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector4 color)
    {
        var part = parent.CreateChild(name);
        part.LocalPosition = at;
        var renderer = part.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        return renderer;
    }

    public static MeshRenderer Box(SceneObject parent, string name, Vector3 size, Vector3 at, Vector4 color) =>
        Part(parent, name, Mesh(size), at, color);

    /// <summary>Meshes are shared between copies; a box of one size is built once.</summary>
    public static Mesh Mesh(Vector3 size)
    {
        // Lookup and insert share one lock, so two threads asking for the same size cannot both
        // build it or corrupt the dictionary.
        lock (_boxes)
        {
            // Keys match on exact float values, so a 0.18 wide foot and the same foot scaled by
            // 0.95 get separate entries.
            if (!_boxes.TryGetValue(size, out var mesh))
                _boxes[size] = mesh = Primitives.Box(size);
            return mesh;
        }
    }

    private static readonly Dictionary<Vector3, Mesh> _boxes = [];

    /// <summary>One mesh with one submesh per part, so each part can take its own material slot.</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 Place)[] parts)
    {
        var positions = new List<Vector3>();
        var submeshes = new List<int[]>();
        foreach (var (mesh, place) in parts)
        {
            // Indices of each source count from zero, so they must be shifted by the vertices
            // already collected. If the first part has 24 vertices, index 0 of the second becomes
            // 24.
            int start = positions.Count;
            foreach (var p in mesh.Positions)
                positions.Add(Vector3.Transform(p, place));
            // The shift is done on a copy, since the source may be a cached box that other objects
            // are drawing.
            var indices = mesh.Indices.ToArray();
            for (int i = 0; i < indices.Length; i++)
                indices[i] += start;
            submeshes.Add(indices);
        }
        var merged = new Mesh(name);
        merged.SetVertices(positions.ToArray());
        // Submeshes follow the order of the arguments, so reordering parts at a call also changes
        // which material slot each one uses.
        foreach (var sub in submeshes)
            merged.AddSubmesh(sub);
        return merged;
    }

    /// <summary>Soft looping sparkles, the use and hair-change effects.</summary>
    public static ParticleEffect Sparkles(SceneObject parent, string name, Vector3 at, Vector4 start, Vector4 end, bool looping)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = at;
        obj.Add<ReducedMotionParticles>();
        var fx = obj.Add<ParticleEffect>();
        fx.Capacity = 48;
        // A looping effect uses only the steady rate and a one-shot only the burst. The burst of
        // 24 fits within the capacity of 48.
        fx.BurstCount = looping ? 0 : 24;
        fx.EmissionRate = looping ? 14f : 0f;
        fx.Looping = looping;
        fx.Duration = looping ? 1f : 0.3f;
        fx.Lifetime = 1.0f;
        fx.LifetimeVariation = 0.3f;
        fx.StartSpeed = 1.6f;
        fx.SpeedVariation = 0.5f;
        fx.Spread = 40f;
        fx.Shape = EmitShape.Sphere;
        fx.ShapeRadius = 0.35f;
        fx.Gravity = new Vector3(0f, -1.2f, 0f);
        fx.StartColor = start;
        fx.EndColor = end;
        fx.StartSize = 0.16f;
        fx.EndSize = 0.04f;
        return fx;
    }
}
