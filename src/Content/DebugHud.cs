using System.Numerics;
using Calendra.Engine;
using Quillory.UI;
using Quillory.Utility;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content;

/// <summary>The developer's aids on screen: the freeze badge and the debug table (F3) with its live figures.</summary>
public static class DebugHud
{
    public static void Build(World world, SceneObject managers)
    {
        var canvas = UiBuild.Canvas(world, "DebugHud", sortOrder: 30);
        canvas.SceneObject.SetActive(false);
        var badge = UiBuild.Image(canvas.SceneObject, "FreezeBadge", new Vector2(0f, -420f), new Vector2(640f, 96f), new Vector4(0.12f, 0.1f, 0.2f, 0.85f), UiShape.RoundedRectangle, anchor: new Vector2(0.5f, 1f));
        badge.CornerRadius = 40f;
        badge.RaycastTarget = false;
        var text = UiBuild.Text(badge.SceneObject, "Text", FreezeBadge.Text, 44f, Vector2.Zero, new Vector2(620f, 90f));
        text.Bold = true;
        text.Color = White;
        var debug = managers.CreateChild("Debug");
        // The canvas itself comes and goes with the freeze, so it costs the UI pass nothing in play.
        debug.Add<FreezeBadge>().badge = canvas.SceneObject;
        debug.Add<Logger>().textColor = White;
        var overlay = debug.Add<DebugOverlay>();
        debug.Add<DebugStats>().overlay = overlay;
    }
}
