/*
 * Keeps the last design and position target the flow sets, for tests to read back, and reports its
 * own destruction through an event.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow.Seams;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>A queue customer that records what the flow asks of it.</summary>
internal sealed class CustomerProbe : Behaviour, IQueueCustomer
{
    public object? Design { get; private set; }

    public Vector3? Target { get; private set; }

    public bool IsGone { get; set; }

    public event Action<IQueueCustomer>? OnCharacterDestroyed;

    public void SetCharacterDesign(object design) => Design = design;

    public void SetPositionTarget(Vector3 position) => Target = position;

    /// <summary>
    /// Accessories are accepted but not recorded.
    /// </summary>
    public void SetCharacterAccessory(Transform accessoryTransform, int location)
    {
    }

    /// <summary>
    /// Destroying the object is how a test makes the customer leave.
    /// </summary>
    protected override void OnDestroy() => OnCharacterDestroyed?.Invoke(this);
}
