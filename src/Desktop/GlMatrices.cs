using System.Numerics;
using Calendra.Engine;

namespace Calendra.Desktop;

/// <summary>
/// The engine's camera already maps world +x to screen right and +y to screen up, as GL's
/// clip space does; only depth differs (the engine's 0..1 against GL's -1..1). So the GL
/// matrix is the engine's view-projection followed by a depth remap, and what GL draws lands
/// on exactly the pixels <see cref="Camera.WorldToScreenPoint"/> predicts. Triangles that run
/// counterclockwise on screen stay counterclockwise, so GL's default back-face culling holds.
/// </summary>
public static class GlMatrices
{
    /// <summary>z_gl = 2 z - w, in System.Numerics' row-vector form.</summary>
    public static Matrix4x4 DepthToGl { get; } = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>World to GL clip space, row-vector form (clip = world * M).</summary>
    public static Matrix4x4 ClipFromWorld(Camera camera) => camera.ViewProjection * DepthToGl;

    /// <summary>raylib keeps its matrices as the transpose of System.Numerics' layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Where GL puts a world point: pixels from the top-left and window depth 0..1.</summary>
    public static Vector3 ProjectToPixels(Matrix4x4 clipFromWorld, Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), clipFromWorld);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height, (ndc.Z + 1f) * 0.5f);
    }
}
