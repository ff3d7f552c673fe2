/*
 * Drives a player scene with scripted keys and checks how far StackSpring shifts each carried
 * supply from its straight place in the stack. Each test starts from Carrying, which collects
 * three supplies, lets them land and takes the player away from the collect point. The test then
 * sets keys on the scene's input, steps the host and reads the spring through OffsetAt, where
 * index 0 is the bottom supply. The spring's tracked count is compared with the carrier's Stuffs
 * list to show that it follows the stack without owning it.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Game.Tests.Player;
using Calendra.Player;
using Quillory.Settings;

namespace Calendra.Game.Tests.Feel;

public class StackSpringTests
{
    private static readonly Vector3 _collectAt = new(5, 1, 0);

    /// <summary>A player holding three landed supplies, standing still away from the shelf.</summary>
    private static (PlayerScene Scene, StackSpring Spring) Carrying()
    {
        // Filled in by the buildPlayer callback, which also points the spring at the scene's
        // carrier before TrackedCount is read below.
        StackSpring spring = null!;
        var s = new PlayerScene(buildPlayer: (scene, player) =>
        {
            spring = player.Add<StackSpring>();
            spring.carrier = scene.carrier;
        });
        s.CollectPoint(_collectAt);
        s.Host.Step();
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(3.3f);
        Assert.Equal(3, s.carrier.Stuffs.Count);
        // Leaves the collect point so that no fourth supply joins; the half second that follows
        // lets the stack settle, as one test expects an offset of exactly zero on entry.
        s.MovePlayer(new Vector3(-4, 1, 0));
        s.Play();
        s.Host.StepSeconds(0.5f);
        Assert.Equal(3, spring.TrackedCount);
        return (s, spring);
    }

    /// <summary>
    /// Length of the whole offset, so it carries no direction; where the side matters, the tests
    /// read OffsetAt(i).X.
    /// </summary>
    private static float Sideways(StackSpring spring, int i) => spring.OffsetAt(i).Length();

    [Fact]
    public void SettingOff_TheStackTrailsBehind_HigherSuppliesMore_ThenStandsStraightAtRest()
    {
        var (s, spring) = Carrying();
        using var _ = s;
        Assert.Equal(0f, Sideways(spring, 2));

        // D walks toward +X, so trailing shows as a negative X here and the swing after the stop
        // as a positive one.
        s.input.SetKey(Key.D, true);
        s.Host.StepSeconds(0.1f);
        var top = spring.OffsetAt(2);
        Assert.True(top.X < -0.03f, $"the top supply sat {top.X} m along the walk");
        Assert.True(Sideways(spring, 2) > Sideways(spring, 1) * 1.2f);
        Assert.Equal(Vector3.Zero, spring.OffsetAt(0));

        // Walking on at an even pace the stack rights itself; stopping swings it forward.
        s.Host.StepSeconds(1.5f);
        Assert.True(Sideways(spring, 2) < 0.01f, $"still {Sideways(spring, 2)} m off while walking evenly");
        s.input.SetKey(Key.D, false);
        s.Host.StepSeconds(0.1f);
        Assert.True(spring.OffsetAt(2).X > 0.02f, $"the top supply sat {spring.OffsetAt(2).X} m after the stop");

        s.Host.StepSeconds(1.5f);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Sideways(spring, i) < 0.003f, $"supply {i} still {Sideways(spring, i)} m off at rest");
            var local = s.carrier.Stuffs[i].SceneObject.LocalPosition;
            // Height is compared alone, since up to 3 mm of sway may remain in the offset; supply
            // 2 belongs two stackOffsets up.
            Assert.Equal(s.carrier.stackOffset * i, local.Y, 4);
        }
    }

    [Fact]
    public void NoSupplyEverSitsFartherThanTheLeanLimitFromTheOneBelow()
    {
        var (s, spring) = Carrying();
        using var _ = s;
        spring.stiffness = 20f; // a soft spring that would swing far without the limit
        // Neighbouring keys are opposites, so D to A and W to S reverse the walk outright, which
        // swings the stack hardest.
        Key[] keys = [Key.D, Key.A, Key.W, Key.S];
        float widest = 0f;
        for (int turn = 0; turn < 12; turn++)
        {
            foreach (var key in keys)
                s.input.SetKey(key, false);
            s.input.SetKey(keys[turn % 4], true);
            for (int step = 0; step < 8; step++)
            {
                s.Host.StepFixed(1);
                for (int i = 1; i < 3; i++)
                {
                    float apart = (spring.OffsetAt(i) - spring.OffsetAt(i - 1)).Length();
                    widest = MathF.Max(widest, apart);
                    Assert.True(apart <= spring.maxLean + 1e-4f, $"supply {i} sat {apart} m off the one below");
                }
            }
        }
        // A stack that hardly moved would pass the check above too, so the run must also come
        // within a tenth of the limit.
        Assert.True(widest > spring.maxLean * 0.9f, "the test never pushed the stack to its limit");
    }

    [Fact]
    public void ReducedMotion_KeepsTheStackRigid()
    {
        var (s, spring) = Carrying();
        using var _ = s;
        // Switched on after the stack is up, so the spring has to pick the setting up while
        // running.
        s.player.World.Get<UserSettings>().ReducedMotion = true;
        s.input.SetKey(Key.D, true);
        for (int step = 0; step < 20; step++)
        {
            s.Host.StepFixed(1);
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(Vector3.Zero, spring.OffsetAt(i));
                var obj = s.carrier.Stuffs[i].SceneObject;
                Assert.Equal(Vector3.UnitY * s.carrier.stackOffset * i, obj.LocalPosition);
                Assert.Equal(Quaternion.Identity, obj.LocalRotation);
            }
        }
    }

    [Fact]
    public void TheSwayLeavesTheCarriersStackAlone_ASupplySetDownStillLeavesFromTheTop()
    {
        var (s, spring) = Carrying();
        using var _ = s;
        var top = s.carrier.Stuffs[2];
        s.input.SetKey(Key.D, true);
        s.Host.StepSeconds(0.1f);
        s.Station(new Vector3(3, 1, 6));
        s.Host.Step();
        s.input.SetKey(Key.D, false);
        s.MovePlayer(new Vector3(3, 1, 6));
        // The carrier drops the supply from its list by the time MovePlayer returns; its object is
        // checked for being inactive 0.3 s later.
        Assert.Equal(2, s.carrier.Stuffs.Count);
        Assert.DoesNotContain(top, s.carrier.Stuffs);
        s.Host.StepSeconds(0.3f);
        Assert.False(top.SceneObject.ActiveSelf);
        Assert.Equal(2, spring.TrackedCount);
    }
}
