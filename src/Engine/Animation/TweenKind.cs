/*
 * Picks the branch TweenState takes when it captures and applies values.
 */
namespace BeadBench.Engine;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Move,
    MoveLocal,
    Scale,
    Rotate,
    RotateLocal,
    RotateBy,
    Value,
    PunchPosition,
    PunchScale,
    ShakePosition,
}
