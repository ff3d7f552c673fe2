/*
 * Checks font lookup, key mapping and the stick dead zone through static calls alone, with the
 * fontconfig query and the file check passed in as delegates so that results don't depend on the
 * machine's installed fonts.
 */
using System.Numerics;
using Calendra.Desktop;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop.Tests;

public class DesktopPartsTests
{
    [Fact]
    public void FontLocator_PrefersTheOverride_ThenFontconfig_ThenKnownPaths()
    {
        // Of the known paths just the third is listed as present, so getting KnownPaths[2] back
        // shows that the search passes over absent entries.
        var present = new HashSet<string> { "/fonts/mine.ttf", "/fc/Lato-Bold.ttf", FontLocator.KnownPaths[2] };
        bool Exists(string p) => present.Contains(p);

        Assert.Equal("/fonts/mine.ttf", FontLocator.Find("/fonts/mine.ttf", () => "/fc/Lato-Bold.ttf", Exists));
        Assert.Equal("/fc/Lato-Bold.ttf", FontLocator.Find("/missing.ttf", () => "/fc/Lato-Bold.ttf", Exists));
        // fontconfig answering with a font raylib cannot load, or nothing at all, falls through.
        present.Add("/fc/n019003l.pfb");
        Assert.Equal(FontLocator.KnownPaths[2], FontLocator.Find(null, () => "/fc/n019003l.pfb", Exists));
        Assert.Equal(FontLocator.KnownPaths[2], FontLocator.Find(null, () => null, Exists));
        Assert.Null(FontLocator.Find(null, () => null, _ => false));
    }

    [Fact]
    public void KeyMap_GivesEveryEngineKeyItsOwnRaylibKey()
    {
        var seen = new HashSet<KeyboardKey>();
        // Key.Count is the exclusive end, so a key added before it fails here until it maps to an
        // unused raylib key.
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            var rl = KeyMap.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, rl);
            Assert.True(seen.Add(rl), $"{key} shares {rl}");
        }
        Assert.Equal(KeyboardKey.W, KeyMap.ToRaylib(Key.W));
        Assert.Equal(KeyboardKey.Zero, KeyMap.ToRaylib(Key.Alpha0));
        Assert.Equal(KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.575f, 0f, -0.5f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    public void StickDeadZone_CentresSmallInputAndStillReachesFull(float x, float y, float ex, float ey)
    {
        // The length beyond the zone is rescaled, (0.575 - 0.15) / 0.85 = 0.5, and capped at 1, so
        // (3, 4) keeps its direction and loses its excess length.
        var v = RaylibInput.ApplyDeadZone(new Vector2(x, y), 0.15f);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}
