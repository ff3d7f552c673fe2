using System.Numerics;
using Calendra.Engine;

namespace Calendra.Content.Autoplay;

/// <summary>Where on the floor the player stands to be in a trigger box, or out of it.</summary>
internal static class TriggerFloor
{
    /// <summary>A stand point keeps this far inside a trigger's edges: the body's radius, so all of it is in.</summary>
    private const float StandMargin = 0.35f;

    /// <summary>Stand points are tried on a grid this fine: well under the body's width, and few enough points for one frame.</summary>
    private const float SampleStep = 0.2f;

    /// <summary>Lets the grid's last row through when float steps land a hair past the trigger's edge.</summary>
    private const float SampleRounding = 0.001f;

    /// <summary>How far past a trigger's edge the player stands to be out of it: the body's radius and a little more.</summary>
    public const float ClearOfTrigger = 0.5f;

    /// <summary>Exit points are tried on an oval this far outside the trigger, beyond the clear distance so most of them count.</summary>
    private const float ExitRing = 0.8f;

    /// <summary>Points tried round the exit oval: every 22.5 degrees finds a way out past furniture on most sides.</summary>
    private const int ExitSamples = 16;

    /// <summary>The walkable point inside the trigger (away from its edges) nearest the player.</summary>
    public static bool InsidePoint(BoxShape box, Vector3 from, NavSurface? surface, out Vector3 point)
    {
        point = default;
        if (surface is null)
            return false;
        var size = box.Size;
        var obj = box.SceneObject;
        float best = float.MaxValue;
        float hx = MathF.Max(size.X * 0.5f - StandMargin, 0f);
        float hz = MathF.Max(size.Z * 0.5f - StandMargin, 0f);
        for (float x = -hx; x <= hx + SampleRounding; x += SampleStep)
        {
            for (float z = -hz; z <= hz + SampleRounding; z += SampleStep)
            {
                var at = obj.TransformPoint(new Vector3(box.Center.X + x, 0f, box.Center.Z + z));
                if (!surface.IsWalkable(at))
                    continue;
                float distance = PathWalker.Flat(at - from).Length();
                if (distance < best)
                    (best, point) = (distance, at);
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>A walkable point a step outside the trigger, nearest the player.</summary>
    public static bool ExitPoint(BoxShape box, Vector3 from, NavSurface? surface, out Vector3 point)
    {
        point = default;
        if (surface is null)
            return false;
        var obj = box.SceneObject;
        float hx = box.Size.X * 0.5f + ExitRing;
        float hz = box.Size.Z * 0.5f + ExitRing;
        float best = float.MaxValue;
        for (int i = 0; i < ExitSamples; i++)
        {
            float angle = i * MathF.Tau / ExitSamples;
            var local = new Vector3(box.Center.X + MathF.Cos(angle) * hx, 0f, box.Center.Z + MathF.Sin(angle) * hz);
            var at = obj.TransformPoint(local);
            if (!surface.IsWalkable(at) || Inside(box, at, ClearOfTrigger))
                continue;
            float distance = PathWalker.Flat(at - from).Length();
            if (distance < best)
                (best, point) = (distance, at);
        }
        return best < float.MaxValue;
    }

    /// <summary>Whether a floor point lies within the trigger's footprint, grown (or shrunk, when negative) by pad.</summary>
    public static bool Inside(BoxShape box, Vector3 point, float pad)
    {
        var local = box.SceneObject.InverseTransformPoint(point) - box.Center;
        return MathF.Abs(local.X) <= box.Size.X * 0.5f + pad && MathF.Abs(local.Z) <= box.Size.Z * 0.5f + pad;
    }
}
