using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Keyboard;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The strip of next beads: round icons in the colours of the coming slots, one per strip
/// position, that slide one step towards the far end each time the pet hands out a slot. The icon
/// on the marked position is the slot being filled; when it leaves that position it learns whether
/// the bead put into its slot was the right colour and shows a tick or a cross. The strip enters at
/// each level's stringing and leaves when the pattern is finished.
/// </summary>
public sealed class BeadTargetUIControl : Behaviour
{
    public const string ActiveParameter = "Active";
    public const string EntranceState = "Bead Target Entrance";

    /// <summary>Name of the strip's screen object.</summary>
    public const string ObjectName = "Bead Target Strip";

    /// <summary>Icons shown when a level starts: the slot being filled and the next three.</summary>
    public const int InitialIcons = 4;

    /// <summary>Drives the entrance and exit (bool "Active").</summary>
    public Animator? anim;

    /// <summary>The marked position, one of the strip positions.</summary>
    public Transform? beadPositionTargetTransform;

    /// <summary>Where the strip ends on screen; kept for layout, not read while playing.</summary>
    public Transform? lastBeadPosition;

    /// <summary>Parent of new icons; placed on screen the first time stringing starts.</summary>
    public Transform? beadSpawnTransform;

    /// <summary>The pointer at the marked position; moves with the strip.</summary>
    public Transform? arrowTransform;

    /// <summary>Strip positions: index 0 is the far end where icons leave, the last index where they enter.</summary>
    public List<BeadSlotInformation> beadPositionTransforms = new();

    /// <summary>Template of one icon.</summary>
    public UIBeadControl? uiBead;

    private bool didMove;

    /// <summary>The window size the strip was last placed for.</summary>
    [NonSerialized] private int placedWidth;
    [NonSerialized] private int placedHeight;
    [NonSerialized] private bool placeNextFrame;
    private int checkSlot;

    [NonSerialized] private GameManager? stateSource;
    [NonSerialized] private Action<GameManager.GameState>? onStateChanged;
    [NonSerialized] private BeadPet? subscribedPet;
    [NonSerialized] private Action? onIncrementSlotOn;
    [NonSerialized] private Action? onCompleted;
    [NonSerialized] private Action<bool>? onBeadPlaced;

    /// <summary>The icon that shows the result of the bead being placed now, if any; set by the icon.</summary>
    [NonSerialized] internal UIBeadControl? listeningIcon;
    [NonSerialized] private readonly Stack<UIBeadControl> spareIcons = new();
    [NonSerialized] private readonly List<UIBeadControl> madeIcons = new();

    /// <summary>One strip position and the icon standing on it or heading for it.</summary>
    [Serializable]
    public sealed class BeadSlotInformation
    {
        public Transform? beadPositionTransform;

        public UIBeadControl? uIBead;

        /// <summary>Setting an icon also sends it to this position.</summary>
        public UIBeadControl? UIBead
        {
            get => uIBead;
            set
            {
                uIBead = value;
                if (value is not null)
                {
                    value.targetTransform = beadPositionTransform;
                }
            }
        }
    }

    /// <summary>Icons spawned this level: the filling-order index of the next slot to show.</summary>
    public int CheckSlot => checkSlot;

    /// <summary>Empties the strip and fills it with the first slots of the current pet.</summary>
    public void Initialize()
    {
        checkSlot = 0;
        ClearIcons();
        if (anim is not null)
        {
            anim.Enabled = true;
            anim.SetBool(ActiveParameter, true);
            anim.Play(EntranceState, 0, 0f);
        }

        for (int i = 0; i < InitialIcons; i++)
        {
            SpawnNewBead();
        }

        for (int i = 0; i < beadPositionTransforms.Count; i++)
        {
            if (beadPositionTransforms[i].uIBead is { } icon)
            {
                icon.StartSequence(icon.JumpPosition());
            }
        }

        SubscribeToPet(BeadPet.Instance);
    }

    /// <summary>Moves the strip one step and brings in the icon of the next slot to show.</summary>
    public void SpawnNewBead()
    {
        var pet = BeadPet.Instance;
        int last = beadPositionTransforms.Count - 1;
        if (pet is null || last < 0)
        {
            return;
        }

        var slot = pet.PeekBeadSlot(checkSlot, 0);
        if (!pet.IsDone)
        {
            ShiftBead(last);
        }
        else
        {
            for (int i = last; i > 0; i--)
            {
                var position = beadPositionTransforms[i];
                position.uIBead?.SetIsTargetStatus(position.beadPositionTransform == beadPositionTargetTransform);
            }
        }

        if (slot is null || uiBead is null || beadSpawnTransform is null)
        {
            return;
        }

        var entry = beadPositionTransforms[last];
        var icon = TakeIcon(uiBead, beadSpawnTransform);
        if (entry.beadPositionTransform is not null)
        {
            icon.Transform.Position = entry.beadPositionTransform.Position;
        }

        entry.UIBead = icon;
        var colors = pet.ActiveColors;
        int index = slot.targetMaterialIndex;
        if ((uint)index < (uint)colors.Length)
        {
            icon.Initialize(colors[index].BeadUIColor);
            icon.symbol?.SetColorIndex(index);
            icon.keyHint?.SetLabel(PlayKeys.LabelFor(BinLayoutControl.Instance?.PositionOfColor(index) ?? -1));
        }
        else
        {
            EngineConsole.Warning($"Slot colour {index} is outside the active colour set of {colors.Length}; the icon stays grey.", this);
            icon.Initialize(Color.Gray);
        }

        checkSlot++;
    }

