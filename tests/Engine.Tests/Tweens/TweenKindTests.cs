/*
 * Checks the values that the different kinds of tween write to their targets. A test creates a
 * HeadlessHost, starts tweens on objects in its world, advances time by hand with Step and
 * compares the target with a result worked out from the easing formula or the geometry. Linear
 * ease makes the progress equal to the elapsed fraction; where no ease is set, the default
 * out-quad applies and the test computes it or looks mainly at the end. The second class repeats
 * the size and fill checks on the engine's UI components in place of the fakes.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Tweens;

public class TweenKindTests
{
    [Fact]
    public void Move_LinearAtHalfTime_IsHalfWay()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        obj.Position = new Vector3(2f, 0f, 0f);
        var to = new Vector3(10f, 4f, -2f);
        obj.TweenMove(to, 1f).SetEase(Ease.Linear);

        // Half of the 1 s duration is progress 0.5, which puts the object at (6, 2, -1): the start
        // plus half of (8, 4, -2).
        host.Step(0.5f);

        Approx.Equal(Vector3.Lerp(new Vector3(2f, 0f, 0f), to, 0.5f), obj.Position);
    }

    [Fact]
    public void Move_WithoutEase_UsesOutQuad()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // No ease is set on purpose: at half time linear would give 5 and out-quad gives 7.5, far
        // enough apart to tell which one ran.
        obj.TweenMove(new Vector3(10f, 0f, 0f), 1f);

        host.Step(0.5f);

        float outQuad = 1f - (1f - 0.5f) * (1f - 0.5f); // 0.75 of the way
        Approx.Equal(10f * outQuad, obj.Position.X);
    }

    [Fact]
    public void Move_UnderRotatedParent_WorldMoveReachesWorldPoint_LocalMoveReachesLocalPoint()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        // The parent is both shifted and turned, so the same numbers name different places in
        // world and parent space. Under an unmoved parent the two tweens could not be told apart.
        parent.SetPlacement(new Vector3(5f, 0f, 0f), Rotations.FromEuler(0f, 90f, 0f));
        var a = parent.CreateChild("a");
        var b = parent.CreateChild("b");
        var target = new Vector3(1f, 2f, 3f);
        a.TweenMove(target, 1f);
        b.TweenLocalMove(target, 1f);

        host.Step(0.5f);
        host.Step(0.5f);

        Approx.Equal(target, a.Position);
        Approx.Equal(target, b.LocalPosition);
        // b holds the target in local terms, so in the world it must stand where the parent's
        // shift and turn carry that point.
        Approx.Equal(parent.TransformPoint(target), b.Position);
    }

    [Fact]
    public void Jump_OneJump_ArcRisesOnTheEasedStraightLine()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        const float power = 2f;
        var end = new Vector3(4f, 1f, 0f);
        obj.TweenJump(end, power, 1, 1f); // default ease on the straight part

        foreach (float f in new[] { 0.25f, 0.5f })
        {
            // The steps add up to f only because the listed fractions lie 0.25 apart and the
            // duration is 1; change one and the others must follow.
            host.Step(0.25f);
            float eased = 1f - (1f - f) * (1f - f);
            var straight = Vector3.Lerp(Vector3.Zero, end, eased);
            // The arc is a parabola over plain elapsed time, while only the straight part is
            // eased. At f = 0.25 the line is 0.4375 of the way along and the arc is 2 * 4 * 0.25 *
            // 0.75 = 1.5 high.
            float arc = power * 4f * f * (1f - f);
            Approx.Equal(straight + new Vector3(0f, arc, 0f), obj.Position);
        }

        host.Step(0.5f);
        Approx.Equal(end, obj.Position);
    }

    [Fact]
    public void Jump_TwoJumps_IsOnTheLineAtItsMiddle_AndAtTheTopOfEachJumpInBetween()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        const float power = 3f;
        var end = new Vector3(8f, 0f, 0f);
        // Two jumps in 1 s last 0.5 s each, and each rises to the full power of 3, while x runs
        // evenly at 8 units per second across both.
        obj.TweenJump(end, power, 2, 1f).SetEase(Ease.Linear);

        host.Step(0.25f); // middle of the first jump: local fraction 0.5
        Approx.Equal(new Vector3(2f, power * 4f * 0.5f * 0.5f, 0f), obj.Position);

        host.Step(0.25f); // end of the first jump
        Approx.Equal(new Vector3(4f, 0f, 0f), obj.Position);

        host.Step(0.125f); // a quarter into the second jump
        // At 0.625 s x is 5 and the height is 3 * 4 * 0.25 * 0.75 = 2.25.
        Approx.Equal(new Vector3(5f, power * 4f * 0.25f * 0.75f, 0f), obj.Position);
    }

    [Fact]
    public void Scale_VectorAndUniform()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("a");
        var b = host.World.CreateObject("b");
        // The axes get different ends, so a swapped or shared component would show.
        var to = new Vector3(2f, 3f, 5f);
        a.TweenScale(to, 1f).SetEase(Ease.Linear);
        b.TweenScale(3f, 1f).SetEase(Ease.Linear);

        host.Step(0.5f);
        Approx.Equal(Vector3.Lerp(Vector3.One, to, 0.5f), a.LocalScale);
        Approx.Equal(new Vector3(2f), b.LocalScale);

        host.Step(0.5f);
        Approx.Equal(to, a.LocalScale);
        Approx.Equal(new Vector3(3f), b.LocalScale);
    }

    [Fact]
    public void Rotate_SlerpsWorldRotation_LocalRotateSlerpsLocalRotation()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        parent.Rotation = Rotations.FromEuler(30f, 0f, 0f);
        var a = parent.CreateChild("a");
        var b = parent.CreateChild("b");
        var to = Rotations.FromEuler(0f, 90f, 0f);
        // Read before any step: a has taken on the parent's 30 degree tilt, and that is where its
        // world rotation starts from. b starts from an identity local rotation, which is why its
        // half-way value is a plain 45 degrees.
        var startA = a.Rotation;
        a.TweenRotate(to, 1f).SetEase(Ease.Linear);
        b.TweenLocalRotate(to, 1f).SetEase(Ease.Linear);

        host.Step(0.5f);
        Approx.Equal(Quaternion.Slerp(startA, to, 0.5f), a.Rotation);
        Approx.Equal(Rotations.FromEuler(0f, 45f, 0f), b.LocalRotation);

        host.Step(0.5f);
        Approx.Equal(to, a.Rotation);
        Approx.Equal(to, b.LocalRotation);
    }

    [Fact]
    public void RotateBy_FullTurn_GoesAllTheWayRound()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // A full turn ends on the rotation it began with, so interpolating between start and end
        // rotations would not move at all. The checks at a quarter and a half show that the angle
        // itself is driven.
        obj.TweenRotateBy(new Vector3(0f, 360f, 0f), 1f).SetEase(Ease.Linear);

        host.Step(0.25f);
        Approx.Equal(Vector3.UnitX, obj.Forward); // a positive yaw turns +z toward +x
        host.Step(0.25f);
        Approx.Equal(-Vector3.UnitZ, obj.Forward);
        host.Step(0.5f);
        Approx.Equal(Quaternion.Identity, obj.Rotation);
    }

    [Fact]
    public void LookAt_EndsWithForwardPointingAtThePoint()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        obj.Position = new Vector3(1f, 0f, 1f);
        obj.Rotation = Rotations.FromEuler(0f, 200f, 10f);
        var point = new Vector3(4f, 5f, -3f);
        obj.TweenLookAt(point, 0.5f);

        host.Step(0.25f);
        var midway = obj.Forward;
        host.Step(0.25f);

        Approx.Equal(Vector3.Normalize(point - obj.Position), obj.Forward);
        // Forward alone would not reveal whether the start's 10 degrees about z were still there,
        // so the whole rotation is compared too.
        Approx.Equal(Rotations.LookRotation(point - obj.Position), obj.Rotation);
        // Rules out a tween that snaps to its final direction at once: half-way through, forward
        // must still differ from the end.
        Assert.True(Vector3.Distance(midway, obj.Forward) > 0.01f);
    }

    [Fact]
    public void Path_AtResolutionOne_FollowsStraightPiecesAtConstantSpeed()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        // Three pieces of length 2 from the start at the origin.
        Vector3[] points = [new(2f, 0f, 0f), new(2f, 0f, 2f), new(0f, 0f, 2f)];
        // Resolution 1 keeps the pieces straight, so the path is 6 units long. Over 3 s that is 2
        // units per second, or one piece per second, and 1.5 s falls in the middle of the second
        // piece.
        obj.TweenPath(points, 3f, resolution: 1).SetEase(Ease.Linear);

        host.Step(1f);
        Approx.Equal(points[0], obj.Position);
        host.Step(0.5f);
        Approx.Equal(new Vector3(2f, 0f, 1f), obj.Position);
        host.Step(1.5f);
        Approx.Equal(points[2], obj.Position);
    }

    [Fact]
    public void Path_Curved_PassesThroughEveryPointAndEndsAtTheLast()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("x");
        Vector3[] points = [new(3f, 0f, 0f), new(3f, 2f, 3f), new(-1f, 0f, 4f)];
        var tween = obj.TweenPath(points, 1f, resolution: 16).SetEase(Ease.Linear);

        var closest = new float[points.Length];
        // Starting from the largest float lets the first frame's distance replace it.
        Array.Fill(closest, float.MaxValue);
        // 1000 steps of 0.001 s add up to the 1 s duration, so the loop covers the whole path and
        // the tween should have ended after it.
        for (int frame = 0; frame < 1000; frame++)
        {
            host.Step(0.001f);
            for (int i = 0; i < points.Length; i++)
                closest[i] = MathF.Min(closest[i], Vector3.Distance(points[i], obj.Position));
        }

        // Frames 1/1000 apart along a path under 20 units long land within 0.01 of any point on it.
        Assert.All(closest, d => Assert.InRange(d, 0f, 0.02f));
        Approx.Equal(points[^1], obj.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Path_Closed_ComesBackToTheStart_LocalPathUsesParentSpace()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        parent.Position = new Vector3(10f, 0f, 0f);
        var obj = parent.CreateChild("x");
        obj.LocalPosition = new Vector3(1f, 0f, 0f);
        Vector3[] points = [new(2f, 0f, 0f), new(2f, 0f, 2f)];
        // Closing adds the way back to the start at local (1, 0, 0), which is not among the points
        // passed in.
        obj.TweenLocalPath(points, 1f, closed: true).SetEase(Ease.Linear);

        host.Step(0.5f);
        // A tween that never moved would pass the checks below, because a closed path ends where
        // it began; this one catches that.
        Assert.True(Vector3.Distance(obj.LocalPosition, new Vector3(1f, 0f, 0f)) > 0.5f);
        host.Step(0.5f);
        Approx.Equal(new Vector3(1f, 0f, 0f), obj.LocalPosition);
        Approx.Equal(new Vector3(11f, 0f, 0f), obj.Position);
    }

    [Fact]
    public void FloatAndInt_DriveSetters_IntsRoundToNearestWithHalvesAwayFromZero()
    {
        using var host = new HeadlessHost();
        // NaN and int.MinValue lie outside what these tweens produce, so a setter that is never
        // called fails the checks.
        float f = float.NaN;
        int up = int.MinValue, down = int.MinValue;
        host.World.Tweens.Float(2f, 6f, 1f, v => f = v).SetEase(Ease.Linear);
        host.World.Tweens.Int(0, 10, 1f, v => up = v).SetEase(Ease.Linear);
        host.World.Tweens.Int(0, -10, 1f, v => down = v).SetEase(Ease.Linear);

        host.Step(0.25f); // 2.5 and -2.5
        Approx.Equal(2f + 4f * 0.25f, f);
        // The step stops on an exact half because only there do rounding rules differ: rounding
        // halves to even would give 2 and -2.
        Assert.Equal(3, up);
        Assert.Equal(-3, down);

        host.Step(0.125f); // 3.75 and -3.75
        Assert.Equal(4, up);
        Assert.Equal(-4, down);

        host.Step(0.1f); // 4.75
        Assert.Equal(5, up);

        // Runs 0.475 s past the end; the setters must receive the end value itself, not one beyond
        // it.
        host.Step(1f);
        Approx.Equal(6f, f);
        Assert.Equal(10, up);
        Assert.Equal(-10, down);
    }

    [Fact]
    public void UiTargets_AnchoredPositionSizeFillAndLayerWeight()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("ui");
        var rect = new FakeRect(obj) { AnchoredPosition = new Vector2(10f, 0f), Size = new Vector2(100f, 50f) };
        var image = new FakeImage(obj) { FillAmount = 0.2f };
        var animator = new FakeAnimator(obj);
        // Layer 2 is not tweened. Its non-zero weight makes a write to the wrong layer, or a reset
        // of them all, visible below.
        animator.Weights[2] = 0.5f;

        rect.TweenAnchoredPosition(new Vector2(30f, -40f), 1f).SetEase(Ease.Linear);
        rect.TweenSize(new Vector2(200f, 150f), 1f).SetEase(Ease.Linear);
        image.TweenFill(1f, 1f).SetEase(Ease.Linear);
        animator.TweenLayerWeight(1, 1f, 1f).SetEase(Ease.Linear);

        host.Step(0.5f);
        Approx.Equal(new Vector2(20f, -20f), rect.AnchoredPosition);
        Approx.Equal(new Vector2(150f, 100f), rect.Size);
        Approx.Equal(0.2f + 0.8f * 0.5f, image.FillAmount);
        Approx.Equal(0.5f, animator.Weights[1]);
        Assert.Equal(0f, animator.Weights[0]);
        Assert.Equal(0.5f, animator.Weights[2]);

        host.Step(0.5f);
        Approx.Equal(1f, image.FillAmount);
        Approx.Equal(1f, animator.Weights[1]);
    }
}

/// <summary>
/// Runs the tweens on a UiImage and the rect that UiBuild.Rect returns, so the way these components
/// expose their size and fill is exercised as well.
/// </summary>
public class UiTweenTargetTests
{
    [Fact]
    public void UiRectAndImage_AreDrivenByTheirTweens()
    {
        using var host = new HeadlessHost();
        var canvasObject = host.World.CreateObject("canvas");
        canvasObject.Add<Canvas>();
        var panel = UiBuild.Rect(canvasObject, "panel", new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(200, 100));
        var image = panel.SceneObject.Add<UiImage>();
        panel.TweenSize(new System.Numerics.Vector2(100, 50), 1f).SetEase(Ease.Linear);
        image.TweenFill(0.5f, 1f).SetEase(Ease.Linear);
        // Set before the first step, so the fill runs from 1 to 0.5 and stands at 0.75 half-way.
        image.FillAmount = 1f;
        host.Step(0.5f);
        Assert.Equal(150f, panel.Size.X, 3);
        Assert.Equal(0.75f, image.FillAmount, 3);
    }
}
