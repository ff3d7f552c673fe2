namespace Calendra.Engine;

/// <summary>
/// The window a world is shown in (or the headless host's virtual screen): its size in pixels,
/// and how the backend's font measures text, so layout code sizes labels as they will be drawn.
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>
    /// Measures a text at a font size, in the same units; the window backend sets it when it
    /// opens on this world. Without it (headless) labels use an estimate.
    /// </summary>
    public Func<string, float, System.Numerics.Vector2>? TextMeasurer { get; set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
