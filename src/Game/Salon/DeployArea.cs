using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;

namespace Calendra;

/// <summary>
/// A station's drop-zone marker: pulses while shown (holds still with reduced motion, read at
/// each showing), rests at scale 1 while hidden. It pulses <see cref="pulse"/> (its own object
/// when unset); content points it at the visuals so the drop trigger beside them keeps its
/// size, since a shape whose scale changes is rebuilt at every physics step.
/// </summary>
public class DeployArea : Behaviour
{
    public SceneObject? pulse;

    private SceneObject Pulsed => pulse ?? SceneObject;

    protected override void OnEnabled()
    {
        if (!World.Get<UserSettings>().ReducedMotion)
            Pulsed.TweenScale(1.1f, 0.5f).SetLoops(-1, LoopKind.Yoyo);
    }

    protected override void OnDisabled()
    {
        Pulsed.KillTweens();
        Pulsed.LocalScale = Vector3.One;
    }
}
