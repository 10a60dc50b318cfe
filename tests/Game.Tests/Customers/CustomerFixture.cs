using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow.Seams;
using BeadBench.Game.Stringing.Roles;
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

/// <summary>A world hook standing in for the real one: a hook and a ring carrying the piece.</summary>
internal sealed class HookProbe : Behaviour, ILevelHook, IPetHook
{
    public Transform? hook;
    public Transform? ring;

    public Transform HookTransform => hook!;

    public Transform RingTransform => ring!;

    public GameObject RingObject => ring!.GameObject;

    public MeshRenderer? RingRenderer => null;

    public void ActivateConfetti()
    {
    }

    public void ActivateRingSmoke()
    {
    }

    public static HookProbe Create()
    {
        var root = new GameObject("World Hook");
        var probe = root.AddComponent<HookProbe>();
        probe.hook = new GameObject("Hook", root.Transform).Transform;
        probe.hook.EulerAngles = new Vector3(10f, 20f, 0f);
        probe.ring = new GameObject("Ring", probe.hook).Transform;
        probe.ring.LocalPosition = new Vector3(0f, -0.3f, 0f);
        probe.ring.LocalEulerAngles = new Vector3(0f, 0f, 15f);
        return probe;
    }
}
