using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Flow;
using BeadBench.Game.Flow.Seams;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Stringing.Roles;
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
        Hook = new HookProbe();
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

    public HookProbe Hook { get; }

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
    public Vector2 BinPoint(int num)
    {
        var bin = Bins.ReturnBin(num)!;
        var p = Camera.Main!.WorldToScreenPoint(bin.Transform.Position + (0.04f * bin.Transform.LossyScale.Y * Vector3.UnitY));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Lets bins slide in and piles settle.</summary>
    public void Settle() => Host.RunSeconds(1.5f);

    /// <summary>A bare pet template of <paramref name="rows"/> rows of <paramref name="perRow"/> beads in <paramref name="colors"/> colours.</summary>
    public static BeadPet Template(int rows, int perRow, int colors = 3)
    {
        var go = GameObject.CreateTemplate($"Grid {rows}x{perRow}");
        var pet = go.AddComponent<BeadPet>();
        var palette = new BeadColor[colors];
        for (int c = 0; c < colors; c++)
        {
            palette[c] = new BeadColor(new Color(0.2f + (0.3f * c), 0.5f, 0.8f - (0.2f * c)));
        }

        pet.beadColorOptions = palette;
        pet.beadColorSpecial = palette;
        pet.beadColorAlternative = palette;
        for (int r = 0; r < rows; r++)
        {
            var row = new BeadRow { localPosition = new Vector3(0f, ((rows - 1) / 2f - r) * 0.1f, 0f) };
            for (int s = 0; s < perRow; s++)
            {
                row.beadSlots.Add(new BeadSlot { transform = go.Transform, localPosition = new Vector3((s - ((perRow - 1) / 2f)) * 0.1f, 0f, 0f), targetMaterialIndex = (r + s) % colors });
            }

            pet.beadRows.Add(row);
        }

        return pet;
    }

    /// <summary>A hook that records what the pet asks of it.</summary>
    internal sealed class HookProbe : ILevelHook, IPetHook
    {
        private readonly GameObject hook = new("Hook");

        public HookProbe()
        {
            hook.Transform.Position = DeskScene.HookSpawnPoint;
            RingObject = new GameObject("Ring", hook.Transform);
            var renderer = RingObject.AddComponent<MeshRenderer>();
            RingRenderer = renderer;
        }

        public Transform Transform => hook.Transform;

        public Transform RingTransform => RingObject.Transform;

        public Transform HookTransform => hook.Transform;

        public GameObject RingObject { get; }

        public MeshRenderer? RingRenderer { get; }

        public int ConfettiCount { get; private set; }

        public int SmokeCount { get; private set; }

        public void ActivateConfetti() => ConfettiCount++;

        public void ActivateRingSmoke() => SmokeCount++;
    }
}
