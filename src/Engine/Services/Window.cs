namespace Calendra.Engine;

/// <summary>The window the game runs in: fullscreen and closing. The desktop host supplies the real one.</summary>
public interface IWindow
{
    /// <summary>Whether the window covers the screen. Setting it switches at once.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Asks the host to end the run after this frame; the host decides when the loop stops.</summary>
    void RequestClose();
}

/// <summary>No window (headless runs, tests): remembers what it was told.</summary>
public sealed class NullWindow : IWindow
{
    public bool Fullscreen { get; set; }

    public bool CloseRequested { get; private set; }

    public void RequestClose() => CloseRequested = true;
}
