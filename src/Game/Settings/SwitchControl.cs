/*
 * Shows an on/off state that its caller pushes in through SetOn; it takes no presses and stores
 * nothing, so the settings card calls it again after each change.
 */
using BeadBench.Engine;

namespace BeadBench.Game.Settings;

/// <summary>An on/off pill: the knob slides to the right and the pill turns green when on.</summary>
public sealed class SwitchControl : Behaviour
{
    public static readonly Color OnColor = new(0.36f, 0.74f, 0.47f);
    public static readonly Color OffColor = new(0.78f, 0.72f, 0.68f);

    public Image? pill;
    public RectTransform? knob;
    public Text? label;

    public bool IsOn { get; private set; }

    public void SetOn(bool on)
    {
        // Set before the null checks, so the state holds even with no parts assigned.
        IsOn = on;
        if (pill is not null)
        {
            pill.Color = on ? OnColor : OffColor;
        }

        if (knob is not null)
        {
            float x = on ? 0.72f : 0.28f;
            knob.SetAnchors(new(x, 0.5f), new(x, 0.5f));
        }

        if (label is not null)
        {
            label.Value = on ? "ON" : "OFF";
            // The label sits opposite the knob: when on, knob at 0.72 and text at 0.3 of the
            // parent's width.
            float side = on ? 0.3f : 0.7f;
            label.RectTransform.SetAnchors(new(side, 0.5f), new(side, 0.5f));
        }
    }
}
