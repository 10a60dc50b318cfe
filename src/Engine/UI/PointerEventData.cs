using System.Numerics;

namespace BeadBench.Engine;

/// <summary>The pointer event being delivered. One instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press, while the pointer is held.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The topmost raycast-target graphic under the pointer when the event was raised.</summary>
    public Graphic? Hit { get; internal set; }
}
