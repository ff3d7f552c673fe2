using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>A station's drop-zone marker: pulses while shown, rests at scale 1 while hidden.</summary>
public class DeployArea : Behaviour
{
    protected override void OnEnabled() =>
        SceneObject.TweenScale(1.1f, 0.5f).SetLoops(-1, LoopKind.Yoyo);

    protected override void OnDisabled()
    {
        SceneObject.KillTweens();
        SceneObject.LocalScale = Vector3.One;
    }
}
