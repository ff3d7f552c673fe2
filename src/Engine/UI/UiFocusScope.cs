namespace Calendra.Engine;

/// <summary>
/// Marks a panel whose buttons the keyboard and gamepad move between. The most recently
/// enabled scope that is still live is the top one (a panel opened over another wins, closing
/// it hands the keys back); while there is one, <see cref="UiSystem"/> owns the arrow keys,
/// Tab, Enter, Escape, the d-pad, the stick and the A and B buttons, and the joystick ignores
/// them. The scope remembers the button that was focused when another scope covered it, so
/// coming back lands where the player left.
/// </summary>
public sealed class UiFocusScope : Behaviour
{
    /// <summary>Raised by Escape or the B button while this is the top scope. A scope without responses ignores them.</summary>
    public event Action? OnCancel;

    /// <summary>Focused first when the scope comes on top with nothing remembered; else the first focusable button.</summary>
    public UiButton? DefaultButton { get; set; }

    public bool HasCancel => OnCancel is not null;

    internal UiButton? LastFocused { get; set; }

    internal int EnableOrder { get; set; }

    /// <summary>Runs the cancel responses, as Escape or B would.</summary>
    public void Cancel() => OnCancel?.Invoke();

    protected override void OnEnabled()
    {
        LastFocused = null;
        World.Ui.RegisterScope(this);
    }

    protected override void OnDisabled() => World.Ui.UnregisterScope(this);
}
