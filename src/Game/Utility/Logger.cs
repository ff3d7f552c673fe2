using System.Numerics;
using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>A table of named debug texts for the on-screen overlay (F3 shows it).</summary>
public class Logger : MonoSingleton<Logger>
{
    private readonly Dictionary<string, string> _debugTexts = [];
    private readonly List<string> _order = [];
    private int _width;
    private int _height;
    private int _fontSize;

    public int fontSizeMultiplier = 3;
    public Vector4 textColor = new(0f, 0f, 0f, 1f);

    public int Width => _width;

    public int Height => _height;

    public int FontSize => _fontSize;

    /// <summary>Grows at every change of the table, so a view redraws only when something changed.</summary>
    public int Version { get; private set; }

    /// <summary>The display strings in the order their keys were first set.</summary>
    public IEnumerable<string> Lines
    {
        get
        {
            foreach (var key in _order)
                yield return _debugTexts[key];
        }
    }

    public string? GetDebugText(string key) => _debugTexts.GetValueOrDefault(key);

    public void SetDebugText(string key, object? value, bool showKey)
    {
        string display;
        if (showKey)
            display = key + ": " + (value?.ToString() ?? "");
        else
            display = (value ?? throw new ArgumentNullException(nameof(value), "A debug text without its key needs a value.")).ToString() ?? "";
        if (!_debugTexts.ContainsKey(key))
            _order.Add(key);
        _debugTexts[key] = display;
        Version++;
    }

    protected override void OnFirstFrame()
    {
        _width = World.Screen.Width;
        _height = World.Screen.Height;
        _fontSize = fontSizeMultiplier * _height / 100;
    }
}
