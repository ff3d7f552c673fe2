/*
 * Checks how health changes add up from a start of 100, floor at zero and trigger death, and which
 * effect the player's variant spawns. CountingHealth replaces Die with a counter, so deaths can be
 * compared with the changes made. The player tests run once with a spawner scene, looking for the
 * spawned copy among the root objects, and once without a spawner, expecting a warning.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.Game.Tests.Kit;

internal sealed class CountingHealth : HealthController
{
    public int deaths;

    protected override void Die() => deaths++;
}

public class HealthTests
{
    /// <summary>
    /// Death depends on where a change ends, not on crossing zero: -100 followed by 0 counts twice,
    /// while -250 followed by 30 counts once and leaves 30, as nothing below zero is carried over.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -100f }, 0f, 1)]
    [InlineData(new float[] { -100f, -5f }, 0f, 2)]
    [InlineData(new float[] { -100f, 0f }, 0f, 2)]
    [InlineData(new float[] { -250f, 30f }, 30f, 1)]
    [InlineData(new float[] { 50f }, 150f, 0)]
    [InlineData(new float[] { -99.5f }, 0.5f, 0)]
    public void ChangeHealth_FloorsAtZero_AndDiesOnEveryChangeThatEndsThere(float[] changes, float health, int deaths)
    {
        using var host = new HeadlessHost();
        var controller = host.World.CreateObject("target").Add<CountingHealth>();
        Assert.Equal(100f, controller.health);
        foreach (var change in changes)
            controller.ChangeHealth(change);
        Assert.Equal(health, controller.health);
        Assert.Equal(deaths, controller.deaths);
    }

    /// <summary>
    /// Only a gain shows "Fx"; a change of zero counts as being hurt.
    /// </summary>
    [Theory]
    [InlineData(25f, "Fx")]
    [InlineData(0f, "Hurt")]
    [InlineData(-10f, "Hurt")]
    [InlineData(-500f, "Hurt")]
    public void PlayerVariant_ShowsTheMatchingEffectWhereThePlayerStands(float change, string effect)
    {
        using var scene = new SpawnerScene(new AssetReference("fx"), new AssetReference("hurt"));
        var player = scene.World.CreateObject("player");
        player.Position = new Vector3(2, 0, -1);
        var health = player.Add<PlayersHealthController>();

        health.ChangeHealth(change);
        player.Position = Vector3.Zero; // the effect stays where the change happened
        scene.Host.StepFrames(2);

        // Looks for either name, so it also fails if both effects appear.
        var copy = Assert.Single(scene.World.Roots, o => o.Name is "Fx" or "Hurt");
        Assert.Equal(effect, copy.Name);
        Assert.Equal(new Vector3(2, 0, -1), copy.Position);
        Assert.Equal(Quaternion.Identity, copy.Rotation);
        Assert.Equal(Math.Max(0f, 100f + change), health.health);
    }

    [Fact]
    public void PlayerVariant_WithoutASpawner_SaysSoAndStillChanges()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var health = host.World.CreateObject("player").Add<PlayersHealthController>();
        health.ChangeHealth(-30f);
        Assert.Equal(70f, health.health);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
