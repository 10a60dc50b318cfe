using BeadBench.Engine;
using Raylib_cs;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Hands the window's keyboard to the engine once a frame: each engine key is down while any of
/// its keys on the real keyboard is (the number pad's digits and Enter count as the main ones). A
/// key pressed and let go between two frames still reaches the engine as a press.
/// </summary>
internal static class KeyboardFeed
{
    private static readonly (Key Key, KeyboardKey[] Keys)[] map =
    [
        (Key.Digit0, [KeyboardKey.Zero, KeyboardKey.Kp0]),
        (Key.Digit1, [KeyboardKey.One, KeyboardKey.Kp1]),
        (Key.Digit2, [KeyboardKey.Two, KeyboardKey.Kp2]),
        (Key.Digit3, [KeyboardKey.Three, KeyboardKey.Kp3]),
        (Key.Digit4, [KeyboardKey.Four, KeyboardKey.Kp4]),
        (Key.Digit5, [KeyboardKey.Five, KeyboardKey.Kp5]),
        (Key.Digit6, [KeyboardKey.Six, KeyboardKey.Kp6]),
        (Key.Digit7, [KeyboardKey.Seven, KeyboardKey.Kp7]),
        (Key.Digit8, [KeyboardKey.Eight, KeyboardKey.Kp8]),
        (Key.Digit9, [KeyboardKey.Nine, KeyboardKey.Kp9]),
        (Key.Space, [KeyboardKey.Space]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.Left, [KeyboardKey.Left]),
        (Key.Right, [KeyboardKey.Right]),
        (Key.Up, [KeyboardKey.Up]),
        (Key.Down, [KeyboardKey.Down]),
        (Key.LeftShift, [KeyboardKey.LeftShift]),
        (Key.RightShift, [KeyboardKey.RightShift]),
        (Key.H, [KeyboardKey.H]),
    ];

    public static void Feed(KeyboardDriver keyboard)
    {
        // A key pressed and let go between two polls of a slow frame leaves no trace in the key
        // states, only in the queue of presses; those count as taps.
        for (var code = (KeyboardKey)Raylib.GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (EngineKey(code) is var key and not Key.None)
            {
                keyboard.Press(key);
            }
        }

        foreach (var (key, keys) in map)
        {
            bool down = false;
            bool pressed = false;
            foreach (var k in keys)
            {
                down |= Raylib.IsKeyDown(k);
                pressed |= Raylib.IsKeyPressed(k);
            }

            if (pressed && !keyboard.IsDown(key))
            {
                keyboard.Press(key);
            }

            keyboard.Set(key, down);
        }
    }

    private static Key EngineKey(KeyboardKey code)
    {
        foreach (var (key, keys) in map)
        {
            if (Array.IndexOf(keys, code) >= 0)
            {
                return key;
            }
        }

        return Key.None;
    }
}