    /// <summary>
    /// An icon for the strip's entrance: one put away earlier when there is one (a tap must not
    /// build a new object), otherwise a copy of the template.
    /// </summary>
    private UIBeadControl TakeIcon(UIBeadControl template, Transform parent)
    {
        if (spareIcons.Count == 0)
        {
            PutAwayOldestLeaving();
        }

        while (spareIcons.Count > 0)
        {
            var spare = spareIcons.Pop();
            if (!spare.IsDestroyed)
            {
                spare.ResetTo(template);
                // Last in the strip's drawing order, as a new icon would be.
                spare.Transform.SetAsLastSibling();
                spare.GameObject.SetActive(true);
                return spare;
            }
        }

        var icon = Make(template, parent);
        icon.GameObject.SetActive(true);
        return icon;
    }

    private UIBeadControl Make(UIBeadControl template, Transform parent)
    {
        var icon = Instantiate(template, parent);
        icon.strip = this;
        madeIcons.Add(icon);
        return icon;
    }

    /// <summary>
    /// Taps faster than icons slide out leave a trail of icons on their way past the far end; the
    /// one closest to it is put away early rather than a new icon built.
    /// </summary>
    private void PutAwayOldestLeaving()
    {
        UIBeadControl? oldest = null;
        float nearest = float.MaxValue;
        for (int i = 0; i < madeIcons.Count; i++)
        {
            var icon = madeIcons[i];
            if (!icon.isOnLast || icon.IsDestroyed || !icon.GameObject.ActiveSelf || icon.targetTransform is not { } end || HasPosition(icon))
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(icon.Transform.Position, end.Position);
            if (distance < nearest)
            {
                nearest = distance;
                oldest = icon;
            }
        }

        if (oldest is not null)
        {
            PutAway(oldest);
        }
    }

