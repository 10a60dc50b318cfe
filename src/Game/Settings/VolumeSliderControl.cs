using BeadBench.Engine;

namespace BeadBench.Game.Settings;

/// <summary>
/// A volume bar the player presses or drags along: the value follows the pointer's place across
/// the bar (0 at its left edge, 1 at its right) while the press that began on it is held. Runs on
/// real time, so it works while the game is paused.
/// </summary>
public sealed class VolumeSliderControl : Behaviour, IPointerDownHandler
{
    public Slider? slider;

    /// <summary>The bar's track; its screen rectangle maps the pointer to a value.</summary>
    public RectTransform? track;

    /// <summary>The knob, moved along the track with the value.</summary>
    public RectTransform? knob;

    private bool dragging;

    /// <summary>Raised with the new value when the player moves it.</summary>
    public event Action<float>? ValueChanged;

    public float Value => slider?.Value ?? 0f;

    /// <summary>Shows <paramref name="value"/> without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(float value)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }

        PlaceKnob();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        dragging = true;
        Follow(eventData.Position.X);
    }

    protected override void Update()
    {
        if (!dragging)
        {
            return;
        }

        if (!Input.PointerHeld)
        {
            dragging = false;
            return;
        }

        Follow(Input.PointerPosition.X);
    }

    protected override void OnDisable() => dragging = false;

    private void Follow(float screenX)
    {
        if (slider is null || track is null)
        {
            return;
        }

        var rect = track.ScreenRect;
        float value = rect.Width > 0f ? Math.Clamp((screenX - rect.X) / rect.Width, 0f, 1f) : 0f;
        // Steps of 5 % keep the stored value tidy and make 0 easy to hit.
        value = MathF.Round(value * 20f) / 20f;
        if (value == slider.Value)
        {
            return;
        }

        slider.Value = value;
        PlaceKnob();
        ValueChanged?.Invoke(value);
    }

    private void PlaceKnob()
    {
        if (knob is null || slider is null)
        {
            return;
        }

        float v = slider.NormalizedValue;
        knob.SetAnchors(new(v, 0.5f), new(v, 0.5f));
    }
}
