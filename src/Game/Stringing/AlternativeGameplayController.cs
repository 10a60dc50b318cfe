using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Keyboard;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The drag-to-row way of filling a pet (<see cref="BeadPet.GameplayType.SingleDrop"/>). Instead of
/// tapping bins, the player is handed one bead at a time, always of a colour some row needs next,
/// beside the hanging pet, filmed close up. The pet hangs facing the player, so its rows are told
/// apart by height: dragging moves the bead up and down along the pet, the row nearest the bead is
/// aimed at and its ghost comes forward, and letting go drops the bead into that row's next free
/// slot, right colour or not; the next bead is handed out. When no row needs anything the pet is
/// finished, and the level goes on as in the tapping mode.
/// <para>
/// The controller is part of the stringing bench and wakes for each drag-mode level once the bins
/// for it are built (the first bead comes from them). Aiming and dropping are public operations so
/// that other input than the pointer can reach them: on the keyboard, Up and Down aim one row
/// higher or lower (held, they keep stepping), and Space or Enter drops.
/// </para>
/// </summary>
public sealed class AlternativeGameplayController : Behaviour
{
    /// <summary>Layer of the drag surface the pointer's ray is cast against.</summary>
    public const int DragSurfaceLayer = 9;

    /// <summary>Layer 9 only: the drag surface.</summary>
    public const int DragSurfaceLayerMask = 1 << DragSurfaceLayer;

    public const float DragRayLength = 25f;

    /// <summary>A bead dragged this close to a row's height clicks onto it.</summary>
    public const float RowSnapDistance = 0.3f * BeadPetLayout.BeadSpacing;

    /// <summary>
    /// The bead aims at a row only while it is within this of the rows: the bead waiting at its
    /// presentation point, below the pet, aims at none, so a tap without a drag drops nothing.
    /// </summary>
    public const float AimReach = 0.5f * BeadPetLayout.BeadSpacing;

    /// <summary>Gap between the pet's outermost bead and the column the handed bead rides up and down.</summary>
    public const float PresentationGap = 0.18f;

    /// <summary>How far below the pet's lowest row a new bead is presented.</summary>
    public const float PresentationDrop = 0.11f;

    /// <summary>Gap between the bead and the arrow that points from it at the row.</summary>
    public const float IndicatorGap = 0.065f;

    /// <summary>The arrow shows once the handed bead is this close to its column beside the pet.</summary>
    private const float IndicatorShowDistance = 0.08f;

    private const float NoRows = 999f;

    /// <summary>Up or Down held steps on to the next row this often, in seconds.</summary>
    public const float AimRepeatInterval = 0.2f;

    /// <summary>The bead being handed to the player.</summary>
    public Bead? currentBead;

    /// <summary>Where each new bead is presented.</summary>
    public Transform? beadPositionTransformStart;

    /// <summary>A marker beside the current bead, pointing at the pet.</summary>
    public Transform? indicatorPosition;

    /// <summary>The row the bead would drop into.</summary>
    public BeadRow? targetRow;

    /// <summary>Collider on <see cref="DragSurfaceLayer"/> that the pointer drags over; laid over the pet's bead plane each level.</summary>
    public Transform? dragSurface;

    /// <summary>Shown while a drag-mode pet is being filled: what to do.</summary>
    public GameObject? caption;

    [NonSerialized] private readonly List<int> candidates = new();
    [NonSerialized] private BeadPet? pet;
    [NonSerialized] private bool dragging;
    [NonSerialized] private bool hintShowing;
    [NonSerialized] private Random random = EngineRandom.Shared;
    [NonSerialized] private GameManager? stateSource;
    [NonSerialized] private Action<GameManager.GameState>? onStateChanged;
    [NonSerialized] private KeyRepeat aimKey;

    /// <summary>The controller of the loaded stringing bench (the newest, like the pet's).</summary>
    public static AlternativeGameplayController? Instance { get; private set; }

    /// <summary>The pet this controller is filling; none between drag-mode levels.</summary>
    public BeadPet? Pet => pet;

    /// <summary>A press that began over the pet (not over a screen control) is moving the bead.</summary>
    public bool IsDragging => dragging;

    /// <summary>Source of the colour picks; tests give it a seed.</summary>
    internal Random Random
    {
        get => random;
        set => random = value ?? EngineRandom.Shared;
    }

