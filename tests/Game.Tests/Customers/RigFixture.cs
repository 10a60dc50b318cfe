using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Customers;

/// <summary>
/// A game manager with probe pets in an empty scene, the desk's camera rig on a main camera and
/// the hook stand with the real hook prop, started at a given stored level.
/// </summary>
internal sealed class RigFixture
{
    public RigFixture(EngineHost host, int storedLevel = 0, bool withTable = true, int rows = 5)
    {
        Host = host;
        StoredSettings.SetInt(StoredKeys.Level, storedLevel);
        Flow = new FlowRig(host, rows: rows);
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        Rig = DeskCameraRig.Build(cameraObject, Color.White);
        if (withTable)
        {
            var spawn = new GameObject("Hook Spawn Point");
            spawn.Transform.Position = SpawnPoint;
            Table = SceneFixture.Create<BeadPetTableControl>("Bead Pet Table", t =>
            {
                t.hookSpawnTransform = spawn.Transform;
                t.hookObject = HookPropBuilder.Create();
            });
        }

        host.Step();
    }

    public static readonly System.Numerics.Vector3 SpawnPoint = DeskScene.HookSpawnPoint;

    public EngineHost Host { get; }

    public FlowRig Flow { get; }

    public GameManager Manager => Flow.Manager;

    public CameraControl Rig { get; }

    public BeadPetTableControl? Table { get; }

    public WorldHookControl? Hook => Manager.worldHook as WorldHookControl;

    /// <summary>The live hook props in the scene.</summary>
    public List<WorldHookControl> LiveHooks()
    {
        var hooks = new List<WorldHookControl>();
        foreach (var root in Manager.GameObject.Scene!.GetRootGameObjects())
        {
            if (!root.IsDestroyed && root.GetComponent<WorldHookControl>() is { } hook)
            {
                hooks.Add(hook);
            }
        }

        return hooks;
    }

    /// <summary>The virtual camera the brain films through after the next frame.</summary>
    public VirtualCamera? LiveCamera()
    {
        Host.Step();
        return Rig.brain!.ActiveVirtualCamera;
    }
}
