using Calendra.Engine;

namespace Calendra.Content.Tests;

public class DropZoneTests
{
    /// <summary>
    /// The drop zone's marker pulses, but its trigger must not: a shape whose scale changes is
    /// rebuilt (and allocated anew) at every physics step, which the pulse used to cause for
    /// every shown drop zone.
    /// </summary>
    [Fact]
    public void A_shown_drop_zone_pulses_its_marker_and_keeps_its_trigger_still()
    {
        using var run = new SalonRun();
        var station = run.World.FindFirst<StuffDeploySpot>()!;
        var area = station.deployArea!;
        // Shown as after a service, when the station waits for supplies.
        area.SetActive(true);
        var trigger = area.Get<BoxShape>()!;
        var marker = area.Get<DeployArea>()!.pulse!;
        float smallest = float.MaxValue, largest = 0f;
        for (int frame = 0; frame < 90; frame++)
        {
            run.host.Step(1f / 60f);
            Assert.Equal(System.Numerics.Vector3.One, trigger.SceneObject.LossyScale);
            smallest = MathF.Min(smallest, marker.LocalScale.X);
            largest = MathF.Max(largest, marker.LocalScale.X);
        }
        Assert.True(largest - smallest > 0.05f, $"the marker did not pulse ({smallest}..{largest})");
    }
}
