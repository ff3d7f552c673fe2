using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;

namespace Quillory.Utility;

/// <summary>
/// The small scale tweens that make things feel placed rather than switched on: a pop-in that
/// overshoots and settles, and a squash-and-stretch for a landing. Both run on the world's
/// tweens (pooled, scaled time). With reduced motion the pop keeps its growth but loses the
/// overshoot, and the squash is half as deep.
/// </summary>
public static class Juice
{
    public const float PopSeconds = 0.3f;
    public const float SquashSeconds = 0.28f;
    public const float SquashAmount = 0.18f;

    /// <summary>The ease a pop-in grows with in a world: out-back, or a plain ease-out with reduced motion.</summary>
    public static Ease PopEase(World world) => Reduced(world) ? Ease.OutQuad : Ease.OutBack;

    /// <summary>Grows from <paramref name="from"/> times the rest scale to the rest scale, overshooting a little on the way.</summary>
    public static Tween PopIn(SceneObject obj, Vector3 rest, float from = 0f, float duration = PopSeconds)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.LocalScale = rest * from;
        return obj.TweenScale(rest, duration).SetEase(PopEase(obj.World));
    }

    /// <summary>The scale at the bottom of a squash: flattened by amount, widened by half as much.</summary>
    public static Vector3 Squashed(Vector3 rest, float amount) =>
        new(rest.X * (1f + amount * 0.5f), rest.Y * (1f - amount), rest.Z * (1f + amount * 0.5f));

    /// <summary>
    /// Flattens quickly, then springs back to the rest scale (a slight stretch past it on the
    /// way). A landing reads as weight without the object moving.
    /// </summary>
    public static Sequence Squash(SceneObject obj, Vector3 rest, float amount = SquashAmount, float duration = SquashSeconds)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (Reduced(obj.World))
            amount *= 0.5f;
        return obj.World.Tweens.Sequence()
            .Append(obj.TweenScale(Squashed(rest, amount), duration * 0.3f).SetEase(Ease.OutQuad))
            .Append(obj.TweenScale(rest, duration * 0.7f).SetEase(PopEase(obj.World)));
    }

    private static bool Reduced(World world) => world.Get<UserSettings>().ReducedMotion;
}

/// <summary>
/// Pops its object in every time it is switched on (a panel's card, a hint banner): from
/// <see cref="from"/> of its rest scale to the rest scale with <see cref="Juice.PopIn"/>.
/// Switched off, it stops and leaves the object at rest, so the next opening starts clean.
/// </summary>
public sealed class PopIn : Behaviour
{
    public float from = 0.6f;
    public float duration = 0.25f;

    /// <summary>Pops on the unscaled clock: a menu opened over a paused game still grows to its size.</summary>
    public bool unscaled;

    private Vector3 _rest = Vector3.One;

    protected override void OnCreated() => _rest = SceneObject.LocalScale;

    protected override void OnEnabled()
    {
        SceneObject.KillTweens();
        var tween = Juice.PopIn(SceneObject, _rest, from, duration);
        if (unscaled)
            tween.SetUnscaledTime();
    }

    protected override void OnDisabled()
    {
        SceneObject.KillTweens();
        SceneObject.LocalScale = _rest;
    }
}
