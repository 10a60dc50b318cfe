using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Stringing;

public sealed class StringingLevelTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A whole level of a shipped pet played through the pointer: the second level enters the game
    /// with the standard colours (no colour tray yet), every bead is tapped from the right bin,
    /// then the cord is let run and pulled tight.
    /// </summary>
    [Fact]
    public void ASecondLevelIsStrungPerfectlyThroughPointerTapsAndTightened()
    {
        StoredSettings.SetInt("Level", 1);
        var rig = new StringingRig(host);
        var manager = rig.Manager;
        var trays = BeadBench.Game.Scenes.TrayRigBuilder.BuildRig([], []);
        manager.SetGameState(GameManager.GameState.SelectBeadColor);
        // From the second level on the player picks the standard colours on the colour tray.
        new PlayerPointer(host).TapTraySlot(trays.BeadSelectionTray!, 0);
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameManager.GameState.InGame, 120));
        Assert.Equal(0, BeadPet.Instance!.ColorSet);

        var pet = BeadPet.Instance!;
        Assert.Equal(rig.Manager.allBeadPets[1].GetComponent<BeadPet>()!.petName, pet.petName);
        Assert.Equal(pet.beadColorOptions.Length, rig.Bins.beadBinControls.Count);
        Assert.NotNull(pet.GetComponent<RopePath>());
        rig.Settle();

        int slots = pet.beadRows.Sum(r => r.beadSlots.Count);
        int taps = 0;
        while (!pet.IsDone)
        {
            var next = pet.PeekBeadSlot(pet.BeadIndexOn, 0)!;
            host.Pointer.Tap(rig.BinPoint(next.targetMaterialIndex));
            Assert.True(++taps <= slots, "a tap did not place a bead");
        }

        Assert.Equal(slots, pet.BeadIndexOn);
        Assert.Equal(2, StoredSettings.GetInt("Level", 0));
        Assert.Equal(1, manager.Level);

        Assert.True(host.RunUntil(() => pet.CanExpand, 300));
        host.Pointer.Tap(new System.Numerics.Vector2(540f, 900f));
        Assert.True(host.RunUntil(() => pet.CanTighten, 300));
        host.Pointer.Tap(new System.Numerics.Vector2(540f, 900f));
        Assert.True(host.RunUntil(() => rig.ConfettiFired, 300));

        Assert.Equal(1f, pet.ReturnSuccessPercent());
        Assert.Equal(3, pet.ReturnStars());
        Assert.InRange(pet.ReturnPayout(), 450, 514);
        Assert.Empty(rig.Bins.beadBinControls);
        host.Console.AssertNoErrors();
    }
}
