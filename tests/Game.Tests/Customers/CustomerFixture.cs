using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Customers;

/// <summary>Customers cloned from the real template in an empty scene.</summary>
internal sealed class CustomerFixture
{
    /// <summary>Opens an empty scene unless the test already has one.</summary>
    public CustomerFixture(EngineHost host, bool openScene = true)
    {
        if (openScene)
        {
            SceneFixture.OpenEmptyScene(host);
        }

        Template = CustomerModel.CreateTemplate();
    }

    public GameObject Template { get; }

    public CustomerControl Spawn(Vector3 position = default, int seed = 1)
    {
        var go = EngineObject.Instantiate(Template);
        go.Transform.Position = position;
        var customer = go.GetComponent<CustomerControl>()!;
        customer.Random = new Random(seed);
        return customer;
    }
}

/// <summary>A world hook without its prop: a tilted hook point with the ring that carries the piece below it.</summary>
internal static class BareHook
{
    public static WorldHookControl Create()
    {
        var root = new GameObject("World Hook");
        root.SetActive(false);
        var control = root.AddComponent<WorldHookControl>();
        var hook = new GameObject("Hook", root.Transform).Transform;
        hook.EulerAngles = new Vector3(10f, 20f, 0f);
        var ring = new GameObject("Ring", hook).Transform;
        ring.LocalPosition = new Vector3(0f, -0.3f, 0f);
        ring.LocalEulerAngles = new Vector3(0f, 0f, 15f);
        control.hookTransform = hook;
        control.ringTransform = ring;
        root.SetActive(true);
        return control;
    }
}
