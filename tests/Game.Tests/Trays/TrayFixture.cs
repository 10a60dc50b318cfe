using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow.Seams;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Tests.Trays;

/// <summary>The game's tray camera, trays and overlay in an empty scene, with small catalogues.</summary>
internal sealed class TrayFixture
{
    public TrayFixture(EngineHost host, int freeItems = 2, int lockedItems = 4)
    {
        Host = host;
        SceneFixture.OpenEmptyScene(host);
        for (int i = 0; i < freeItems + lockedItems; i++)
        {
            Materials.Add(new BeadPetMaterial
            {
                materialName = $"M{i}",
                unlockedByDefault = i < freeItems,
                material = new Material(Color.White, MaterialKind.Lit, $"M{i}"),
                displayObject = GameObject.CreateTemplate($"M{i} Display"),
            });
            Accessories.Add(new AccessoryDetails
            {
                accessoryTag = $"A{i}",
                unlockedByDefault = i < freeItems,
                obj = AccessoryTemplate($"A{i}"),
                displayObject = GameObject.CreateTemplate($"A{i} Display"),
            });
        }

        Control = TrayRigBuilder.BuildRig(Materials, Accessories);
        Overlay = TrayRigBuilder.BuildOverlay();
        host.Step();
    }

    public EngineHost Host { get; }

    private static GameObject AccessoryTemplate(string name)
    {
        var template = GameObject.CreateTemplate(name);
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.Gray);
        return template;
    }

    public List<BeadPetMaterial> Materials { get; } = [];

    public List<AccessoryDetails> Accessories { get; } = [];

    public TrayCameraControl Control { get; }

    public TrayCanvasControl Overlay { get; }

    public Camera Cam => Control.Cam!;

    public AccessoryTray AccessoryTray => Control.AccessorySelectionTray!;

    public MaterialTray MaterialTray => Control.MaterialSelectionTray!;

    public BeadTrayControl BeadTray => Control.BeadSelectionTray!;

    /// <summary>Opens a tray and waits until it has slid fully into place.</summary>
    public void Open(TrayCameraControl.TrayStates state, TrayControl tray)
    {
        Control.SetTrayState(state);
        Assert.True(Host.RunUntil(() => Vector3.Distance(tray.Transform.Position, TrayRigBuilder.RigOrigin + TrayRigBuilder.TrayOffset) < 1e-3f, 300));
    }

    public Vector2 ScreenPointOf(Collider slot)
    {
        var p = Cam.WorldToScreenPoint(slot.Transform.TransformPoint(((BoxCollider)slot).Center));
        return new Vector2(p.X, p.Y);
    }

    public static Collider Slot(TrayControl tray, int index) => index switch
    {
        0 => tray.selection1!,
        1 => tray.selection2!,
        _ => tray.selection3!,
    };

    public static GameObject Selector(TrayControl tray, int index) => index switch
    {
        0 => tray.selectorObject1!,
        1 => tray.selectorObject2!,
        _ => tray.selectorObject3!,
    };

    /// <summary>Puts a scripted rewarded-ad button into every badge slot.</summary>
    public List<ButtonProbe> AddButtons(bool completeOnClick)
    {
        var buttons = new List<ButtonProbe>();
        for (int i = 0; i < Overlay.watchADTrackingInfo.Length; i++)
        {
            var slot = Overlay.watchADTrackingInfo[i];
            var button = slot.watchADTransform!.GameObject.AddComponent<ButtonProbe>();
            button.overlay = Overlay;
            button.slot = i;
            button.completeOnClick = completeOnClick;
            slot.attachedADButton = button;
            buttons.Add(button);
        }

        return buttons;
    }

    /// <summary>The level's bead pet with the given palettes.</summary>
    public static BeadPet Pet(BeadColor[] standard, BeadColor[] special, BeadColor[] alternative)
    {
        var go = new GameObject("Test Pet");
        var pet = go.AddComponent<BeadPet>();
        pet.beadColorOptions = standard;
        pet.beadColorSpecial = special;
        pet.beadColorAlternative = alternative;
        return pet;
    }

    internal sealed class ButtonProbe : Behaviour, IRewardedADButton
    {
        public TrayCanvasControl? overlay;
        public int slot;
        public bool completeOnClick;
        public int clicks;

        public string ADLocation { get; set; } = string.Empty;

        public Animator? Animator => null;

        /// <summary>Scripted like a video watched to the end, the completed view reaching the overlay's binding.</summary>
        public void OnButtonClicked()
        {
            clicks++;
            if (completeOnClick)
            {
                overlay!.OnRewardedADButtonCompleted(slot);
            }
        }
    }

    internal sealed class BinsProbe : SingletonBehaviour<BinsProbe>, ILevelBins
    {
        public readonly List<object> layouts = [];

        public void Initialize(object colorOptions) => layouts.Add(colorOptions);

        public void SetBinActivationStatus(int num, bool status)
        {
        }

        public void SetBinSelectableStatus(int num, bool status)
        {
        }

        public Vector3 ReturnRestingPosition(int num) => Vector3.Zero;

        protected override void Awake() => RegisterInstance(duplicateIsError: false);
    }
}
