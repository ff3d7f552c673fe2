using System.Numerics;
using Calendra.Engine;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>
/// The place round the salon, so a wide window shows a street corner rather than bare ground:
/// the street in front of the entrance (pavement, road, its dashes), the garden behind the back
/// wall (lawn, hedges, trees), the neighbouring shop fronts along the left side and a low side
/// alley on the right (low, so a camera standing on that side sees over it into the salon).
/// Nothing here is solid: customers walk in off the street, and nobody walks out to it.
/// </summary>
public static class Surroundings
{
    /// <summary>Metres the dressing reaches beyond the floors on every side.</summary>
    public const float Reach = 20f;

    private static readonly Vector4 _road = Material.Rgb(104, 98, 112);
    private static readonly Vector4 _pavement = Material.Rgb(214, 206, 210);
    private static readonly Vector4 _lawn = Material.Rgb(150, 204, 128);
    private static readonly Vector4 _alley = Material.Rgb(228, 214, 200);
    private static readonly Vector4[] _fronts = [Material.Rgb(170, 196, 226), Material.Rgb(244, 214, 150), Material.Rgb(200, 176, 220), Material.Rgb(170, 214, 190)];

    /// <summary>Dresses the ground round the floors' bounds (world x and z, walls not included).</summary>
    public static SceneObject Build(SceneObject parent, float minX, float maxX, float minZ, float maxZ)
    {
        var root = parent.CreateChild("Surroundings");
        var place = root.Add<SurroundingsPatches>();
        const float wall = SalonArea.WallBand;
        float left = minX - Reach, right = maxX + Reach, front = minZ - Reach, back = maxZ + Reach;

        // The street: pavement along the front, then the road.
        float kerb = minZ - 3.2f;
        Patch(root, place, "Pavement", left, right, kerb, minZ, _pavement);
        Patch(root, place, "Road", left, right, front, kerb, _road);
        for (float x = left + 1f; x < right - 2f; x += 4f)
            Box(root, "Dash", new Vector3(2f, 0.02f, 0.25f), new Vector3(x + 1f, 0.0f, kerb - 4f), White);
        Box(root, "Kerb", new Vector3(right - left, 0.12f, 0.3f), new Vector3((left + right) * 0.5f, 0.06f, kerb), Shade(_pavement, 0.85f));

        // The garden behind.
        Patch(root, place, "Lawn", left, right, maxZ + wall, back, _lawn);
        for (float x = minX + 1f; x < maxX; x += 3.2f)
            Box(root, "Hedge", new Vector3(2.4f, 0.7f, 0.8f), new Vector3(x + 1.2f, 0.35f, maxZ + wall + 1.4f), Shade(Leaf, 0.8f));
        int tree = 0;
        for (float x = left + 3f; x < right; x += 5.5f, tree++)
            Tree(root, new Vector3(x, 0f, maxZ + 5f + (tree % 2) * 3f));

        // The shops next door along the left side, their fronts on the street.
        Patch(root, place, "Shops", left, minX - wall, minZ, maxZ + wall, _pavement);
        int shop = 0;
        for (float z = minZ; z < maxZ; z += 7f, shop++)
        {
            float depth = MathF.Min(6.6f, maxZ - z);
            var centre = new Vector3(minX - wall - 0.4f - 3f, 0f, z + depth * 0.5f);
            var colour = _fronts[shop % _fronts.Length];
            Box(root, "Shop", new Vector3(6f, 3.4f, depth - 0.2f), centre + new Vector3(0f, 1.7f, 0f), colour);
            Box(root, "Roof", new Vector3(6.3f, 0.25f, depth), centre + new Vector3(0f, 3.5f, 0f), Shade(colour, 0.8f));
            if (shop == 0)
            {
                // The corner shop's window and awning face the street.
                Box(root, "Window", new Vector3(3.6f, 1.4f, 0.06f), centre + new Vector3(0f, 1.5f, -depth * 0.5f), Glass);
                Box(root, "Awning", new Vector3(4.2f, 0.12f, 1.1f), centre + new Vector3(0f, 2.6f, -depth * 0.5f - 0.5f), DeepPink);
            }
        }

        // The alley on the right: paving, planters and a bench, all low.
        Patch(root, place, "Alley", maxX + wall, right, minZ, maxZ + wall, _alley);
        for (float z = minZ + 2f; z < maxZ; z += 6f)
        {
            Box(root, "Planter", new Vector3(1f, 0.5f, 1f), new Vector3(maxX + wall + 2.2f, 0.25f, z), Wood);
            Part(root, "Shrub", Primitives.Sphere(0.55f, 10, 6), new Vector3(maxX + wall + 2.2f, 0.8f, z), Leaf);
            Box(root, "Bench", new Vector3(0.5f, 0.45f, 1.6f), new Vector3(maxX + wall + 2.2f, 0.22f, z + 3f), Shade(Wood, 0.8f));
        }
        return root;
    }

    private static void Patch(SceneObject root, SurroundingsPatches place, string name, float minX, float maxX, float minZ, float maxZ, Vector4 colour)
    {
        if (maxX <= minX || maxZ <= minZ)
            return;
        // Just above the apron, just under the floors.
        Part(root, name, Primitives.Plane(maxX - minX, maxZ - minZ), new Vector3((minX + maxX) * 0.5f, -0.01f, (minZ + maxZ) * 0.5f), colour);
        place.patches.Add(new SalonArea(minX, maxX, minZ, maxZ));
    }

    private static void Tree(SceneObject root, Vector3 at)
    {
        Part(root, "Trunk", Primitives.Cylinder(0.18f, 1.6f, 8), at + new Vector3(0f, 0.8f, 0f), Wood);
        Part(root, "Crown", Primitives.Sphere(1.3f, 10, 6), at + new Vector3(0f, 2.3f, 0f), Leaf);
    }
}

/// <summary>The ground the surroundings dress (world x and z), for measuring how much bare ground a view shows.</summary>
public sealed class SurroundingsPatches : Behaviour
{
    public readonly List<SalonArea> patches = [];

    public bool Dresses(float x, float z)
    {
        foreach (var patch in patches)
        {
            if (patch.Contains(x, z))
                return true;
        }
        return false;
    }
}