    /// <summary>The first drag-mode level shows the hand miming a drag until a bead is dropped.</summary>
    public static bool HintPending => StoredSettings.GetInt(StoredKeys.SingleDropHintShown, 0) == 0;

    /// <summary>
    /// Starts filling <paramref name="beadPet"/>: lays the drag surface over it, places the
    /// presentation point beside it, retints its ghosts for the chosen colour set, and hands out the
    /// first bead at the end of this frame.
    /// </summary>
    public void Begin(BeadPet beadPet)
    {
        ArgumentNullException.ThrowIfNull(beadPet);
        StopAllSequences();
        ReleaseCurrentBead();
        pet = beadPet;
        targetRow = null;
        dragging = false;
        Arrange(beadPet);
        // The bins are only where beads come from here: the close view of the pet takes over, so
        // its rows are big enough to aim at.
        CameraControl.Instance?.ActivateStringCam();
        caption?.SetActive(true);
        beadPet.ReinitializeDisplayBeads();
        StartSequence(GrabAtEndOfFrame());
    }

    /// <summary>Hands out the next bead, of a colour some row needs next, or finishes the pet when no row needs one.</summary>
    public void GrabNextBead()
    {
        targetRow = null;
        currentBead = null;
        if (pet is null || !pet.IsAlive)
        {
            return;
        }

        var candidates = this.candidates;
        pet.ReturnAllPossibleBeads(candidates);
        if (candidates.Count == 0)
        {
            CameraControl.Instance?.ActivateStringCam();
            pet.SetToFinished();
            SetIndicatorShown(false);
            HideHint();
            caption?.SetActive(false);
            pet = null;
            return;
        }

        int colour = candidates[random.Next(candidates.Count)];
        if (BinLayoutControl.Instance?.ReturnBeadForIndex(colour) is not { } bead)
        {
            // The bins logged why; without a bead there is nothing to drag.
            SetIndicatorShown(false);
            return;
        }

        bead.ActivateBeadForAlternativeGameplay();
        bead.FreeMovePosition = StartPosition;
        currentBead = bead;
        PlaceIndicator();
        ShowHintIfPending();
    }

    /// <summary>
    /// Moves the bead to <paramref name="height"/> (kept within the rows, clicking onto a row when
    /// close) and aims at the row nearest to where the bead is now.
    /// </summary>
    public void Aim(float height)
    {
        if (currentBead is null || pet is null)
        {
            return;
        }

        RowRange(pet, out float lo, out float hi);
        if (lo > hi)
        {
            return;
        }

        float y = Math.Clamp(height, lo, hi);
        foreach (var row in pet.beadRows)
        {
            float rowHeight = pet.RowHeight(row);
            if (MathF.Abs(rowHeight - y) < RowSnapDistance)
            {
                y = rowHeight;
            }
        }

        var start = StartPosition;
        currentBead.FreeMovePosition = new Vector3(start.X, y, start.Z);
        Target(NearestRow(pet, currentBead.Transform.Position.Y, lo, hi));
    }

    /// <summary>Aims straight at <paramref name="row"/>: the bead goes to its height and the row is the target at once.</summary>
    public void AimAtRow(BeadRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (currentBead is null || pet is null || !pet.beadRows.Contains(row))
        {
            return;
        }

        var start = StartPosition;
        currentBead.FreeMovePosition = new Vector3(start.X, pet.RowHeight(row), start.Z);
        Target(row);
    }

    /// <summary>
    /// Drops the bead into the aimed row's next free slot and hands out the next one. Aimed at no
    /// row, or at a full one, the bead goes back to where it was presented. True when a bead went in.
    /// </summary>
    public bool Drop()
    {
        dragging = false;
        if (currentBead is null || pet is null)
        {
            return false;
        }

        if (targetRow?.ReturnNextAvailableSlot() is not { } slot)
        {
            ReturnBead();
            return false;
        }

        var bead = currentBead;
        currentBead = null;
        pet.TryTargetBead(bead, slot);
        pet.ReinitializeDisplayBeads();
        if (hintShowing || HintPending)
        {
            HideHint();
            StoredSettings.SetInt(StoredKeys.SingleDropHintShown, 1);
        }

        GrabNextBead();
        return true;
    }

