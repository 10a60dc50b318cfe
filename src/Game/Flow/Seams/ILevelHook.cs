using BeadBench.Engine;

namespace BeadBench.Game.Flow.Seams;

/// <summary>The world hook of the current level; it hands itself to the game manager when it starts.</summary>
public interface ILevelHook
{
    Transform Transform { get; }

    /// <summary>The ring that carries the finished piece to the customer.</summary>
    Transform RingTransform { get; }
}
