using System.Globalization;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Keyboard;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;
using BeadBench.Platform.Ads;
using BeadBench.Platform.CrossPromo;
using BeadBench.Platform.Native;
using BeadBench.Platform.Privacy;

namespace BeadBench.Game.Qa;

/// <summary>
/// Plays whole levels the way a player does, for QA runs and benchmarks. Everything goes through
/// the pointer: it accepts the privacy notice when one shows, taps the play button, picks the left (always free) slot of whichever tray is
/// open, taps the bin the tutorial hand points at while it shows, else the bin of the colour the next slot wants (found by projecting the bins onto the
/// screen and checking each tap point with the same ray cast the pet makes) or, on a drag-mode
/// pet, drags each handed bead up to a row whose next slot wants its colour, presses to let the
/// cord run and again to tighten it, and taps the collect button. A step whose target is not in
/// the scene is skipped: without a camera rig and hook nothing pulls the piece off, and without a
/// collect button nothing pays out, so the bot moves the flow on itself and says so in the log.
/// Told to use the keys, it plays the same levels through the keyboard instead and never touches
/// the pointer: Enter for the notice, PLAY and Collect, the number keys and Left/Right with Enter
/// in the trays, the number key of the wanted bin, Up/Down and Space on drag-mode pets, and Space
/// for the cord.
/// <para>
/// Ads: whenever a rewarded video is ready and an accessory or material tray offers a locked item,
/// the bot picks that item and watches the video to its end; a full-screen ad is closed as soon as
/// it can be (an interstitial after its countdown, a video once its reward is earned). Each level's
/// line says whether an interstitial showed and what a video unlocked.
/// </para>
/// Call <see cref="BeforeFrame"/> once before every engine step; one line per finished level goes
/// to the output.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Tray slots are hit boxes on this physics layer.</summary>
    public const int TrayLayer = 10;

    /// <summary>A whole minute of frames without progress ends the run as stuck.</summary>
    public const int StuckFrames = 60 * 60;

    /// <summary>How long the bot waits for the hook to pull the piece away, or for the collect button to show, before moving on without it.</summary>
    public const int MoveOnWaitFrames = 20 * 60;

    /// <summary>After the hand-over the bot waits until the balance has been still this long, so the coins flying to the counter have landed.</summary>
    private const int CoinsSettledFrames = 45;

    /// <summary>The longest the bot waits for the first coin of a payout to reach the counter.</summary>
    private const int CoinsArrivalFrames = 6 * 60;

    /// <summary>Frames between two attempts at the same press (a tray still sliding, a button not yet shown).</summary>
    private const int RetryFrames = 30;

    /// <summary>A tray that moved less than this in the last frame has slid in.</summary>
    private const float TraySettledStep = 0.0005f;

    /// <summary>A bin this close to its place on the row has slid in.</summary>
    private const float BinSettledZ = 0.001f;

    /// <summary>A handed bead this close to where it is presented can be picked up.</summary>
    private const float BeadArrivedDistance = 0.3f;

    /// <summary>Share of the remaining way to its row the dragging pointer covers each frame.</summary>
    private const float DragStep = 0.25f;

    /// <summary>Frames the bot holds a bead on its row, the way a player checks the raised ghost, before letting go.</summary>
    private const int DragSettleFrames = 8;

    private static readonly Vector2[] freeTapSpots = [new(0.5f, 0.6f), new(0.5f, 0.5f), new(0.25f, 0.6f), new(0.75f, 0.6f), new(0.5f, 0.8f)];

    private readonly EngineHost host;
    private readonly int levels;
    private readonly TextWriter output;
    private readonly List<AutoplayLevelResult> results = [];
    private readonly List<Button> buttons = new(16);
    private readonly List<Button> boundButtons = new(4);
    private readonly List<Collider> colliders = new(8);
    private readonly Vector3?[] lastTrayPositions = new Vector3?[3];
    private readonly bool useKeys;
    private readonly List<Vector2> slotPoints = new(3);

    private Phase phase = Phase.Loading;
    private int frame;
    private int progressFrame;
    private int phaseFrame;
    private int lastPressFrame = -RetryFrames;
    private int levelStartFrame;
    private bool levelStarted;
    private int level;
    private BeadPet? pet;
    private string petName = string.Empty;
    private float accuracy;
    private int stars;
    private int lastBeadIndex = -1;
    private bool dragging;
    private BeadRow? dragRow;
    private int dragAimedFrames;
    private int lastCoins = -1;
    private int coinsStillSince;
    private int coinsAtCollect = -1;
    private int collectFrame;
    private bool interstitialShown;
    private readonly List<string> unlocked = [];
    private string? watchingFor;
    private TestFullscreenAdView? seenAd;
    private readonly bool[] videoTried = new bool[3];

    /// <summary>Frames between two taps of the aiming keys on a drag-mode pet, so the bead is seen to step.</summary>
    private const int AimKeyFrames = 4;

    public AutoplayBot(EngineHost host, int levels, TextWriter output, bool useKeys = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        this.host = host;
        this.levels = levels;
        this.output = output;
        this.useKeys = useKeys;
    }

    /// <summary>The bot plays through the keyboard rather than the pointer.</summary>
    public bool UsesKeys => useKeys;

    private enum Phase
    {
        Loading,
        Title,
        ColorTray,
        Stringing,
        Expand,
        Tighten,
        Tightening,
        Leaving,
        Dressing,
        Payout,
        Finished,
        Failed,
    }

    /// <summary>All levels are played, or the bot got stuck.</summary>
    public bool IsFinished => phase is Phase.Finished or Phase.Failed;

    /// <summary>The bot stopped because the game made no progress.</summary>
    public bool HasFailed => phase == Phase.Failed;

    public IReadOnlyList<AutoplayLevelResult> Results => results;

    /// <summary>Decides this frame's pointer input; call once before each engine step.</summary>
    public void BeforeFrame()
    {
        // A tap is a press held for exactly one frame; a drag holds on until it lets go itself.
        if (host.Pointer.IsDown && !dragging)
        {
            host.Pointer.Release();
        }

        host.Keyboard.ReleaseAll();

        if (IsFinished)
        {
            return;
        }

        frame++;
        if (PrivacyPopup.IsShowing)
        {
            AcceptPrivacyNotice();
            return;
        }

        if (NativePlatform.Current.TestAdsIfStarted?.FullscreenView is { IsAlive: true } ad)
        {
            WatchAd(ad);
            return;
        }

        if (NativePlatform.Current.WebViewInterstitial is DesktopWebViewInterstitial { IsShowing: true } promotion)
        {
            WatchPromotion(promotion);
            return;
        }

        if (seenAd is not null)
        {
            seenAd = null;
            watchingFor = null;
        }

        // After a video the game stands still until the SDK reports how it ended; a press meanwhile
        // would count towards the ad manager's fail-safe instead of playing.
        if (ADManager.Instance is { IsMutedForAd: true } && Time.TimeScale == 0f)
        {
            progressFrame = frame;
            return;
        }

        var manager = GameManager.Instance;
        if (manager is null || !manager.IsAlive)
        {
            if (phase != Phase.Loading)
            {
                Fail("the game manager is gone");
            }
            else if (frame - progressFrame > StuckFrames)
            {
                Fail(string.Create(CultureInfo.InvariantCulture, $"no game manager after {StuckFrames} frames"));
            }

            return;
        }

        switch (phase)
        {
            case Phase.Loading:
                if (manager.CurrentGameState == GameManager.GameState.PreGame && !LoaderOpen)
                {
                    Enter(Phase.Title);
                }

                break;
            case Phase.Title:
                PlayTitle(manager);
                break;
            case Phase.ColorTray:
                if (manager.CurrentGameState == GameManager.GameState.InGame)
                {
                    Enter(Phase.Stringing);
                }
                else if (TrayCameraControl.Instance is { } trays)
                {
                    ChooseInTray(trays, trays.beadSelectionTray, 0);
                }

                break;
            case Phase.Stringing:
                String();
                break;
            case Phase.Expand:
                if (pet!.CanTighten || pet.IsTighten)
                {
                    Enter(Phase.Tighten);
                }
                else if (pet.CanExpand && CanPressAgain)
                {
                    PressCord();
                }

                break;
            case Phase.Tighten:
                if (pet!.IsTighten)
                {
                    Enter(Phase.Tightening);
                }
                else if (pet.CanTighten && CanPressAgain)
                {
                    PressCord();
                }

                break;
            case Phase.Tightening:
                if (pet!.IsTightened)
                {
                    Enter(Phase.Leaving);
                }

                break;
            case Phase.Leaving:
                Leave(manager);
                break;
            case Phase.Dressing:
                Dress(manager);
                break;
            case Phase.Payout:
                Collect(manager);
                break;
        }

        if (!IsFinished && frame - progressFrame > StuckFrames)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"no progress for {StuckFrames} frames while {phase} (game state {manager.CurrentGameState})"));
        }
    }

    /// <summary>Runs the bot headless until it is done or <paramref name="maxFrames"/> frames have passed; true when every level was played.</summary>
    public bool RunToEnd(int maxFrames, float frameTime)
    {
        for (int i = 0; i < maxFrames && !IsFinished; i++)
        {
            BeforeFrame();
            host.Step(frameTime);
        }

        if (!IsFinished)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"out of frames after {maxFrames} while {phase}"));
        }

        return !HasFailed;
    }

    /// <summary>
    /// Writes how the run went and returns the program's exit code: 1 when the bot got stuck, 0
    /// otherwise, also when the run was ended before every level was played (a frame limit, a
    /// closed window), since that is what was asked for.
    /// </summary>
    public int Report(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        string ending = phase switch
        {
            Phase.Finished => ".",
            Phase.Failed => ", stopped: the bot got stuck.",
            _ => ", then the run ended.",
        };
        string way = useKeys ? " through the keys" : string.Empty;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: {results.Count} of {levels} levels played{way}{ending}"));
        return HasFailed ? 1 : 0;
    }

    private static bool LoaderOpen => SceneManager.GetSceneByName(GameBootstrap.LoaderSceneName) is { IsLoaded: true };

    private bool CanPressAgain => frame - lastPressFrame >= RetryFrames;

    private void PlayTitle(GameManager manager)
    {
        // The first level runs straight on from the colour choice into stringing.
        if (manager.CurrentGameState is GameManager.GameState.SelectBeadColor or GameManager.GameState.InGame)
        {
            StartLevel();
            Enter(Phase.ColorTray);
            return;
        }

        if (manager.CurrentGameState != GameManager.GameState.PreGame || !CanPressAgain)
        {
            return;
        }

        switch (TapButtonBoundTo(nameof(PreGameCanvasControl.OnPlayPressed)))
        {
            case Target.Tapped:
                StartLevel();
                break;
            case Target.Absent:
                EngineConsole.Warning("Autoplay: no play button in the scene; the bot starts the level itself.");
                StartLevel();
                manager.SetGameState(GameManager.GameState.SelectBeadColor);
                break;
        }
    }

    private void StartLevel()
    {
        if (levelStarted)
        {
            return;
        }

        levelStarted = true;
        levelStartFrame = frame;
        level = StoredProgress.ReadLevel();
        pet = null;
        lastBeadIndex = -1;
        dragging = false;
        dragRow = null;
        Array.Clear(lastTrayPositions);
        Array.Clear(videoTried);
        interstitialShown = false;
        unlocked.Clear();
    }

    /// <summary>Taps the bin of the colour the next slot wants; a bin that is hidden or locked (the tutorial) gives way to any bin that can be taken from.</summary>
    private void String()
    {
        var current = BeadPet.Instance;
        if (current is null)
        {
            return;
        }

        if (pet != current)
        {
            pet = current;
            petName = current.PetName.Length > 0 ? current.PetName : current.GameObject.Name;
            level = GameManager.Instance!.Level;
        }

        // Dropped beads take slots without the tapping mode's count of slots handed out.
        int progress = current.gameplayType == BeadPet.GameplayType.SingleDrop ? current.BeadsPlaced : current.BeadIndexOn;
        if (progress != lastBeadIndex)
        {
            lastBeadIndex = progress;
            progressFrame = frame;
        }

        if (current.IsDone)
        {
            accuracy = current.ReturnSuccessPercent();
            stars = current.ReturnStars();
            Enter(Phase.Expand);
            return;
        }

        if (current.gameplayType == BeadPet.GameplayType.SingleDrop)
        {
            DragBead(current);
            return;
        }

        if (BinLayoutControl.Instance is not { } row || Camera.Main is not { } cam)
        {
            return;
        }

        int? wanted = current.PeekBeadSlot(current.BeadIndexOn, 0)?.targetMaterialIndex;
        var bin = BinUnderTutorialHand(cam) ?? PickBin(row, wanted);
        if (bin is null || MathF.Abs(bin.Transform.LocalPosition.Z) >= BinSettledZ)
        {
            return;
        }

        if (useKeys)
        {
            // The number key of a bin is its place on the row, counted from 1 at the left.
            TapKey(PlayKeys.DigitFor(row.beadBinControls.IndexOf(bin)));
        }
        else if (TryBinPoint(cam, bin, out var point))
        {
            Press(point);
        }
    }

    /// <summary>While the tutorial hand mimes a tap, the bin it points at: the bot follows the hand as a new player does.</summary>
    private static BeadBinControl? BinUnderTutorialHand(Camera cam)
    {
        if (UICanvasManager.Instance?.TutorialCanvas is not { } hand
            || !hand.GameObject.ActiveInHierarchy
            || hand.targetState != TutorialCanvasControl.AnimationState.Clicking
            || hand.TargetPosition is not { } target)
        {
            return null;
        }

        var ray = cam.ScreenPointToRay(new Vector2(target.X, target.Y));
        return Physics.Raycast(ray, BeadPet.PickRayLength, BeadPet.BinLayerMask, out var hit)
            ? hit.Collider?.GetComponentInParent<BeadBinControl>() is { CanSelect: true } bin ? bin : null
            : null;
    }

    /// <summary>
    /// Presses on the handed bead once it has come out of its bin, moves the pointer up (or down) to
    /// the height of a row whose next slot wants the bead's colour, and lets go once that row is
    /// the one aimed at.
    /// </summary>
    private void DragBead(BeadPet current)
    {
        if (AlternativeGameplayController.Instance is not { } drag || Camera.Main is not { } cam)
        {
            return;
        }

        if (drag.currentBead is not { } bead || drag.beadPositionTransformStart is not { } start)
        {
            EndDrag();
            return;
        }

        if (useKeys)
        {
            AimWithKeys(current, drag, bead, start);
            return;
        }

        if (!dragging)
        {
            dragRow = RowWanting(current, bead.materialIndex);
            if (dragRow is null || Vector3.Distance(bead.Transform.Position, start.Position) > BeadArrivedDistance)
            {
                return;
            }

            var from = ScreenPoint(cam, bead.Transform.Position);
            if (!OnScreen(from) || CoveredByControl(from))
            {
                from = ScreenPoint(cam, new Vector3(start.Position.X, current.RowHeight(dragRow), start.Position.Z));
            }

            Press(from);
            dragging = true;
            dragAimedFrames = 0;
            return;
        }

        dragAimedFrames = drag.targetRow == dragRow ? dragAimedFrames + 1 : 0;
        if (dragAimedFrames >= DragSettleFrames)
        {
            EndDrag();
            return;
        }

        var goal = ScreenPoint(cam, new Vector3(start.Position.X, current.RowHeight(dragRow!), start.Position.Z));
        host.Pointer.MoveTo(Vector2.Lerp(host.Pointer.Position, goal, DragStep));
    }

    /// <summary>
    /// Steps the aim up or down a row at a time until it is on a row that wants the bead's colour,
    /// waits there a moment as a player checks the raised ghost, and drops with Space.
    /// </summary>
    private void AimWithKeys(BeadPet current, AlternativeGameplayController drag, Bead bead, Transform start)
    {
        if (frame - lastPressFrame < AimKeyFrames)
        {
            return;
        }

        if (dragRow is null || !current.beadRows.Contains(dragRow) || dragRow.ReturnNextAvailableSlot() is null)
        {
            dragRow = RowWanting(current, bead.materialIndex);
            dragAimedFrames = 0;
            if (dragRow is null || Vector3.Distance(bead.Transform.Position, start.Position) > BeadArrivedDistance)
            {
                dragRow = null;
                return;
            }
        }

        if (drag.targetRow == dragRow)
        {
            if (++dragAimedFrames >= DragSettleFrames)
            {
                TapKey(Key.Space);
                dragRow = null;
            }

            return;
        }

        bool higher = drag.targetRow is null || current.RowHeight(dragRow) > current.RowHeight(drag.targetRow);
        TapKey(higher ? Key.Up : Key.Down);
    }

    private void EndDrag()
    {
        if (dragging && host.Pointer.IsDown)
        {
            host.Pointer.Release();
        }

        dragging = false;
        dragRow = null;
    }

    /// <summary>The first row (list order) whose next free slot wants colour <paramref name="colour"/>, else any row with a free slot.</summary>
    private static BeadRow? RowWanting(BeadPet pet, int colour)
    {
        BeadRow? fallback = null;
        foreach (var row in pet.beadRows)
        {
            if (row.ReturnNextAvailableSlot() is not { } slot)
            {
                continue;
            }

            if (slot.targetMaterialIndex == colour)
            {
                return row;
            }

            fallback ??= row;
        }

        return fallback;
    }

    private static Vector2 ScreenPoint(Camera cam, Vector3 world)
    {
        var screen = cam.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    private static BeadBinControl? PickBin(BinLayoutControl row, int? wanted)
    {
        BeadBinControl? fallback = null;
        var bins = row.beadBinControls;
        for (int i = 0; i < bins.Count; i++)
        {
            var bin = bins[i];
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

    /// <summary>A screen point over <paramref name="bin"/> whose pick ray hits that bin and that no screen control covers.</summary>
    private static bool TryBinPoint(Camera cam, BeadBinControl bin, out Vector2 point)
    {
        var t = bin.Transform;
        float scale = t.LossyScale.Y;
        var centre = t.Position;
        ReadOnlySpan<Vector3> offsets =
        [
            new(0f, 0.04f, 0f),
            Vector3.Zero,
            new(-0.12f, 0.04f, 0f),
            new(0.12f, 0.04f, 0f),
            new(0f, 0.04f, 0.12f),
        ];
        foreach (var offset in offsets)
        {
            var screen = cam.WorldToScreenPoint(centre + Vector3.Transform(offset * scale, t.Rotation));
            point = new Vector2(screen.X, screen.Y);
            if (screen.Z <= 0f || !OnScreen(point) || CoveredByControl(point))
            {
                continue;
            }

            if (Physics.Raycast(cam.ScreenPointToRay(point), BeadPet.PickRayLength, BeadPet.BinLayerMask, out var hit)
                && hit.Collider?.GetComponentInParent<BeadBinControl>() == bin)
            {
                return true;
            }
        }

        point = default;
        return false;
    }

    private void Leave(GameManager manager)
    {
        // Skipped trays can carry the flow from the end game on within the same frame.
        if (manager.CurrentGameState != GameManager.GameState.InGame)
        {
            Enter(Phase.Dressing);
            return;
        }

        // The spin and pull-off cameras lead to the hook's leaving moment; without them nothing will.
        bool canLeave = CameraControl.Instance is not null && manager.worldHook is not null;
        if (!canLeave || frame - phaseFrame > MoveOnWaitFrames)
        {
            EngineConsole.Warning(canLeave
                ? "Autoplay: the hook did not leave in time; the bot moves the level on."
                : "Autoplay: no camera rig or hook to pull the piece off; the bot moves the level on.");
            manager.SetGameState(GameManager.GameState.EndGame);
        }
    }

    private void Dress(GameManager manager)
    {
        if (manager.CurrentGameState is GameManager.GameState.FinalView or GameManager.GameState.PreGame)
        {
            Enter(Phase.Payout);
            return;
        }

        if (TrayCameraControl.Instance is { } trays)
        {
            ChooseInTray(trays, trays.accessorySelectionTray, 1);
            ChooseInTray(trays, trays.materialSelectionTray, 2);
        }
    }

    private void Collect(GameManager manager)
    {
        if (manager.CurrentGameState == GameManager.GameState.PreGame)
        {
            if (CoinsHaveLanded())
            {
                CompleteLevel();
            }

            return;
        }

        if (manager.CurrentGameState != GameManager.GameState.FinalView || !CanPressAgain)
        {
            return;
        }

        // Like a player, the bot watches the stars light up and the pay count up before collecting.
        if (GameObject.Find("Accuracy Card")?.GetComponent<AccuracyControl>() is { IsSettled: false } && frame - phaseFrame < MoveOnWaitFrames)
        {
            return;
        }

        var collect = TapButtonBoundTo("OnCollectButtonPressed");
        if (collect == Target.Tapped)
        {
            coinsAtCollect = CurrentCoins;
            collectFrame = frame;
        }

        if (collect == Target.Absent || (collect == Target.Waiting && frame - phaseFrame > MoveOnWaitFrames))
        {
            EngineConsole.Warning(collect == Target.Absent
                ? "Autoplay: no collect button in the scene; the bot moves on to the next level."
                : "Autoplay: the collect button was never shown; the bot moves on to the next level.");
            manager.ProgressLevel();
        }
    }

    /// <summary>
    /// True once the payout has started to arrive (or a few seconds have passed without it: a zero
    /// payout) and the balance has then not moved for <see cref="CoinsSettledFrames"/> frames.
    /// </summary>
    private bool CoinsHaveLanded()
    {
        int coins = CurrentCoins;
        if (coinsAtCollect >= 0 && coins <= coinsAtCollect && frame - collectFrame < CoinsArrivalFrames)
        {
            return false;
        }

        if (coins != lastCoins)
        {
            lastCoins = coins;
            coinsStillSince = frame;
        }

        return frame - coinsStillSince >= CoinsSettledFrames;
    }

    private static int CurrentCoins => CurrencyManager.Instance?.Coins ?? StoredSettings.GetInt(StoredKeys.Coins, 0);

    private void CompleteLevel()
    {
        lastCoins = -1;
        coinsAtCollect = -1;
        var result = new AutoplayLevelResult(level, petName, accuracy, stars, frame - levelStartFrame, CurrentCoins, interstitialShown, [.. unlocked]);
        results.Add(result);
        output.WriteLine(result.ToString());
        levelStarted = false;
        pet = null;
        if (results.Count >= levels)
        {
            phase = Phase.Finished;
            return;
        }

        Enter(Phase.Title);
    }

    /// <summary>
    /// Taps the left slot of <paramref name="tray"/> once it is open and has slid in: the hit box
    /// on the tray layer that the tray camera shows furthest left. The left slot is always free.
    /// </summary>
    private void ChooseInTray(TrayCameraControl trays, TrayControl? tray, int trayIndex)
    {
        if (tray is null || trays.cam is not { } trayCam)
        {
            return;
        }

        var t = tray.Transform;
        if (!t.GameObject.ActiveInHierarchy)
        {
            lastTrayPositions[trayIndex] = null;
            return;
        }

        var position = t.Position;
        bool settled = lastTrayPositions[trayIndex] is { } last && Vector3.Distance(last, position) < TraySettledStep;
        lastTrayPositions[trayIndex] = position;
        if (!settled || !CanPressAgain)
        {
            return;
        }

        // With a video ready, the locked item in the middle is taken (once per opening: a video
        // that fails leaves the bot to the free one on the left).
        var locked = LockedBadge(tray);
        bool watch = locked is not null && !videoTried[trayIndex] && ADManager.Instance?.IsRewardedVideoAvailable() == true;
        if (useKeys)
        {
            if (ChooseWithKeys(tray, trayIndex, watch ? 1 : 0) && watch)
            {
                videoTried[trayIndex] = true;
                watchingFor = locked!.ADLocation;
            }

            return;
        }
        colliders.Clear();
        t.GameObject.GetComponentsInChildren(colliders);
        slotPoints.Clear();
        foreach (var collider in colliders)
        {
            if (collider.GameObject.Layer != TrayLayer || !collider.IsActiveAndEnabled)
            {
                continue;
            }

            var screen = trayCam.WorldToScreenPoint(collider.Transform.TransformPoint(collider.Center));
            var point = new Vector2(screen.X, screen.Y);
            if (screen.Z > 0f && OnScreen(point))
            {
                slotPoints.Add(point);
            }
        }

        if (slotPoints.Count == 0)
        {
            return;
        }

        slotPoints.Sort(static (a, b) => a.X.CompareTo(b.X));
        if (watch && slotPoints.Count == 3)
        {
            videoTried[trayIndex] = true;
            watchingFor = locked!.ADLocation;
            Press(slotPoints[1]);
            return;
        }

        Press(slotPoints[0]);
    }

    /// <summary>The badge of the locked item an item tray offers in its middle slot, when there is one.</summary>
    private static RewardedADButton? LockedBadge(TrayControl tray) => tray switch
    {
        AccessoryTray accessories => accessories.middleAD,
        MaterialTray materials => materials.middleAD,
        _ => null,
    } is { IsAlive: true } badge ? badge : null;

    /// <summary>
    /// A full-screen ad is up: an interstitial is closed once its countdown has run, a rewarded
    /// video once its reward is earned (the bot never gives a reward up).
    /// </summary>
    private void WatchAd(TestFullscreenAdView ad)
    {
        progressFrame = frame;
        if (!ReferenceEquals(seenAd, ad))
        {
            seenAd = ad;
            if (ad.Ad.Format == TestAdFormat.Interstitial && watchingFor is null)
            {
                interstitialShown = true;
            }
        }

        bool done = ad.Ad.Format == TestAdFormat.Rewarded ? ad.RewardEarned : ad.CanClose;
        if (!CanPressAgain || (!done && !ad.IsAsking))
        {
            return;
        }

        if (ad.RewardEarned && watchingFor is { } item)
        {
            unlocked.Add(item);
            watchingFor = null;
        }

        // Esc is the close button on the keyboard, and "keep watching" on the question.
        if (useKeys)
        {
            TapKey(Key.Escape);
            return;
        }

        var name = ad.IsAsking ? TestFullscreenAdView.KeepWatchingButtonName : TestFullscreenAdView.CloseButtonName;
        PressButton(ad.Buttons.FirstOrDefault(b => b.GameObject.Name == name));
    }

    /// <summary>A cross-promotion interstitial is up: it counts as the level's interstitial and is closed once its button is.</summary>
    private void WatchPromotion(DesktopWebViewInterstitial promotion)
    {
        progressFrame = frame;
        interstitialShown = true;
        if (!promotion.CanClose || !CanPressAgain)
        {
            return;
        }

        if (useKeys)
        {
            TapKey(Key.Escape);
            return;
        }

        PressButton(GameObject.Find(DesktopWebViewInterstitial.CloseButtonName)?.GetComponent<Button>());
    }

    /// <summary>Taps a shown button's centre when the screen's own hit test finds that button there.</summary>
    private void PressButton(Button? button)
    {
        if (button is null || !button.GameObject.ActiveInHierarchy || button.GameObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var centre = rect.ScreenRect.Center;
        if (OnScreen(centre) && World.Current.FindSystem<EventSystem>()?.Raycast(centre)?.GetComponentInParent<Button>() == button)
        {
            Press(centre);
        }
    }

    /// <summary>
    /// The keyboard's way through a tray: the colour tray by its number key, the accessory tray by
    /// Left and Right, the material tray by its number key again, then Enter on the highlight.
    /// </summary>
    /// <summary>Moves to the slot and confirms it; true on the frame the confirming key is tapped.</summary>
    private bool ChooseWithKeys(TrayControl tray, int trayIndex, int slot)
    {
        if (tray.KeyHighlight == slot)
        {
            TapKey(Key.Enter);
            return true;
        }

        if (trayIndex == 1)
        {
            TapKey(tray.KeyHighlight < slot ? Key.Right : Key.Left);
            return false;
        }

        TapKey(PlayKeys.DigitFor(slot));
        return true;
    }

    private enum Target
    {
        Tapped,
        Waiting,
        Absent,
    }

    /// <summary>
    /// Taps the centre of a shown, interactable button whose click is bound to
    /// <paramref name="methodName"/>, if the screen's own hit test finds that button there.
    /// Absent when no such button exists in any loaded scene, shown or not.
    /// </summary>
    private Target TapButtonBoundTo(string methodName)
    {
        FindButtonsBoundTo(methodName);
        if (boundButtons.Count == 0)
        {
            return Target.Absent;
        }

        var events = World.Current.FindSystem<EventSystem>();
        foreach (var button in boundButtons)
        {
            if (!button.IsInteractable() || button.GameObject.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var centre = rect.ScreenRect.Center;
            if (OnScreen(centre) && events?.Raycast(centre)?.GetComponentInParent<Button>() == button)
            {
                // Enter presses the screen's main button: the very button a tap would hit.
                if (useKeys)
                {
                    TapKey(Key.Enter);
                }
                else
                {
                    Press(centre);
                }

                return Target.Tapped;
            }
        }

        return Target.Waiting;
    }

    private void FindButtonsBoundTo(string methodName)
    {
        buttons.Clear();
        boundButtons.Clear();
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootGameObjects())
            {
                root.GetComponentsInChildren(buttons, includeInactive: true);
            }
        }

        foreach (var button in buttons)
        {
            var onClick = button.OnClick;
            for (int i = 0; i < onClick.PersistentListenerCount; i++)
            {
                if (onClick.GetPersistentMethodName(i) == methodName && button.IsAlive)
                {
                    boundButtons.Add(button);
                    break;
                }
            }
        }
    }

    /// <summary>A fresh data folder starts with the privacy notice; the bot taps its accept button as a player would.</summary>
    private void AcceptPrivacyNotice()
    {
        progressFrame = frame;
        if (frame - lastPressFrame < RetryFrames || PrivacyPopup.FindButton(PrivacyPopup.AcceptButtonName) is not { } accept)
        {
            return;
        }

        var centre = accept.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        if (OnScreen(centre) && World.Current.FindSystem<EventSystem>()?.Raycast(centre)?.GetComponentInParent<Button>() == accept)
        {
            if (useKeys)
            {
                TapKey(Key.Enter);
            }
            else
            {
                Press(centre);
            }
        }
    }

    /// <summary>Lets the cord run, or pulls it tight: Space, or a press where no control sits.</summary>
    private void PressCord()
    {
        if (useKeys)
        {
            TapKey(Key.Space);
        }
        else
        {
            TapFreeSpot();
        }
    }

    /// <summary>Presses where no screen control sits: the finished pet takes a press anywhere.</summary>
    private void TapFreeSpot()
    {
        foreach (var spot in freeTapSpots)
        {
            var point = new Vector2(spot.X * Screen.Width, spot.Y * Screen.Height);
            if (!CoveredByControl(point))
            {
                Press(point);
                return;
            }
        }
    }

    /// <summary>A screen element that takes presses or clicks sits under the point.</summary>
    private static bool CoveredByControl(Vector2 point)
    {
        var graphic = World.Current.FindSystem<EventSystem>()?.Raycast(point);
        return graphic is not null
            && (graphic.GetComponentInParent<IPointerClickHandler>() is not null || graphic.GetComponentInParent<IPointerDownHandler>() is not null);
    }

    private static bool OnScreen(Vector2 point) => point.X >= 0f && point.Y >= 0f && point.X < Screen.Width && point.Y < Screen.Height;

    private void Press(Vector2 point)
    {
        host.Pointer.Press(point);
        lastPressFrame = frame;
    }

    /// <summary>Presses a key for this frame; the next frame lets go of it.</summary>
    private void TapKey(Key key)
    {
        host.Keyboard.Press(key);
        lastPressFrame = frame;
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseFrame = frame;
        progressFrame = frame;
    }

    private void Fail(string reason)
    {
        phase = Phase.Failed;
        string line = string.Create(CultureInfo.InvariantCulture, $"autoplay level {level}: stopped, {reason}");
        output.WriteLine(line);
        EngineConsole.Error(line);
    }
}
