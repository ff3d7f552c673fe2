/*
 * Builds the JSON text by hand in one StringBuilder that Write creates and the private helpers
 * append to in turn. Entry writes a single object, choosing its fields by kind; a placeholder goes
 * on to Unlock, which calls Entry again for the contents of a room. Since "type" always comes
 * first in an entry, every later field brings its own leading comma and can be skipped without
 * upsetting the punctuation. Strings pass through Quote and floats through Num, which keeps
 * escaping and number format the same throughout.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Calendra.Content;

/// <summary>
/// Writes a level in the level file format <see cref="LevelFile"/> reads: one entry to a line,
/// fields a kind does not use and defaults left out, numbers in their shortest form that reads
/// back to the same value. Reading what it writes gives the same entries.
/// </summary>
public static class LevelWriter
{
    /// <summary>
    /// Under a culture with a decimal comma, 1.5 would be written as 1,5 and read as two array
    /// elements.
    /// </summary>
    private static readonly CultureInfo _inv = CultureInfo.InvariantCulture;

    public static string Write(LevelData level)
    {
        var text = new StringBuilder();
        text.Append("{\n  \"name\": ").Append(Quote(level.Name)).Append(",\n  \"entries\": [\n");
        for (int i = 0; i < level.Entries.Count; i++)
        {
            text.Append("    ");
            Entry(text, level.Entries[i]);
            // JSON allows no comma after the last element, so only entries with a successor get
            // one.
            text.Append(i + 1 < level.Entries.Count ? ",\n" : "\n");
        }
        text.Append("  ]\n}\n");
        return text.ToString();
    }

    private static void Entry(StringBuilder t, LevelEntry e)
    {
        t.Append("{ \"type\": ").Append(Quote(LevelFile.TypeName(e.Kind)));
        if (e.Id is not null)
            t.Append(", \"id\": ").Append(Quote(e.Id));
        // The station's kind goes out here, ahead of the position, which is why the Station call
        // below passes withKind: false; otherwise the key would appear twice.
        if (e.Kind == EntryKind.Station)
            t.Append(", \"kind\": ").Append(Quote(LevelFile.StationName(e.Station!.Kind)));
        if (e.Kind == EntryKind.Decor)
            t.Append(", \"look\": ").Append(Quote(e.Look));
        t.Append(", \"position\": ");
        Point(t, e.Position);
        if (e.Yaw != 0f)
            t.Append(", \"yaw\": ").Append(Num(e.Yaw));
        switch (e.Kind)
        {
            case EntryKind.Floor:
                // A floor is flat: only X and Z are written, and Y is dropped.
                t.Append(", \"size\": [").Append(Num(e.Size.X)).Append(", ").Append(Num(e.Size.Z)).Append(']');
                break;
            case EntryKind.Wall:
                t.Append(", \"size\": ");
                Size3(t, e.Size);
                break;
            case EntryKind.Decor:
                if (e.Size != Vector3.One)
                {
                    t.Append(", \"size\": ");
                    Size3(t, e.Size);
                }
                if (e.Color != Vector4.One)
                    t.Append(", \"color\": ").Append(Quote(Colour(e.Color)));
                break;
            case EntryKind.Desk:
                t.Append(", \"charge\": ").Append(e.Charge.ToString(_inv));
                t.Append(", \"moneyPoints\": ").Append(e.MoneyPoints.ToString(_inv));
                t.Append(", \"paymentSlots\": [");
                for (int i = 0; i < e.PaymentSlots.Count; i++)
                {
                    if (i > 0)
                        t.Append(", ");
                    Point(t, e.PaymentSlots[i]);
                }
                t.Append(']');
                break;
            case EntryKind.Spawner:
                t.Append(", \"minInterval\": ").Append(Num(e.MinInterval)).Append(", \"maxInterval\": ").Append(Num(e.MaxInterval));
                break;
            case EntryKind.CashierSpot:
                t.Append(", \"price\": ").Append(e.Price.ToString(_inv));
                break;
            case EntryKind.AssistantPad:
                t.Append(", \"price\": ").Append(e.Price.ToString(_inv)).Append(", \"key\": ").Append(Quote(e.Key));
                break;
            case EntryKind.Station:
                Station(t, e.Station!, withKind: false);
                break;
            case EntryKind.Placeholder:
                t.Append(", \"price\": ").Append(e.Price.ToString(_inv)).Append(", \"key\": ").Append(Quote(e.Key));
                if (e.SpotOffset != Vector3.Zero)
                {
                    t.Append(", \"spotOffset\": ");
                    Point(t, e.SpotOffset);
                }
                Unlock(t, e.Unlock!);
                break;
        }
        t.Append(" }");
    }

    /// <summary>
    /// A station wins if both are set; without one, Room must not be null.
    /// </summary>
    private static void Unlock(StringBuilder t, UnlockSpec unlock)
    {
        t.Append(",\n      \"unlocks\": { \"what\": ");
        if (unlock.Station is { } station)
        {
            t.Append("\"station\"");
            Station(t, station, withKind: true);
        }
        else
        {
            var room = unlock.Room!;
            t.Append("\"room\", \"size\": [").Append(Num(room.Size.X)).Append(", ").Append(Num(room.Size.Y)).Append(']');
            // An omitted height has to be read back as exactly 1.6, so this number and the
            // reader's default must change together.
            if (room.WallHeight != 1.6f)
                t.Append(", \"wallHeight\": ").Append(Num(room.WallHeight));
            if (room.Contents.Count > 0)
            {
                t.Append(",\n        \"contents\": [\n");
                for (int i = 0; i < room.Contents.Count; i++)
                {
                    t.Append("          ");
                    // Recursion: a placeholder among the contents writes its own unlocks in turn,
                    // with the same fixed indentation at any depth.
                    Entry(t, room.Contents[i]);
                    t.Append(i + 1 < room.Contents.Count ? ",\n" : "\n");
                }
                t.Append("        ]");
            }
        }
        t.Append(" }");
    }

    private static void Station(StringBuilder t, StationSpec s, bool withKind)
    {
        if (withKind)
            t.Append(", \"kind\": ").Append(Quote(LevelFile.StationName(s.Kind)));
        if (s.Fill)
            t.Append(", \"fill\": true");
        t.Append(", \"hair\": { ");
        // This optional field carries a trailing comma instead of a leading one, because it opens
        // the object and "initial" always follows.
        if (s.Hair.Dirty)
            t.Append("\"dirty\": true, ");
        t.Append("\"initial\": ");
        Hair(t, s.Hair.Initial);
        t.Append(", \"final\": ");
        Hair(t, s.Hair.Final);
        t.Append(" }");
    }

    /// <summary>
    /// The names are the enum members' own, so renaming a HairType member changes the file text. An
    /// empty list gives [].
    /// </summary>
    private static void Hair(StringBuilder t, IReadOnlyList<HairType> list)
    {
        t.Append('[');
        for (int i = 0; i < list.Count; i++)
            t.Append(i > 0 ? ", " : "").Append(Quote(list[i].ToString()));
        t.Append(']');
    }

    /// <summary>
    /// The array's length tells whether there is a height: (2, 0, 3) becomes [2, 3], while (2, 1,
    /// 3) becomes [2, 1, 3].
    /// </summary>
    private static void Point(StringBuilder t, Vector3 p)
    {
        t.Append('[').Append(Num(p.X)).Append(", ");
        if (p.Y != 0f)
            t.Append(Num(p.Y)).Append(", ");
        t.Append(Num(p.Z)).Append(']');
    }

    /// <summary>
    /// Unlike Point, keeps all three numbers even when Y is zero.
    /// </summary>
    private static void Size3(StringBuilder t, Vector3 s) =>
        t.Append('[').Append(Num(s.X)).Append(", ").Append(Num(s.Y)).Append(", ").Append(Num(s.Z)).Append(']');

    // The shortest text that reads back to the same float ("3.2", not "3.2000000476837158").
    private static string Num(float v) => (v == 0f ? 0f : v).ToString("R", _inv);

    /// <summary>
    /// Each channel is clamped to 0..1, scaled to 255 and written as two hex digits: 0.5 gives
    /// 127.5, rounds to 128 and becomes "80".
    /// </summary>
    private static string Colour(Vector4 c) =>
        "#" + string.Concat(new[] { c.X, c.Y, c.Z }.Select(v => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("x2", _inv)));

    /// <summary>
    /// The result includes the surrounding quotation marks, so callers add none, and quotes or
    /// backslashes inside a name are escaped.
    /// </summary>
    private static string Quote(string s) => JsonSerializer.Serialize(s);
}
