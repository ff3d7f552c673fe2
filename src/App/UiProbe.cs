using System.Numerics;
using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// Where named UI objects were drawn, in window pixels (x right, y down), through the same
/// corners the drawer uses: a picture check then looks where the element is rather than at
/// coordinates that move whenever a panel's layout does.
/// </summary>
public static class UiProbe
{
    /// <summary>
    /// The bounding box (left, top, right, bottom) of the first active screen-canvas rectangle
    /// of each name, or null for a name that is not on screen.
    /// </summary>
    public static Dictionary<string, float[]?> ScreenRects(World world, IReadOnlyList<string> names)
    {
        var result = new Dictionary<string, float[]?>();
        if (names.Count == 0)
            return result;
        var rects = world.FindAll<UiRect>();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var name in names)
        {
            result[name] = null;
            foreach (var rect in rects)
            {
                if (rect.SceneObject.Name != name || rect.Canvas is not { RenderMode: CanvasRenderMode.ScreenSpace } canvas || !canvas.IsActiveAndEnabled)
                    continue;
                canvas.GetDrawCorners(rect, null, corners);
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var c in corners)
                {
                    min = Vector2.Min(min, new Vector2(c.X, c.Y));
                    max = Vector2.Max(max, new Vector2(c.X, c.Y));
                }
                result[name] = [min.X, min.Y, max.X, max.Y];
                break;
            }
        }
        return result;
    }
}
