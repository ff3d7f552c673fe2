/*
 * Gives the tween tests in-memory targets and tolerant comparisons, so that a test can run a tween
 * and read back what it wrote. The fakes store the written values and hand out the scene object
 * they were built with, through which their tweens are found and ended.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Tweens;

/// <summary>Stand-ins for the UI and animation behaviours the tweens drive.</summary>
internal sealed class FakeRect(SceneObject obj) : IRectTarget
{
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; }

    public SceneObject SceneObject { get; } = obj;
}

internal sealed class FakeImage(SceneObject obj) : IFillTarget
{
    public float FillAmount { get; set; }

    public SceneObject SceneObject { get; } = obj;
}

internal sealed class FakeAnimator(SceneObject obj) : ILayerWeightTarget
{
    /// <summary>
    /// Three layers, all at weight 0 to begin with; an index outside 0 to 2 throws.
    /// </summary>
    public float[] Weights { get; } = new float[3];

    public SceneObject SceneObject { get; } = obj;

    public float GetLayerWeight(int layer) => Weights[layer];

    public void SetLayerWeight(int layer, float weight) => Weights[layer] = weight;
}

internal static class Approx
{
    public const float Tolerance = 1e-4f;

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}.");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}.");
    }

    public static void Equal(float expected, float actual, float tolerance = Tolerance) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    /// <summary>
    /// Measures the angle between the two rotations, so the tolerance is in degrees, not in the
    /// units used above.
    /// </summary>
    public static void Equal(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f) =>
        Assert.InRange(Rotations.Angle(expected, actual), 0f, toleranceDegrees);
}
