using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Ads;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Tests.Trays;

/// <summary>The game's tray camera, trays and overlay in an empty scene, with small catalogues and an ad manager on a scripted ad SDK.</summary>
internal sealed class TrayFixture
{
    public TrayFixture(EngineHost host, int freeItems = 2, int lockedItems = 4, bool videoReady = false, bool online = true)
    {
        Host = host;
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        SceneFixture.OpenEmptyScene(host);
        Sdk.RewardedReady = videoReady;
        Ads = SceneFixture.Create<ADManager>("AD Manager", m => m.Sdk = Sdk);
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

    /// <summary>The ad SDK behind the ad manager; the test decides when a video is ready and how it ends.</summary>
    public ScriptedAdSdk Sdk { get; } = new();

    public ADManager Ads { get; }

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

    /// <summary>The rewarded-ad buttons of the overlay's badge slots, in slot order.</summary>
    public List<RewardedADButton> Buttons => [.. Overlay.watchADTrackingInfo.Select(slot => slot.attachedADButton!)];

    public int VideoRequests => Sdk.Calls.Count(c => c.StartsWith("ShowRewarded:", StringComparison.Ordinal));

    /// <summary>Lets the ad manager's next availability report (every 60 frames) reach the badges.</summary>
    public void RunToNextReport()
    {
        Host.RunUntil(() => Time.FrameCount % ADManager.StatusReportInterval == 0, ADManager.StatusReportInterval + 1);
        Host.Step();
    }

    /// <summary>Presses a shown badge, waits out its press delay and lets the video end with a reward.</summary>
    public void WatchVideoThrough(RewardedADButton badge)
    {
        badge.OnButtonClicked();
        Host.RunSeconds(RewardedADButton.PressDelay + 0.1f);
        Sdk.RaiseVideoSuccess();
        Host.Step();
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
}
