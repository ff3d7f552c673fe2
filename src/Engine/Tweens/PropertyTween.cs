using System.Numerics;

namespace Calendra.Engine;

internal enum TweenKind : byte
{
    Position,
    LocalPosition,
    Jump,
    LocalScale,
    Rotation,
    LocalRotation,
    LocalRotateBy,
    LookAt,
    Path,
    LocalPath,
    Float,
    Int,
    AnchoredPosition,
    Size,
    Fill,
    LayerWeight,
}

/// <summary>
/// One pooled tween of one value. The target, the given end (or offset), the captured start
/// and the kind are stored here and applied through a switch, so running one captures nothing.
/// </summary>
internal sealed class PropertyTween : TweenNode
{
    internal TweenKind kind;

    /// <summary>What the tween drives: a scene object, a target interface, or any object named for killing by target.</summary>
    internal object? target;

    /// <summary>The object whose destruction ends the tween quietly.</summary>
    internal SceneObject? owner;

    internal bool relative;
    internal bool speedBased;

    // The end as given (a point, an offset, Euler degrees or a look-at point), then the resolved start and end.
    internal Vector3 givenVector;
    internal Quaternion givenRotation;
    internal double givenNumber;
    internal Vector3 fromVector;
    internal Vector3 toVector;
    internal Quaternion fromRotation;
    internal Quaternion toRotation;
    internal double fromNumber;
    internal double toNumber;

    internal int layer;
    internal float jumpPower;
    internal int jumpCount;
    internal Action<float>? floatSetter;
    internal Action<int>? intSetter;

    internal int pathResolution;
    internal bool pathClosed;

    // Made on the first path this pooled tween runs and kept, so other kinds stay small.
    private List<Vector3>? _pathPoints;
    private TweenPath? _path;

    internal List<Vector3> PathPoints => _pathPoints ??= [];

    /// <summary>Destroyed targets (or target behaviours) end their tweens without a word.</summary>
    internal bool TargetGone => (owner is not null && owner.IsDestroyed) || target is Behaviour { IsDestroyed: true };

    /// <summary>True if this tween drives the given object, or an interface target whose object it is.</summary>
    internal bool Matches(object obj) => ReferenceEquals(target, obj) || (obj is SceneObject so && ReferenceEquals(owner, so));

    internal override void StartNow()
    {
        started = true;
        if (TargetGone)
        {
            Deactivate();
            return;
        }
        float distance;
        switch (kind)
        {
            case TweenKind.Position:
            case TweenKind.Jump:
                distance = ResolveVector(owner!.Position);
                break;
            case TweenKind.LocalPosition:
                distance = ResolveVector(owner!.LocalPosition);
                break;
            case TweenKind.LocalScale:
                distance = ResolveVector(owner!.LocalScale);
                break;
            case TweenKind.AnchoredPosition:
                distance = ResolveVector(To3(((IRectTarget)target!).AnchoredPosition));
                break;
            case TweenKind.Size:
                distance = ResolveVector(To3(((IRectTarget)target!).Size));
                break;
            case TweenKind.Rotation:
                distance = ResolveRotation(owner!.Rotation);
                break;
            case TweenKind.LocalRotation:
                distance = ResolveRotation(owner!.LocalRotation);
                break;
            case TweenKind.LocalRotateBy:
                fromRotation = owner!.LocalRotation;
                toVector = givenVector;
                distance = givenVector.Length();
                break;
            case TweenKind.LookAt:
                fromRotation = owner!.Rotation;
                toRotation = Rotations.TryLookRotation(givenVector - owner.Position, Vector3.UnitY, out var look) ? look : fromRotation;
                distance = Rotations.Angle(fromRotation, toRotation);
                break;
            case TweenKind.Path:
            case TweenKind.LocalPath:
                fromVector = kind == TweenKind.Path ? owner!.Position : owner!.LocalPosition;
                _path ??= new TweenPath();
                _path.Build(fromVector, PathPoints, relative, pathResolution, pathClosed);
                distance = _path.Length;
                break;
            case TweenKind.Fill:
                distance = ResolveNumber(((IFillTarget)target!).FillAmount);
                break;
            case TweenKind.LayerWeight:
                distance = ResolveNumber(((ILayerWeightTarget)target!).GetLayerWeight(layer));
                break;
            default: // Float, Int: the start was given
                distance = ResolveNumber(fromNumber);
                break;
        }
        if (speedBased)
            duration = duration > 0f && distance > 0f ? distance / duration : 0f;
    }

