using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Flow.Seams;

/// <summary>A customer in the queue as the level flow moves it; the customer component implements it.</summary>
public interface IQueueCustomer
{
    Transform Transform { get; }

    /// <summary>Set on the served customer: it walks off and destroys itself on arrival.</summary>
    bool IsGone { get; set; }

    /// <summary>Raised by the customer when its object is destroyed.</summary>
    event Action<IQueueCustomer>? OnCharacterDestroyed;

    /// <summary>Dresses the customer with one of the scene's customer looks.</summary>
    void SetCharacterDesign(object design);

    void SetPositionTarget(Vector3 position);

    /// <summary>Takes the finished piece: the ring transform and where the accessory sits.</summary>
    void SetCharacterAccessory(Transform accessoryTransform, int location);
}
