using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content;

/// <summary>The kinds of things on the floor the view keeps in sight and clear of the HUD.</summary>
public enum ViewKind
{
    Shelf,
    Station,
    Desk,
    Placeholder,
    Pad,
}

/// <summary>
/// One thing on the floor as the view sees it: its kind, the object it was read from, and the
/// ground it takes (its furniture and the ring or trigger the player steps on) in world x and z.
/// </summary>
public readonly record struct ViewObject(ViewKind Kind, SceneObject Root, SalonArea Ground)
{
    /// <summary>The level file's id for shelves, stations and placeholders; the pad's own name ("Upgrades", "CashierHire", "AssistantHire"); "desk".</summary>
    public string Key => Kind switch
    {
        ViewKind.Desk => "desk",
        ViewKind.Pad => Root.Name,
        ViewKind.Placeholder => After(Root.Parent?.Name ?? Root.Name),
        _ => After(Root.Name),
    };

    public static string KindName(ViewKind kind) => kind switch
    {
        ViewKind.Shelf => "shelf",
        ViewKind.Station => "station",
        ViewKind.Desk => "desk",
        ViewKind.Placeholder => "placeholder",
        _ => "pad",
    };

    private static string After(string name)
    {
        int dot = name.IndexOf('.');
        return dot >= 0 ? name[(dot + 1)..] : name;
    }
}

/// <summary>
/// Finds what the view must show on the current level's floor (shelves, stations in play,
/// placeholders still for sale, the desk, the pads) and the HUD's rectangles on screen. Both
/// fill lists the caller keeps, so a rescan allocates nothing once they have grown.
/// </summary>
public sealed class ViewObjects
{
    private readonly List<StuffCollectSpot> _shelves = [];
    private readonly List<StuffDeploySpot> _stations = [];
    private readonly List<EmptySpot> _spots = [];
    private readonly List<CheckoutSpot> _desks = [];
    private readonly List<SceneObject> _pads = [];
    private readonly List<Shape> _shapes = [];
    private readonly List<FurnitureFootprint> _footprints = [];
    private readonly List<ScreenObstacle> _obstacles = [];

    /// <summary>
    /// The current level's objects in view order: shelves, stations, desk, placeholders, pads;
    /// with <paramref name="labelledOnly"/> only the placeholders and pads (the things with a
    /// label), in the same order.
    /// </summary>
    public void Collect(List<ViewObject> into, bool labelledOnly = false)
    {
        into.Clear();
        var level = LevelManager.CurrentLevel?.SceneObject;
        if (level is null)
            return;
        if (!labelledOnly)
        {
            level.GetAllInChildren(_shelves);
            foreach (var shelf in _shelves)
                Add(into, ViewKind.Shelf, shelf.SceneObject.Parent ?? shelf.SceneObject);
            level.GetAllInChildren(_stations);
            foreach (var station in _stations)
                Add(into, ViewKind.Station, station.SceneObject);
            level.GetAllInChildren(_desks);
            foreach (var desk in _desks)
                Add(into, ViewKind.Desk, desk.SceneObject);
        }
        level.GetAllInChildren(_spots);
        foreach (var spot in _spots)
            Add(into, ViewKind.Placeholder, spot.SceneObject);
        _pads.Clear();
        Pads(level);
        foreach (var pad in _pads)
            Add(into, ViewKind.Pad, pad);
        _shelves.Clear();
        _stations.Clear();
        _desks.Clear();
        _spots.Clear();
        _pads.Clear();
    }

    /// <summary>
    /// The HUD's rectangles in window pixels (coins, the level's name and progress, the settings
    /// holder, the pause button): the screen obstacles of the play panel that are shown. Hints
    /// and the debug overlay come and go, so the view is not framed round them.
    /// </summary>
    public void Hud(World world, List<PixelRect> into)
    {
        into.Clear();
        world.FindAll(_obstacles);
        foreach (var obstacle in _obstacles)
        {
            if (!obstacle.Enabled || !obstacle.SceneObject.ActiveInHierarchy || !UnderPlayPanel(obstacle.SceneObject) || IsBar(obstacle.SceneObject))
                continue;
            var bounds = obstacle.Bounds;
            if (bounds.Width > 0f && bounds.Height > 0f)
                into.Add(bounds);
        }
        _obstacles.Clear();
    }

    /// <summary>A tall window's HUD bar: the view is not drawn under it, so nothing lies under it either.</summary>
    private static bool IsBar(SceneObject obj) =>
        obj.Parent?.Get<HudBars>() is { } bars && (bars.top?.SceneObject == obj || bars.bottom?.SceneObject == obj);

    private static bool UnderPlayPanel(SceneObject obj)
    {
        for (var at = obj; at is not null; at = at.Parent)
        {
            if (at.Get<GameUI>() is not null)
                return true;
        }
        return false;
    }

