/*
 * Checks that designs survive the trip through level files. Each shipped level is turned into a
 * design, written as text and parsed back, and its entries are compared with the ones first
 * loaded; a design with awkward numbers and text makes the same trip. AssertSame does the
 * comparing by walking two object graphs, and other editor tests call it too. Shipped supplies
 * level indexes, which each test resolves by loading the folder again.
 */
using System.Collections;
using System.Numerics;
using Calendra.Content.Editor;

namespace Calendra.Content.Tests.Editor;

/// <summary>Designs to level files and back: the shipped salons as copies, and what the checks say of them.</summary>
public class DesignFileTests
{
    public static TheoryData<int> Shipped()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelFile.LoadAll(LevelFile.DefaultFolder).Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_salon_opened_as_a_design_writes_the_same_entries_and_passes_every_check(int index)
    {
        var level = LevelFile.LoadAll(LevelFile.DefaultFolder)[index];
        var design = SalonDesign.FromLevel(level);

        // Problems are turned to strings so that a failure lists what the checks said.
        Assert.Equal([], DesignChecks.Run(design).Select(p => p.ToString()));
        string text = LevelWriter.Write(design.ToLevel(level.FileName));
        var back = LevelFile.Parse(level.FileName, text);
        Assert.Equal(level.Name, back.Name);
        AssertSame(level.Entries, back.Entries, "entries");
        // A second trip changes nothing: the writer is stable on its own output.
        Assert.Equal(text, LevelWriter.Write(SalonDesign.FromLevel(back).ToLevel(level.FileName)));
    }

    [Fact]
    public void Awkward_values_survive_the_trip()
    {
        var d = DesignCommands.SetName(DesignFixture.Build(), "Café \"Ünïcode\" \\ 7");
        d = DesignCommands.Place(d, PieceTool.Decor, new Vector3(0.1f, 0f, -0.3f), look: "rug");
        var rug = d.Pieces[^1];
        // A third has no exact decimal form and -1e-7 is tiny enough to print with an exponent, so
        // rounding or a misread exponent shows up as a different float.
        d = d.Replace(rug with { Entry = rug.Entry with { Color = new Vector4(0x12 / 255f, 0xab / 255f, 1f, 1f), Yaw = 33.3f, Position = new Vector3(1f / 3f, 0.25f, -1e-7f) } });
        var level = d.ToLevel("mine.json");
        var back = LevelFile.Parse("mine.json", LevelWriter.Write(level));
        Assert.Equal(d.Name, back.Name);
        AssertSame(level.Entries, back.Entries, "entries");
    }

    /// <summary>Every field of every entry, lists element by element, rooms' contents too.</summary>
    internal static void AssertSame(object? a, object? b, string path)
    {
        if (a is null || b is null)
        {
            Assert.True(a is null && b is null, $"{path}: {a ?? "null"} vs {b ?? "null"}");
            return;
        }
        // Values end the walk here. Strings must be caught before the list case, being sequences
        // themselves, and vectors before the property walk, which would follow static properties
        // such as Vector3.One into further vectors without end.
        if (a is string || a.GetType().IsPrimitive || a.GetType().IsEnum || a is Vector3 or Vector4 or Vector2)
        {
            Assert.True(a.Equals(b), $"{path}: {a} vs {b}");
            return;
        }
        if (a is IEnumerable la && b is IEnumerable lb)
        {
            var xs = la.Cast<object?>().ToList();
            var ys = lb.Cast<object?>().ToList();
            Assert.True(xs.Count == ys.Count, $"{path}: {xs.Count} items vs {ys.Count}");
            for (int i = 0; i < xs.Count; i++)
                AssertSame(xs[i], ys[i], $"{path}[{i}]");
            return;
        }
        // Properties come from a's runtime type, and indexers are passed over because they cannot
        // be read without arguments.
        foreach (var prop in a.GetType().GetProperties())
        {
            if (prop.GetIndexParameters().Length == 0 && prop.Name != "EqualityContract")
                AssertSame(prop.GetValue(a), prop.GetValue(b), $"{path}.{prop.Name}");
        }
    }
}
