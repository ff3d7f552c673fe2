using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;

namespace Calendra;

/// <summary>
/// A station's drop-zone marker: pulses while shown (holds still with reduced motion, read at
/// each showing), rests at scale 1 while hidden.
/// </summary>
public class DeployArea : Behaviour
{
    protected override void OnEnabled()
    {
        if (!UserSettings.ReducedMotion)
            SceneObject.TweenScale(1.1f, 0.5f).SetLoops(-1, LoopKind.Yoyo);
    }

    protected override void OnDisabled()
    {
        SceneObject.KillTweens();
        SceneObject.LocalScale = Vector3.One;
    }
}
