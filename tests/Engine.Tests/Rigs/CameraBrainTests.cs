/*
 * Checks how a CameraBrain chooses one rig by priority and recency and drives the camera from it.
 * Each test builds its own Fixture, adds rigs through Rig, advances time with Frames and reads the
 * camera afterwards. Rig changes reach the camera when a frame runs, not when they are made. The
 * first rig cuts, while a later switch spends one frame on the old pose and then blends for 20
 * frames, so the frame counts here are often one more than the blend alone needs.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Rigs;

public class CameraBrainTests
{
    // 0.075 s frames: the 1.5 s blend is 20 frames, a quarter of it 5.
    private const float Dt = 0.075f;

    /// <summary>
    /// Holds a world with one camera object that carries both the Camera and its brain. The fixture
    /// owns the host, so disposing it ends the world along with the rigs.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly CameraBrain Brain;

        public Fixture()
        {
            // Hook exceptions would otherwise be logged while the frame went on; rethrowing makes
            // them fail the test.
            Host.World.RethrowBehaviourExceptions = true;
            var obj = Host.World.CreateObject("camera");
            Camera = obj.Add<Camera>();
            Brain = obj.Add<CameraBrain>();
        }

        /// <summary>
        /// Position, priority, enabled state and field of view are in place before Add, so the rig
        /// enters the world fully set up. Rigs left at the default priority tie at 10, which leaves
        /// the order of enabling to decide.
        /// </summary>
        public CameraRig Rig(string name, Vector3 position, int priority = 10, float fov = 60f, bool enabled = true)
        {
            var obj = Host.World.CreateObject(name);
            obj.Position = position;
            var rig = new CameraRig { Priority = priority, Enabled = enabled };
            rig.Lens.FieldOfView = fov;
            return obj.Add(rig);
        }

        public void Frames(int n) => Host.StepFrames(n, Dt);

        public Vector3 CameraPosition => Camera.SceneObject.Position;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Live_IsTheHighestPriority_ThenTheMostRecentlyEnabled()
    {
        using var f = new Fixture();
        // The high rig is added first, so only its priority can make it win over the two later
        // ones.
        var high = f.Rig("high", Vector3.Zero, priority: 20);
        var a = f.Rig("a", Vector3.Zero);
        var b = f.Rig("b", Vector3.Zero);
        f.Frames(1);
        Assert.Same(high, f.Brain.ActiveRig);

        // With high gone, a and b tie at 10, and b was enabled last.
        high.Enabled = false;
        f.Frames(1);
        Assert.Same(b, f.Brain.ActiveRig);

        a.Enabled = false;
        a.Enabled = true; // re-enabling counts as the latest
        f.Frames(1);
        Assert.Same(a, f.Brain.ActiveRig);

        a.SceneObject.SetActive(false); // an inactive object's rig is not a candidate
        f.Frames(1);
        Assert.Same(b, f.Brain.ActiveRig);
    }

    [Fact]
    public void Switch_BlendsOverOneAndAHalfSeconds_EasedInAndOut()
    {
        using var f = new Fixture();
        f.Rig("game", Vector3.Zero, fov: 40f);
        f.Frames(1);
        Assert.Equal(Vector3.Zero, f.CameraPosition); // the first rig cuts
        Assert.Equal(40f, f.Camera.fieldOfView);

        f.Rig("hint", new Vector3(10, 0, 0), fov: 60f);
        f.Frames(1);
        Assert.True(f.Brain.IsBlending);
        Assert.Equal(0f, f.CameraPosition.X, 4); // the switch frame still shows the old pose

        f.Frames(5); // t = 0.25: 3 t^2 - 2 t^3 = 0.15625
        // 10 * 0.15625 = 1.5625 for the position and 40 + 20 * 0.15625 = 43.125 for the field of
        // view: both follow the same eased curve.
        Assert.Equal(1.5625f, f.CameraPosition.X, 3);
        Assert.Equal(43.125f, f.Camera.fieldOfView, 3);

        f.Frames(5); // t = 0.5: halfway
        Assert.Equal(5f, f.CameraPosition.X, 3);

        // This makes 20 frames since the switch frame, the full 1.5 s. The exact comparisons below
        // need the blend to finish on the rig's own pose and not merely close to it.
        f.Frames(10);
        Assert.False(f.Brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), f.CameraPosition);
        Assert.Equal(60f, f.Camera.fieldOfView);
    }

    [Fact]
    public void SwitchMidBlend_StartsFromTheBlendedPose()
    {
        using var f = new Fixture();
        f.Rig("game", Vector3.Zero);
        f.Frames(1);
        f.Rig("hint", new Vector3(10, 0, 0));
        // One switch frame and five blend frames, the same quarter point as in the test above.
        f.Frames(6); // at x = 1.5625
        f.Rig("result", new Vector3(-10, 0, 0), priority: 30);

        // The switch frame holds the pose the interrupted blend had reached. Starting from the
        // hint rig's own pose instead would make the camera jump to x = 10.
        f.Frames(1);
        Assert.Equal(1.5625f, f.CameraPosition.X, 3);
        // (1.5625 - 10) / 2 = -4.21875.
        f.Frames(10); // halfway from 1.5625 to -10
        Assert.Equal(-4.21875f, f.CameraPosition.X, 3);
    }

    [Fact]
    public void DisablingTheLiveRig_BlendsBackToTheOneBelow()
    {
        using var f = new Fixture();
        f.Rig("game", Vector3.Zero);
        var hint = f.Rig("hint", new Vector3(0, 0, 8), priority: 50);
        // 30 frames outlast a switch frame and a 20-frame blend, so the camera stands on the hint
        // rig however it got there.
        f.Frames(30);
        Assert.Equal(new Vector3(0, 0, 8), f.CameraPosition);

        hint.Enabled = false;
        f.Frames(11); // the switch frame and ten more: halfway back
        Assert.Equal(4f, f.CameraPosition.Z, 3);
        // The 21st frame since disabling completes the 20 blend frames.
        f.Frames(10);
        Assert.Equal(Vector3.Zero, f.CameraPosition);
    }

    [Fact]
    public void Rig_StandsAtTheFollowOffsetInWorldAxes_AndLooksAtItsTarget()
    {
        using var f = new Fixture();
        var player = f.Host.World.CreateObject("player");
        player.SetPlacement(new Vector3(5, 0, 5), Rotations.FromEuler(0, 90, 0)); // turned: the offset ignores it
        var rig = f.Rig("game", Vector3.Zero);
        rig.Follow = player;
        rig.LookAt = player;
        rig.FollowStage.FollowOffset = new Vector3(0, 10, -8);

        f.Frames(1);

        // (5, 0, 5) + (0, 10, -8). Had the offset turned with the player's 90 degree yaw, the
        // camera would stand at (-3, 10, 5).
        Assert.Equal(new Vector3(5, 10, -3), f.CameraPosition);
        var forward = f.Camera.SceneObject.Forward;
        // The direction from the camera to the player: (5, 0, 5) - (5, 10, -3).
        var expected = Vector3.Normalize(new Vector3(0, -10, 8));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"forward {forward}");
        // The rig's own object moves to the pose as well, not only the camera.
        Assert.Equal(new Vector3(5, 10, -3), rig.SceneObject.Position);
    }

    [Fact]
    public void Damping_ClosesTheGapExponentially()
    {
        using var f = new Fixture();
        var player = f.Host.World.CreateObject("player");
        var rig = f.Rig("game", Vector3.Zero);
        rig.Follow = player;
        rig.FollowStage.FollowOffset = Vector3.Zero;
        rig.FollowStage.Damping = 0.5f;
        f.Frames(1); // snaps on its first frame

        player.Position = new Vector3(10, 0, 0);
        f.Frames(1);

        // Damping acts as a time constant: one frame leaves exp(-0.075 / 0.5) = 0.861 of the gap,
        // so the camera covers about 1.39 of the 10 units.
        Assert.Equal(10f * (1f - MathF.Exp(-Dt / 0.5f)), f.CameraPosition.X, 3);
    }

    [Fact]
    public void Noise_AtAmplitudeZero_LeavesTheCameraStill_AndShakesOtherwise()
    {
        using var f = new Fixture();
        var rig = f.Rig("game", new Vector3(1, 2, 3));
        rig.NoiseStage.AmplitudeGain = 0f;
        rig.NoiseStage.FrequencyGain = 5f;
        f.Frames(1);
        // The whole matrix is compared, so a shake in rotation would be caught too. The frequency
        // is above zero, which leaves the zero amplitude as the only thing holding the camera
        // still.
        var still = f.Camera.SceneObject.LocalToWorld;
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            Assert.Equal(still, f.Camera.SceneObject.LocalToWorld);
        }

        rig.NoiseStage.AmplitudeGain = 2f;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            f.Frames(1);
            seen.Add(f.CameraPosition);
            Assert.True(Vector3.Distance(f.CameraPosition, new Vector3(1, 2, 3)) < 1f);
        }
        // More than half of the ten positions must differ, which shows movement without demanding
        // a new position every frame.
        Assert.True(seen.Count > 5);
        Assert.Equal(new Vector3(1, 2, 3), rig.SceneObject.Position); // the shake is the camera's, not the rig's

        rig.NoiseStage.FrequencyGain = 0f; // frozen noise holds one offset
        f.Frames(1);
        // The amplitude is still 2, so the held position may lie off the rig's; it only has to
        // stop changing.
        var held = f.CameraPosition;
        f.Frames(3);
        Assert.Equal(held, f.CameraPosition);
    }

    [Fact]
    public void Noise_IsTheSameForTheSameSeed()
    {
        Vector3 Run()
        {
            using var f = new Fixture();
            var rig = f.Rig("game", Vector3.Zero);
            rig.NoiseStage.AmplitudeGain = 1f;
            rig.NoiseStage.FrequencyGain = 1f;
            // Both runs use the host's default seed and the same number of steps, so the noise
            // must depend on nothing that differs between two worlds.
            f.Frames(17);
            return f.CameraPosition;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void OrthographicSize_IsLeftToTheCameraUnlessTheRigSetsIt()
    {
        using var f = new Fixture();
        f.Camera.projection = ProjectionKind.Orthographic;
        f.Camera.orthographicSize = 7.5f;
        var rig = f.Rig("game", Vector3.Zero);
        f.Frames(1);
        // The rig's lens has no size yet, so the camera keeps the 7.5 set on it directly. Once the
        // rig sets one, the next frame applies it without a blend, as no switch took place.
        Assert.Equal(7.5f, f.Camera.orthographicSize);

        rig.Lens.OrthographicSize = 4f;
        f.Frames(1);
        Assert.Equal(4f, f.Camera.orthographicSize);
    }
}
