using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Keyboard;
using BeadBench.Game.Scenes;
using BeadBench.Game.Settings;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Game.Tests.Stringing;
using BeadBench.Game.Tests.Trays;
using static BeadBench.Game.Trays.TrayCameraControl;

namespace BeadBench.Game.Tests.Keyboard;

/// <summary>The keys of play reach the operations the pointer reaches: the bins, their hold repeat, the cord and the trays.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose()
    {
        GamePause.Reset();
        host.Dispose();
    }

    private (StringingRig Rig, BeadPet Pet) Bench(int rows = 4, int perRow = 5)
    {
        var rig = new StringingRig(host, [PetTemplates.Grid(rows, perRow)]);
        var pet = rig.SpawnPet();
        rig.Settle();
        return (rig, pet);
    }

    [Fact]
    public void NumberKeysPressTheBinsFromTheLeftExactlyAsTapsOnThemDo()
    {
        var (rig, pet) = Bench();
        var bins = rig.Bins.beadBinControls;
        var xs = bins.Select(b => PlayerPointer.BinPoint(b).X).ToList();
        Assert.Equal(xs.Order(), xs);

        var placed = new List<bool>();
        int handedOut = 0;
        pet.OnWasBeadPlaced += placed.Add;
        pet.OnIncrementSlotOn += () => handedOut++;
        Haptics.Recorder!.Clear();
        var expected = new List<bool>();
        foreach (var (bin, byKey) in new[] { (0, false), (0, true), (2, false), (2, true), (1, true) })
        {
            int index = pet.BeadIndexOn;
            var slot = pet.PeekBeadSlot(index, 0)!;
            expected.Add(bins[bin].MatIndex == slot.targetMaterialIndex);
            if (byKey)
            {
                host.Keyboard.Tap(PlayKeys.DigitFor(bin));
            }
            else
            {
                host.Pointer.Tap(rig.BinPoint(bin));
            }

            Assert.Equal(index + 1, pet.BeadIndexOn);
            Assert.Equal(bins[bin].MatIndex, slot.heldBead!.materialIndex);
        }

        // The same events and the same feedback, tap or key: right colours a light tap, wrong ones a medium one.
        Assert.Equal(expected, placed);
        Assert.Equal(5, handedOut);
        Assert.Equal(expected.Count(ok => ok), Haptics.Recorder.Count(HapticType.Light));
        Assert.Equal(expected.Count(ok => !ok), Haptics.Recorder.Count(HapticType.Medium));

        // The same rules: a locked bin, a hidden one and a key past the last bin take no slot.
        rig.Bins.SetBinSelectableStatus(0, false);
        rig.Bins.SetBinActivationStatus(1, false);
        host.Keyboard.Tap(Key.Digit1);
        host.Keyboard.Tap(Key.Digit2);
        host.Keyboard.Tap(Key.Digit9);
        Assert.Equal(5, pet.BeadIndexOn);
        host.Keyboard.Tap(Key.Digit3);
        Assert.Equal(6, pet.BeadIndexOn);
    }

    /// <summary>
    /// In the real game, the caps say which key does what: under each bin its own number, on the
    /// strip the number of the bin of that bead's colour, so following the strip's caps alone
    /// strings the pet without a wrong bead. A mouse press puts every cap away.
    /// </summary>
    [Fact]
    public void FollowingTheKeyCapsOnTheStripStringsThePetWithoutAWrongBead()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        StoredSettings.SetInt(StoredKeys.Level, 1);
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && GameManager.Instance is { CurrentGameState: GameManager.GameState.PreGame }, 900));
        host.RunSeconds(1f);
        var manager = GameManager.Instance!;
        host.Keyboard.Tap(Key.Enter);
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameManager.GameState.SelectBeadColor, 300));
        host.RunSeconds(1f);
        host.Keyboard.Tap(Key.Digit1);
        host.Keyboard.Tap(Key.Enter);
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameManager.GameState.InGame && BeadPet.Instance is not null, 900));
        host.RunSeconds(2f);
        var pet = BeadPet.Instance!;
        var bins = BinLayoutControl.Instance!;
        var cam = Camera.Main!;

        // Each bin that can be picked has its number just under it; there is no cap for a key without a bin.
        var shown = Enumerable.Range(1, PlayKeys.DigitCount).Select(n => GameObject.Find($"Bin Key {n}")).ToList();
        Assert.True(bins.beadBinControls.Count > 2);
        for (int i = 0; i < PlayKeys.DigitCount; i++)
        {
            var bin = bins.ReturnBin(i);
            if (bin is not { CanSelect: true } || !bin.GameObject.ActiveInHierarchy)
            {
                Assert.Null(shown[i]);
                continue;
            }

            var cap = shown[i]!.GetComponent<RectTransform>()!;
            Assert.Equal(PlayKeys.LabelFor(i), cap.GameObject.GetComponentInChildren<Text>()!.Value);
            var below = cam.WorldToScreenPoint(bin.Transform.TransformPoint(BinKeyHints.CapPoint));
            Assert.InRange(cap.Transform.Position.X, below.X - 1f, below.X + 1f);
            Assert.True(cap.Transform.Position.Y < cam.WorldToScreenPoint(bin.Transform.Position).Y);
        }

        // A tray opened over the bench (as the developer aids do) has the number keys: the bins' caps go.
        var trays = TrayCameraControl.Instance!;
        bool[] BinCaps() => [.. Enumerable.Range(1, PlayKeys.DigitCount).Select(n => GameObject.Find($"Bin Key {n}") is not null)];
        var before = BinCaps();
        trays.SetTrayState(TrayStates.Accessory);
        host.RunSeconds(1f);
        Assert.NotNull(GameObject.Find("Slot Key 1"));
        Assert.DoesNotContain(true, BinCaps());
        trays.SetTrayState(TrayStates.None);
        host.RunSeconds(1f);
        Assert.Equal(before, BinCaps());

        var placed = new List<bool>();
        pet.OnWasBeadPlaced += placed.Add;
        int slots = pet.beadRows.Sum(r => r.beadSlots.Count);
        for (int bead = 0; bead < slots && !pet.IsDone; bead++)
        {
            var icons = SceneFixture.All<UIBeadControl>().Where(i => i.GameObject.ActiveInHierarchy && i.keyHint?.cap is { ActiveSelf: true }).ToList();
            Assert.NotEmpty(icons);
            // Every cap on the strip names the bin of its bead's colour.
            Assert.All(icons, i => Assert.Equal(i.symbol!.colorIndex, bins.ReturnBin(int.Parse(i.keyHint!.label!.Value, System.Globalization.CultureInfo.InvariantCulture) - 1)!.MatIndex));
            var next = Assert.Single(icons, i => i.isOnTarget);
            host.Keyboard.Tap(PlayKeys.DigitFor(int.Parse(next.keyHint!.label!.Value, System.Globalization.CultureInfo.InvariantCulture) - 1));
            host.RunFrames(20);
        }

        Assert.True(host.RunUntil(() => pet.IsDone, 300));
        Assert.Equal(Enumerable.Repeat(true, slots), placed);

        // The mouse is back: no caps anywhere.
        host.Pointer.Tap(PlayerPointer.OpenSpace);
        Assert.All(SceneFixture.All<KeyHint>(), h => Assert.False(h.cap!.ActiveSelf));
        Assert.All(Enumerable.Range(1, PlayKeys.DigitCount), n => Assert.Null(GameObject.Find($"Bin Key {n}")));
    }

    [Fact]
    public void HoldingANumberKeyPlacesOneBeadAtOnceAndAboutFourMoreInASecondLikeAHeldFinger()
    {
        var (_, pet) = Bench();
        host.Keyboard.Press(Key.Digit2);
        host.RunFrames(60);
        Assert.Equal(5, pet.BeadIndexOn);
        host.Keyboard.Release(Key.Digit2);
        host.RunFrames(30);
        Assert.Equal(5, pet.BeadIndexOn);

        // Letting go resets the repeat: the next press places at once.
        host.Keyboard.Tap(Key.Digit2);
        Assert.Equal(6, pet.BeadIndexOn);
    }

    [Fact]
    public void AKeyHeldWhileTheGameIsPausedOrACardIsOpenDoesNothingNotEvenAfterwards()
    {
        var (_, pet) = Bench();

        // Pressed during the pause and still held after it: nothing, however long.
        GamePause.Pause();
        host.Keyboard.Press(Key.Digit1);
        host.RunFrames(30);
        GamePause.Resume();
        host.RunFrames(60);
        Assert.Equal(0, pet.BeadIndexOn);
        host.Keyboard.Release(Key.Digit1);
        host.Step();

        // Held from before the pause: the repeat stops with it and does not pick up again.
        host.Keyboard.Press(Key.Digit1);
        host.RunFrames(5);
        Assert.Equal(1, pet.BeadIndexOn);
        GamePause.Pause();
        host.RunFrames(30);
        GamePause.Resume();
        host.RunFrames(60);
        Assert.Equal(1, pet.BeadIndexOn);
        host.Keyboard.Release(Key.Digit1);
        host.Step();

        // A card over the game (a modal focus scope) keeps the number keys from the bins.
        var card = new GameObject("Card").AddComponent<Canvas>();
        card.GameObject.AddComponent<FocusScope>();
        host.Step();
        host.Keyboard.Tap(Key.Digit1);
        Assert.Equal(1, pet.BeadIndexOn);
        card.GameObject.SetActive(false);
        host.Keyboard.Tap(Key.Digit1);
        Assert.Equal(2, pet.BeadIndexOn);
    }

    [Fact]
    public void SpaceLetsTheCordRunAndThenPullsItTightOnlyWhenOffered()
    {
        var (rig, pet) = Bench(rows: 3, perRow: 3);
        // Space while the pattern is being filled does nothing.
        host.Keyboard.Tap(Key.Space);
        Assert.False(pet.IsDone);
        pet.DebugFinishPet();

        Assert.True(host.RunUntil(() => pet.CanExpand, 600));
        var cord = pet.GetComponent<RopePath>()!;
        Assert.False(cord.isExpanding);
        host.Keyboard.Tap(Key.Space);
        Assert.True(cord.isExpanding);

        Assert.True(host.RunUntil(() => pet.CanTighten, 600));
        Assert.False(pet.IsTighten);
        host.Keyboard.Tap(Key.Space);
        host.Step();
        Assert.True(pet.IsTighten);
        Assert.True(host.RunUntil(() => pet.IsTightened && rig.ConfettiFired, 600));
    }

    [Fact]
    public void TrayKeysMoveTheHighlightAndEnterConfirmsItAsALiftOverTheSlotDoes()
    {
        var rig = new TrayFixture(host, freeItems: 6, lockedItems: 0);
        var tray = rig.AccessoryTray;
        var picks = new List<int>();
        tray.OnTraySelected += picks.Add;
        rig.Open(TrayStates.Accessory, tray);
        bool[] Shown() => [.. Enumerable.Range(0, 3).Select(i => TrayFixture.Selector(tray, i).ActiveSelf)];

        host.Keyboard.Tap(Key.Digit3);
        Assert.Equal([false, false, true], Shown());
        host.Keyboard.Tap(Key.Left);
        Assert.Equal([false, true, false], Shown());
        host.Keyboard.Tap(Key.Left);
        host.Keyboard.Tap(Key.Left);
        Assert.Equal([true, false, false], Shown());
        host.Keyboard.Tap(Key.Right);
        // Only the tray's three slots have keys.
        host.Keyboard.Tap(Key.Digit4);
        Assert.Equal([false, true, false], Shown());
        Assert.Empty(picks);

        host.Keyboard.Tap(Key.Enter);
        Assert.Equal([1], picks);
        Assert.Equal([false, false, false], Shown());
        Assert.Equal(-1, tray.KeyHighlight);
    }

    [Fact]
    public void ConfirmingALockedSlotByKeyStartsItsVideoAsConfirmingItByTapDoes()
    {
        var rig = new TrayFixture(host, freeItems: 2, lockedItems: 1, videoReady: true);
        var pet = TrayFixture.Pet([], [], []);
        pet.AddAccessory(rig.Accessories[0], false);
        var picks = new List<int>();
        rig.MaterialTray.OnTraySelected += picks.Add;
        rig.Open(TrayStates.Material, rig.MaterialTray);
        var locked = rig.MaterialTray.middleMaterialSlot!;

        host.Keyboard.Tap(Key.Digit2);
        host.Keyboard.Tap(Key.Enter);
        host.RunSeconds(BeadBench.Game.Ads.RewardedADButton.PressDelay + 0.1f);
        Assert.Equal(["ShowRewarded:" + locked.materialName], rig.Sdk.Calls.Where(c => c.StartsWith("ShowRewarded:", StringComparison.Ordinal)));
        Assert.Empty(picks);

        rig.Sdk.RaiseVideoSuccess();
        host.Step();
        Assert.Equal([1], picks);
        Assert.Same(locked.material, pet.AccessoryParent!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
