using System.Numerics;

namespace Calendra.Engine;

public enum UiButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A pressable element. A click (press and release over the button) raises
/// <see cref="OnClick"/> while the button is interactable; a non-interactable button still
/// takes the press, so nothing behind it reacts. Its look is a tint of its target graphic
/// (the graphic on its own object unless set).
/// </summary>
public sealed class UiButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private UiGraphic? _target;

    /// <summary>Raised at each click, responses in the order they subscribed, with no argument.</summary>
    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether keys and the gamepad can focus it; a full-screen "tap anywhere" button should not be.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The button Enter or the A button would press (see <see cref="UiSystem.FocusedButton"/>).</summary>
    public bool IsFocused => World.Ui.FocusedButton == this;

    public Vector4 NormalTint { get; set; } = Vector4.One;

    public Vector4 HoverTint { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    public Vector4 PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Vector4 DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public UiGraphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && _target.TintSource == this)
                _target.TintSource = null;
            _target = value;
            if (_target is not null && IsActiveAndEnabled)
                _target.TintSource = this;
        }
    }

    public UiButtonState State
    {
        get
        {
            if (!Interactable)
                return UiButtonState.Disabled;
            var ui = World.Ui;
            var obj = SceneObject;
            if (ui.HoveredObject != obj)
                return UiButtonState.Normal;
            return ui.PressedObject == obj ? UiButtonState.Pressed : UiButtonState.Hover;
        }
    }

    public Vector4 CurrentTint => State switch
    {
        UiButtonState.Hover => HoverTint,
        UiButtonState.Pressed => PressedTint,
        UiButtonState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    /// <summary>Clicks the button from code: the same responses, under the same conditions.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
            OnClick?.Invoke();
    }

    public void OnPointerDown(PointerEvent e) { }

    public void OnPointerUp(PointerEvent e) { }

    public void OnPointerClick(PointerEvent e) => Click();

    protected override void OnCreated() => _target ??= SceneObject.Get<UiGraphic>();

    protected override void OnEnabled()
    {
        if (_target is not null)
            _target.TintSource = this;
    }

    protected override void OnDisabled()
    {
        if (_target is not null && _target.TintSource == this)
            _target.TintSource = null;
    }
}
