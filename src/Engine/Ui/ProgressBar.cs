using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// A bar that shows a value between a minimum and a maximum by stretching its fill rectangle from
/// the left, and putting its handle, if it has one, where the fill ends. A written value is clamped
/// to the range (and rounded when set to whole numbers). Files set minValue and maxValue before
/// value. A <see cref="Slider"/> beside it lets the pointer set the value.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class ProgressBar : Component
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private UiRect? _fill;
    private UiRect? _handle;
    private Image? _fillImage;

    public float MinValue
    {
        get => _min;
        set { _min = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    public bool WholeNumbers { get; set; }

    /// <summary>A fill picture revealed from the left as the value grows (instead of, or as well as, a fill rectangle).</summary>
    public Image? FillImage
    {
        get => _fillImage;
        set { _fillImage = value; UpdateFill(); }
    }

    /// <summary>The fill, whose right anchor follows the value.</summary>
    public UiRect? FillRect
    {
        get => _fill;
        set { _fill = value; UpdateFill(); }
    }

    /// <summary>A knob whose anchors' x follows the value (0 at the minimum, 1 at the maximum), so its middle sits where the fill ends.</summary>
    public UiRect? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateFill(); }
    }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? _min : value, _min, Math.Max(_min, _max));
            if (WholeNumbers) v = MathF.Round(v);
            var changed = v != _value;
            _value = v;
            UpdateFill();
            if (changed) OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Raised with the new value whenever the value changes, inside the setter.</summary>
    public Events.EngineEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>The value as a fraction from 0 (at the minimum) to 1 (at the maximum).</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    private void UpdateFill()
    {
        if (_fillImage is { Exists: true } image) image.FillAmount = NormalizedValue;
        if (_handle is { Exists: true } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = NormalizedValue };
            handle.AnchorMax = handle.AnchorMax with { X = NormalizedValue };
        }
        if (FillRect is not { Exists: true } fill) return;
        fill.AnchorMin = fill.AnchorMin with { X = 0 };
        fill.AnchorMax = fill.AnchorMax with { X = NormalizedValue };
    }
}
