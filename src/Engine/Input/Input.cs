using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// The pointer (mouse or first finger) and the touch list, as of the current frame. Positions are
/// screen pixels with the origin at the bottom-left, y up. The host feeds raw state; edges
/// (pressed or released this frame) are computed once per frame, so a press shorter than a frame
/// is still seen.
/// </summary>
public static class Input
{
    private static readonly Touch[] touchBuffer = new Touch[1];
    private static Vector2 rawPosition;
    private static bool rawDown;
    private static bool pressSincePoll;
    private static bool releaseSincePoll;
    private static Vector2 lastPosition;
    private static int touchCount;

    /// <summary>A press began this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>The pointer is held down (including the frame it was pressed).</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>A press ended this frame.</summary>
    public static bool PointerReleased { get; private set; }

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 PointerDelta { get; private set; }

    public static int TouchCount => touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return touchBuffer[index];
    }

    public static ReadOnlySpan<Touch> Touches => touchBuffer.AsSpan(0, touchCount);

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
        PointerPressed = pressSincePoll;
        PointerReleased = releaseSincePoll;
        PointerHeld = rawDown || pressSincePoll;
        PointerDelta = rawPosition - lastPosition;
        PointerPosition = rawPosition;
        lastPosition = rawPosition;
        pressSincePoll = false;
        releaseSincePoll = false;

        if (PointerPressed || PointerHeld || PointerReleased)
        {
            var phase = PointerPressed ? TouchPhase.Began
                : PointerReleased && !rawDown ? TouchPhase.Ended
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

    internal static void Reset()
    {
        rawPosition = default;
        rawDown = false;
        pressSincePoll = false;
        releaseSincePoll = false;
        lastPosition = default;
        PointerPressed = false;
        PointerHeld = false;
        PointerReleased = false;
        PointerPosition = default;
        PointerDelta = default;
        touchCount = 0;
    }
}
