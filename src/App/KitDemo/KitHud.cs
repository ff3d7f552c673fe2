using System.Numerics;
using Calendra.Desktop;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.App.KitDemo;

/// <summary>The kit demo's labels: what each key does, the target's health and whether the guard sees the player.</summary>
public sealed class KitHud(World world)
{
    private static readonly Vector4 _ink = new(0.2f, 0.18f, 0.26f, 1f);
    private static readonly Vector4 _panel = new(1f, 1f, 1f, 0.88f);
    private static readonly Vector4 _alarm = new(0.9f, 0.2f, 0.2f, 1f);
    private static readonly Vector4 _calm = new(0.25f, 0.55f, 0.35f, 1f);
    private readonly char[] _buffer = new char[32];
    private PlayersHealthController? _target;
    private KitSightWatch? _watch;

    public void Draw(Canvas2D ui)
    {
        float w = world.Screen.Width, h = world.Screen.Height;
        float unit = MathF.Min(w / 540f, h / 960f);
        _target ??= world.FindFirst<PlayersHealthController>();
        _watch ??= world.FindFirst<KitSightWatch>();

        ui.FillRoundedRect(16f * unit, 16f * unit, w - 32f * unit, 92f * unit, 18f * unit, _panel);
        ui.Text("Gameplay kit", new Vector2(32f * unit, 30f * unit), 30f * unit, _ink);
        ui.Text("WASD walk   H heal   J hurt   R ragdoll   pointer aims", new Vector2(32f * unit, 70f * unit), 20f * unit, _ink);

        bool seen = _watch?.SeesPlayer ?? false;
        ui.FillRoundedRect(16f * unit, h - 64f * unit, 220f * unit, 48f * unit, 14f * unit, _panel);
        ui.Text(seen ? "Guard: seen!" : "Guard: unseen", new Vector2(32f * unit, h - 40f * unit), 22f * unit, seen ? _alarm : _calm, HorizontalAlign.Left, TextBaseline.Middle);

        ui.FillRoundedRect(w - 236f * unit, h - 64f * unit, 220f * unit, 48f * unit, 14f * unit, _panel);
        int n = 0;
        "Health ".CopyTo(_buffer);
        n += 7;
        ((int)MathF.Round(_target?.health ?? 0f)).TryFormat(_buffer.AsSpan(n), out int written);
        n += written;
        ui.Text(_buffer.AsSpan(0, n), new Vector2(w - 32f * unit, h - 40f * unit), 22f * unit, _ink, HorizontalAlign.Right, TextBaseline.Middle);
    }
}
