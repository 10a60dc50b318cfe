/*
 * Drives the trays with pointer input and state switches and checks what a player would see:
 * highlights, confirmed slots, ad badges and tray positions. Each test builds a TrayFixture on its
 * own engine host, opens a tray through SetTrayState or the fixture's Open, and then steps frames
 * by hand, because input, sliding and delayed switches advance with the frames. Pointer tests take
 * their screen points from the slot colliders, so the tray has to be fully in place before they
 * press.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Scenes;
using BeadBench.Game.Trays;
using static BeadBench.Game.Trays.TrayCameraControl;

namespace BeadBench.Game.Tests.Trays;

public sealed class TrayInputAndSwitchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a fresh host,
    /// which Dispose shuts down.
    /// </summary>
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Subscribes before opening, so the list collects each index confirmed from then on, and
    /// returns once Open has seen the tray within 0.001 of its shown place. Slot screen points
    /// taken afterwards do not drift with the slide.
    /// </summary>
    private (TrayFixture Rig, List<int> Picks) OpenAccessoryTray()
    {
        // Every accessory free: a confirmation always goes through to the event.
        var rig = new TrayFixture(host, freeItems: 6, lockedItems: 0);
        var picks = new List<int>();
        rig.AccessoryTray.OnTraySelected += picks.Add;
        rig.Open(TrayStates.Accessory, rig.AccessoryTray);
        return (rig, picks);
    }

    /// <summary>
    /// Covers two ways of releasing over nothing: a drag from the middle slot onto a tray-layer
    /// collider that is no slot, then a press and release on a bare part of the screen.
    /// </summary>
    [Fact]
    public void ReleasingOverEmptySpaceOrAnotherCollidersConfirmsNothingAndHidesTheHighlights()
    {
        var (rig, picks) = OpenAccessoryTray();
        // A foreign collider on the tray layer right in front of the tray camera.
        var stray = new GameObject("Other Tray Collider") { Layer = TrayControl.TrayLayer };
        stray.Transform.Position = rig.Cam.Transform.Position + (3f * rig.Cam.Transform.Forward) + new Vector3(0f, 1f, 0f);
        stray.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var strayPoint = rig.Cam.WorldToScreenPoint(stray.Transform.Position);

        host.Pointer.Press(rig.ScreenPointOf(TrayFixture.Slot(rig.AccessoryTray, 1)));
        host.Step();
        Assert.True(TrayFixture.Selector(rig.AccessoryTray, 1).ActiveSelf);

        // Leaving the slot with the pointer still held must clear the highlight already, before
        // the release.
        host.Pointer.MoveTo(new Vector2(strayPoint.X, strayPoint.Y));
        host.Step();
        Assert.False(TrayFixture.Selector(rig.AccessoryTray, 1).ActiveSelf);
        host.Pointer.Release();
        host.Step();

        host.Pointer.Press(new Vector2(540f, 1880f));
        host.Step();
        host.Pointer.Release();
        host.Step();

        Assert.Empty(picks);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(TrayFixture.Selector(rig.AccessoryTray, i).ActiveSelf);
        }
    }

    /// <summary>
    /// The slot under the pointer at release counts, not the one pressed first: press on 0, drag to
    /// 2, and the event carries 2.
    /// </summary>
    [Fact]
    public void PressOnTheLeftSlotDragToTheRightAndReleaseConfirmsTheRightSlotWithTheHighlightFollowing()
    {
        var (rig, picks) = OpenAccessoryTray();
        var tray = rig.AccessoryTray;

        host.Pointer.Press(rig.ScreenPointOf(TrayFixture.Slot(tray, 0)));
        host.Step();
        Assert.Equal([true, false, false], [.. Enumerable.Range(0, 3).Select(i => TrayFixture.Selector(tray, i).ActiveSelf)]);

        host.Pointer.MoveTo(rig.ScreenPointOf(TrayFixture.Slot(tray, 2)));
        host.Step();
        Assert.Equal([false, false, true], [.. Enumerable.Range(0, 3).Select(i => TrayFixture.Selector(tray, i).ActiveSelf)]);
        Assert.Empty(picks);

        host.Pointer.Release();
        host.Step();
        Assert.Equal([2], picks);
        Assert.False(TrayFixture.Selector(tray, 2).ActiveSelf);
    }

    /// <summary>
    /// The distance is measured to the collider's near face, so 19.5 and 20.5 bracket the limit of
    /// 20. The cases on layers 8 and 0 are well within reach at 15 and miss because of the layer
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(15f, TrayControl.TrayLayer, true)]
    [InlineData(19.5f, TrayControl.TrayLayer, true)]
    [InlineData(20.5f, TrayControl.TrayLayer, false)]
    [InlineData(25f, TrayControl.TrayLayer, false)]
    [InlineData(15f, 8, false)]
    [InlineData(15f, 0, false)]
    public void OnlyTrayLayerCollidersWithinTwentyUnitsAreHit(float distance, int layer, bool confirms)
    {
        var rig = new TrayFixture(host, freeItems: 6, lockedItems: 0);
        var tray = rig.AccessoryTray;
        var picks = new List<int>();
        tray.OnTraySelected += picks.Add;
        rig.Open(TrayStates.Accessory, tray);

        // A slot of the open tray moved straight ahead of the tray camera, its near face at the distance.
        var slot = (BoxCollider)TrayFixture.Slot(tray, 1);
        slot.GameObject.Layer = layer;
        // A unit box centred on its transform has its near face half a unit before the centre,
        // which is why the position below adds 0.5: for a distance of 19.5 the centre lies at 20.
        slot.Center = Vector3.Zero;
        slot.Size = new Vector3(1f, 1f, 1f);
        // Detached, the slot no longer follows the tray's transform, but the tray still refers to
        // it through selection2, so a hit still confirms index 1.
        slot.Transform.SetParent(null);
        slot.Transform.Rotation = rig.Cam.Transform.Rotation;
        slot.Transform.Position = rig.Cam.Transform.Position + ((distance + 0.5f) * rig.Cam.Transform.Forward);

        host.Pointer.Tap(new Vector2(host.ScreenWidth / 2f, host.ScreenHeight / 2f));
        host.RunFrames(2);

        Assert.Equal(confirms ? [1] : Array.Empty<int>(), picks);
    }

    /// <summary>
    /// The second call does not cancel the first. The checks fall at about 0.4 s (accessory still
    /// closed), 0.6 s (accessory open after its 0.5 s) and 1.1 s (material open after its 1 s, with
    /// the accessory tray closed in turn).
    /// </summary>
    [Fact]
    public void TwoDelayedSwitchesBothFireEachAfterItsOwnDelay()
    {
        var rig = new TrayFixture(host);
        rig.Control.SetTrayState(TrayStates.Accessory, 0.5f);
        rig.Control.SetTrayState(TrayStates.Material, 1f);

        host.RunSeconds(0.4f);
        Assert.False(rig.AccessoryTray.Active);
        host.RunSeconds(0.2f);
        Assert.True(rig.AccessoryTray.Active);
        Assert.False(rig.MaterialTray.Active);

        host.RunSeconds(0.5f);
        Assert.True(rig.MaterialTray.Active);
        Assert.False(rig.AccessoryTray.Active);
    }

    /// <summary>
    /// Five locked items give the material tray badges, so there is something to clear. Active
    /// flags, badges and overlay must change within the call itself, while the tray object gets up
    /// to 300 frames to slide out and switch off.
    /// </summary>
    [Fact]
    public void SwitchingToNoneClosesTheOpenTrayClearsTheBadgesAndOpensNothing()
    {
        var rig = new TrayFixture(host, freeItems: 1, lockedItems: 5);
        rig.Open(TrayStates.Material, rig.MaterialTray);
        Assert.NotEmpty(rig.Overlay.watchADTracking);

        rig.Control.SetTrayState(TrayStates.None);

        Assert.False(rig.MaterialTray.Active);
        Assert.False(rig.AccessoryTray.Active || rig.BeadTray.Active);
        Assert.Empty(rig.Overlay.watchADTracking);
        Assert.All(rig.Overlay.watchADTrackingInfo, s => Assert.False(s.watchADTransform!.GameObject.ActiveSelf));
        Assert.False(rig.Overlay.GameObject.ActiveSelf);
        Assert.True(host.RunUntil(() => !rig.MaterialTray.GameObject.ActiveSelf, 300));
    }

    /// <summary>
    /// Follows the tray by its distance from the hidden place: four frames of opening, then
    /// closing, then reopening at about half the starting distance. The test succeeds through the
    /// return inside the loop.
    /// </summary>
    [Fact]
    public void ATrayClosedWhileSlidingInReversesAndReopeningResumesWithoutSnapping()
    {
        var rig = new TrayFixture(host);
        var tray = rig.AccessoryTray;
        var shown = TrayRigBuilder.RigOrigin + TrayRigBuilder.TrayOffset;
        var hidden = shown - (TrayControl.HideDistance * tray.Transform.Right);
        rig.Control.SetTrayState(TrayStates.Accessory);
        host.RunFrames(4);
        float halfway = Vector3.Distance(tray.Transform.Position, hidden);
        Assert.InRange(halfway, 0.5f, 2.4f);

        rig.Control.SetTrayState(TrayStates.None);
        float last = halfway;
        while (tray.GameObject.ActiveSelf)
        {
            host.Step();
            float now = Vector3.Distance(tray.Transform.Position, hidden);
            Assert.True(now < last, "the closing tray keeps moving towards its hidden place");
            // No jump: each frame closes at most the eased fraction of what was left.
            Assert.True(last - now <= (last * 8f / 60f) + 1e-4f, $"{last} -> {now}");
            last = now;
            if (tray.GameObject.ActiveSelf)
            {
                Assert.True(now >= TrayControl.HiddenTolerance);
            }

            // With halfway at 1.2, this is met in a frame where the distance lies between 0.55 and
            // 0.65.
            if (Math.Abs(now - (halfway / 2f)) < 0.05f && !tray.Active)
            {
                // Reopened half way back: it turns round from where it is.
                rig.Control.SetTrayState(TrayStates.Accessory);
                var before = tray.Transform.Position;
                host.Step();
                // Opening is held to the same easing: with 2.4 units left to the shown place, one
                // frame may cover at most 0.32.
                Assert.True(Vector3.Distance(before, tray.Transform.Position) <= (Vector3.Distance(before, shown) * 8f / 60f) + 1e-4f);
                Assert.True(Vector3.Distance(tray.Transform.Position, hidden) > now);
                return;
            }
        }

        Assert.Fail("the tray switched off before it could be reopened half way");
    }

    /// <summary>
    /// There are two more anchors than slots. The first three take the slots in order, and Anchor 3
    /// and Anchor 4 each get null and an error of their own.
    /// </summary>
    [Fact]
    public void AttachingMoreBadgesThanSlotsLogsOncePerExtraRequestAndReturnsNothing()
    {
        var rig = new TrayFixture(host);
        var buttons = rig.Buttons;
        rig.Overlay.SetActivationStatus(true, TrayCanvasControl.MenuTypes.Material);
        var anchors = Enumerable.Range(0, rig.Overlay.watchADTrackingInfo.Length + 2)
            .Select(i => new GameObject($"Anchor {i}").Transform).ToList();

        var returned = anchors.Select(a => rig.Overlay.AttachToADButton(a, () => { })).ToList();

        Assert.Equal(buttons, returned.Take(buttons.Count));
        Assert.All(returned.Skip(buttons.Count), Assert.Null);
        var errors = host.Console.Entries.Where(e => e.Severity == ConsoleSeverity.Error).Select(e => e.Message).ToList();
        Assert.Equal(
            ["Tried to assign an AD button and did not have enough slots! Anchor 3", "Tried to assign an AD button and did not have enough slots! Anchor 4"],
            errors);

        // A missing callback is reported, but the badge still shows.
        rig.Overlay.ClearTrayCanvas();
        // ClearTrayCanvas has released the slots, so this request gets slot 0 again.
        Assert.NotNull(rig.Overlay.AttachToADButton(anchors[0], null));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "Completed delegate not assigned or is null!"));
        Assert.True(rig.Overlay.watchADTrackingInfo[0].watchADTransform!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Badge i must lie at the screen projection of tracked anchor i after each of 20 frames
    /// counted from the start of the slide, so a badge lagging one frame behind the tray would
    /// fail.
    /// </summary>
    [Fact]
    public void BadgesStayGluedToTheirSlotsWhileTheTraySlides()
    {
        var rig = new TrayFixture(host, freeItems: 1, lockedItems: 5);
        var tray = rig.MaterialTray;
        rig.Control.SetTrayState(TrayStates.Material);
        for (int frame = 0; frame < 20; frame++)
        {
            host.Step();
            for (int i = 0; i < rig.Overlay.watchADTracking.Count; i++)
            {
                var expected = rig.Cam.WorldToScreenPoint(rig.Overlay.watchADTracking[i].Position);
                var badge = rig.Overlay.watchADTrackingInfo[i].watchADTransform!.Position;
                Assert.True(Math.Abs(expected.X - badge.X) < 0.01f && Math.Abs(expected.Y - badge.Y) < 0.01f, $"frame {frame}: {badge} vs {expected}");
            }
        }

        // The left slot is free; the middle and right ones (only locked items left) carry badges.
        Assert.Equal([tray.ADPosition2!, tray.ADPosition3!], rig.Overlay.watchADTracking);
    }

    /// <summary>
    /// The angle grows with height over width: 2340/1080 is 2.1667, and 60 * 2.1667 / (16/9) gives
    /// 73.125. By the same formula 1920/1080 gives exactly 60, while 1536 by 2048 would give 45 and
    /// is held at 60.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 73.125f)]
    [InlineData(1536, 2048, 60f)]
    [InlineData(1080, 1920, 60f)]
    public void TheTrayCameraFitsItsFieldOfViewToTheScreen(int width, int height, float expected)
    {
        host.Resize(width, height);
        var rig = new TrayFixture(host);
        Assert.Equal(expected, rig.Cam.FieldOfView, 3);
    }
}
