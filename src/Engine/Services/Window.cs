namespace Calendra.Engine;

/// <summary>Where a window (or a monitor) lies on the desktop, in pixels: its top-left corner and its size.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>
    /// These bounds moved and shrunk onto a monitor, so the whole window can be seen: the
    /// monitor under the window's centre, else the one it overlaps most, else the first. The
    /// size stays at least the minimum and at most the monitor's; the position keeps the window
    /// inside the monitor. Without monitors the bounds come back unchanged.
    /// </summary>
    public WindowBounds ClampOnto(ReadOnlySpan<WindowBounds> monitors, int minWidth, int minHeight)
    {
        if (monitors.Length == 0)
            return this;
        int cx = X + Width / 2, cy = Y + Height / 2;
        int chosen = -1;
        long bestOverlap = 0;
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            if (cx >= m.X && cx < m.Right && cy >= m.Y && cy < m.Bottom)
            {
                chosen = i;
                break;
            }
            long w = Math.Min(Right, m.Right) - (long)Math.Max(X, m.X);
            long h = Math.Min(Bottom, m.Bottom) - (long)Math.Max(Y, m.Y);
            if (w > 0 && h > 0 && w * h > bestOverlap)
            {
                bestOverlap = w * h;
                chosen = i;
            }
        }
        var monitor = monitors[Math.Max(chosen, 0)];
        int width = Math.Max(Math.Min(Width, monitor.Width), Math.Min(minWidth, monitor.Width));
        int height = Math.Max(Math.Min(Height, monitor.Height), Math.Min(minHeight, monitor.Height));
        int x = Math.Clamp(X, monitor.X, monitor.Right - width);
        int y = Math.Clamp(Y, monitor.Y, monitor.Bottom - height);
        return new WindowBounds(x, y, width, height);
    }
}

/// <summary>The window the game runs in: fullscreen, where it lies, and closing. The desktop host supplies the real one.</summary>
public interface IWindow
{
    /// <summary>Whether the window covers the screen. Setting it switches at once.</summary>
    bool Fullscreen { get; set; }

    /// <summary>
    /// Where the window lies on the desktop while it is not fullscreen. Setting it moves and
    /// resizes the window, kept whole on a monitor.
    /// </summary>
    WindowBounds Bounds { get; set; }

    /// <summary>Asks the host to end the run after this frame; the host decides when the loop stops.</summary>
    void RequestClose();
}

/// <summary>No window (headless runs, tests): remembers what it was told.</summary>
public sealed class NullWindow : IWindow
{
    public bool Fullscreen { get; set; }

    public WindowBounds Bounds { get; set; } = new(0, 0, Screen.DefaultWidth, Screen.DefaultHeight);

    public bool CloseRequested { get; private set; }

    public void RequestClose() => CloseRequested = true;
}
