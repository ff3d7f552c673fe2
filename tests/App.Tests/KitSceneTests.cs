/*
 * Drives the kit scene without a window, first through the command-line options and
 * GameProgram.Run, then on a HeadlessHost that the test steps itself. The second test puts a
 * ScriptedInput in place of the world's input, presses keys through Press and reads the world's
 * objects to see what changed. Its checks share one world and run in order, so each starts from
 * the state left by the one before.
 */
using Calendra.App.KitDemo;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.App.Tests;

public class KitSceneTests
{
    [Fact]
    public void KitSceneHeadless_RunsAndExitsCleanly()
    {
        Assert.True(Options.TryParse(["--scene", "kit", "--headless", "--seconds", "2"], out var options, out _));
        Assert.Equal("kit", options.Scene);
        Assert.Equal(0, GameProgram.Run(options));
        Assert.False(Options.TryParse(["--scene", "castle"], out _, out var error));
        Assert.Equal("--scene needs salon, demo or kit", error);
    }

    /// <summary>
    /// Steps once with the key held and once after letting it go, so the scene sees both the press
    /// and the release and the next Press starts with the key up.
    /// </summary>
    private static void Press(HeadlessHost host, ScriptedInput input, Key key)
    {
        input.Hold(key);
        host.Step();
        input.Let(key);
        host.Step();
    }

    [Fact]
    public void Keys_HurtTheTargetWithItsEffect_DropTheDummy_AndTheGuardSpotsThePlayer()
    {
        using var host = new HeadlessHost();
        host.World.RethrowBehaviourExceptions = true;
        var input = new ScriptedInput(host.World);
        host.World.InputSource = input;
        var scene = KitScene.Build(host.World);
        host.Step();

        Press(host, input, Key.J);
        host.StepFrames(2);
        Assert.Equal(90f, host.World.FindFirst<PlayersHealthController>()!.health);
        Assert.NotNull(host.World.Find("Hurt effect"));
        host.StepSeconds(1.5f);
        Assert.Null(host.World.Find("Hurt effect")); // gone, and its asset given back
        Assert.False(host.World.Assets.IsLoaded(KitScene.HurtKey));

        var switcher = host.World.FindFirst<RagdollSwitcher>()!;
        Press(host, input, Key.R);
        Assert.True(switcher.ragdollBody!.ActiveSelf);
        Assert.False(switcher.animatedBody!.ActiveSelf);

        // Stand the player in front of the guard's start, where the cone sweeps.
        scene.Player.Position = new System.Numerics.Vector3(-1.2f, 0f, 1.6f);
        var watch = host.World.FindFirst<KitSightWatch>()!;
        bool seen = false;
        // Stops at the first sighting, since the cone may have swept on a few steps later; the
        // limit of 300 steps turns a guard that sees nothing into a failed assert instead of an
        // endless loop.
        for (int i = 0; i < 300 && !seen; i++)
        {
            host.StepFixed(1);
            seen = watch.SeesPlayer;
        }
        Assert.True(seen);
    }
}
