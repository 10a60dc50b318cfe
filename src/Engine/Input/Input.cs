using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// The pointer (mouse or first finger), the touch list and the keyboard, as of the current frame.
/// Positions are screen pixels with the origin at the bottom-left, y up. The host feeds raw state;
/// edges (pressed or released this frame) are computed once per frame, so a press shorter than a
/// frame is still seen. A key press that one part of the game has acted on can be marked used
/// (<see cref="UseKey"/>), so that later readers in the same frame do not act on it as well.
/// <para>
/// While a screen overlay holds the pointer (<see cref="EventSystem.CapturePointer"/>: a
/// full-screen view that covers the game, as an ad's own window does on a phone) the game reads
/// no presses, holds, releases or touches; only that overlay's elements receive the pointer.
/// </para>
/// </summary>
public static class Input
{
    // Declared before the arrays it sizes: static fields start in the order they are written.
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private static readonly Touch[] touchBuffer = new Touch[1];
    private static readonly bool[] keyRaw = new bool[KeyCount];
    private static readonly bool[] keyPressSincePoll = new bool[KeyCount];
    private static readonly bool[] keyReleaseSincePoll = new bool[KeyCount];
    private static readonly bool[] keyHeld = new bool[KeyCount];
    private static readonly bool[] keyPressed = new bool[KeyCount];
    private static readonly bool[] keyReleased = new bool[KeyCount];
    private static readonly bool[] keyUsed = new bool[KeyCount];
    private static Vector2 rawPosition;
    private static bool rawDown;
    private static bool pressSincePoll;
    private static bool releaseSincePoll;
    private static Vector2 lastPosition;
    private static int touchCount;
    private static bool pressed;
    private static bool held;
    private static bool released;

    /// <summary>A press began this frame.</summary>
    public static bool PointerPressed => pressed && !IsCaptured;

    /// <summary>The pointer is held down (including the frame it was pressed).</summary>
    public static bool PointerHeld => held && !IsCaptured;

    /// <summary>A press ended this frame.</summary>
    public static bool PointerReleased => released && !IsCaptured;

    /// <summary>A screen overlay holds the pointer: the game sees none of it.</summary>
    public static bool IsCaptured { get; internal set; }

    /// <summary>This frame's press, whoever holds the pointer (for the event system).</summary>
    internal static bool RawPressed => pressed;

    internal static bool RawReleased => released;

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 PointerDelta { get; private set; }

    public static int TouchCount => IsCaptured ? 0 : touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return touchBuffer[index];
    }

    public static ReadOnlySpan<Touch> Touches => touchBuffer.AsSpan(0, TouchCount);

    /// <summary>
    /// The player is playing with the keyboard: a key other than Shift was pressed since the last
    /// pointer press. Screens show their key hints while it holds.
    /// </summary>
    public static bool KeyboardInUse { get; private set; }

    /// <summary>The key is held down (including the frame it was pressed).</summary>
    public static bool GetKey(Key key) => IsKnown(key) && keyHeld[(int)key];

    /// <summary>The key was pressed this frame and nothing has used that press yet.</summary>
    public static bool GetKeyDown(Key key) => IsKnown(key) && keyPressed[(int)key] && !keyUsed[(int)key];

    /// <summary>The key was let go this frame.</summary>
    public static bool GetKeyUp(Key key) => IsKnown(key) && keyReleased[(int)key];

    /// <summary>Either Shift key is held.</summary>
    public static bool ShiftHeld => keyHeld[(int)Key.LeftShift] || keyHeld[(int)Key.RightShift];

    /// <summary>Marks this frame's press of <paramref name="key"/> as acted on: <see cref="GetKeyDown"/> is false for it from now on.</summary>
    public static void UseKey(Key key)
    {
        if (IsKnown(key))
        {
            keyUsed[(int)key] = true;
        }
    }

    /// <summary>Raw key state from the host; may be called several times per frame.</summary>
    internal static void FeedKey(Key key, bool down)
    {
        if (!IsKnown(key))
        {
            return;
        }

        int k = (int)key;
        if (down && !keyRaw[k])
        {
            keyPressSincePoll[k] = true;
        }
        else if (!down && keyRaw[k])
        {
            keyReleaseSincePoll[k] = true;
        }

        keyRaw[k] = down;
    }

    private static bool IsKnown(Key key) => key > Key.None && (int)key < KeyCount;

    /// <summary>Raw pointer state from the host; may be called several times per frame.</summary>
    internal static void Feed(Vector2 position, bool down)
    {
        rawPosition = position;
        if (down && !rawDown)
        {
            pressSincePoll = true;
        }
        else if (!down && rawDown)
        {
            releaseSincePoll = true;
        }

        rawDown = down;
    }

    internal static void BeginFrame()
    {
        pressed = pressSincePoll;
        released = releaseSincePoll;
        held = rawDown || pressSincePoll;
        PointerDelta = rawPosition - lastPosition;
        PointerPosition = rawPosition;
        lastPosition = rawPosition;
        pressSincePoll = false;
        releaseSincePoll = false;
        BeginKeyboardFrame();

        if (pressed || held || released)
        {
            var phase = pressed ? TouchPhase.Began
                : released && !rawDown ? TouchPhase.Ended
                : PointerDelta.LengthSquared() > 0f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            touchBuffer[0] = new Touch(0, PointerPosition, PointerDelta, phase);
            touchCount = 1;
        }
        else
        {
            touchCount = 0;
        }
    }

    private static void BeginKeyboardFrame()
    {
        for (int k = 1; k < KeyCount; k++)
        {
            bool keyDown = keyPressSincePoll[k];
            keyPressed[k] = keyDown;
            keyReleased[k] = keyReleaseSincePoll[k];
            keyHeld[k] = keyRaw[k] || keyDown;
            keyUsed[k] = false;
            keyPressSincePoll[k] = false;
            keyReleaseSincePoll[k] = false;
            if (keyDown && k != (int)Key.LeftShift && k != (int)Key.RightShift)
            {
                KeyboardInUse = true;
            }
        }

        if (pressed)
        {
            KeyboardInUse = false;
        }
    }

    internal static void Reset()
    {
        Array.Clear(keyRaw);
        Array.Clear(keyPressSincePoll);
        Array.Clear(keyReleaseSincePoll);
        Array.Clear(keyHeld);
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(keyUsed);
        KeyboardInUse = false;
        rawPosition = default;
        rawDown = false;
        pressSincePoll = false;
        releaseSincePoll = false;
        lastPosition = default;
        pressed = false;
        held = false;
        released = false;
        IsCaptured = false;
        PointerPosition = default;
        PointerDelta = default;
        touchCount = 0;
    }
}
