using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Starts tweens on scene objects and on UI and animation targets, in the target's world.
/// Each returns a handle for options; nothing moves before the tween's first frame.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to a point.</summary>
    public static Tween TweenMove(this SceneObject obj, Vector3 to, float duration) =>
        VectorTween(obj, TweenKind.Position, to, duration, relative: false);

    /// <summary>Moves the world position by an offset from where the object is when the tween starts.</summary>
    public static Tween TweenMoveBy(this SceneObject obj, Vector3 offset, float duration) =>
        VectorTween(obj, TweenKind.Position, offset, duration, relative: true);

    public static Tween TweenLocalMove(this SceneObject obj, Vector3 to, float duration) =>
        VectorTween(obj, TweenKind.LocalPosition, to, duration, relative: false);

    public static Tween TweenLocalMoveBy(this SceneObject obj, Vector3 offset, float duration) =>
        VectorTween(obj, TweenKind.LocalPosition, offset, duration, relative: true);

    /// <summary>
    /// Jumps to a world point: the straight line follows the ease; on top of it, jumps arcs,
    /// each rising power above the line at its middle, in linear time.
    /// </summary>
    public static Tween TweenJump(this SceneObject obj, Vector3 to, float power, int jumps, float duration)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jumps, 1);
        var t = VectorNode(obj, TweenKind.Jump, to, duration, relative: false);
        t.jumpPower = power;
        t.jumpCount = jumps;
        return new Tween(t);
    }

    public static Tween TweenScale(this SceneObject obj, Vector3 to, float duration) =>
        VectorTween(obj, TweenKind.LocalScale, to, duration, relative: false);

    public static Tween TweenScale(this SceneObject obj, float to, float duration) =>
        VectorTween(obj, TweenKind.LocalScale, new Vector3(to), duration, relative: false);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static Tween TweenRotate(this SceneObject obj, Quaternion to, float duration) =>
        RotationTween(obj, TweenKind.Rotation, to, duration);

    /// <summary>Turns to a world rotation given as Euler degrees.</summary>
    public static Tween TweenRotate(this SceneObject obj, Vector3 eulerDegrees, float duration) =>
        RotationTween(obj, TweenKind.Rotation, Rotations.FromEuler(eulerDegrees), duration);

    public static Tween TweenLocalRotate(this SceneObject obj, Quaternion to, float duration) =>
        RotationTween(obj, TweenKind.LocalRotation, to, duration);

    public static Tween TweenLocalRotate(this SceneObject obj, Vector3 eulerDegrees, float duration) =>
        RotationTween(obj, TweenKind.LocalRotation, Rotations.FromEuler(eulerDegrees), duration);

    /// <summary>
    /// Turns by Euler degrees in the object's own axes, interpolating the angles themselves,
    /// so a turn of 360 degrees or more goes all the way round.
    /// </summary>
    public static Tween TweenRotateBy(this SceneObject obj, Vector3 eulerDegrees, float duration) =>
        VectorTween(obj, TweenKind.LocalRotateBy, eulerDegrees, duration, relative: false);

    /// <summary>
    /// Turns the object's forward (+z) toward a world point, no axis locked: the end rotation
    /// looks from the object's position at the start to the point, with +y up.
    /// </summary>
    public static Tween TweenLookAt(this SceneObject obj, Vector3 point, float duration) =>
        VectorTween(obj, TweenKind.LookAt, point, duration, relative: false);

    /// <summary>
    /// Moves the world position along a Catmull-Rom curve from where the object is when the
    /// tween starts through the points, at constant speed. The curve is sampled into
    /// resolution pieces per segment; a closed path comes back to the start. The points are
    /// copied (a List can be passed with CollectionsMarshal.AsSpan).
    /// </summary>
    public static Tween TweenPath(this SceneObject obj, ReadOnlySpan<Vector3> points, float duration, int resolution = 10, bool closed = false) =>
        PathTween(obj, TweenKind.Path, points, duration, resolution, closed);

    /// <summary>As <see cref="TweenPath"/>, with the points and the movement in the parent's space.</summary>
    public static Tween TweenLocalPath(this SceneObject obj, ReadOnlySpan<Vector3> points, float duration, int resolution = 10, bool closed = false) =>
        PathTween(obj, TweenKind.LocalPath, points, duration, resolution, closed);

    /// <summary>Kills every tween on this object (and on its target behaviours); see <see cref="TweenRunner.KillAll"/>.</summary>
    public static int KillTweens(this SceneObject obj, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.World.Tweens.KillAll(obj, complete);
    }

    public static Tween TweenAnchoredPosition(this IRectTarget rect, Vector2 to, float duration) =>
        TargetTween(rect, rect?.SceneObject, TweenKind.AnchoredPosition, new Vector3(to, 0f), duration);

    public static Tween TweenSize(this IRectTarget rect, Vector2 to, float duration) =>
        TargetTween(rect, rect?.SceneObject, TweenKind.Size, new Vector3(to, 0f), duration);

    public static Tween TweenFill(this IFillTarget image, float to, float duration)
    {
        var t = TargetNode(image, image?.SceneObject, TweenKind.Fill, duration);
        t.givenNumber = to;
        return new Tween(t);
    }

    public static Tween TweenLayerWeight(this ILayerWeightTarget animator, int layer, float to, float duration)
    {
        var t = TargetNode(animator, animator?.SceneObject, TweenKind.LayerWeight, duration);
        t.layer = layer;
        t.givenNumber = to;
        return new Tween(t);
    }

    private static Tween VectorTween(SceneObject obj, TweenKind kind, Vector3 given, float duration, bool relative) =>
        new(VectorNode(obj, kind, given, duration, relative));

    private static PropertyTween VectorNode(SceneObject obj, TweenKind kind, Vector3 given, float duration, bool relative)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.World.Tweens.RentTween(kind, obj, obj, duration);
        t.givenVector = given;
        t.relative = relative;
        return t;
    }

    private static Tween RotationTween(SceneObject obj, TweenKind kind, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.World.Tweens.RentTween(kind, obj, obj, duration);
        t.givenRotation = Quaternion.Normalize(to);
        return new Tween(t);
    }

    private static Tween PathTween(SceneObject obj, TweenKind kind, ReadOnlySpan<Vector3> points, float duration, int resolution, bool closed)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (points.IsEmpty)
            throw new ArgumentException("A path needs at least one point.", nameof(points));
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 1);
        var t = obj.World.Tweens.RentTween(kind, obj, obj, duration);
        t.PathPoints.AddRange(points);
        t.pathResolution = resolution;
        t.pathClosed = closed;
        return new Tween(t);
    }

    private static Tween TargetTween(object target, SceneObject? owner, TweenKind kind, Vector3 given, float duration)
    {
        var t = TargetNode(target, owner, kind, duration);
        t.givenVector = given;
        return new Tween(t);
    }

    private static PropertyTween TargetNode(object? target, SceneObject? owner, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(owner);
        return owner.World.Tweens.RentTween(kind, target, owner, duration);
    }
}
