using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>
/// Plays the game the way a player's finger does: every action is a tap at a screen point found
/// by projecting what the player sees (a button's rectangle, a tray slot through the tray camera,
/// a bin through the main camera). Each step waits, frame by frame, until its target can be seen.
/// </summary>
internal sealed class PlayerPointer(EngineHost host)
{
    /// <summary>Frames a step waits for its target before the test fails.</summary>
    public const int WaitFrames = 1200;

    /// <summary>A tray that moved less than this in a frame has slid in.</summary>
    private const float SettledStep = 0.0005f;

    /// <summary>A press here lands on no control and no bin: the finished pet takes it.</summary>
    public static readonly Vector2 OpenSpace = new(540f, 900f);

    public EngineHost Host => host;

    /// <summary>Screen point over the middle of a bin's pile, as the main camera shows it.</summary>
    public static Vector2 BinPoint(BeadBinControl bin)
    {
        var p = Camera.Main!.WorldToScreenPoint(bin.Transform.Position + (0.04f * bin.Transform.LossyScale.Y * Vector3.UnitY));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Waits until the named button is shown, its centre has stopped moving, and it is what a press at its centre hits, then taps it.</summary>
    public void TapButton(string name)
    {
        // The screen can move under the finger: a banner that arrives between the look and the tap
        // shrinks the safe area and moves every centred card. A player whose tap missed for that
        // taps again; a button that takes no tap at all still fails after a few.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Button? target = null;
            Vector2 centre = default;
            Vector2? last = null;
            bool shown = host.RunUntil(() =>
            {
                var go = GameObject.Find(name);
                if (go is null || !go.ActiveInHierarchy || go.GetComponent<Button>() is not { } button || !button.IsInteractable())
                {
                    return false;
                }

                // A button that breathes in place may be tapped; one still flying in may not.
                centre = go.GetComponent<RectTransform>()!.ScreenRect.Center;
                bool still = last is { } l && Vector2.Distance(l, centre) < 0.5f;
                last = centre;
                target = button;
                return still && World.Current.FindSystem<EventSystem>()?.Raycast(centre)?.GetComponentInParent<Button>() == button;
            }, WaitFrames);
            Assert.True(shown, $"the button '{name}' never showed");
            bool clicked = false;
            Action onClick = () => clicked = true;
            target!.OnClick.AddListener(onClick);
            host.Pointer.Tap(centre);
            target.OnClick.RemoveListener(onClick);
            if (clicked || !target.IsAlive || !target.GameObject.ActiveInHierarchy || !target.IsInteractable())
            {
                return;
            }
        }

        Assert.Fail($"the button '{name}' took none of three taps");
    }

    /// <summary>Waits until <paramref name="tray"/> is open and has slid in, then taps slot 0, 1 or 2 through the tray camera.</summary>
    public void TapTraySlot(TrayControl tray, int slot)
    {
        // An opened tray waits a moment at its hidden place before it slides: it must have moved and then stopped.
        Vector3? last = null;
        bool slid = false;
        bool settled = host.RunUntil(() =>
        {
            var position = tray.Transform.Position;
            bool open = tray.Active && tray.GameObject.ActiveInHierarchy;
            float step = last is { } l ? Vector3.Distance(l, position) : 0f;
            last = position;
            slid |= open && step >= SettledStep;
            return open && slid && step < SettledStep;
        }, WaitFrames);
        Assert.True(settled, $"the tray '{tray.Name}' never slid in");

        var collider = slot switch
        {
            0 => tray.selection1,
            1 => tray.selection2,
            _ => tray.selection3,
        };
        var screen = TrayCameraControl.Instance!.Cam!.WorldToScreenPoint(collider!.Transform.TransformPoint(collider.Center));
        Assert.True(screen.Z > 0f && screen.X >= 0f && screen.X < Screen.Width && screen.Y >= 0f && screen.Y < Screen.Height, $"slot {slot} of '{tray.Name}' is off screen at {screen}");
        host.Pointer.Tap(new Vector2(screen.X, screen.Y));
    }

    /// <summary>
    /// Taps bins until every slot of <paramref name="pet"/> is taken: the bin of the wanted colour
    /// when it is shown and may be taken from, otherwise any bin that may (the first level's
    /// tutorial hides and locks bins). Returns how many beads went in right.
    /// </summary>
    public int StringPet(BeadPet pet)
    {
        // A drag-mode pet takes no taps on the bins.
        if (pet.gameplayType == BeadPet.GameplayType.SingleDrop)
        {
            return DragPet(pet);
        }

        Assert.True(host.RunUntil(BinsInPlace, WaitFrames), "the bins never slid in");
        // The beads thrown into the bins come to rest.
        host.RunSeconds(0.5f);
        int slots = pet.beadRows.Sum(r => r.beadSlots.Count);
        int right = 0;
        void Count(bool ok) => right += ok ? 1 : 0;
        pet.OnWasBeadPlaced += Count;
        int taps = 0;
        while (!pet.IsDone)
        {
            int wanted = pet.PeekBeadSlot(pet.BeadIndexOn, 0)!.targetMaterialIndex;
            var bin = PickBin(wanted);
            Assert.NotNull(bin);
            host.Pointer.Tap(BinPoint(bin));
            Assert.True(++taps <= slots * 2, $"taps stopped placing beads at slot {pet.BeadIndexOn} of {slots}");
        }

        pet.OnWasBeadPlaced -= Count;
        return right;
    }

