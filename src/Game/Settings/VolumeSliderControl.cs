using BeadBench.Engine;

namespace BeadBench.Game.Settings;

/// <summary>
/// A volume bar the player presses or drags along: the value follows the pointer's place across
/// the bar (0 at its left edge, 1 at its right) while the press that began on it is held. Runs on
/// real time, so it works while the game is paused. With the keyboard's focus on it, Left and
/// Right move it a step at a time.
/// </summary>
public sealed class VolumeSliderControl : Behaviour, IPointerDownHandler, IFocusable
{
    /// <summary>Values move in steps of 5 %, which keeps the stored value tidy and makes 0 easy to hit.</summary>
    public const int Steps = 20;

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

    bool IFocusable.CanFocus => IsActiveAndEnabled && slider is not null;

    /// <summary>Enter or Space on the bar changes nothing; its value moves sideways.</summary>
    void IFocusable.Submit()
    {
    }

    /// <summary>Left or Right: one step down or up, heard at the new level.</summary>
    bool IFocusable.Adjust(int direction)
    {
        if (slider is null)
        {
            return false;
        }

        SetValue(slider.Value + (Math.Sign(direction) / (float)Steps));
        Audio.Play(SoundEffect.Button);
        return true;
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
        SetValue(rect.Width > 0f ? (screenX - rect.X) / rect.Width : 0f);
    }

    private void SetValue(float value)
    {
        if (slider is null)
        {
            return;
        }

        value = MathF.Round(Math.Clamp(value, 0f, 1f) * Steps) / Steps;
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
