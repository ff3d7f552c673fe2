using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;
using Quillory.Settings;

namespace Calendra;

/// <summary>
/// A hint that shows once per installation, bobs (unless the player asked for reduced motion), and the first time pulls the camera over
/// to itself for three seconds with play frozen. The camera routine runs on the tutorial
/// manager rather than on the hint, so hiding the hint meanwhile cannot leave play frozen.
/// </summary>
public class Arrow : Quillory.Tutorial
{
    public string prefKey = "";
    public CameraRig? cam;

    public override void Show()
    {
        var store = World.Services.Store;
        if (store.GetInt(prefKey) == 1)
            return;
        base.Show();
        store.SetInt(prefKey, 1);
        var runner = (Behaviour?)TutorialManager.Instance ?? this;
        runner.StartRoutine(CameraRoutine());
        if (!World.Get<UserSettings>().ReducedMotion)
            SceneObject.TweenMoveBy(new Vector3(0f, -0.75f, 0f), 0.75f).SetLoops(-1, LoopKind.Yoyo);
    }

    public override void Hide()
    {
        base.Hide();
        SceneObject.KillTweens();
    }

    private IEnumerator<Wait> CameraRoutine()
    {
        if (cam is not null)
            cam.Enabled = true;
        GameManager.IsPlaying = false;
        World.FindFirst<PlayerMovement>()?.StopMovement();
        yield return Wait.For(1.5f);
        if (cam is not null)
            cam.Enabled = false;
        yield return Wait.For(1.5f);
        GameManager.IsPlaying = true;
    }
}
