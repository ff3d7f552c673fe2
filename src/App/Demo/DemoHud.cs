using System.Numerics;
using Calendra.Desktop;
using Calendra.Engine;

namespace Calendra.App.Demo;

/// <summary>The demo's HUD, drawn straight with the 2D API: title, coins, a radial timer, fps and a hint.</summary>
public sealed class DemoHud(World world, DesktopHost host)
{
    private static readonly Vector4 _ink = new(0.32f, 0.16f, 0.24f, 1f);
    private static readonly Vector4 _white = Vector4.One;
    private static readonly Vector4 _shadow = new(0.3f, 0.1f, 0.2f, 0.35f);
    private readonly char[] _buffer = new char[64];

    public void Draw(Canvas2D ui)
    {
        float w = world.Screen.Width, h = world.Screen.Height;
        float unit = MathF.Min(w / 540f, h / 960f);

        // Title banner.
        ui.FillRoundedRect(w * 0.5f - 170f * unit, 18f * unit, 340f * unit, 64f * unit, 32f * unit, new Vector4(1f, 1f, 1f, 0.92f));
        ui.StrokeRoundedRect(w * 0.5f - 170f * unit, 18f * unit, 340f * unit, 64f * unit, 32f * unit, 3f * unit, DemoScene.DeepPink);
        ui.Text("Calendra Salon", new Vector2(w * 0.5f, 50f * unit), 40f * unit, _ink, HorizontalAlign.Center, TextBaseline.Middle);

        // Coin counter pill.
        ui.FillRoundedRect(16f * unit, 100f * unit, 150f * unit, 48f * unit, 24f * unit, new Vector4(0.25f, 0.12f, 0.2f, 0.55f));
        ui.Image(Icon.Coin, 20f * unit, 102f * unit, 44f * unit, 44f * unit, _white);
        int coins = 120 + (int)(world.Clock.FrameTime * 7f);
        ui.TextWithShadow(Format(coins), new Vector2(74f * unit, 124f * unit), 30f * unit, _white, _shadow, HorizontalAlign.Left, TextBaseline.Middle);

        // A radial fill that loops, as a station's progress will.
        var centre = new Vector2(w - 56f * unit, 124f * unit);
        float fill = world.Clock.FrameTime / 3f % 1f;
        ui.FillCircle(centre, 34f * unit, new Vector4(1f, 1f, 1f, 0.9f));
        ui.RingSector(centre, 24f * unit, 32f * unit, 0f, 360f * fill, DemoScene.Teal);
        ui.Image(Icon.Arrow, centre.X - 14f * unit, centre.Y - 14f * unit, 28f * unit, 28f * unit, DemoScene.DeepPink, fill * 360f);

        // Frame rate, bottom left.
        float fps = host.LastFrameSeconds > 0f ? 1f / host.LastFrameSeconds : 0f;
        int n = 0;
        "fps ".CopyTo(_buffer);
        n += 4;
        ((int)MathF.Round(fps)).TryFormat(_buffer.AsSpan(n), out int written);
        n += written;
        ui.FillRoundedRect(12f * unit, h - 46f * unit, 100f * unit, 34f * unit, 10f * unit, new Vector4(0.2f, 0.1f, 0.16f, 0.6f));
        ui.Text(_buffer.AsSpan(0, n), new Vector2(62f * unit, h - 29f * unit), 20f * unit, _white, HorizontalAlign.Center, TextBaseline.Middle);
        ui.TextWithShadow("WASD or drag to walk", new Vector2(w - 16f * unit, h - 29f * unit), 22f * unit, _white, _shadow, HorizontalAlign.Right, TextBaseline.Middle);
    }

    private ReadOnlySpan<char> Format(int value)
    {
        value.TryFormat(_buffer, out int written);
        return _buffer.AsSpan(0, written);
    }
}