    /// <summary>Sends the bead back to where it was presented and aims at nothing.</summary>
    public void ReturnBead()
    {
        dragging = false;
        Target(null);
        if (currentBead is not null)
        {
            currentBead.FreeMovePosition = StartPosition;
            ShowHintIfPending();
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        SubscribeToGameManager();
        SetIndicatorShown(false);
        caption?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        if (stateSource is not null && onStateChanged is not null)
        {
            stateSource.OnGameStateChanged -= onStateChanged;
        }
    }

    protected override void Update()
    {
        if (stateSource is null)
        {
            SubscribeToGameManager();
        }

        if (pet is not null && !pet.IsAlive)
        {
            pet = null;
            ReleaseCurrentBead();
        }

        if (currentBead is null)
        {
            return;
        }

        PlaceIndicator();
        if (Input.PointerPressed)
        {
            dragging = !OverScreenControl(Input.PointerPosition);
            if (dragging)
            {
                HideHint();
                Haptics.Selection();
            }
        }

        if (dragging && Input.PointerHeld)
        {
            if (Camera.Main is { } cam
                && Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), DragRayLength, DragSurfaceLayerMask, out var hit))
            {
                Aim(hit.Point.Y);
            }
            else
            {
                Target(null);
            }
        }

        if (dragging && Input.PointerReleased)
        {
            Drop();
        }