    /// <summary>Taps the wanted bin until <paramref name="beads"/> beads are on the pet.</summary>
    public void StringSome(BeadPet pet, int beads)
    {
        Assert.True(host.RunUntil(BinsInPlace, WaitFrames), "the bins never slid in");
        host.RunSeconds(0.5f);
        while (pet.BeadIndexOn < beads)
        {
            var bin = PickBin(pet.PeekBeadSlot(pet.BeadIndexOn, 0)!.targetMaterialIndex);
            Assert.NotNull(bin);
            int before = pet.BeadIndexOn;
            host.Pointer.Tap(BinPoint(bin));
            Assert.True(host.RunUntil(() => pet.BeadIndexOn > before, 30), "a tap on a bin placed no bead");
        }
    }

    /// <summary>
    /// Strings the first level as a new player does: every tap goes exactly where the tutorial
    /// hand points, whatever colour the pattern wants. Returns how many beads went in right.
    /// </summary>
    public int StringPetFollowingTheHand(BeadPet pet)
    {
        Assert.True(host.RunUntil(BinsInPlace, WaitFrames), "the bins never slid in");
        host.RunSeconds(0.5f);
        var hand = UICanvasManager.Instance!.TutorialCanvas!;
        int slots = pet.beadRows.Sum(r => r.beadSlots.Count);
        int right = 0;
        void Count(bool ok) => right += ok ? 1 : 0;
        pet.OnWasBeadPlaced += Count;
        int taps = 0;
        while (!pet.IsDone)
        {
            Assert.True(hand.GameObject.ActiveInHierarchy && hand.targetState == TutorialCanvasControl.AnimationState.Clicking, $"the hand stopped pointing at slot {pet.BeadIndexOn}");
            var target = hand.TargetPosition!.Value;
            host.Pointer.Tap(new Vector2(target.X, target.Y));
            Assert.True(++taps <= slots * 2, $"taps where the hand points stopped placing beads at slot {pet.BeadIndexOn} of {slots}");
        }

        pet.OnWasBeadPlaced -= Count;
        // Finishing the pattern ends the tutorial.
        host.Step();
        Assert.False(hand.GameObject.ActiveInHierarchy);
        return right;
    }

    /// <summary>
    /// Drags every handed bead from where it waits up to the height of a row whose next slot wants
    /// its colour, lets go once that row is aimed at, and counts the beads that went in right.
    /// </summary>
    public int DragPet(BeadPet pet)
    {
        var drag = AlternativeGameplayController.Instance!;
        int slots = pet.beadRows.Sum(r => r.beadSlots.Count);
        int right = 0;
        void Count(bool ok) => right += ok ? 1 : 0;
        pet.OnWasBeadPlaced += Count;
        for (int drop = 0; drop < slots; drop++)
        {
            Assert.True(host.RunUntil(() => drag.currentBead is not null, WaitFrames), $"no bead was handed out for drop {drop} of {slots}");
            var bead = drag.currentBead!;
            var start = drag.beadPositionTransformStart!.Position;
            Assert.True(host.RunUntil(() => Vector3.Distance(bead.Transform.Position, start) < 0.05f, WaitFrames), "the handed bead never reached its place");
            var row = pet.beadRows.First(r => r.ReturnNextAvailableSlot()?.targetMaterialIndex == bead.materialIndex);
            host.Pointer.Press(ScreenPoint(bead.Transform.Position));
            host.Step();
            host.Pointer.MoveTo(ScreenPoint(new Vector3(start.X, pet.RowHeight(row), start.Z)));
            Assert.True(host.RunUntil(() => drag.targetRow == row, WaitFrames), "the dragged bead never aimed at its row");
            host.Pointer.Release();
            host.Step();
            Assert.NotSame(bead, drag.currentBead);
        }

        pet.OnWasBeadPlaced -= Count;
        Assert.True(pet.IsDone, "the last drop did not finish the pet");
        return right;
    }

    /// <summary>Presses once to let the cord run through the beads and once more to pull it tight.</summary>
    public void ExpandAndTighten(BeadPet pet)
    {
        Assert.True(host.RunUntil(() => pet.CanExpand, WaitFrames), "the cord never became ready to run");
        host.Pointer.Tap(OpenSpace);
        Assert.True(host.RunUntil(() => pet.CanTighten, WaitFrames), "the cord never became ready to tighten");
        host.Pointer.Tap(OpenSpace);
        Assert.True(host.RunUntil(() => pet.IsTightened, WaitFrames), "the cord never finished tightening");
    }

    private static Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static bool BinsInPlace()
    {
        var row = BinLayoutControl.Instance;
        if (row is null || row.beadBinControls.Count == 0)
        {
            return false;
        }

        foreach (var bin in row.beadBinControls)
        {
            if (bin.GameObject.ActiveInHierarchy && MathF.Abs(bin.Transform.LocalPosition.Z) > 0.001f)
            {
                return false;
            }
        }

        return true;
    }

    private static BeadBinControl? PickBin(int wanted)
    {
        BeadBinControl? fallback = null;
        foreach (var bin in BinLayoutControl.Instance!.beadBinControls)
        {
            if (!bin.IsAlive || !bin.GameObject.ActiveInHierarchy || !bin.CanSelect)
            {
                continue;
            }

            if (bin.MatIndex == wanted)
            {
                return bin;
            }

            fallback ??= bin;
        }

        return fallback;
    }
}
