/*
 * Mirrors one option's state onto a pill by polling: PrivacyOptionsPanel assigns the fields and
 * calls Refresh while building, then Update repeats it, so a flip made by Toggle needs no
 * notification.
 */
using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>An on/off pill of the privacy options card that follows its option: green with the knob right when on.</summary>
public sealed class PrivacySwitch : Behaviour
{
    public PrivacyOption? option;
    public Image? pill;
    public RectTransform? knob;
    public Text? label;

    /// <summary>
    /// Null until the first draw, so it equals neither true nor false and the initial state gets
    /// painted.
    /// </summary>
    private bool? shown;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (option is null || shown == option.IsOn)
        {
            return;
        }

        bool on = option.IsOn;
        shown = on;
        if (pill is not null)
        {
            pill.Color = on ? PrivacyCardBuilder.Go : PrivacyCardBuilder.SwitchOff;
        }

        if (knob is not null)
        {
            float x = on ? 0.72f : 0.28f;
            knob.SetAnchors(new(x, 0.5f), new(x, 0.5f));
        }

        if (label is not null)
        {
            label.Value = on ? "ON" : "OFF";
            // The word takes the side the knob leaves free: when on, knob at 0.72 and "ON" at 0.3.
            float side = on ? 0.3f : 0.7f;
            label.RectTransform.SetAnchors(new(side, 0.5f), new(side, 0.5f));
        }
    }
}
