/*
 * Checks that a furniture footprint which has already answered a question does not answer the next
 * one from a stale box. The one theory takes the name of a move, asks the footprint twice, makes
 * the move, then gives an unparented object the same world placement, scale, size and centre. The
 * two footprints must agree on four points, and the moved one must now hold a point it did not
 * hold at first.
 */
using System.Numerics;
using Calendra.Engine;

namespace Calendra.Game.Tests.Salon;

/// <summary>
/// A footprint keeps its box in the world between questions; whatever moves it (its own object,
/// a parent's place, turn or scale, a new parent, its size) is seen at the next question, and
/// the answer is the one worked out from scratch.
/// </summary>
public class FurnitureFootprintTests
{
    private const float Radius = 0.35f;
    private const float Margin = 0.01f;

    public static TheoryData<string> Moves => ["chair moved", "station moved", "station turned", "station grown", "new parent", "size", "centre"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_of_the_footprint_or_anything_above_it_is_seen_at_the_next_question(string move)
    {
        using var host = new HeadlessHost();
        var station = host.World.CreateObject("Station");
        var other = host.World.CreateObject("Other");
        other.Position = new Vector3(5f, 0f, 0f);
        var chair = station.CreateChild("Chair");
        var footprint = chair.Add<FurnitureFootprint>();
        footprint.size = new Vector3(1f, 1f, 1f);
        var inside = new Vector3(0.2f, 0f, 0.1f);
        var far = new Vector3(5.2f, 0f, 3.1f);
        // Asking before the move makes the footprint work out its box at the first place; without
        // these questions a stale box could not show.
        Assert.True(footprint.PushOut(inside, Radius, Margin, out _));
        Assert.False(footprint.PushOut(far, Radius, Margin, out _));

        // Each case brings the far point into the box: size 11 by 7 about the origin, for
        // instance, reaches x 5.5 and z 3.5, past 5.2 and 3.1.
        switch (move)
        {
            case "chair moved": chair.LocalPosition = new Vector3(5f, 0f, 3f); break;
            case "station moved": station.Position = new Vector3(5f, 0f, 3f); break;
            case "station turned": station.Position = new Vector3(5f, 0f, 3f); station.Rotation = Rotations.FromEuler(0f, 30f, 0f); break;
            case "station grown": station.LocalScale = new Vector3(12f, 1f, 8f); break;
            case "new parent": chair.SetParent(other, keepWorldPlacement: false); chair.LocalPosition = new Vector3(0f, 0f, 3f); break;
            case "size": footprint.size = new Vector3(11f, 1f, 7f); footprint.center = new Vector3(0f, 0f, 0f); break;
            case "centre": footprint.center = new Vector3(5f, 0f, 3f); break;
        }

        var fresh = host.World.CreateObject("Fresh");
        fresh.SetPlacement(chair.Position, chair.Rotation);
        fresh.LocalScale = chair.LossyScale;
        var reference = fresh.Add<FurnitureFootprint>();
        reference.size = footprint.size;
        reference.center = footprint.center;
        foreach (var point in new[] { inside, far, new Vector3(5.6f, 0f, 3.4f), new Vector3(-0.7f, 0f, 0f) })
        {
            bool expected = reference.PushOut(point, Radius, Margin, out var expectedPushed);
            Assert.Equal(expected, footprint.PushOut(point, Radius, Margin, out var pushed));
            Assert.Equal(expectedPushed, pushed);
        }
        // Agreement alone would also pass if neither footprint held the far point, so it must now
        // be inside.
        Assert.True(footprint.PushOut(far, Radius, Margin, out _), $"after '{move}' the footprint should hold {far}");
    }
}
