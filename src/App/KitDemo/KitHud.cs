/*
 * Builds the labels once and then polls the scene for what they show. Build creates the canvas,
 * puts a KitHud on its root and hands it the guard and health texts, which OnFrame needs from its
 * first run. OnFrame looks up its two sources by type, reduces each to an int and rewrites a label
 * only when that int differs from the one last shown.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.App.KitDemo;

/// <summary>
/// The kit demo's labels, built from engine UI like the salon's HUD: what each key does, the
/// target's health and whether the guard sees the player. Positions are in the 1080 x 1920
/// reference, y up from each anchor.
/// </summary>
public sealed class KitHud : Behaviour
{
    private static readonly Vector4 _ink = new(0.2f, 0.18f, 0.26f, 1f);
    private static readonly Vector4 _panel = new(1f, 1f, 1f, 0.88f);
    private static readonly Vector4 _alarm = new(0.9f, 0.2f, 0.2f, 1f);
    private static readonly Vector4 _calm = new(0.25f, 0.55f, 0.35f, 1f);

    private UiText _guard = null!;
    private UiText _health = null!;
    private PlayersHealthController? _target;
    private KitSightWatch? _watch;
    /// <summary>
    /// This and the -1 below lie outside normal readings (seen is only 0 or 1), so the first
    /// OnFrame fills both labels, which Corner creates empty.
    /// </summary>
    private int _shownHealth = int.MinValue;
    private int _shownSeen = -1;

    public static KitHud Build(World world)
    {
        var canvas = UiBuild.Canvas(world, "KitHud");
        var root = canvas.SceneObject;
        var top = new Vector2(0.5f, 1f);
        var keys = UiBuild.Image(root, "Keys", new Vector2(0f, -124f), new Vector2(1016f, 184f), _panel, UiShape.RoundedRectangle, top);
        keys.CornerRadius = 36f;
        var title = UiBuild.Text(keys.SceneObject, "Title", "Gameplay kit", 60f, new Vector2(0f, 36f), new Vector2(-64f, 80f));
        Stretch(title, TextAlign.MiddleLeft);
        title.Bold = true;
        var help = UiBuild.Text(keys.SceneObject, "Help", "WASD walk   H heal   J hurt   R ragdoll   pointer aims", 34f, new Vector2(0f, -44f), new Vector2(-64f, 64f));
        Stretch(help, TextAlign.MiddleLeft);

        var hud = root.Add<KitHud>();
        hud._guard = Corner(root, "Guard", new Vector2(0f, 0f), new Vector2(252f, 80f), TextAlign.MiddleLeft);
        hud._health = Corner(root, "Health", new Vector2(1f, 0f), new Vector2(-252f, 80f), TextAlign.MiddleRight);
        return hud;
    }

    /// <summary>
    /// The anchors span the parent's full width, so the negative width given at creation acts as an
    /// inset: -64 on the 1016 wide panel leaves 952 for the text.
    /// </summary>
    private static void Stretch(UiText text, TextAlign align)
    {
        text.Rect.AnchorMin = new Vector2(0f, 0.5f);
        text.Rect.AnchorMax = new Vector2(1f, 0.5f);
        text.Alignment = align;
        text.Color = _ink;
    }

    private static UiText Corner(SceneObject root, string name, Vector2 anchor, Vector2 at, TextAlign align)
    {
        var pill = UiBuild.Image(root, name, at, new Vector2(440f, 96f), _panel, UiShape.RoundedRectangle, anchor);
        pill.CornerRadius = 28f;
        var text = UiBuild.Text(pill.SceneObject, "Label", "", 44f, Vector2.Zero, new Vector2(-64f, 0f));
        text.Rect.Stretch();
        // Set after Stretch so that this inset is the one that stays: 440 - 64 leaves 376 for the
        // text.
        text.Rect.Size = new Vector2(-64f, 0f);
        text.Alignment = align;
        text.Color = _ink;
        return text;
    }

    protected override void OnFrame()
    {
        // The lookup repeats each frame until something is found and is then kept, so Build does
        // not depend on the target or the watch existing yet.
        _target ??= World.FindFirst<PlayersHealthController>();
        _watch ??= World.FindFirst<KitSightWatch>();

        // Texts change only when what they say changes, so a quiet frame builds no string.
        int seen = _watch?.SeesPlayer == true ? 1 : 0;
        if (seen != _shownSeen)
        {
            _shownSeen = seen;
            _guard.Text = seen == 1 ? "Guard: seen!" : "Guard: unseen";
            _guard.Color = seen == 1 ? _alarm : _calm;
        }
        // Without a target this reads 0. Halves round to the even number, so 62.5 shows as 62, and
        // changes that round to the same number leave the label alone.
        int health = (int)MathF.Round(_target?.health ?? 0f);
        if (health != _shownHealth)
        {
            _shownHealth = health;
            _health.Text = $"Health {health}";
        }
    }
}