    internal override void GoTo(double t)
    {
        // A node that starts in this move has finished no loop yet, even when its only loop
        // takes no time: counting from its start time would skip that loop and it would never end.
        bool fresh = !started;
        if (!started)
        {
            if (t < delay - Epsilon)
            {
                time = t;
                return;
            }
            StartNow();
            if (!alive)
                return;
        }
        if (TargetGone)
        {
            Deactivate();
            return;
        }
        if (t >= time)
        {
            long before = fresh ? 0 : LoopsDoneAt(time);
            long after = LoopsDoneAt(t);
            for (long k = before + 1; k <= after; k++)
            {
                time = LoopEndTime(k);
                Apply(FractionAtEndOfLoop(k - 1));
                if (!alive)
                    return;
                if (k == LoopCount)
                {
                    ReachEnd();
                    return;
                }
                Invoke(onLoopComplete);
                if (!alive)
                    return;
            }
        }
        time = t;
        Apply(FractionAt(t));
        if (alive)
            Invoke(onUpdate);
    }

    internal override void Rewind()
    {
        if (!started || !alive)
            return;
        time = Before;
        if (TargetGone)
            Deactivate();
        else
            Apply(0.0);
    }

    internal override void JumpToLoopEnd() => Apply(1.0);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        ease = Tween.DefaultEase;
        target = null;
        owner = null;
        relative = false;
        speedBased = false;
        floatSetter = null;
        intSetter = null;
        _pathPoints?.Clear();
        _path?.Clear();
    }

    /// <summary>Sets the target at a fraction of the way (before easing; mirrored already on a yoyo's way back).</summary>
    private void Apply(double fraction)
    {
        float raw = (float)fraction;
        float e = EaseAt(raw);
        try
        {
            switch (kind)
            {
                case TweenKind.Position:
                    owner!.Position = Vector3.Lerp(fromVector, toVector, e);
                    break;
                case TweenKind.LocalPosition:
                    owner!.LocalPosition = Vector3.Lerp(fromVector, toVector, e);
                    break;
                case TweenKind.Jump:
                    owner!.Position = Vector3.Lerp(fromVector, toVector, e) + new Vector3(0f, JumpHeight(raw), 0f);
                    break;
                case TweenKind.LocalScale:
                    owner!.LocalScale = Vector3.Lerp(fromVector, toVector, e);
                    break;
                case TweenKind.Rotation:
                case TweenKind.LookAt:
                    owner!.Rotation = Quaternion.Slerp(fromRotation, toRotation, e);
                    break;
                case TweenKind.LocalRotation:
                    owner!.LocalRotation = Quaternion.Slerp(fromRotation, toRotation, e);
                    break;
                case TweenKind.LocalRotateBy:
                    owner!.LocalRotation = fromRotation * Rotations.FromEuler(toVector * e);
                    break;
                case TweenKind.Path:
                    owner!.Position = _path!.PointAt(e);
                    break;
                case TweenKind.LocalPath:
                    owner!.LocalPosition = _path!.PointAt(e);
                    break;
                case TweenKind.Float:
                    floatSetter!((float)Number(e));
                    break;
                case TweenKind.Int:
                    intSetter!((int)Math.Round(Number(e), MidpointRounding.AwayFromZero));
                    break;
                case TweenKind.AnchoredPosition:
                    ((IRectTarget)target!).AnchoredPosition = To2(Vector3.Lerp(fromVector, toVector, e));
                    break;
                case TweenKind.Size:
                    ((IRectTarget)target!).Size = To2(Vector3.Lerp(fromVector, toVector, e));
                    break;
                case TweenKind.Fill:
                    ((IFillTarget)target!).FillAmount = (float)Number(e);
                    break;
                case TweenKind.LayerWeight:
                    ((ILayerWeightTarget)target!).SetLayerWeight(layer, (float)Number(e));
                    break;
            }
        }
        catch (Exception ex) when (!World.RethrowBehaviourExceptions)
        {
            World.BehaviourExceptionCount++;
            Log.Error($"Tween of {kind} failed and was killed: {ex.GetType().Name}: {ex.Message}");
            Deactivate();
        }
    }

    /// <summary>
    /// Each jump's arc runs in linear time (the ease shapes only the straight part): with f the
    /// fraction through the current jump, the lift is power * 4 * f * (1 - f).
    /// </summary>
    private float JumpHeight(float raw)
    {
        float phase = raw * jumpCount;
        float f = phase - MathF.Floor(phase);
        return jumpPower * 4f * f * (1f - f);
    }

    private double Number(float e) => fromNumber + (toNumber - fromNumber) * e;

    private float ResolveVector(Vector3 from)
    {
        fromVector = from;
        toVector = relative ? from + givenVector : givenVector;
        return Vector3.Distance(fromVector, toVector);
    }

    private float ResolveRotation(Quaternion from)
    {
        fromRotation = from;
        toRotation = relative ? Quaternion.Normalize(from * givenRotation) : givenRotation;
        return Rotations.Angle(fromRotation, toRotation);
    }

    private float ResolveNumber(double from)
    {
        fromNumber = from;
        toNumber = relative ? from + givenNumber : givenNumber;
        return (float)Math.Abs(toNumber - fromNumber);
    }

    private static Vector3 To3(Vector2 v) => new(v.X, v.Y, 0f);

    private static Vector2 To2(Vector3 v) => new(v.X, v.Y);
}
