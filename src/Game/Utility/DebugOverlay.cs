using System.Numerics;
using System.Text;
using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>
/// Shows the debug text table on screen, one line per entry in the order the keys were first
/// set, in the logger's colour at its font size; F3 shows and hides it. The text is rebuilt
/// only when the table changed, over a dark card sized to it so it reads over the HUD and the floor.
/// </summary>
public class DebugOverlay : Behaviour
{
    private readonly StringBuilder _builder = new();
    private UiText? _text;
    private UiImage? _card;
    private Canvas? _canvas;
    private int _shownVersion = -1;

    public Key toggleKey = Key.F3;
    public bool visible;

    public string Text => _text?.Text ?? "";

    protected override void OnFirstFrame()
    {
        _canvas = UiBuild.Canvas(World, "Debug Overlay", sortOrder: 100);
        _card = UiBuild.Image(_canvas.SceneObject, "Card", Vector2.Zero, Vector2.Zero, new Vector4(0.06f, 0.04f, 0.1f, 0.78f), UiShape.RoundedRectangle);
        _card.RaycastTarget = false;
        _card.Rect.AnchorMin = _card.Rect.AnchorMax = _card.Rect.Pivot = new Vector2(0f, 1f);
        var rect = UiBuild.Panel(_canvas.SceneObject, "Lines");
        _text = rect.SceneObject.Add<UiText>();
        _text.Alignment = TextAlign.UpperLeft;
        _canvas.SceneObject.SetActive(visible);
    }

    protected override void OnFrame()
    {
        if (World.Input.WasKeyPressed(toggleKey))
        {
            visible = !visible;
            _canvas?.SceneObject.SetActive(visible);
        }
        var logger = Logger.Instance;
        if (!visible || logger is null || _text is null || _canvas is null)
            return;
        if (logger.Version == _shownVersion)
            return;
        _shownVersion = logger.Version;
        _builder.Clear();
        foreach (var line in logger.Lines)
            _builder.Append(line).Append('\n');
        _text.Text = _builder.ToString();
        _text.Color = logger.textColor;
        float scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        _text.FontSize = Math.Max(logger.FontSize, 12) / scale;
        if (_card is not null)
        {
            var size = _text.MeasureText();
            _card.CornerRadius = _text.FontSize * 0.5f;
            _card.Rect.Size = size + new Vector2(_text.FontSize * 0.8f, _text.FontSize * 0.5f);
        }
    }
}
