/*
 * Tests the hints shown to a player, a trigger relay and the debug overlay. The arrow tests build
 * a scene with a tutorial manager and a hint camera, then follow the stored flag, the camera and
 * the play state as time passes. The hand tests switch a panel on, let the hand move and check
 * that switching it off puts the hand back. The remaining tests compare the relayed contacts and
 * the overlay's text with what was fed in.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.UI.Tutorial;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

public class ArrowTests
{
    private sealed class ArrowScene : IDisposable
    {
        public readonly FrameworkScene scene;
        public readonly Arrow arrow;
        public readonly CameraRig hintRig;
        public readonly TutorialManager tutorials;

        public ArrowScene(int storedFlag = 0)
        {
            // Locals carry the objects out of the callback, because a lambda in a constructor may
            // not assign readonly fields.
            Arrow? made = null;
            CameraRig? rig = null;
            TutorialManager? manager = null;
            scene = new FrameworkScene(beforeStart: s =>
            {
                // Written before the arrow is created, so the arrow finds the flag whenever it
                // reads it.
                s.World.Services.Store.SetInt("hint.arrow", storedFlag);
                manager = s.levels.SceneObject.Parent!.CreateChild("Tutorials").Add<TutorialManager>();
                var hint = s.World.CreateObject("Arrow");
                hint.Position = new Vector3(0, 2, 0);
                made = hint.Add(new Arrow { prefKey = "hint.arrow" });
                var rigObject = s.World.CreateObject("ArrowCam");
                rig = rigObject.Add(new CameraRig { Priority = 50 });
                rig.Enabled = false;
                made.cam = rig;
                // The order counts: the tests reach the arrow through HintNumbers.StationArrow,
                // and it has to stand at that place between the two plain tutorials.
                manager.tutorials.AddRange([new Tutorial(), made, new Tutorial()]);
                hint.SetActive(false);
                var player = s.World.CreateObject("Player");
                player.Add<PlayerMovement>();
            });
            arrow = made!;
            hintRig = rig!;
            tutorials = manager!;
        }

        public void Dispose() => scene.Dispose();
    }

    [Fact]
    public void FirstShow_FreezesPlayForThreeSecondsAndNeverShowsAgain()
    {
        using var s = new ArrowScene();
        var host = s.scene.host;
        host.Step();
        LevelManager.StartLevel();

        s.tutorials.ShowTutorial(HintNumbers.StationArrow);
        Assert.True(s.arrow.SceneObject.ActiveSelf);
        // The flag is stored as soon as the arrow shows, not when the hint is over.
        Assert.Equal(1, s.scene.World.Services.Store.GetInt("hint.arrow"));
        Assert.True(s.hintRig.Enabled);
        Assert.False(GameManager.IsPlaying);

        // The hint camera is still on at 1.45 s and off at 1.55 s, yet play stays frozen. It is
        // back by 3.05 s, so the freeze lasts about twice as long as the camera's turn.
        host.StepSeconds(1.45f);
        Assert.True(s.hintRig.Enabled);
        host.StepSeconds(0.1f);
        Assert.False(s.hintRig.Enabled);
        Assert.False(GameManager.IsPlaying);
        host.StepSeconds(1.5f);
        Assert.True(GameManager.IsPlaying);

        s.tutorials.HideTutorial(HintNumbers.StationArrow);
        // The flag is now 1, so asking again leaves the arrow off.
        s.tutorials.ShowTutorial(HintNumbers.StationArrow);
        Assert.False(s.arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StoredValueOtherThanOne_CountsAsNeverShown()
    {
        // Only an exact 1 means already shown; a 2 lets the hint appear and is overwritten with 1.
        using var s = new ArrowScene(storedFlag: 2);
        s.scene.host.Step();
        s.tutorials.ShowTutorial(HintNumbers.StationArrow);
        Assert.True(s.arrow.SceneObject.ActiveSelf);
        Assert.Equal(1, s.scene.World.Services.Store.GetInt("hint.arrow"));
    }

    [Fact]
    public void HidingDuringTheCameraMove_StillGivesPlayBack()
    {
        using var s = new ArrowScene();
        s.scene.host.Step();
        s.tutorials.ShowTutorial(HintNumbers.StationArrow);
        // Half a second in, the hint camera still has its turn, so the hide falls in the middle of
        // the sequence. The rest must run on without the arrow, or play would stay frozen.
        s.scene.host.StepSeconds(0.5f);
        var bobbed = s.arrow.SceneObject.Position;
        s.tutorials.HideTutorial(HintNumbers.StationArrow);
        Assert.Equal(bobbed, s.arrow.SceneObject.Position); // the bob stops where it was
        s.scene.host.StepSeconds(3f);
        Assert.True(GameManager.IsPlaying);
        Assert.False(s.hintRig.Enabled);
    }

    [Fact]
    public void Bob_GoesDownThreeQuartersAndBack()
    {
        using var s = new ArrowScene();
        s.scene.host.Step();
        s.tutorials.ShowTutorial(HintNumbers.StationArrow);
        s.scene.host.StepFrames(45, 1f / 60f); // 0.75 s: the bottom of the bob
        // The arrow was placed at a height of 2, and 2 - 0.75 is 1.25. Another 45 frames bring it
        // back up, so a full bob takes 1.5 s.
        Assert.Equal(1.25f, s.arrow.SceneObject.Position.Y, 2);
        s.scene.host.StepFrames(45, 1f / 60f);
        Assert.Equal(2f, s.arrow.SceneObject.Position.Y, 2);
    }
}

public class HandWidgetTests
{
    /// <summary>
    /// Builds a panel with a hand at (10, 20), the place the tests expect it to return to. The
    /// caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, UiRect hand, SceneObject panel) Hand()
    {
        var host = new HeadlessHost();
        // Lets an exception inside a behaviour fail the test.
        host.World.RethrowBehaviourExceptions = true;
        var canvas = UiBuild.Canvas(host.World);
        var panel = UiBuild.Panel(canvas.SceneObject, "hint").SceneObject;
        var hand = UiBuild.Rect(panel, "hand", new Vector2(10, 20), new Vector2(50, 50));
        return (host, hand, panel);
    }

    [Fact]
    public void Drag_FollowsItsPointsAndReturnsWhenDisabled()
    {
        var (host, hand, panel) = Hand();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var owner = host;
        var a = UiBuild.Rect(panel, "a", new Vector2(200, 20), new Vector2(1, 1));
        var b = UiBuild.Rect(panel, "b", new Vector2(200, 300), new Vector2(1, 1));
        panel.SetActive(false);
        panel.Add(new DragTutorial { hand = hand, points = [a, b], duration = 3f });
        panel.SetActive(true);
        host.StepSeconds(1.5f);
        Assert.NotEqual(new Vector2(10, 20), hand.AnchoredPosition);
        panel.SetActive(false);
        Assert.Equal(new Vector2(10, 20), hand.AnchoredPosition);
        // A tween left running would pull the hand away from its place again on a later frame.
        Assert.False(host.World.Tweens.IsTweening(hand.SceneObject));
    }

    [Fact]
    public void Slide_MovesSidewaysOnlyAndReturns()
    {
        var (host, hand, panel) = Hand();
        using var owner = host;
        var point = UiBuild.Rect(panel, "end", new Vector2(300, 900), new Vector2(1, 1));
        panel.SetActive(false);
        panel.Add(new SlideTutorial { hand = hand, point = point, duration = 1.5f });
        panel.SetActive(true);
        host.StepSeconds(0.75f);
        // Half of the 1.5 s gives the midpoint between 10 and 300, which is 155. The target's
        // height of 900 is ignored, so y stays at 20.
        Assert.Equal(155f, hand.AnchoredPosition.X, 0);
        Assert.Equal(20f, hand.AnchoredPosition.Y, 3);
        panel.SetActive(false);
        Assert.Equal(new Vector2(10, 20), hand.AnchoredPosition);
    }

    [Fact]
    public void Tap_PulsesTheScaleAndReturns()
    {
        var (host, hand, panel) = Hand();
        using var owner = host;
        panel.SetActive(false);
        panel.Add(new TapTutorial { hand = hand, scale = 0.85f, duration = 0.5f });
        panel.SetActive(true);
        host.StepSeconds(0.25f);
        // Halfway through the 0.5 s the scale is halfway from 1 to 0.85, which is 0.925.
        Assert.Equal(0.925f, hand.SceneObject.LocalScale.X, 2);
        panel.SetActive(false);
        Assert.Equal(Vector3.One, hand.SceneObject.LocalScale);
    }
}

public class RelayAndOverlayTests
{
    [Fact]
    public void TriggerHandler_RelaysItsObjectsContacts()
    {
        using var host = new HeadlessHost();
        host.World.RethrowBehaviourExceptions = true;
        var zone = host.World.CreateObject("zone");
        // Reaches from -1 to 1 on each axis, so the walker, with its radius of 0.3, is clear of it
        // at z -5 and again at z 5.
        zone.Add(new BoxShape { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        var relay = zone.Add<TriggerHandler>();
        var heard = new List<string>();
        relay.TriggerEnter += other => heard.Add("enter " + other.SceneObject.Name);
        relay.TriggerExit += other => heard.Add("exit " + other.SceneObject.Name);

        var walker = host.World.CreateObject("walker");
        walker.Position = new Vector3(0, 0, -5);
        // Kinematic and without gravity, so the walker moves only when the test places it.
        walker.Add(new PhysicsBody { UseGravity = false, IsKinematic = true });
        walker.Add(new SphereShape { Radius = 0.3f });
        // Physics steps after each placement let the contact change be noticed. Several steps are
        // spent inside the zone, yet one enter is expected.
        host.StepFixed(2);
        walker.Position = Vector3.Zero;
        host.StepFixed(3);
        walker.Position = new Vector3(0, 0, 5);
        host.StepFixed(3);
        Assert.Equal(["enter walker", "exit walker"], heard);
    }

    [Fact]
    public void Overlay_ShowsTheTableOnF3()
    {
        using var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        var input = new ScriptedInput();
        host.World.InputSource = input;
        var obj = host.World.CreateObject("logger");
        var logger = obj.Add<Logger>();
        var overlay = obj.Add<DebugOverlay>();
        logger.SetDebugText("fps", 60, true);
        host.Step();
        Assert.Equal("", overlay.Text);
        input.SetKey(Key.F3, true);
        host.Step();
        Assert.Equal("fps: 60\n", overlay.Text);
        // The key is let go and the text still follows the logger, so F3 switches the overlay on
        // and need not be held.
        input.SetKey(Key.F3, false);
        logger.SetDebugText("money", 12, false);
        host.Step();
        Assert.Equal("fps: 60\n12\n", overlay.Text);
    }
}
