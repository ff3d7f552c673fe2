using Calendra.Engine;

namespace Calendra.Player;

/// <summary>
/// Keeps the player off station furniture and on the salon's floor: after the physics has
/// moved the player, a body standing on a footprint is set back just outside it, so walking
/// into a chair slides along its side like a wall; and a body that left the floors (through an
/// open front or the entrance, where no wall stands) is set back on the nearest edge, so the
/// player never walks off into the dark beyond the salon. Runs in the fixed step (before the
/// next move) and late in the frame (before drawing), over live lists, allocation-free.
/// </summary>
public class FurnitureFence : Behaviour
{
    private const float Margin = 0.01f;

    public float radius = 0.35f;

    protected override void OnFixedStep() => Keep();

    protected override void OnLateFrame() => Keep();

    private void Keep()
    {
        var obj = SceneObject;
        var at = obj.Position;
        var live = World.Get<SalonFloor>().Footprints;
        bool moved = false;
        for (int i = 0; i < live.Count; i++)
        {
            if (!live[i].PushOut(at, radius, Margin, out var pushed))
                continue;
            at = pushed;
            moved = true;
        }
        var surface = World.Surface;
        if (surface is not null && !surface.IsOnFloor(at))
        {
            // A surface baked from no floor at all has no edge to stand on: nothing to do.
            var onFloor = surface.NearestFloorPoint(at);
            if (onFloor != at)
            {
                at = onFloor;
                moved = true;
            }
        }
        if (moved)
            obj.Position = at;
    }
}
