/*
 * Checks the easing functions and keyed curves against formulas written out in the test, so the
 * expected values do not come from the code being checked. Theories feed each ease through the
 * endpoint checks, each in/out family through the symmetry checks, and chosen samples through the
 * exact shapes. The remaining tests evaluate curves directly, put one on a tween in a headless
 * world, and scan the overshoot of one ease.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Overshoot factor of the back eases. C3 is one more, so C3·t³ − C1·t² comes to exactly C3 −
    /// C1 = 1 at t = 1.
    /// </summary>
    private const float C1 = 1.70158f;
    private const float C3 = C1 + 1f;

    /// <summary>
    /// Built from the enum itself, so a newly added ease gets the endpoint checks without an edit
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    /// <summary>Each family by its "in" shape; "out" is its mirror and (mostly) "in-out" its two halves.</summary>
    public static TheoryData<Ease, Ease, Ease, bool> Families() => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine, true },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, true },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true },
        // These two use a stronger overshoot and a longer period in their in-out forms.
        { Ease.InBack, Ease.OutBack, Ease.InOutBack, false },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false },
    };

    /// <summary>
    /// Pairs an ease and a time with the value its formula gives. OutBounce has four rows because
    /// it is made of four parabolas, joined at 1/2.75, 2/2.75 and 2.5/2.75, and 0.2, 0.5, 0.8 and
    /// 0.95 fall in one each. InBack at 0.3 is about -0.08, so values below zero are expected.
    /// </summary>
    public static TheoryData<Ease, float, float> Shapes()
    {
        const float t = 0.3f;
        // The in-out back form scales the overshoot by 1.525, to about 2.595. Its row samples the
        // first half, while the in-out elastic row at 0.8 samples the second.
        float c2 = C1 * 1.525f;
        return new()
        {
            { Ease.Linear, t, t },
            { Ease.InSine, t, 1f - MathF.Cos(t * MathF.PI / 2f) },
            { Ease.InQuad, t, t * t },
            { Ease.InCubic, t, t * t * t },
            { Ease.InQuart, t, t * t * t * t },
            { Ease.InQuint, t, t * t * t * t * t },
            { Ease.InExpo, t, MathF.Pow(2f, 10f * t - 10f) },
            { Ease.InCirc, t, 1f - MathF.Sqrt(1f - t * t) },
            { Ease.InBack, t, C3 * t * t * t - C1 * t * t },
            { Ease.InElastic, t, -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f)) },
            { Ease.OutBounce, 0.2f, 7.5625f * 0.2f * 0.2f },
            { Ease.OutBounce, 0.5f, 7.5625f * (0.5f - 1.5f / 2.75f) * (0.5f - 1.5f / 2.75f) + 0.75f },
            { Ease.OutBounce, 0.8f, 7.5625f * (0.8f - 2.25f / 2.75f) * (0.8f - 2.25f / 2.75f) + 0.9375f },
            { Ease.OutBounce, 0.95f, 7.5625f * (0.95f - 2.625f / 2.75f) * (0.95f - 2.625f / 2.75f) + 0.984375f },
            { Ease.InOutBack, t, 4f * t * t * ((c2 + 1f) * 2f * t - c2) / 2f },
            { Ease.InOutElastic, 0.8f, MathF.Pow(2f, -20f * 0.8f + 10f) * MathF.Sin((20f * 0.8f - 11.125f) * (2f * MathF.PI / 4.5f)) / 2f + 1f },
        };
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZeroAndEndsAtOne_ClampingOutside(Ease ease)
    {
        // Equality is exact here, which a bare formula need not meet: 2^(10t − 10) at t = 0 is
        // about 0.001, not 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void OutMirrorsIn_AndInOutJoinsTheHalves(Ease inEase, Ease outEase, Ease inOutEase, bool inOutIsHalves)
    {
        // Samples run 0.05, 0.15 up to 0.95, staying clear of the ends and of the joint at 0.5.
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            Approx.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t));
            if (inOutIsHalves)
            {
                // Each half is the "in" shape at double speed and half height. For InQuad, t =
                // 0.45 gives 0.9² / 2 = 0.405, and t = 0.55 gives 1 − 0.405 = 0.595.
                float expected = t < 0.5f
                    ? Easing.Evaluate(inEase, 2f * t) / 2f
                    : 1f - Easing.Evaluate(inEase, 2f - 2f * t) / 2f;
                Approx.Equal(expected, Easing.Evaluate(inOutEase, t));
            }
            else
            {
                // With different constants the halves cannot be built from the "in" ease, so only
                // the symmetry about (0.5, 0.5) is checked.
                Approx.Equal(1f - Easing.Evaluate(inOutEase, 1f - t), Easing.Evaluate(inOutEase, t));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_MatchTheirFormulas(Ease ease, float t, float expected) =>
        Approx.Equal(expected, Easing.Evaluate(ease, t));

    [Fact]
    public void Curve_InterpolatesKeysWithHermitePieces_AndHoldsItsEnds()
    {
        // Given out of order: keys are sorted by time.
        var curve = new EaseCurve(new CurveKey(1f, 0.5f, -1f, 0f), new CurveKey(0f, 0f, 0f, 2f), new CurveKey(0.5f, 1f, 0f, 0f));

        // Halfway through the first piece (span 0.5): h00 = h01 = 0.5, h10 = 0.125, h11 = -0.125.
        float first = 0.5f * 0f + 0.125f * 0.5f * 2f + 0.5f * 1f - 0.125f * 0.5f * 0f;
        // A quarter into the second piece: s = 0.5 again, from 1 (slope 0) to 0.5 (slope -1).
        float second = 0.5f * 1f + 0.125f * 0.5f * 0f + 0.5f * 0.5f - 0.125f * 0.5f * -1f;

        // The sums come to 0.625 and 0.8125. Slopes are per unit of time, which is why each is
        // multiplied by the 0.5 span of its piece.
        Approx.Equal(first, curve.Evaluate(0.25f));
        Approx.Equal(second, curve.Evaluate(0.75f));
        Assert.Equal(1f, curve.Evaluate(0.5f));
        // Outside the keys the nearest end value holds, so past the last key the result is 0.5,
        // not 1.
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(0.5f, curve.Evaluate(2f));
    }

    [Fact]
    public void Curve_CommonShapes()
    {
        var linear = EaseCurve.Linear();
        var smooth = EaseCurve.EaseInOut();
        // 0.125 is exact in binary, so the loop lands on 1 and includes the end point.
        for (float t = 0f; t <= 1f; t += 0.125f)
        {
            Approx.Equal(t, linear.Evaluate(t));
            Approx.Equal(3f * t * t - 2f * t * t * t, smooth.Evaluate(t));
        }
    }

    [Fact]
    public void Curve_AsATweensEase_ShapesItsProgress_AndReplacesAnEnumEase()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        var curve = new EaseCurve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.5f, 0.9f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));
        obj.TweenMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.InQuad).SetEase(curve);

        // The curve gives 0.9 at its middle key, so x is 9; the InQuad set before it would give
        // 2.5.
        host.Step(0.5f);
        Approx.Equal(9f, obj.Position.X);
        host.Step(0.25f);
        Approx.Equal(10f * curve.Evaluate(0.75f), obj.Position.X);
    }

    [Fact]
    public void OutBack_RisesPastOneOnce_ByAboutATenth_AndComesBackDownToOne()
    {
        float peak = 0f, peakAt = 0f, previous = 0f;
        bool falling = false;
        for (int i = 1; i <= 1000; i++)
        {
            // Dividing the counter avoids a running sum's rounding drift and makes the last sample
            // exactly 1.
            float t = i / 1000f;
            float v = Easing.Evaluate(Ease.OutBack, t);
            if (v > peak)
            {
                // A new maximum after a descent would mean a second overshoot.
                Assert.False(falling, $"rose again at {t}");
                peak = v;
                peakAt = t;
            }
            else if (v < previous)
            {
                falling = true;
            }
            previous = v;
        }
        // The formula peaks at t = 1 − 2·C1 / (3·C3), about 0.58, with a value of about 1.1.
        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.InRange(peakAt, 0.55f, 0.65f);
        Assert.True(falling);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBack, 1f));
    }
}
