using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Stringing;

/// <summary>
/// The stringing bench in an empty scene: game manager with its mid point, the bin row, a main
/// camera and a hook, with the shipped pets (or given templates) as the level list.
/// </summary>
internal sealed class StringingRig
{
    public StringingRig(EngineHost host, IReadOnlyList<BeadPet>? pets = null)
    {
        Host = host;
        SceneFixture.OpenEmptyScene(host);
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().FieldOfView = 46f;
        cameraObject.Transform.Position = DeskScene.CameraPosition;
        cameraObject.Transform.LookAt(DeskScene.CameraTarget);
        var mid = new GameObject("Mid Point");
        mid.Transform.Position = DeskScene.MidPoint;
        Hook = EngineObject.Instantiate(HookPropBuilder.Create()).GetComponent<WorldHookControl>()!;
        Hook.Transform.Position = DeskScene.HookSpawnPoint;
        Manager = SceneFixture.Create<GameManager>("Game Manager", gm =>
        {
            gm.midPointTransform = mid.Transform;
            gm.worldHook = Hook;
            StringingBench.Build(gm, pets ?? BeadPetLoader.LoadTemplates());
        });
        host.Step();
    }

    public EngineHost Host { get; }

    public GameManager Manager { get; }

    /// <summary>The level's hook prop, hanging over the pet's place.</summary>
    public WorldHookControl Hook { get; }

    /// <summary>Every confetti cannon of the hook has been set off.</summary>
    public bool ConfettiFired => Hook.confettiSystems.Length > 0 && Hook.confettiSystems.All(c => c.GameObject.ActiveSelf);

    public BinLayoutControl Bins => BinLayoutControl.Instance!;

    /// <summary>Spawns pet <paramref name="level"/>'s clone directly, with the bins of its standard colours.</summary>
    public BeadPet SpawnPet(int level = 0, bool withCord = true)
    {
        var template = Manager.allBeadPets[level].GetComponent<BeadPet>()!;
        var go = EngineObject.Instantiate(template.GameObject);
        if (withCord && go.GetComponent<RopePath>() is null)
        {
            go.AddComponent<RopePath>().attachedBeadPet = go.GetComponent<BeadPet>();
        }

        Bins.Initialize(template.beadColorOptions);
        Host.Step();
        return go.GetComponent<BeadPet>()!;
    }

    /// <summary>Screen point over the middle of bin <paramref name="num"/>'s pile.</summary>
    public Vector2 BinPoint(int num) => PlayerPointer.BinPoint(Bins.ReturnBin(num)!);

    /// <summary>Lets bins slide in and piles settle.</summary>
    public void Settle() => Host.RunSeconds(1.5f);
}
