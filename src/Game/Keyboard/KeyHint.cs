using BeadBench.Engine;

namespace BeadBench.Game.Keyboard;

/// <summary>
/// A key cap beside a control or an icon, shown only while the player is using the keyboard, so a
/// mouse player's screen stays as it was. An empty label hides it too (a position with no key).
/// </summary>
public sealed class KeyHint : Behaviour
{
    /// <summary>The cap's object, shown and hidden.</summary>
    public GameObject? cap;

    public Text? label;

    /// <summary>Says which key; empty hides the cap.</summary>
    public void SetLabel(string value)
    {
        if (label is not null)
        {
            label.Value = value;
        }
    }

    protected override void Update()
    {
        if (cap is null)
        {
            return;
        }

        bool shown = Input.KeyboardInUse && (label is null || label.Value.Length > 0);
        if (cap.ActiveSelf != shown)
        {
            cap.SetActive(shown);
        }
    }
}
