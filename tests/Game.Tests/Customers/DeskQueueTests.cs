/*
 * Loads the real desk scene and checks the customer queue it produces: count, places, facing,
 * looks and a console without errors. The scene builder must be registered under its name before
 * it is loaded, and a few frames are run so the customers are in place before they are inspected.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;

namespace BeadBench.Game.Tests.Customers;

public sealed class DeskQueueTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheDeskSceneQueuesDressedCustomersFacingTheBench()
    {
        SceneManager.Register(DeskScene.Name, DeskScene.Build);
        SceneManager.LoadScene(DeskScene.Name);
        host.RunFrames(5);

        // List order matters: customer i is compared with queue position i. Cast throws if an
        // entry is not a CustomerControl.
        var queue = GameManager.Instance!.AllCustomers.Cast<CustomerControl>().ToList();
        Assert.Equal(DeskScene.QueuePositions.Length, queue.Count);
        for (int i = 0; i < queue.Count; i++)
        {
            Assert.True(Vector3.Distance(DeskScene.QueuePositions[i], queue[i].Transform.Position) < 0.06f);
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), queue[i].Transform.Forward) < 1e-3f);
        }

        // Consecutive customers wear consecutive looks.
        Assert.Equal(queue.Count, queue.Select(c => c.characterRenderer!.GetSharedMaterial(CustomerModel.ShirtSlot)).Distinct().Count());
        Assert.DoesNotContain(host.Console.Entries, e => e.Severity == ConsoleSeverity.Error);
    }
}