        HandleKeys();
    }

    /// <summary>Aims one row higher (+1) or lower (-1) than the row aimed at now; below the lowest row the bead goes back to wait.</summary>
    public void AimNextRow(int step)
    {
        if (currentBead is null || pet is null)
        {
            return;
        }

        BeadRow? next = null;
        float from = targetRow is null ? -NoRows : pet.RowHeight(targetRow);
        float best = float.MaxValue;
        foreach (var row in pet.beadRows)
        {
            float gap = (pet.RowHeight(row) - from) * (step > 0 ? 1f : -1f);
            if (gap > 1e-4f && gap < best)
            {
                best = gap;
                next = row;
            }
        }

        HideHint();
        if (next is not null)
        {
            AimAtRow(next);
        }
        else if (step < 0)
        {
            ReturnBead();
        }
    }

    private void HandleKeys()
    {
        if (!PlayKeys.Available || dragging || currentBead is null)
        {
            aimKey.Stop();
            return;
        }

        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down))
        {
            var key = Input.GetKeyDown(Key.Up) ? Key.Up : Key.Down;
            Input.UseKey(Key.Up);
            Input.UseKey(Key.Down);
            aimKey.Start(key, Time.DeltaTime);
            AimNextRow(key == Key.Up ? 1 : -1);
        }
        else if (aimKey.Tick(AimRepeatInterval, Time.DeltaTime))
        {
            AimNextRow(aimKey.Key == Key.Up ? 1 : -1);
        }

        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))
        {
            Input.UseKey(Key.Space);
            Input.UseKey(Key.Enter);
            aimKey.Stop();
            Drop();
        }
    }

    private Vector3 StartPosition => beadPositionTransformStart?.Position ?? Transform.Position;

    private IEnumerator GrabAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        GrabNextBead();
    }

    /// <summary>The lowest and highest row heights; lo above hi when there are no rows.</summary>
    private static void RowRange(BeadPet beadPet, out float lo, out float hi)
    {
        lo = NoRows;
        hi = -NoRows;
        foreach (var row in beadPet.beadRows)
        {
            float h = beadPet.RowHeight(row);
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
    }

    /// <summary>The row whose height is nearest <paramref name="y"/> (the first of equally near ones); none outside the rows' reach.</summary>
    private static BeadRow? NearestRow(BeadPet beadPet, float y, float lo, float hi)
    {
        if (y < lo - AimReach || y > hi + AimReach)
        {
            return null;
        }

        BeadRow? nearest = null;
        float best = float.MaxValue;
        foreach (var row in beadPet.beadRows)
        {
            float d = MathF.Abs(beadPet.RowHeight(row) - y);
            if (d < best)
            {
                best = d;
                nearest = row;
            }
        }

        return nearest;
    }

    private void Target(BeadRow? row)
    {
        if (row != targetRow && row is not null)
        {
            // A soft click for every row the bead passes, like a ratchet.
            Haptics.Selection();
        }

        targetRow = row;
        pet?.SetBeadTargetRowForAltGameplay(row);
    }

    /// <summary>Lays the drag surface over the pet's bead plane and puts the presentation point beside and below its rows.</summary>
    private void Arrange(BeadPet beadPet)
    {
        RowRange(beadPet, out float lo, out float hi);
        float left = NoRows;
        float plane = beadPet.Transform.Position.Z - BeadPet.BeadPetDefaultZOffset;
        foreach (var row in beadPet.beadRows)
        {
            foreach (var slot in row.beadSlots)
            {
                left = MathF.Min(left, slot.BeadPosition.X);
            }
        }

        if (lo > hi)
        {
            lo = hi = beadPet.Transform.Position.Y;
            left = beadPet.Transform.Position.X;
        }

        var start = new Vector3(left - PresentationGap, lo - PresentationDrop, plane);
        if (beadPositionTransformStart is not null)
        {
            beadPositionTransformStart.Position = start;
        }

        if (dragSurface is not null)
        {
            dragSurface.Position = new Vector3(beadPet.Transform.Position.X, (lo + hi) / 2f, plane);
        }
    }

    private void PlaceIndicator()
    {
        if (indicatorPosition is null || currentBead is null)
        {
            return;
        }

        // The arrow rides beside the bead at its height and points at the pet, once the bead has
        // come out of its bin to its column beside the pet.
        var bead = currentBead.Transform.Position;
        SetIndicatorShown(MathF.Abs(bead.X - StartPosition.X) < IndicatorShowDistance);
        indicatorPosition.Position = bead + new Vector3(IndicatorGap, 0f, 0f);
    }

    private void SetIndicatorShown(bool shown)
    {
        if (indicatorPosition is not null && indicatorPosition.GameObject.ActiveSelf != shown)
        {
            indicatorPosition.GameObject.SetActive(shown);
        }
    }

    /// <summary>The hand presses on the waiting bead and drags it up to a row that wants its colour.</summary>
    private void ShowHintIfPending()
    {
        if (!HintPending || currentBead is null || pet is null || Camera.Main is not { } cam
            || UICanvasManager.Instance?.TutorialCanvas is not { } hand)
        {
            return;
        }

        BeadRow? wanting = null;
        foreach (var row in pet.beadRows)
        {
            if (row.ReturnNextAvailableSlot() is { } slot && slot.targetMaterialIndex == currentBead.materialIndex)
            {
                wanting = row;
                break;
            }
        }

        if (wanting is null)
        {
            return;
        }

        var start = StartPosition;
        var from = cam.WorldToScreenPoint(start);
        var to = cam.WorldToScreenPoint(new Vector3(start.X, pet.RowHeight(wanting), start.Z));
        hand.SetDragAnimation(from, to);
        hintShowing = true;
    }

    private void HideHint()
    {
        if (!hintShowing)
        {
            return;
        }

        hintShowing = false;
        UICanvasManager.Instance?.TutorialCanvas?.SetAnimationState(null, TutorialCanvasControl.AnimationState.None);
    }

    /// <summary>A bead still in hand when its level ends early has no slot to go to: it goes with the level.</summary>
    private void ReleaseCurrentBead()
    {
        if (currentBead is not null && currentBead.IsAlive)
        {
            Destroy(currentBead.GameObject);
        }

        currentBead = null;
        targetRow = null;
        SetIndicatorShown(false);
        HideHint();
        caption?.SetActive(false);
    }

    private static bool OverScreenControl(Vector2 point)
    {
        var graphic = World.Current.FindSystem<EventSystem>()?.Raycast(point);
        return graphic is not null
            && (graphic.GetComponentInParent<IPointerClickHandler>() is not null || graphic.GetComponentInParent<IPointerDownHandler>() is not null);
    }

    private void SubscribeToGameManager()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        stateSource = manager;
        onStateChanged ??= OnGameStateChanged;
        manager.OnGameStateChanged += onStateChanged;
    }

    /// <summary>Each drag-mode level starts with its stringing; any other level leaves the controller idle.</summary>
    private void OnGameStateChanged(GameManager.GameState state)
    {
        if (state != GameManager.GameState.InGame)
        {
            return;
        }

        if (BeadPet.Instance is { gameplayType: BeadPet.GameplayType.SingleDrop, IsDone: false } beadPet)
        {
            Begin(beadPet);
        }
    }
}
