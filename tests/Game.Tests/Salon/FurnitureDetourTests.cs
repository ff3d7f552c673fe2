using System.Numerics;
using Calendra.Engine;

namespace Calendra.Game.Tests.Salon;

/// <summary>Paths for the player's body go round station furniture that the customers' floor runs through.</summary>
public class FurnitureDetourTests
{
    private const float Radius = 0.35f;

    private static FurnitureFootprint Footprint(World world, Vector3 at, Vector3 size)
    {
        var chair = world.CreateObject("Chair");
        chair.Position = at;
        var footprint = chair.Add<FurnitureFootprint>();
        footprint.size = size;
        return footprint;
    }

    [Fact]
    public void A_leg_through_two_chairs_goes_round_both_and_never_stays_on_one_corner()
    {
        using var host = new HeadlessHost();
        var floor = host.World.CreateObject("Floor");
        floor.Position = new Vector3(0f, 0f, 6f);
        floor.Add<NavWalkable>().Size = new Vector3(11f, 0.1f, 24f);
        var surface = floor.Add<NavSurface>();
        surface.Bake();
        // Two stations of the grand salon: the player stands right behind the first, and the
        // way to the desk runs diagonally through it and on through the second.
        var behind = Footprint(host.World, new Vector3(-1.6f, 0f, 9.2f), new Vector3(0.8f, 1f, 0.8f));
        var beside = Footprint(host.World, new Vector3(1.6f, 0f, 6.2f), new Vector3(1f, 1f, 1.3f));
        var start = new Vector3(-1.18f, 0f, 9.96f);
        var corners = new List<Vector3> { new(4.6f, 0f, 2.7f), new(3f, 0f, 0.9f) };

        FurnitureDetours.Insert(corners, start, surface, Radius, 0.15f, 8);

        for (int i = 0; i < corners.Count; i++)
        {
            var from = i == 0 ? start : corners[i - 1];
            Assert.True(Vector3.Distance(from, corners[i]) > 0.01f, $"corner {i} repeats the one before: {string.Join(" ", corners)}");
            foreach (var footprint in new[] { behind, beside })
                Assert.False(footprint.Blocks(from, corners[i], Radius), $"leg {i} runs into {footprint.SceneObject.Position}: {string.Join(" ", corners)}");
        }
        Assert.Equal(new Vector3(3f, 0f, 0.9f), corners[^1]);
    }
}
