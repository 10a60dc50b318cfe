using BeadBench.Engine;

namespace BeadBench.Game.Flow.Seams;

/// <summary>One selection tray as the flow sees it: where it is and when a slot was chosen.</summary>
public interface ILevelTray
{
    Transform Transform { get; }

    /// <summary>Raised with the chosen slot: 0 left, 1 middle, 2 right.</summary>
    event Action<int>? OnTraySelected;
}
