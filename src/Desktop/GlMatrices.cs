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

    /// <summary>
    /// True when a box (a mesh's local bounds placed by its world matrix) lies wholly outside
    /// one side of the view: all eight corners beyond the same clip plane. Boxes that straddle
    /// a corner of the view are kept; only clearly hidden ones are skipped.
    /// </summary>
    public static bool OutsideView(Matrix4x4 clipFromWorld, Matrix4x4 world, Vector3 min, Vector3 max)
    {
        var toClip = world * clipFromWorld;
        int all = 0b111111;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), toClip);
            int outside = 0;
            if (c.X < -c.W) outside |= 1;
            if (c.X > c.W) outside |= 2;
            if (c.Y < -c.W) outside |= 4;
            if (c.Y > c.W) outside |= 8;
            if (c.Z < -c.W) outside |= 16;
            if (c.Z > c.W) outside |= 32;
            all &= outside;
            if (all == 0)
                return false;
        }
        return true;
    }
}
