/*
 * Loops three kinds of hand animation for tutorial prompts, each tied to its own object being
 * enabled. All follow one pattern: OnCreated records the hand's rest pose, OnEnabled starts an
 * endless tween, and OnDisabled kills the hand's tweens and restores that pose, so the next run
 * starts from the same place. TapTutorial also starts and stops its pulse while enabled, as the
 * reduced-motion setting changes.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;

namespace Quillory.UI.Tutorial;

/// <summary>Moves a pointing hand along a path of points, endlessly, while active.</summary>
public class DragTutorial : Behaviour
{
    private Vector2 _initHandPos;
    private Vector3[] _path = [];

    public UiRect? hand;
    public UiRect[] points = [];
    public float duration = 3f;

    protected override void OnCreated()
    {
        if (hand is not null)
            _initHandPos = hand.AnchoredPosition;
    }

    protected override void OnEnabled()
    {
        if (hand is null)
            return;
        // The array is reused while the number of points is unchanged; its contents are reread at
        // each enable, so moved points are picked up.
        if (_path.Length != points.Length)
            _path = new Vector3[points.Length];
        // These are local positions, so the path meets the points only if they and the hand share
        // a parent space.
        for (int i = 0; i < points.Length; i++)
            _path[i] = points[i].SceneObject.LocalPosition;
        hand.SceneObject.TweenLocalPath(_path, duration, resolution: 10)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopKind.Restart);
    }

    protected override void OnDisabled()
    {
        if (hand is null)
            return;
        // Killed before the reset, because a running endless tween would move the hand off its
        // rest position again.
        hand.SceneObject.KillTweens();
        hand.AnchoredPosition = _initHandPos;
    }
}

/// <summary>Slides a hand sideways to a point and back, endlessly, while active.</summary>
public class SlideTutorial : Behaviour
{
    private Vector2 _initHandPos;

    public UiRect? hand;
    public UiRect? point;
    public float duration = 1.5f;

    protected override void OnCreated()
    {
        if (hand is not null)
            _initHandPos = hand.AnchoredPosition;
    }

    protected override void OnEnabled()
    {
        if (hand is null || point is null)
            return;
        // Only X comes from the point: a hand at (10, 50) and a point at (200, 80) give (200, 50).
        var to = new Vector2(point.AnchoredPosition.X, hand.AnchoredPosition.Y);
        hand.TweenAnchoredPosition(to, duration).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
    }

    protected override void OnDisabled()
    {
        if (hand is null)
            return;
        hand.SceneObject.KillTweens();
        hand.AnchoredPosition = _initHandPos;
    }
}

/// <summary>Pulses a hand's scale, as a tap, while active; holds still under reduced motion (switched live).</summary>
public class TapTutorial : Behaviour
{
    private Vector3 _initHandScale;
    private Action? _onSettings;
    private bool _pulsing;

    public UiRect? hand;
    public float scale = 0.85f;
    public float duration = 0.5f;

    protected override void OnCreated()
    {
        if (hand is not null)
            _initHandScale = hand.SceneObject.LocalScale;
    }

    protected override void OnEnabled()
    {
        World.Get<UserSettings>().Changed += _onSettings ??= FollowSettings;
        // The event reports only later changes, so the current setting is applied here.
        FollowSettings();
    }

    protected override void OnDisabled()
    {
        World.Get<UserSettings>().Changed -= _onSettings;
        StopPulse();
    }

    /// <summary>
    /// Runs at each settings change; _pulsing keeps an unrelated change from stacking a second
    /// tween.
    /// </summary>
    private void FollowSettings()
    {
        if (World.Get<UserSettings>().ReducedMotion)
            StopPulse();
        else if (!_pulsing && hand is not null)
        {
            _pulsing = true;
            // The target is scale itself, not multiplied by the hand's rest scale.
            hand.SceneObject.TweenScale(new Vector3(scale), duration).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
        }
    }

    private void StopPulse()
    {
        if (hand is null)
            return;
        // Cleared so that FollowSettings can start the pulse again.
        _pulsing = false;
        hand.SceneObject.KillTweens();
        hand.SceneObject.LocalScale = _initHandScale;
    }
}
