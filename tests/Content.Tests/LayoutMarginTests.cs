using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>
/// Standing still on a placeholder or a pad pays or opens a panel, so no salon puts one where
/// the player stops to collect: every placeholder's and pad's trigger keeps a clear stride from
/// the desk's collect zone, so turning round at the counter never starts a payment.
/// </summary>
public class LayoutMarginTests
{
    /// <summary>Floor between the desk's trigger and any stop's: a body's width and a step.</summary>
    private const float Clear = 1.0f;

    private static bool Tagged(BoxShape box, string tag) => box.IsTrigger && box.SceneObject.CompareTag(tag);

    /// <summary>The trigger's footprint on the floor, as (min x, min z, max x, max z), for triggers turned in right angles.</summary>
    private static (float X0, float Z0, float X1, float Z1) Footprint(BoxShape box)
    {
        var obj = box.SceneObject;
        var half = box.Size * 0.5f;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var corner in new[] { new Vector3(-half.X, 0f, -half.Z), new Vector3(half.X, 0f, -half.Z), new Vector3(-half.X, 0f, half.Z), new Vector3(half.X, 0f, half.Z) })
        {
            var p = obj.TransformPoint(box.Center + corner);
            (x0, z0, x1, z1) = (MathF.Min(x0, p.X), MathF.Min(z0, p.Z), MathF.Max(x1, p.X), MathF.Max(z1, p.Z));
        }
        return (x0, z0, x1, z1);
    }

    private static float Gap((float X0, float Z0, float X1, float Z1) a, (float X0, float Z0, float X1, float Z1) b)
    {
        float dx = MathF.Max(0f, MathF.Max(a.X0 - b.X1, b.X0 - a.X1));
        float dz = MathF.Max(0f, MathF.Max(a.Z0 - b.Z1, b.Z0 - a.Z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void No_placeholder_or_pad_lies_beside_the_desks_collect_zone()
    {
        var found = new List<string>();
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level);
            var boxes = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<BoxShape>(includeInactive: true);
            var desk = Footprint(Assert.Single(boxes, b => Tagged(b, SceneTags.CheckoutSpot)));
            var stops = boxes.Where(b => Tagged(b, SceneTags.EmptySpot) || Tagged(b, SceneTags.UpgradeSpot) || Tagged(b, SceneTags.Cashier) || Tagged(b, AssistantHire.SpotTag)).ToList();
            Assert.NotEmpty(stops);
            foreach (var stop in stops)
            {
                float gap = Gap(desk, Footprint(stop));
                if (gap < Clear)
                    found.Add($"level {level + 1}: {stop.SceneObject.Parent?.Name} is {gap:0.00} m from the desk's collect zone");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
