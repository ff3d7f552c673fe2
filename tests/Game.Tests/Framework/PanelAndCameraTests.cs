/*
 * Checks the settings strip, the home and result panels, the camera director and the lens
 * correction for screen shape. Tests on a FrameworkScene step once first, which loads a level and
 * turns the Game camera on; one director test builds a smaller setup by hand to reach the states
 * before any switch. Shakes write gains to the current rig's noise stage, and timed ones clear
 * them as host time passes. The fitter tests use a bare host with a chosen screen size, because
 * the fitters correct the lens on their first step.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

public class GameUiTests
{
    [Fact]
    public void SettingsToggle_AlternatesBetweenAThirdAndTheFullHeight()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        var game = scene.ui.gameUI!;
        var holder = game.settingsHolder!;
        for (int press = 1; press <= 3; press++)
        {
            // The holder is built 360 high, so the first press folds it to 360 / 3 = 120, the
            // second opens it and the third folds it again; the width stays 120. The 0.3 s gives
            // the size change time to finish.
            game.ToggleSettingsButtonClick();
            scene.host.StepSeconds(0.3f);
            float expected = press % 2 == 1 ? 120f : 360f;
            Assert.Equal(new Vector2(120f, expected), holder.Size);
        }
    }

    [Fact]
    public void LoadingShowsHomeOnTopOfAShownResult()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        LevelManager.StartLevel();
        LevelManager.StopLevel(true);
        // Loading does not hide the result panel that StopLevel showed, so both panels are active
        // together.
        scene.levels.LoadLevel(true);
        Assert.True(scene.ui.homeUI!.SceneObject.ActiveSelf);
        Assert.True(scene.ui.levelCompletedUI!.SceneObject.ActiveSelf);
    }
}

public class CameraDirectorTests
{
    private static bool IsOn(FrameworkScene s, CameraManager.CameraType t) => FrameworkScene.RigOf(s.Camera(t)).Enabled;

    [Fact]
    public void Switching_LeavesExactlyOneRigOn_AndTheSameTypeChangesNothing()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        Assert.True(IsOn(scene, CameraManager.CameraType.Game));
        Assert.False(IsOn(scene, CameraManager.CameraType.Success));
        Assert.False(IsOn(scene, CameraManager.CameraType.Failure));

        // Used as a marker: a real switch would turn this rig off, so finding it still on proves
        // that asking for the current type returns without touching the rigs.
        FrameworkScene.RigOf(scene.Camera(CameraManager.CameraType.Failure)).Enabled = true;
        scene.cameras.SetCamera(CameraManager.CameraType.Game);
        Assert.True(IsOn(scene, CameraManager.CameraType.Failure)); // same type: nothing switched

        scene.cameras.SetCamera(CameraManager.CameraType.Success);
        // The switch to Success clears the Game rig and the marker alike, so it covers all the
        // rigs and not just the previous one.
        Assert.Equal([false, true, false], scene.cameras.VirtualCameras.Select(c => FrameworkScene.RigOf(c).Enabled));
    }

    [Fact]
    public void Init_LaterEntriesWin_AndMissingTypesKeepTheirTargets()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        var a = scene.World.CreateObject("a");
        var b = scene.World.CreateObject("b");
        var successRig = FrameworkScene.RigOf(scene.Camera(CameraManager.CameraType.Success));
        // A target set by hand, to show that Init leaves a type without an entry as it was.
        successRig.Follow = a;
        scene.cameras.Init([
            new VirtualCameraConfigs(CameraManager.CameraType.Game, a, a),
            new VirtualCameraConfigs(CameraManager.CameraType.Game, b, null),
        ]);
        var gameRig = FrameworkScene.RigOf(scene.Camera(CameraManager.CameraType.Game));
        Assert.Same(b, gameRig.Follow);
        // The second Game entry replaces the first as a whole: its null look-at is written too,
        // instead of keeping the earlier target.
        Assert.Null(gameRig.LookAt);
        Assert.Same(a, successRig.Follow);
    }

    [Fact]
    public void TimedShake_RestartsOnASecondShake_AndEndsAtZero()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        var noise = FrameworkScene.RigOf(scene.Camera(CameraManager.CameraType.Game)).NoiseStage;
        // On a shared timeline this shake would end at 1.0 s. The second starts at 0.6 s and ends
        // at 1.6 s, so the gains are read at 1.2 s, still on, and at 1.7 s, cleared.
        scene.cameras.ShakeCamera(2f, 3f, 1f);
        Assert.Equal((2f, 3f), (noise.AmplitudeGain, noise.FrequencyGain));
        scene.host.StepSeconds(0.6f);
        scene.cameras.ShakeCamera(4f, 5f, 1f);
        scene.host.StepSeconds(0.6f); // the first shake's end has passed; it never zeroes
        Assert.Equal((4f, 5f), (noise.AmplitudeGain, noise.FrequencyGain));
        scene.host.StepSeconds(0.5f);
        Assert.Equal((0f, 0f), (noise.AmplitudeGain, noise.FrequencyGain));

        // This form takes no duration: it outlasts five seconds and ends when StopShakeCamera is
        // called.
        scene.cameras.StartShakeCamera(1f, 1f);
        scene.host.StepSeconds(5f);
        Assert.Equal(1f, noise.AmplitudeGain);
        scene.cameras.StopShakeCamera();
        Assert.Equal(0f, noise.AmplitudeGain);
    }

    [Fact]
    public void ShakeWithZeroDuration_EndsNoEarlierThanTheNextFrame()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        var noise = FrameworkScene.RigOf(scene.Camera(CameraManager.CameraType.Game)).NoiseStage;
        scene.cameras.ShakeCamera(2f, 2f, 0f);
        // The gain is set during the call and cleared in a later frame, so even a zero-length
        // shake is visible to code that runs right after it.
        Assert.Equal(2f, noise.AmplitudeGain);
        scene.host.Step();
        Assert.Equal(0f, noise.AmplitudeGain);
    }

    [Fact]
    public void ShakeBeforeAnySwitch_AndAMissingType_AreReportedAndChangeNothing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var obj = host.World.CreateObject("cams");
        // Kept asleep until the rig and its camera exist, so the director finds them when it
        // wakes.
        obj.SetActive(false);
        var director = obj.Add<CameraManager>();
        var gameObject = obj.CreateChild("game");
        var rig = gameObject.Add<CameraRig>();
        gameObject.Add<GameCam>();
        obj.SetActive(true);

        // No camera is current yet, so there is no rig to shake; this gives the first of the two
        // warnings, and the missing Success type gives the second.
        director.ShakeCamera(1f, 1f, 1f);
        Assert.Equal(0f, rig.NoiseStage.AmplitudeGain);
        director.SetCamera(CameraManager.CameraType.Game);
        director.SetCamera(CameraManager.CameraType.Success);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
        // The failed switch leaves the Game rig on and current, so the view is not lost.
        Assert.True(rig.Enabled);
        Assert.Equal(CameraManager.CameraType.Game, director.CurrentCamera!.CameraType);
    }
}

public class AspectFitterTests
{
    /// <summary>
    /// The expected values fit 60 + 14.4 × (height / width − 16 / 9). For 1080 × 2400 the ratio is
    /// 0.444 above the reference, which adds 6.4; for 1536 × 2048 it is 0.444 below, which takes
    /// 6.4 away.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 60f)]
    [InlineData(1080, 2340, 65.6f)]
    [InlineData(1080, 2400, 66.4f)]
    [InlineData(1536, 2048, 53.6f)]
    public void PerspectiveFieldOfView_FollowsTheWorkedValues(int width, int height, float expected)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var obj = host.World.CreateObject("camera");
        var camera = obj.Add(new Camera { fieldOfView = 60f });
        obj.Add<AspectRatioFitter>();
        host.Step();
        Assert.Equal(expected, camera.fieldOfView, 3);
        host.World.Screen.Resize(1080, 1920);
        host.Step();
        Assert.Equal(expected, camera.fieldOfView, 3); // once in its life
    }

    [Fact]
    public void RigFitter_CorrectsActiveRigLensesOnly_OrTheOrthographicCamera()
    {
        using var host = new HeadlessHost(screenWidth: 1080, screenHeight: 2400);
        var active = host.World.CreateObject("rig").Add<CameraRig>();
        var sleepingObject = host.World.CreateObject("sleeping");
        var sleeping = sleepingObject.Add<CameraRig>();
        // Asleep before the fitter's first step, so its lens keeps the default field of view of
        // 60.
        sleepingObject.SetActive(false);
        var obj = host.World.CreateObject("camera");
        obj.Add(new Camera { fieldOfView = 50f });
        obj.Add<AspectRatioFitterRigs>();
        host.Step();
        Assert.Equal(66.4f, active.Lens.FieldOfView, 3);
        Assert.Equal(60f, sleeping.Lens.FieldOfView);
        // With rigs in charge, the camera's own field of view is left alone and the correction
        // goes into the rig's lens.
        Assert.Equal(50f, obj.Get<Camera>()!.fieldOfView);

        var ortho = host.World.CreateObject("ortho");
        var orthoCamera = ortho.Add(new Camera { projection = ProjectionKind.Orthographic, orthographicSize = 10f, isMain = false });
        ortho.Add<AspectRatioFitterRigs>();
        host.Step();
        // The correction is added, not scaled: the same 6.4 that took 60 to 66.4 takes 10 to 16.4.
        Assert.Equal(16.4f, orthoCamera.orthographicSize, 3);
        // The orthographic fitter does not touch the rigs, and the first fitter does not correct
        // again; either would push this past 66.4.
        Assert.Equal(66.4f, active.Lens.FieldOfView, 3);
    }

    [Fact]
    public void RatiosEitherSideOfTheReference_MeetAtZero()
    {
        // One pixel of height changes the ratio by 1 / 1080, worth about 0.013, so the results are
        // near 9.987 and 10.013. A jump at the reference ratio would break these bounds.
        float below = AspectCorrection.Apply(10f, 1080, 1919);
        float above = AspectCorrection.Apply(10f, 1080, 1921);
        Assert.True(below < 10f && below > 9.98f);
        Assert.True(above > 10f && above < 10.02f);
    }
}