    // Walks the whole level twice a second: read straight off the objects, no list or array lookups.
    private void Pads(SceneObject obj)
    {
        int count = obj.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf)
                continue;
            if (IsPad(child.Tag))
                _pads.Add(child);
            else if (child.ChildCount > 0)
                Pads(child);
        }
    }

    private static bool IsPad(string tag) =>
        string.Equals(tag, SceneTags.UpgradeSpot) || string.Equals(tag, SceneTags.Cashier) || string.Equals(tag, SceneTags.AssistantSpot);

    private void Add(List<ViewObject> into, ViewKind kind, SceneObject root)
    {
        var ground = GroundOf(root);
        if (!ground.IsEmpty)
            into.Add(new ViewObject(kind, root, ground));
    }

    /// <summary>The ground an object takes: its shapes (furniture and the trigger round its ring) and its footprints, in world x and z.</summary>
    public SalonArea GroundOf(SceneObject root)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        root.GetAllInChildren(_shapes);
        foreach (var shape in _shapes)
        {
            if (shape is BoxShape box)
                Widen(box.SceneObject, box.Center, box.Size, ref minX, ref maxX, ref minZ, ref maxZ);
        }
        root.GetAllInChildren(_footprints);
        foreach (var footprint in _footprints)
            Widen(footprint.SceneObject, footprint.center, footprint.size, ref minX, ref maxX, ref minZ, ref maxZ);
        _shapes.Clear();
        _footprints.Clear();
        return new SalonArea(minX, maxX, minZ, maxZ);
    }

    private static void Widen(SceneObject obj, Vector3 centre, Vector3 size, ref float minX, ref float maxX, ref float minZ, ref float maxZ)
    {
        var half = size * 0.5f;
        for (int corner = 0; corner < 4; corner++)
        {
            var local = centre + new Vector3((corner & 1) == 0 ? -half.X : half.X, 0f, (corner & 2) == 0 ? -half.Z : half.Z);
            var p = obj.TransformPoint(local);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
    }
}

/// <summary>One thing on the floor as it was seen: its window rectangle (footprint and ring), whether all of it is in the window, whether a HUD rectangle overlaps it.</summary>
public readonly record struct SeenObject(string Kind, string Key, PixelRect Rect, bool Inside, bool Covered);

/// <summary>One world label as the layout left it: its text, its window rectangle, whether it is faded out.</summary>
public readonly record struct SeenLabel(string Text, PixelRect Rect, bool Faded);

/// <summary>What one frame showed, in window pixels (y down): the things on the floor, the world labels, the HUD's rectangles.</summary>
public sealed record ViewFigures(List<SeenObject> Objects, List<SeenLabel> Labels, List<PixelRect> Hud)
{
    /// <summary>Reads the frame just drawn (or stepped) through the world's main camera.</summary>
    public static ViewFigures Of(World world)
    {
        var finder = new ViewObjects();
        var things = new List<ViewObject>();
        var hud = new List<PixelRect>();
        finder.Collect(things);
        finder.Hud(world, hud);
        var objects = new List<SeenObject>();
        var labels = new List<SeenLabel>();
        var camera = world.Rendering.MainCamera;
        if (camera is null)
            return new ViewFigures(objects, labels, hud);
        // The band the camera draws into: the window, less a tall window's HUD bars.
        var view = camera.ViewRect;
        foreach (var thing in things)
        {
            var rect = RectOf(camera, thing.Ground);
            bool inside = rect.X >= view.X && rect.Y >= view.Y && rect.Right <= view.Right && rect.Bottom <= view.Bottom;
            // What the view cuts off is not drawn, so only the part within it can lie under the HUD.
            var drawn = Clip(rect, view);
            bool covered = drawn.Width > 0f && drawn.Height > 0f && hud.Exists(h => WorldLabelLayout.Overlaps(h, drawn));
            objects.Add(new SeenObject(ViewObject.KindName(thing.Kind), thing.Key, rect, inside, covered));
        }
        foreach (var label in world.FindAll<WorldLabel>())
        {
            if (!label.IsPlaced)
                continue;
            var texts = label.SceneObject.GetAllInChildren<UiText>();
            var text = string.Join(" ", texts.Select(t => t.Text).Where(t => t.Length > 0));
            if (text.Length == 0)
                continue;
            float alpha = label.SceneObject.Get<Canvas>()?.Alpha ?? 1f;
            labels.Add(new SeenLabel(text, label.ScreenRect, alpha < 0.5f || label.TargetAlpha < 0.5f));
        }
        return new ViewFigures(objects, labels, hud);
    }

    private static PixelRect Clip(PixelRect r, PixelRect to)
    {
        float x = MathF.Max(r.X, to.X), y = MathF.Max(r.Y, to.Y);
        return new PixelRect(x, y, MathF.Max(MathF.Min(r.Right, to.Right) - x, 0f), MathF.Max(MathF.Min(r.Bottom, to.Bottom) - y, 0f));
    }

    /// <summary>The window rectangle round a stretch of floor: its four corners through the camera.</summary>
    public static PixelRect RectOf(Camera camera, SalonArea ground)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = camera.WorldToScreenPoint(new Vector3((corner & 1) == 0 ? ground.MinX : ground.MaxX, 0f, (corner & 2) == 0 ? ground.MinZ : ground.MaxZ));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new PixelRect(minX, minY, maxX - minX, maxY - minY);
    }
}
