namespace Calendra.Engine;

/// <summary>
/// A bar showing a value between a minimum and a maximum. The value is always clamped into
/// the range (rounded to whole numbers if asked, halves away from zero), and the fill image
/// shows the normalised value. It shows values only; it does not take the pointer.
/// </summary>
public sealed class UiSlider : Behaviour
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private UiImage? _fill;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? OnValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            if (!IsUsable(value, nameof(MinValue)))
                return;
            _min = value;
            SetValue(_value);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!IsUsable(value, nameof(MaxValue)))
                return;
            _max = value;
            SetValue(_value);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            SetValue(_value);
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            if (IsUsable(value, nameof(Value)))
                SetValue(value);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float span = _max - _min;
            return span == 0f ? 0f : Math.Clamp((_value - _min) / span, 0f, 1f);
        }
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The image whose fill amount follows the value.</summary>
    public UiImage? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateFill();
        }
    }

    protected override void OnCreated() => UpdateFill();

    private void SetValue(float value)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (_wholeNumbers)
        {
            value = MathF.Round(value, MidpointRounding.AwayFromZero);
            lo = MathF.Ceiling(lo);
            hi = MathF.Max(lo, MathF.Floor(hi));
        }
        value = MathF.Min(MathF.Max(value, lo), hi);
        if (value == _value)
        {
            UpdateFill();
            return;
        }
        _value = value;
        UpdateFill();
        OnValueChanged?.Invoke(value);
    }

    private void UpdateFill()
    {
        if (_fill is not null)
            _fill.FillAmount = NormalizedValue;
    }

    private bool IsUsable(float value, string what)
    {
        if (float.IsFinite(value))
            return true;
        Log.Warning($"UiSlider on '{SceneObjectOrNull?.Name}': {what} {value} is not a number; kept {_value}.");
        return false;
    }
}
