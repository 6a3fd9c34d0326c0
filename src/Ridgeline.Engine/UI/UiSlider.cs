namespace Ridgeline.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/> (0 to 1 by default). The value is
/// always kept within the range; a change runs the bound operation with the new value.
/// </summary>
public sealed class UiSlider : UiControl
{
    private float value;
    private float minValue;
    private float maxValue = 1f;
    private Action<float>? bound;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            if (maxValue < minValue) maxValue = minValue;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            if (minValue > maxValue) minValue = maxValue;
            Value = this.value;
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>One keyboard or d-pad step as a fraction of the range.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public Color FillColor { get; set; } = Color.FromHex("#C9A24A");
    public Color HandleColor { get; set; } = Color.FromHex("#E8E4D8");

    public string? Operation { get; private set; }

    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Where the value lies in the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    /// <summary>Raised after the value changed, with the new value.</summary>
    public event Action<float>? Changed;

    /// <summary>Binds an operation of <paramref name="target"/> taking one float.</summary>
    /// <exception cref="ArgumentException">The target has no such operation.</exception>
    public UiSlider Bind(Component target, string operation)
    {
        var m = UiBinding.Resolve(Object != null ? $"slider {Object.Path}" : "slider", target, operation, typeof(float));
        bound = m.CreateDelegate<Action<float>>(target);
        Operation = operation;
        return this;
    }

    /// <summary>Sets the value without running the bound operation.</summary>
    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    public override bool Step(int direction)
    {
        if (!CanUse || direction == 0) return false;
        var step = (maxValue - minValue) * KeyStep;
        if (WholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        Value = value + MathF.Sign(direction) * step;
        return true;
    }

    private void SetValue(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        v = Math.Clamp(v, minValue, maxValue);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (!notify) return;
        bound?.Invoke(v);
        Changed?.Invoke(v);
    }
}
