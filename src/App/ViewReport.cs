using System.Text.Json;
using Calendra.Content;
using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// The report's "view" section (--report-view): for the last frame, every shelf, station,
/// placeholder, pad and the desk with its window rectangle (footprint and ring), whether all of
/// it is in the window and whether a HUD rectangle overlaps it; the world labels as laid out;
/// the HUD's rectangles. Window pixels, y down, each rectangle as [x, y, w, h].
/// </summary>
public static class ViewReport
{
    public static ViewFigures Take(World world) => ViewFigures.Of(world);

    public static void Write(Utf8JsonWriter json, ViewFigures view)
    {
        json.WriteStartObject("view");
        json.WriteStartArray("objects");
        foreach (var o in view.Objects)
        {
            json.WriteStartObject();
            json.WriteString("kind", o.Kind);
            json.WriteString("key", o.Key);
            Rect(json, "rect", o.Rect);
            json.WriteBoolean("inside", o.Inside);
            json.WriteBoolean("covered", o.Covered);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("labels");
        foreach (var label in view.Labels)
        {
            json.WriteStartObject();
            json.WriteString("text", label.Text);
            Rect(json, "rect", label.Rect);
            json.WriteBoolean("faded", label.Faded);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("hud");
        foreach (var r in view.Hud)
            Rect(json, null, r);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Rect(Utf8JsonWriter json, string? name, PixelRect r)
    {
        if (name is null)
            json.WriteStartArray();
        else
            json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(r.X, 1));
        json.WriteNumberValue(Math.Round(r.Y, 1));
        json.WriteNumberValue(Math.Round(r.Width, 1));
        json.WriteNumberValue(Math.Round(r.Height, 1));
        json.WriteEndArray();
    }
}
