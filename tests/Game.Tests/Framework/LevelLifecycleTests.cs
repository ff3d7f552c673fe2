/*
 * Follows a level from loading through start and stop, with a new FrameworkScene for each test.
 * The first host step loads the level at the stored index; after that the tests call LoadLevel on
 * the scene's manager, or the static StartLevel and StopLevel. Results are read from the store,
 * the panels, the cameras, the recorders and LevelManager's static events.
 */
using Calendra.Engine;
using Quillory;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

public class LevelLifecycleTests
{
    /// <summary>
    /// The scene has three templates, so stored index 4 wraps to 4 % 3 = 1 and loads Level1, while
    /// the text shows the unwrapped index plus one, Level 5.
    /// </summary>
    [Theory]
    [InlineData(0, "Level0", "Level 1")]
    [InlineData(4, "Level1", "Level 5")]
    public void FirstFrame_LoadsTheTemplateAtTheStoredIndex(int storedIndex, string template, string text)
    {
        using var scene = new FrameworkScene(storedLevelIndex: storedIndex);
        int loaded = 0;
        // Subscribing after the scene is built is early enough, because the load waits for the
        // first step.
        LevelManager.OnLevelLoaded += () => loaded++;
        scene.host.Step();

        Assert.Equal([template], scene.loadedTemplates);
        Assert.Equal(text, scene.ui.gameUI!.levelCountText!.Text);
        Assert.True(scene.ui.homeUI!.SceneObject.ActiveSelf);
        Assert.Same(LevelManager.Thrash, LevelManager.CurrentLevel!.SceneObject.Parent);
        Assert.Equal(1, loaded);
        Assert.Equal(1, scene.analytics.InitializeCount);
        // The level's own camera entry has reached the Game rig, so loading also aims the camera.
        Assert.Same(LevelManager.CurrentLevel.SceneObject.FindChild("Focus"), FrameworkScene.RigOf(scene.Camera(CameraManager.CameraType.Game)).Follow);
    }

    [Fact]
    public void NextLevel_WritesTheIndexBeforeChoosingAndDestroysTheOldLevelAtFrameEnd()
    {
        using var scene = new FrameworkScene(storedLevelIndex: 2);
        scene.host.Step();
        var old = LevelManager.CurrentLevel!.SceneObject;

        // The index goes from 2 to 3 and is stored first, then 3 % 3 = 0 picks Level0. Choosing
        // before the increment would load Level2 again.
        scene.levels.LoadLevel(true);
        Assert.Equal(3, scene.World.Services.Store.GetInt(PrefsManager.LevelIndexKey));
        Assert.Equal(["Level2", "Level0"], scene.loadedTemplates);
        Assert.Equal("Level 4", scene.ui.gameUI!.levelCountText!.Text);
        // Destruction waits for the end of the frame, so until the next step the old and the new
        // level exist side by side.
        Assert.False(old.IsDestroyed);
        scene.host.Step();
        Assert.True(old.IsDestroyed);
        Assert.False(LevelManager.CurrentLevel!.SceneObject.IsDestroyed);
    }

    [Fact]
    public void LevelChange_GivesPooledObjectsBackBeforeEmptyingTheContainer()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        // Spawned under the level itself, so destroying the level would take this copy with it if
        // the pool did not reclaim it first.
        var stuff = scene.pooler.SpawnFromPool(PoolTags.Stuff, System.Numerics.Vector3.One, LevelManager.CurrentLevel!.SceneObject)!;
        scene.levels.LoadLevel(false);
        scene.host.Step();
        Assert.True(SceneObject.IsAlive(stuff.SceneObject));
        Assert.False(stuff.SceneObject.ActiveSelf);
        Assert.Same(scene.pooler.SceneObject, stuff.SceneObject.Parent);
    }

    [Fact]
    public void StartAndStop_AreIgnoredOutOfTurn()
    {
        using var scene = new FrameworkScene();
        scene.host.Step();
        var moments = new List<string>();
        LevelManager.OnLevelStarted += () => moments.Add("started");
        LevelManager.OnLevelStopped += ok => moments.Add(ok ? "won" : "lost");

        // No level has been started, so the stop is dropped and no event is raised.
        LevelManager.StopLevel(false);
        Assert.Empty(moments);

        LevelManager.StartLevel();
        // Ignored while a level is playing: the analytics list below holds a single Start entry.
        LevelManager.StartLevel();
        Assert.True(GameManager.IsPlaying);
        Assert.Equal([(ProgressionStatus.Start, "Level-1")], scene.analytics.Events);

        LevelManager.StopLevel(true);
        // The second stop is ignored too, so there is one "won" and one haptic.
        LevelManager.StopLevel(true);
        Assert.False(GameManager.IsPlaying);
        Assert.Equal(["started", "won"], moments);
        Assert.Equal([HapticPreset.Success], scene.haptics.Played);
        Assert.True(scene.ui.levelCompletedUI!.SceneObject.ActiveSelf);
        Assert.Same(scene.Camera(CameraManager.CameraType.Success), scene.cameras.CurrentCamera);

        // A stopped level can be started again without loading a new one.
        LevelManager.StartLevel();
        LevelManager.StopLevel(false);
        Assert.True(scene.ui.levelFailedUI!.SceneObject.ActiveSelf);
        Assert.Equal(HapticPreset.Failure, scene.haptics.Played[^1]);
    }

    [Fact]
    public void EmptyTemplateList_LoadsNothing()
    {
        using var scene = new FrameworkScene(templateCount: 0);
        int loaded = 0;
        LevelManager.OnLevelLoaded += () => loaded++;
        scene.host.Step();
        // Asks for the next level, yet with no template to load the stored index stays at 0 and
        // the home panel stays hidden.
        scene.levels.LoadLevel(true);
        Assert.Equal(0, loaded);
        Assert.Null(LevelManager.CurrentLevel);
        Assert.Equal(0, scene.World.Services.Store.GetInt(PrefsManager.LevelIndexKey));
        Assert.False(scene.ui.homeUI!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SpaceFreezesGameTime_AndSResumesIt()
    {
        using var scene = new FrameworkScene();
        var input = new ScriptedInput();
        scene.World.InputSource = input;
        input.SetKey(Key.Space, true);
        scene.host.Step();
        Assert.Equal(0f, scene.World.Clock.TimeScale);
        input.SetKey(Key.Space, false);
        input.SetKey(Key.S, true);
        // Input must still be read while the time scale is 0, or S could not resume the game.
        scene.host.Step();
        Assert.Equal(1f, scene.World.Clock.TimeScale);
    }

    [Fact]
    public void LevelActionsHelper_RunsTheResponsesOfEachMoment()
    {
        var heard = new List<string>();
        // The helper joins before the managers wake, so it is listening when the first step loads
        // the level.
        using var scene = new FrameworkScene(beforeStart: s =>
        {
            var helper = s.World.CreateObject("helper").Add<LevelActionsHelper>();
            helper.onLevelLoaded.Add(() => heard.Add("loaded"));
            helper.onLevelStarted.Add(() => heard.Add("started"));
            helper.onLevelSucceed.Add(() => heard.Add("succeed"));
            helper.onLevelFailed.Add(() => heard.Add("failed"));
        });
        scene.host.Step();
        LevelManager.StartLevel();
        LevelManager.StopLevel(false);
        Assert.Equal(["loaded", "started", "failed"], heard);
    }
}
