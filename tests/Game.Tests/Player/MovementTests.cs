/*
 * Checks the path from input to motion: first the player's movement and animation states, then the
 * touch area that turns pointer input into press, drag and release events. The movement tests use
 * PlayerScene, set keys, a stick or the joystick, and run fixed steps while GameManager.IsPlaying
 * is on, then read the body's velocity and the animator's triggers. The input tests have a smaller
 * scene of their own, which records the events of InputManager in a list and two counters as
 * frames are stepped.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Game.Tests.Player;

public class PlayerMovementTests
{
    /// <summary>
    /// The heading about the vertical axis in degrees: 0 faces +Z and 90 faces +X.
    /// </summary>
    private static float Yaw(SceneObject obj) => Rotations.ToEuler(obj.Rotation).Y;

    [Fact]
    public void ReleasedJoystick_StopsTheBodyAndFiresIdleOnlyOnTheFirstStep()
    {
        using var s = new PlayerScene();
        // A moving body at the start shows that the zero read below was written by the step.
        s.body.Velocity = new Vector3(3, 0, 3);
        s.Play();
        Assert.Equal(Vector3.Zero, s.body.Velocity);
        Assert.True(s.animator.IsTriggerSet(PlayerScene.IdleId));
        Assert.Same(s.states.IdleState, s.states.CurrentState);
        Assert.False(s.states.IsWalking);

        // Clearing the trigger by hand makes a second firing visible during the next five steps.
        s.animator.ResetTrigger(PlayerScene.IdleId);
        s.Host.StepFixed(5);
        Assert.False(s.animator.IsTriggerSet(PlayerScene.IdleId));
        Assert.Equal(Vector3.Zero, s.body.Velocity);
    }

    /// <summary>
    /// A row sets either a key or a stick, never both. The half-pushed stick shows that speed
    /// follows the deflection: 0.5 at a maximum of 4 gives 2, while the facing is the same as for a
    /// full push.
    /// </summary>
    public static TheoryData<Key?, Vector2?, Vector3, float> Directions => new()
    {
        // key or stick, expected velocity as a multiple of maxSpeed, expected facing (yaw)
        { Key.W, null, new Vector3(0, 0, 1), 0f },
        { Key.D, null, new Vector3(1, 0, 0), 90f },
        { null, new Vector2(0.5f, 0f), new Vector3(0.5f, 0, 0), 90f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void JoystickDirection_SetsVelocityAlongWorldXZ_AndTurnsThatWay(Key? key, Vector2? stick, Vector3 expected, float yaw)
    {
        using var s = new PlayerScene();
        s.movement.maxSpeed = 4f;
        if (key is { } k)
            s.input.Hold(k);
        if (stick is { } st)
            s.input.SetGamepadStick(st);
        GameManager.IsPlaying = true;
        s.Host.StepFixed(1);
        var v = s.body.Velocity;
        Assert.Equal(expected.X * 4f, v.X, 3);
        Assert.Equal(0f, v.Y, 3);
        Assert.Equal(expected.Z * 4f, v.Z, 3);
        Assert.True(s.states.IsWalking);
        Assert.True(s.animator.IsTriggerSet(PlayerScene.WalkId));

        // The velocity is right after one step, but the turn takes time, so the heading is checked
        // only after this wait.
        s.Host.StepSeconds(0.4f);
        Assert.Equal(yaw, Yaw(s.player), 1);
    }

    [Fact]
    public void FallingBody_HasItsVerticalVelocityZeroedByAPlayingStep()
    {
        using var s = new PlayerScene();
        // PlayerScene freezes the vertical position. Lifting that here leaves the movement code as
        // what has to zero the vertical speed.
        s.body.Constraints = BodyConstraints.FreezeRotation;
        s.Host.StepFixed(1);
        s.body.Velocity = new Vector3(0, -5, 0);
        s.Play();
        Assert.Equal(0f, s.body.Velocity.Y, 4);
    }

    [Fact]
    public void WhileNotPlaying_TheJoystickDoesNothing()
    {
        using var s = new PlayerScene();
        s.input.Hold(Key.W);
        s.body.Velocity = new Vector3(1, 0, 0);
        s.Host.StepFixed(3);
        // No state is chosen until a playing step has run, so even idle is not set yet.
        Assert.Null(s.states.CurrentState);
        Assert.False(s.animator.IsTriggerSet(PlayerScene.WalkId));
        // The body keeps the velocity it was given, because movement does not write to it outside
        // play.
        Assert.Equal(1f, s.body.Velocity.X, 3);
    }

    /// <summary>
    /// Each level is worth 0.2, whether it was stored or bought: 4.0 + (3 + 1) × 0.2 = 4.8 in the
    /// last row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4.0f)]
    [InlineData(0, 2, 4.4f)]
    [InlineData(3, 0, 4.6f)]
    [InlineData(3, 1, 4.8f)]
    public void MaxSpeed_IsTheSceneValuePlusStoredAndBoughtLevels(int stored, int bought, float expected)
    {
        using var s = new PlayerScene(
            store: new Dictionary<string, int> { [PlayerMovement.SpeedKey] = stored },
            buildPlayer: (_, p) => p.Get<PlayerMovement>()!.maxSpeed = 4f);
        for (int i = 0; i < bought; i++)
            s.movement.IncreaseSpeed();
        Assert.Equal(expected, s.movement.maxSpeed, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelStopped_StopsTheBodyAndReleasesTheJoystick(bool success)
    {
        using var s = new PlayerScene();
        s.joystick.OnPointerDown(new PointerEvent(new Vector2(200, 500), Vector2.Zero, new Vector2(200, 500)));
        // Dragging 200 units from the press point gives the joystick a direction, so the playing
        // step below has something to move the body with.
        s.joystick.OnDrag(new PointerEvent(new Vector2(200, 300), Vector2.Zero, new Vector2(200, 500)));
        Assert.NotEqual(Vector2.Zero, s.joystick.Direction);
        s.Play();
        Assert.NotEqual(Vector3.Zero, s.body.Velocity);

        // Called directly, so no level has to run; winning and losing must have the same effect.
        s.movement.OnLevelStopped(success);
        Assert.Equal(Vector3.Zero, s.body.Velocity);
        Assert.False(s.joystick.IsPressed);
        Assert.Equal(Vector2.Zero, s.joystick.Direction);
    }

    [Fact]
    public void StateController_FiresATriggerOnlyOnAChangeOfState()
    {
        using var s = new PlayerScene();
        var c = s.states;
        Assert.False(c.IsWalking);
        c.SetState(c.WalkState);
        Assert.True(c.IsWalking);
        s.animator.ResetTrigger(PlayerScene.WalkId);
        // Setting the state that is already current must leave the cleared trigger alone.
        c.SetState(c.WalkState);
        Assert.False(s.animator.IsTriggerSet(PlayerScene.WalkId));
        c.SetState(c.IdleState);
        Assert.True(s.animator.IsTriggerSet(PlayerScene.IdleId));
        Assert.False(c.IsWalking);
    }
}

public class InputManagerTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly ScriptedInput input;
        public readonly List<Vector2> drags = [];
        public int presses;
        public int releases;

        /// <summary>
        /// The width is a parameter because drag values are checked against a screen of known
        /// width.
        /// </summary>
        public Scene(int width)
        {
            host = new HeadlessHost(screenWidth: width, screenHeight: 960);
            host.World.RethrowBehaviourExceptions = true;
            input = new ScriptedInput(host.World);
            host.World.CreateObject("Camera").Add<Camera>();
            var canvas = UiBuild.Canvas(host.World);
            var area = UiBuild.Image(canvas.SceneObject, "TouchArea", Vector2.Zero, new Vector2(1080, 1920), Vector4.One);
            // The area covers the whole canvas, so a pointer at either edge of the screen still
            // hits it.
            area.Rect.Stretch();
            area.SceneObject.Add<InputManager>();
            InputManager.OnDrag += drags.Add;
            InputManager.OnPress += () => presses++;
            InputManager.OnRelease += () => releases++;
            // One frame passes before a test sends input, so the frames it counts start from a
            // scene that is already running.
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void HeldStillPointer_DragsZeroEveryFrame_UntilReleased()
    {
        using var s = new Scene(540);
        s.input.PointerDown(new Vector2(100, 400));
        s.host.Step();
        Assert.Equal(1, s.presses);
        // The press frame reports no drag, so three more frames give exactly three.
        s.host.StepFrames(3);
        Assert.Equal(3, s.drags.Count);
        Assert.All(s.drags, d => Assert.Equal(Vector2.Zero, d));

        s.input.PointerUp();
        s.host.Step();
        Assert.Equal(1, s.releases);
        int afterRelease = s.drags.Count;
        // The count is taken after the release frame, so what matters is that no later frame adds
        // to it.
        s.host.StepFrames(3);
        Assert.Equal(afterRelease, s.drags.Count);
    }

    [Fact]
    public void DisablingTheTouchAreaMidPress_ReleasesIt()
    {
        using var s = new Scene(540);
        s.input.PointerDown(new Vector2(100, 400));
        s.host.Step();
        s.host.World.FindFirst<InputManager>()!.Enabled = false;
        // The release comes at once when the component is disabled, without a frame in between.
        Assert.Equal(1, s.releases);
        int drags = s.drags.Count;
        s.host.World.FindFirst<InputManager>()!.Enabled = true;
        // The pointer is still down and now moves, but after re-enabling the old press must not
        // resume as a drag.
        s.input.MovePointer(new Vector2(300, 400));
        s.host.StepFrames(3);
        Assert.Equal(drags, s.drags.Count);
    }

    [Fact]
    public void DragAcrossTheWholeWidthInOneFrame_IsTwoOnAScreen540Wide()
    {
        using var s = new Scene(540);
        s.input.PointerDown(new Vector2(0, 400));
        s.host.Step();
        // The pointer crosses all 540 pixels between two frames, which must arrive as one drag of
        // 2 with nothing on the vertical axis.
        s.input.MovePointer(new Vector2(540, 400));
        s.host.Step();
        Assert.Single(s.drags);
        Assert.Equal(2f, s.drags[0].X, 4);
        Assert.Equal(0f, s.drags[0].Y, 4);
    }
}
