namespace BeadBench.Engine;

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 unless set):
/// the <see cref="FillRect"/> is stretched from the left edge of its parent to the value's share.
/// Values outside the range are clamped.
/// </summary>
public sealed class Slider : Component
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private RectTransform? fillRect;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    public float Value
    {
        get => value;
        set
        {
            float clamped = float.IsNaN(value) ? minValue : Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            bool changed = clamped != this.value;
            this.value = clamped;
            UpdateFill();
            if (changed)
            {
                ValueChanged?.Invoke(clamped);
            }
        }
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateFill();
        }
    }

    private void UpdateFill()
    {
        if (fillRect is null || fillRect.IsDestroyed)
        {
            return;
        }

        fillRect.SetAnchors(new(0f, fillRect.AnchorMin.Y), new(NormalizedValue, fillRect.AnchorMax.Y));
    }
}