    private bool HasPosition(UIBeadControl icon)
    {
        for (int i = 0; i < beadPositionTransforms.Count; i++)
        {
            if (beadPositionTransforms[i].uIBead == icon)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Hides an icon that has left the strip and keeps it for the next entrance.</summary>
    internal void PutAway(UIBeadControl icon)
    {
        if (icon.IsDestroyed || !icon.GameObject.ActiveSelf)
        {
            return;
        }

        for (int i = 0; i < beadPositionTransforms.Count; i++)
        {
            if (beadPositionTransforms[i].uIBead == icon)
            {
                beadPositionTransforms[i].uIBead = null;
            }
        }

        icon.SetIsTargetStatus(false);
        icon.GameObject.SetActive(false);
        spareIcons.Push(icon);
    }

    /// <summary>
    /// The pattern is finished: the strip stops following the pet and leaves. The pet finishes while
    /// handing out the last slot, before its bead is placed, and that slot has no icon of its own,
    /// so no icon may take the last bead's result for its own.
    /// </summary>
    public void SetToEndState()
    {
        SubscribeToPet(null);
        for (int i = 0; i < beadPositionTransforms.Count; i++)
        {
            beadPositionTransforms[i].uIBead?.SetIsTargetStatus(false);
        }

        anim?.SetBool(ActiveParameter, false);
    }

    /// <summary>
    /// Moves the chain of icons at and below <paramref name="index"/> one position towards index 0.
    /// Each position is freed (by moving its own icon on first) before an icon moves into it, so
    /// every icon advances exactly one position.
    /// </summary>
    public void ShiftBead(int index)
    {
        for (int i = Math.Min(index, beadPositionTransforms.Count - 1); i > 0; i--)
        {
            var from = beadPositionTransforms[i];
            var icon = from.uIBead;
            if (icon is null)
            {
                continue;
            }

            var to = beadPositionTransforms[i - 1];
            if (to.uIBead is not null)
            {
                ShiftBead(i - 1);
            }

            to.UIBead = icon;
            // The icon leaving the marked position stands for the slot whose bead is being placed now.
            icon.SetIsTargetStatus(from.beadPositionTransform == beadPositionTargetTransform);
            icon.isOnTarget = to.beadPositionTransform == beadPositionTargetTransform;
            icon.isOnLast = i == 1;
            from.uIBead = null;
            return;
        }
    }

    protected override void Start()
    {
        FillSpares();
        StartSequence(StartUp());
    }

    /// <summary>
    /// Icons made while the game loads: twice the strip's positions covers the icons still sliding
    /// out while fast taps bring new ones in, so stringing itself builds none.
    /// </summary>
    private void FillSpares()
    {
        if (uiBead is null || beadSpawnTransform is null)
        {
            return;
        }

        for (int i = spareIcons.Count; i < 2 * beadPositionTransforms.Count; i++)
        {
            var icon = Make(uiBead, beadSpawnTransform);
            icon.GameObject.SetActive(false);
            spareIcons.Push(icon);
        }
    }

    protected override void OnDestroy()
    {
        SubscribeToPet(null);
        if (stateSource is not null && onStateChanged is not null)
        {
            stateSource.OnGameStateChanged -= onStateChanged;
        }
    }

    private IEnumerator StartUp()
    {
        while (GameManager.Instance is null)
        {
            yield return null;
        }

        EngineConsole.Info("1 " + Transform.Position, this);
        if (anim is not null)
        {
            anim.Enabled = false;
        }

        stateSource = GameManager.Instance;
        onStateChanged ??= OnGameStateChanged;
        stateSource.OnGameStateChanged += onStateChanged;
        if (stateSource.CurrentGameState == GameManager.GameState.InGame)
        {
            OnGameStateChanged(GameManager.GameState.InGame);
        }
    }

    private void OnGameStateChanged(GameManager.GameState state)
    {
        if (state != GameManager.GameState.InGame)
        {
            return;
        }

        if (!didMove)
        {
            didMove = true;
            EngineConsole.Info(Transform.Position.ToString(), this);
            PlaceUnderBins();
        }

        // In the drag mode the player chooses the row, so there is no order of slots to show: the
        // ghost beads on the pet stand in for the strip, which stays away.
        if (BeadPet.Instance is { gameplayType: BeadPet.GameplayType.SingleDrop })
        {
            SubscribeToPet(null);
            ClearIcons();
            anim?.SetBool(ActiveParameter, false);
            return;
        }

        Initialize();
    }

    private void ClearIcons()
    {
        for (int i = 0; i < beadPositionTransforms.Count; i++)
        {
            var position = beadPositionTransforms[i];
            if (position.uIBead is not null)
            {
                PutAway(position.uIBead);
                position.uIBead = null;
            }
        }
    }

    /// <summary>
    /// A window that changes shape after the strip was placed (resized, or full screen) moves the
    /// camera to a new framing and rescales the screen, so the strip is placed again: one frame
    /// later, once the camera shows the new framing.
    /// </summary>
    protected override void Update()
    {
        if (!didMove)
        {
            return;
        }

        if (placeNextFrame)
        {
            placeNextFrame = false;
            PlaceUnderBins();
        }
        else if (Screen.Width != placedWidth || Screen.Height != placedHeight)
        {
            placedWidth = Screen.Width;
            placedHeight = Screen.Height;
            placeNextFrame = true;
        }
    }

    /// <summary>Centres the strip across the screen, just in front of the bins as the camera sees them.</summary>
    private void PlaceUnderBins()
    {
        placedWidth = Screen.Width;
        placedHeight = Screen.Height;
        var bins = BinLayoutControl.Instance;
        var cam = Camera.Main;
        if (bins is null || cam is null || beadSpawnTransform is null)
        {
            return;
        }

        var screen = cam.WorldToScreenPoint(bins.Transform.Position + (0.5f * bins.Transform.Forward));
        var before = beadSpawnTransform.Position;
        beadSpawnTransform.Position = new Vector3(Screen.Width / 2, screen.Y, screen.Z);
        if (arrowTransform is not null)
        {
            arrowTransform.Position += beadSpawnTransform.Position - before;
        }
    }

    private void SubscribeToPet(BeadPet? pet)
    {
        if (subscribedPet is not null)
        {
            subscribedPet.OnIncrementSlotOn -= onIncrementSlotOn;
            subscribedPet.OnCompleted -= onCompleted;
            subscribedPet.OnWasBeadPlaced -= onBeadPlaced;
        }

        listeningIcon?.SetIsTargetStatus(false);
        subscribedPet = pet;
        if (pet is not null)
        {
            onIncrementSlotOn ??= SpawnNewBead;
            onCompleted ??= SetToEndState;
            onBeadPlaced ??= PassOnPlacement;
            pet.OnIncrementSlotOn += onIncrementSlotOn;
            pet.OnCompleted += onCompleted;
            pet.OnWasBeadPlaced += onBeadPlaced;
        }
    }

    /// <summary>Whether the strip hears <paramref name="pet"/>'s placements and can pass them on to an icon.</summary>
    internal bool HearsPlacementsOf(BeadPet pet) => subscribedPet == pet && IsAlive;

    private void PassOnPlacement(bool correct) => listeningIcon?.BeadPlacedCheck(correct);
}
