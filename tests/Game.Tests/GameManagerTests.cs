using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Platform.Analytics;
using static BeadBench.Game.Flow.GameManager;

namespace BeadBench.Game.Tests;

public sealed class GameManagerTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private static IReadOnlyList<AnalyticsEvent> Analytics => AnalyticsSdk.Desktop!.RecentEvents;

    [Fact]
    public void StateEventsAreRaisedOnlyForRealChanges()
    {
        var rig = new FlowRig(host);
        var next = rig.Templates[0].GetComponent<BeadPet>()!;
        next.displaySpriteBlack = Sprite.FromTexture(new Texture2D(4, 4));
        UIScene.Build(SceneManager.GetActiveScene()!);
        host.RunFrames(3);
        Assert.Equal(GameState.PreGame, rig.Manager.CurrentGameState);
        Assert.Empty(rig.Events);
        // The title screen shows the next pet's silhouette without any state event.
        Assert.Same(next.displaySpriteBlack, UICanvasManager.Instance!.PreGameUI!.blackedOutBeadPetImage!.Sprite);

        rig.Manager.SetGameState(GameState.PreGame);
        rig.Manager.SetGameState(GameState.SelectBeadColor);
        rig.Manager.SetGameState(GameState.SelectBeadColor);

        Assert.Equal([GameState.SelectBeadColor], rig.Events);
        Assert.Single(Analytics, e => e.ProgressionStatus == AnalyticsProgressionStatus.Start);
    }

    [Theory]
    [InlineData(10, 23, 3, "00023")]
    [InlineData(10, 10, 0, "00010")]
    [InlineData(3, 0, 0, "00000")]
    public void SelectBeadColorSpawnsThePetOfTheStoredLevelAndReportsItsStart(int pets, int storedLevel, int expectedPet, string progression)
    {
        StoredSettings.SetInt(StoredKeys.Level, storedLevel);
        var rig = new FlowRig(host, pets);
        host.Step();

        GameManager.GameState? stateSeenByHandler = null;
        rig.Manager.OnGameStateChanged += _ => stateSeenByHandler = rig.Pet is null ? null : rig.Manager.CurrentGameState;
        rig.Manager.SetGameState(GameState.SelectBeadColor);

        Assert.Equal(storedLevel, rig.Manager.Level);
        var spawned = rig.Pet!;
        Assert.Equal($"Pet {expectedPet}", spawned.Name);
        Assert.Same(rig.Manager.GameObject.Scene, spawned.GameObject.Scene);
        // Handlers run after the entry action: the pet already exists when they hear of the state.
        Assert.Equal(GameState.SelectBeadColor, stateSeenByHandler);
        var start = Assert.Single(Analytics);
        Assert.Equal(AnalyticsProgressionStatus.Start, start.ProgressionStatus);
        Assert.Equal(progression, start.Progression);
    }

    /// <summary>
    /// The pattern is finished (stored level raised) before the end game starts; the trays offered
    /// still follow the level that was played.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, true)]
    [InlineData(1, true, false, false, true)]
    [InlineData(2, true, true, false, false)]
    [InlineData(3, true, true, true, false)]
    [InlineData(7, true, true, true, false)]
    public void FinishingRaisesTheStoredLevelAtOnceWhileEndGameBranchesOnTheLevelPlayed(int played, bool colourTray, bool accessoryTray, bool materialTray, bool accessoryAppliedByFlow)
    {
        StoredSettings.SetInt(StoredKeys.Level, played);
        var rig = new FlowRig(host);
        var trays = BuildTrays();
        host.Step();

        rig.Manager.SetGameState(GameState.SelectBeadColor);
        host.RunFrames(3);
        Assert.Equal(colourTray, trays.beadSelectionTray!.Active);
        rig.Manager.IncrementLevel();
        Assert.Equal(played + 1, StoredSettings.GetInt(StoredKeys.Level));
        Assert.Equal(played, rig.Manager.Level);
        var win = Analytics[^1];
        Assert.Equal(AnalyticsProgressionStatus.Complete, win.ProgressionStatus);
        Assert.Equal(AnalyticsEventManager.ProgressionName(played), win.Progression);

        rig.Manager.SetGameState(GameState.InGame);
        rig.Manager.SetGameState(GameState.EndGame);
        host.RunFrames(3);
        Assert.Equal(accessoryTray, trays.accessorySelectionTray!.Active);
        if (accessoryTray)
        {
            trays.accessorySelectionTray.OnElementConfirmed(0);
            host.Step();
        }

        Assert.Equal(materialTray, trays.materialSelectionTray!.Active);
        if (materialTray)
        {
            trays.materialSelectionTray.OnElementConfirmed(0);
        }

        // The choice (or its skip) closes every tray.
        Assert.False(trays.beadSelectionTray.Active || trays.accessorySelectionTray.Active || trays.materialSelectionTray.Active);
        // The first two levels get the first free accessory from the flow; later ones the tray's choice.
        var expected = accessoryAppliedByFlow ? trays.accessorySelectionTray.ReturnDetails(true)[0] : trays.accessorySelectionTray.leftDetail;
        Assert.Same(expected, rig.Pet!.AccessoryDetails);
        Assert.True(host.RunUntil(() => rig.Manager.CurrentGameState == GameState.FinalView, 600));
    }

    [Theory]
    [InlineData(1, 12, 1.3f)] // levels 0-1: the wait is exactly the blend time
    [InlineData(0, 4, 1.3f)]
    [InlineData(5, 12, 1.1f)] // no level 0 or 1 played since the scene loaded: 0.5 + 0.05 x 12
    public void AttachToTheCustomerWaitsByTheLevelPlayed(int storedLevel, int rows, float expectedSeconds)
    {
        StoredSettings.SetInt(StoredKeys.Level, storedLevel);
        var rig = new FlowRig(host, rows: rows);
        var cameraRig = BuildCameraRig(blendTime: 1.3f);
        double finalViewAt = -1;
        rig.Manager.OnGameStateChanged += s =>
        {
            if (s == GameState.FinalView)
            {
                finalViewAt = Time.TimeSinceStart;
            }
        };
        Assert.Equal(40f, RenderPipelineSettings.Current.ShadowDistance);
        var trays = BuildTrays();
        rig.Manager.SetGameState(GameState.SelectBeadColor);
        if (storedLevel > 0)
        {
            // From the second level on the colour tray's choice starts stringing.
            host.RunSeconds(1.4f);
            Assert.True(trays.beadSelectionTray!.Active);
            rig.Manager.SetGameState(GameState.InGame);
        }

        Assert.True(host.RunUntil(() => rig.Manager.CurrentGameState == GameState.InGame, 200));
        // Close shadows for the close-up of the pet once the camera has blended in; wide again at the end.
        Assert.Equal(8f, RenderPipelineSettings.Current.ShadowDistance);

        rig.Manager.SetGameState(GameState.EndGame);
        Assert.Equal(40f, RenderPipelineSettings.Current.ShadowDistance);
        double choiceAt = Time.TimeSinceStart;
        if (storedLevel >= 3)
        {
            // Accessory and material chosen as soon as each tray opens: the attach wait starts from the material choice.
            Assert.True(host.RunUntil(() => trays.accessorySelectionTray!.Active, 200));
            trays.accessorySelectionTray!.OnElementConfirmed(0);
            trays.materialSelectionTray!.OnElementConfirmed(0);
            choiceAt = Time.TimeSinceStart;
        }

        Assert.True(host.RunUntil(() => finalViewAt >= 0, 600));

        Assert.InRange(finalViewAt - choiceAt, expectedSeconds - 1e-4, expectedSeconds + (1f / 60f) + 1e-4);
        Assert.Equal(CameraControl.CameraState.End, cameraRig.State);
        Assert.True(cameraRig.FinalDisplayCamera!.Enabled);
    }

    [Fact]
    public void TheFirstLevelTeachesTappingBinOneThenBinZeroWhenItsColourIsNeeded()
    {
        // Rows of two beads in three colours, filled from the last row: colours 1, 2, then 0, 1, ...
        var rig = new FlowRig(host);
        var cameraRig = BuildCameraRig(blendTime: 0.5f);
        var bins = SceneFixture.BinRow();
        var screens = SceneFixture.Create<UICanvasManager>("UI Canvas Manager", m => m.TutorialCanvas = TutorialScreenBuilder.Build());
        var hand = screens.TutorialCanvas!;
        rig.Manager.SetGameState(GameState.SelectBeadColor);
        var pet = rig.Pet!;
        Assert.True(host.RunUntil(() => rig.Manager.CurrentGameState == GameState.InGame, 100));
        host.Step();

        // The bins of the pet's own colours, bin 0 hidden; the hand taps a quarter unit in front of bin 1.
        Assert.Equal(pet.beadColorOptions.Select(c => c.BeadMaterial), bins.beadBinControls.Select(b => b.beadMaterial));
        Assert.False(bins.ReturnBin(0)!.GameObject.ActiveSelf);
        Assert.Equal(TutorialCanvasControl.AnimationState.Clicking, hand.targetState);
        Assert.Equal(InFrontOf(cameraRig, bins.ReturnBin(1)!), hand.TargetPosition);

        PlaceNextBead(pet, bins);
        Assert.False(bins.ReturnBin(0)!.GameObject.ActiveSelf);
        Assert.True(bins.ReturnBin(1)!.CanSelect);

        // Colour 0 is needed next: bin 0 shows, bin 1 locks and the hand moves over.
        PlaceNextBead(pet, bins);
        Assert.True(bins.ReturnBin(0)!.GameObject.ActiveSelf);
        Assert.False(bins.ReturnBin(1)!.CanSelect);
        var atBin0 = InFrontOf(cameraRig, bins.ReturnBin(0)!);
        Assert.Equal(new Vector3(atBin0.X, atBin0.Y, 0f), hand.TargetPosition);

        // Only once: later beads leave the tutorial alone, completion hides the hand.
        bins.SetBinSelectableStatus(1, true);
        PlaceNextBead(pet, bins);
        PlaceNextBead(pet, bins);
        Assert.True(bins.ReturnBin(1)!.CanSelect);
        pet.DebugFinishPet();
        Assert.True(pet.IsDone);
        Assert.Equal(TutorialCanvasControl.AnimationState.None, hand.targetState);
        Assert.False(hand.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A first pet whose first bead is of colour 0 (here its only bead) would keep the right bin
    /// hidden behind the tutorial; bin 0 shows at once and the piece can be strung perfectly.
    /// </summary>
    [Fact]
    public void AFirstPetThatStartsWithColourZeroShowsBinZeroAtOnce()
    {
        var rig = new FlowRig(host, pets: 0, setUp: gm => gm.allBeadPets = [PetTemplates.Grid(1, 1).GameObject]);
        var cameraRig = BuildCameraRig(blendTime: 0.5f);
        var bins = SceneFixture.BinRow();
        var hand = SceneFixture.Create<UICanvasManager>("UI Canvas Manager", m => m.TutorialCanvas = TutorialScreenBuilder.Build()).TutorialCanvas!;
        rig.Manager.SetGameState(GameState.SelectBeadColor);
        Assert.True(host.RunUntil(() => rig.Manager.CurrentGameState == GameState.InGame, 100));
        host.Step();

        var bin0 = bins.ReturnBin(0)!;
        Assert.True(bin0.GameObject.ActiveSelf && bin0.CanSelect);
        var atBin0 = InFrontOf(cameraRig, bin0);
        Assert.Equal(new Vector3(atBin0.X, atBin0.Y, 0f), hand.TargetPosition);

        var pet = rig.Pet!;
        PlaceNextBead(pet, bins);
        Assert.True(pet.IsDone);
        Assert.Equal(1f, pet.ReturnSuccessPercent());
        Assert.Equal(3, pet.ReturnStars());
    }

    /// <summary>Once bin 0 has been taught, a later bead of colour 1 opens bin 1 again.</summary>
    [Fact]
    public void BinOneOpensAgainWhenTheFirstPetComesBackToItsColour()
    {
        // Rows of two beads in three colours, filled from the last row: colours 1, 2, then 0, 1, ...
        var rig = new FlowRig(host);
        BuildCameraRig(blendTime: 0.5f);
        var bins = SceneFixture.BinRow();
        SceneFixture.Create<UICanvasManager>("UI Canvas Manager", m => m.TutorialCanvas = TutorialScreenBuilder.Build());
        rig.Manager.SetGameState(GameState.SelectBeadColor);
        Assert.True(host.RunUntil(() => rig.Manager.CurrentGameState == GameState.InGame, 100));
        host.Step();
        var pet = rig.Pet!;

        PlaceNextBead(pet, bins);
        PlaceNextBead(pet, bins);
        Assert.Equal(0, pet.PeekBeadSlot(pet.BeadIndexOn, 0)!.targetMaterialIndex);
        Assert.False(bins.ReturnBin(1)!.CanSelect);

        PlaceNextBead(pet, bins);
        Assert.Equal(1, pet.PeekBeadSlot(pet.BeadIndexOn, 0)!.targetMaterialIndex);
        Assert.True(bins.ReturnBin(1)!.CanSelect);
    }

    /// <summary>Takes the next slot and sends it a bead of its own colour, as a tap on the right bin does.</summary>
    private static void PlaceNextBead(BeadPet pet, BinLayoutControl bins)
    {
        var slot = pet.PopNextBeadSlot()!;
        pet.TryTargetBead(bins.ReturnBeadForIndex(slot.targetMaterialIndex), slot);
    }

    private static Vector3 InFrontOf(CameraControl rig, BeadBinControl bin)
        => rig.cam!.WorldToScreenPoint(bin.ReturnRestingPosition() + new Vector3(0f, 0f, -0.25f));

    /// <summary>The desk's camera rig on a main camera, with the given blend time.</summary>
    private static CameraControl BuildCameraRig(float blendTime)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        var rig = DeskCameraRig.Build(cameraObject, Color.White);
        rig.brain!.DefaultBlendTime = blendTime;
        return rig;
    }

    /// <summary>The game's tray camera and trays with the shipped catalogues.</summary>
    /// <summary>
    /// The tray hint comes one blend time after a tray opens; a player who has already chosen by
    /// then gets none, while one still looking at the tray gets it pointing at the tray.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMaterialTrayHintShowsOnlyWhileTheTrayIsStillOpen(bool chooseAtOnce)
    {
        StoredSettings.SetInt(StoredKeys.Level, 3);
        var rig = new FlowRig(host);
        var hand = SceneFixture.Create<UICanvasManager>("UI Canvas Manager", m => m.TutorialCanvas = TutorialScreenBuilder.Build()).TutorialCanvas!;
        // The desk's camera rig, whose blend time the hint waits for.
        DeskCameraRig.Build(new GameObject("Main Camera").AddComponent<Camera>().GameObject, Color.White);
        var trays = BuildTrays();
        host.Step();
        rig.Manager.SetGameState(GameState.SelectBeadColor);
        rig.Manager.SetGameState(GameState.InGame);
        rig.Manager.SetGameState(GameState.EndGame);
        Assert.True(host.RunUntil(() => trays.accessorySelectionTray!.Active, 300));
        host.RunFrames(90);
        trays.accessorySelectionTray!.OnElementConfirmed(0);
        Assert.True(trays.materialSelectionTray!.Active);
        hand.SetAnimationState(null, TutorialCanvasControl.AnimationState.None);
        if (chooseAtOnce)
        {
            host.Step();
            trays.materialSelectionTray.OnElementConfirmed(0);
        }

        host.RunFrames((int)(DeskCameraRig.BlendTime * 60f) + 30);
        Assert.Equal(!chooseAtOnce, hand.GameObject.ActiveSelf);
        if (!chooseAtOnce)
        {
            Assert.Equal(TutorialCanvasControl.AnimationState.Slide, hand.targetState);
        }
    }

    private static TrayCameraControl BuildTrays() =>
        TrayRigBuilder.BuildRig(TrayCatalogueLoader.LoadMaterials(), TrayCatalogueLoader.LoadAccessories());

    [Fact]
    public void ProgressLevelSendsTheFrontCustomerAwayMovesTheQueueUpAndAddsOneAtTheBack()
    {
        StoredSettings.SetInt(StoredKeys.Level, 5);
        CharacterDesign lookA = new() { name = "look A" };
        CharacterDesign lookB = new() { name = "look B" };
        Transform[] slots = [];
        var rig = new FlowRig(host, setUp: gm =>
        {
            slots = [Slot(0f), Slot(2f), Slot(4f)];
            gm.characterPrefab = CustomerModel.CreateTemplate();
            gm.characterTransformPositions = slots;
            gm.allCharacters = [lookA, lookB];
        });
        host.Step();
        // Each look has its own shirt, so the shirt tells which look a customer wears.
        CharacterDesign? Look(CustomerControl c) =>
            new[] { lookA, lookB }.FirstOrDefault(l => ReferenceEquals(l.shirtMaterial, c.characterRenderer!.SharedMaterials[CustomerModel.ShirtSlot]));

        var queued = rig.Manager.AllCustomers.ToArray();
        Assert.Equal(3, queued.Length);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(slots[i].Position, queued[i].Transform.Position);
        }

        // Looks are used in turn from the stored level: 5, 6, 7 of two looks.
        Assert.Equal([lookB, lookA, lookB], queued.Select(Look));

        var frontPosition = queued[0].Transform.Position;
        rig.Manager.SetGameState(GameState.SelectBeadColor);
        rig.Manager.ProgressLevel();

        Assert.Equal(GameState.PreGame, rig.Manager.CurrentGameState);
        Assert.Equal(4, rig.Manager.AllCustomers.Count);
        Assert.True(queued[0].isGone);
        Assert.Equal(frontPosition + new Vector3(-15f, 0f, 0f), queued[0].positionTarget);
        Assert.Equal(slots[0].Position, queued[1].positionTarget);
        Assert.Equal(slots[1].Position, queued[2].positionTarget);
        var newcomer = rig.Manager.AllCustomers[3];
        Assert.Equal(slots[2].Position, newcomer.Transform.Position);
        Assert.Equal(slots[2].Position, newcomer.positionTarget);
        Assert.Same(lookA, Look(newcomer));

        // The leaver stays at the front of the list until it has walked off and is gone.
        Assert.Same(queued[0], rig.Manager.AllCustomers[0]);
        Assert.True(host.RunUntil(() => queued[0].IsDestroyed, 1200));
        Assert.Equal(3, rig.Manager.AllCustomers.Count);
        Assert.DoesNotContain(queued[0], rig.Manager.AllCustomers);
    }

    [Fact]
    public void CoinsArrivingWithin25MillisecondsGiveOneLightTap()
    {
        var rig = new FlowRig(host);
        var taps = Haptics.Recorder!;
        host.Step(0.01f);
        for (int i = 0; i < 5; i++)
        {
            rig.Manager.TryVibeCoin();
        }

        Assert.Equal(1, taps.Count(HapticType.Light));
        host.Step(0.01f);
        rig.Manager.TryVibeCoin();
        host.Step(0.01f);
        rig.Manager.TryVibeCoin();
        Assert.Equal(1, taps.Count(HapticType.Light));

        host.Step(0.01f);
        rig.Manager.TryVibeCoin();
        Assert.Equal(2, taps.Count(HapticType.Light));
        Assert.Equal(2, taps.Events.Count);
    }

    private static Transform Slot(float x)
    {
        var slot = new GameObject($"Slot {x}");
        slot.Transform.Position = new Vector3(x, 0f, 5f);
        return slot.Transform;
    }
}
