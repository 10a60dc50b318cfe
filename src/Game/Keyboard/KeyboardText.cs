using BeadBench.Engine;

namespace BeadBench.Game.Keyboard;

/// <summary>A prompt that names the key to press while the player is using the keyboard, and the tap otherwise.</summary>
public sealed class KeyboardText : Behaviour
{
    public Text? text;

    public string pointerText = string.Empty;

    public string keyboardText = string.Empty;

    protected override void Update()
    {
        if (text is null)
        {
            return;
        }

        var wanted = Input.KeyboardInUse ? keyboardText : pointerText;
        if (!ReferenceEquals(text.Value, wanted))
        {
            text.Value = wanted;
        }
    }
}
