using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The bead pet of one level: the pattern (rows of slots, the three parallel colour sets), the
/// geometry of each slot worked out on the first frame, the order in which slots are handed out,
/// and the scoring of the finished piece. A template of it lives in the level list; each level
/// plays a fresh clone. The live pet also turns taps on the bins into placed beads, glides so the
/// slot being filled stays near the scene's mid point, and once finished hangs on the hook and
/// lets the player run the cord through the beads and pull it tight.
/// </summary>
public partial class BeadPet : Behaviour
{
    public enum GameplayType
    {
        Standard = 0,
        SingleDrop = 1,
    }

    /// <summary>Distance by which beads sit in front of their slots.</summary>
    public const float BeadPetDefaultZOffset = 0.2f;

    /// <summary>Accuracy needed for one, two and three stars.</summary>
    public static readonly float[] successPercentages = [0.33f, 0.66f, 1.0f];

    private const float MinBodySpread = 1.1f;
    private const float MaxBodySpread = 1.25f;
    private const float MaxTurnDegrees = 20f;
    private const float ArmPush = 0.05f;
    private const float HandPush = 0.1f;
    private const int PayoutScale = 275;
    private const int PayoutBase = 150;
    private const int PayoutBonusMin = 25;
    private const int PayoutBonusMax = 89;
    private const float FinishedGlideTargetZ = -0.125f;

    public GameplayType gameplayType;

    public string petName = string.Empty;

    /// <summary>Where the pattern came from ("01-cat.pet", "petpack/13-koala.pet"): its identity in the level order.</summary>
    public string contentId = string.Empty;

    /// <summary>Black silhouette shown before the level.</summary>
    public Sprite? displaySpriteBlack;

    public List<BeadRow> beadRows = new();

    /// <summary>Colour set 0, the default.</summary>
    public BeadColor[] beadColorOptions = [];

    /// <summary>Colour set 2.</summary>
    public BeadColor[] beadColorAlternative = [];

    /// <summary>Colour set 1, offered behind a rewarded video.</summary>
    public BeadColor[] beadColorSpecial = [];

    private int beadSlotOn;
    private int beadIndexOn;
    private int rowOn;
    private float zMove;
    private bool isTighten;
    private float tightenValue;
    private float overTighten;
    private float holdTimer;
    private GameObject? accessoryParent;
    private AccessoryDetails? accessoryDetails;
    private bool canExpand;
    private bool canTighten;

    [NonSerialized] private Random random = EngineRandom.Shared;

    /// <summary>The newest pet; a newer one simply replaces an older one.</summary>
    public static BeadPet? Instance { get; private set; }

    /// <summary>Raised each time a slot is handed out, also past the end of the pattern.</summary>
    public event Action? OnIncrementSlotOn;

    /// <summary>Raised once, while the last slot is handed out and before its bead is placed.</summary>
    public event Action? OnCompleted;

    public string PetName => petName;

    /// <summary>Active colour set: 0 standard, 1 special, 2 alternative.</summary>
    public int ColorSet { get; set; }

    /// <summary>Number of slots handed out so far: the filling-order index of the next slot.</summary>
    public int BeadIndexOn => beadIndexOn;

    /// <summary>Slots in the whole pattern.</summary>
    public int SlotCount
    {
        get
        {
            int n = 0;
            for (int r = 0; r < beadRows.Count; r++)
            {
                n += beadRows[r].beadSlots.Count;
            }

            return n;
        }
    }

    /// <summary>Every slot has been handed out.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Remaining forward glide along +z, in world units.</summary>
    public float ZMove => zMove;

    /// <summary>Source of the slot jitter and the payout bonus; tests give it a seed.</summary>
    internal Random Random
    {
        get => random;
        set => random = value ?? EngineRandom.Shared;
    }

    /// <summary>The colours of the active set.</summary>
    public BeadColor[] ActiveColors => ColorSet switch
    {
        1 => beadColorSpecial,
        2 => beadColorAlternative,
        _ => beadColorOptions,
    };

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (!Application.IsPlaying)
        {
            return;
        }

        path = GetComponent<RopePath>();
        if (gameplayType == GameplayType.SingleDrop)
        {
            PrepareSingleDrop();
        }

        rowOn = beadRows.Count - 1;
        ComputeSlotGeometry();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Works out where each bead rests: body beads spread 10 to 25 % further from the row's origin
    /// than authored and turn a little about the vertical so the piece looks hand-made; arm and hand
    /// beads keep their spacing and are pushed outwards so they clear the body.
    /// </summary>
    internal void ComputeSlotGeometry()
    {
        var back = new Vector3(0f, 0f, -1f);
        for (int r = beadRows.Count - 1; r >= 0; r--)
        {
            var row = beadRows[r];
            for (int s = 0; s < row.beadSlots.Count; s++)
            {
                var slot = row.beadSlots[s];
                var offset = Vector3.Zero;
                float scale = RandomRange.Inclusive(random, MinBodySpread, MaxBodySpread);
                switch (slot.bodyPart)
                {
                    case BodyPart.LeftArm:
                        offset = -ArmPush * Vector3.UnitX;
                        scale = 1f;
                        break;
                    case BodyPart.RightArm:
                        offset = ArmPush * Vector3.UnitX;
                        scale = 1f;
                        break;
                    case BodyPart.LeftHand:
                        offset = -HandPush * Vector3.UnitX;
                        scale = 1f;
                        break;
                    case BodyPart.RightHand:
                        offset = HandPush * Vector3.UnitX;
                        scale = 1f;
                        break;
                }

                slot.beadPosition = row.localPosition + scale * slot.localPosition + BeadPetDefaultZOffset * back + offset;
                float turn = RandomRange.Inclusive(random, -MaxTurnDegrees, MaxTurnDegrees);
                slot.beadRotation = MathUtil.Euler(0f, turn, 0f) * slot.localRotation;
            }
        }
    }

    /// <summary>
    /// Hands out the next slot in filling order (last row first, each row in list order). Past the
    /// end it returns null but still counts the request and raises <see cref="OnIncrementSlotOn"/>.
    /// </summary>
    public BeadSlot? PopNextBeadSlot()
    {
        BeadSlot? slot = null;
        if (rowOn >= 0 && rowOn < beadRows.Count && beadSlotOn < beadRows[rowOn].beadSlots.Count)
        {
            slot = beadRows[rowOn].beadSlots[beadSlotOn];
        }

        beadSlotOn++;
        beadIndexOn++;
        if (slot is not null && beadSlotOn >= beadRows[rowOn].beadSlots.Count)
        {
            beadSlotOn = 0;
            rowOn--;
            if (rowOn < 0)
            {
                SetToFinished();
            }
        }

        OnIncrementSlotOn?.Invoke();
        if (slot is null)
        {
            return null;
        }

        // A slot nearer the camera than the mid point pulls the pet forward until it gets there.
        if (GameManager.Instance?.midPointTransform is { } midPoint)
        {
            float d = slot.BeadPosition.Z - midPoint.Position.Z;
            if (d < 0f && !IsDone)
            {
                zMove = -d;
            }
        }

        return slot;
    }

    /// <summary>
    /// The slot the <paramref name="numOut"/>-th pop returns, counted from the row at
    /// (last row + <paramref name="rowOffset"/>) towards the first; null past the pattern's end.
    /// Changes nothing.
    /// </summary>
    public BeadSlot? PeekBeadSlot(int numOut, int rowOffset)
    {
        for (int r = beadRows.Count - 1 + rowOffset; r >= 0; r--)
        {
            // Rows past the end of the list hold nothing to count.
            if (r >= beadRows.Count)
            {
                continue;
            }

            var slots = beadRows[r].beadSlots;
            if (numOut < slots.Count)
            {
                return numOut < 0 ? null : slots[numOut];
            }

            numOut -= slots.Count;
        }

        return null;
    }

    /// <summary>Marks the pattern finished (once): the pet glides to its resting place and listeners hear of it.</summary>
    public void SetToFinished()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        zMove = FinishedGlideTargetZ - Transform.Position.Z;
        OnCompleted?.Invoke();
        if (HookFor(GameManager.Instance) is { } hook)
        {
            Transform.SetParent(hook, worldPositionStays: true);
        }

        GameManager.Instance?.IncrementLevel();
    }

    /// <summary>The colours that could be placed next: at most one per row, first row first.</summary>
    public void ReturnAllPossibleBeads(out List<int> beads)
    {
        beads = new List<int>();
        ReturnAllPossibleBeads(beads);
    }

    /// <summary>The colours that could be placed next, into <paramref name="beads"/> (emptied first), for a caller that keeps its list.</summary>
    public void ReturnAllPossibleBeads(List<int> beads)
    {
        beads.Clear();
        for (int r = 0; r < beadRows.Count; r++)
        {
            var slot = beadRows[r].ReturnNextAvailableSlot();
            if (slot is not null)
            {
                beads.Add(slot.targetMaterialIndex);
            }
        }
    }

    /// <summary>
    /// Size of the piece in beads. An arm layer is as wide as its wider neighbour plus half its
    /// own beads, and adds no height.
    /// </summary>
    public void GetPetSize(out int width, out int height)
    {
        width = 0;
        int armRows = 0;
        for (int i = 0; i < beadRows.Count; i++)
        {
            var row = beadRows[i];
            int n = row.beadSlots.Count;
            if (row.isArmLayer)
            {
                int before = i > 0 ? beadRows[i - 1].beadSlots.Count : 0;
                int after = i + 1 < beadRows.Count ? beadRows[i + 1].beadSlots.Count : 0;
                n = Math.Max(before, after) + row.beadSlots.Count / 2;
                armRows++;
            }

            width = Math.Max(width, n);
        }

        height = beadRows.Count - armRows;
    }

    /// <summary>Share of slots holding a bead of their own colour; empty slots count as wrong.</summary>
    public float ReturnSuccessPercent()
    {
        int total = 0;
        int correct = 0;
        for (int r = 0; r < beadRows.Count; r++)
        {
            var slots = beadRows[r].beadSlots;
            for (int s = 0; s < slots.Count; s++)
            {
                total++;
                var bead = slots[s].heldBead;
                if (bead is null)
                {
                    EngineConsole.Error("Missing a held bead in slot!", this);
                }
                else if (bead.materialIndex == slots[s].targetMaterialIndex)
                {
                    correct++;
                }
            }
        }

        if (total == 0)
        {
            EngineConsole.Error("Found a total of 0 bead slots in " + GameObject.Name + "!", this);
            return 0f;
        }

        return correct / (float)total;
    }

    /// <summary>Stars for the finished piece: only a perfect copy earns three.</summary>
    public int ReturnStars() => StarsFor(ReturnSuccessPercent());

    /// <summary>Coins for the finished piece; each call draws a new bonus.</summary>
    public int ReturnPayout() => PayoutFor(ReturnSuccessPercent(), random);

    internal static int StarsFor(float percent)
    {
        for (int stars = successPercentages.Length; stars > 0; stars--)
        {
            if (percent >= successPercentages[stars - 1])
            {
                return stars;
            }
        }

        return 0;
    }

    internal static int PayoutFor(float percent, Random random)
        => (int)MathF.Round(percent * PayoutScale, MidpointRounding.ToEven)
            + RandomRange.Inclusive(random, PayoutBonusMin, PayoutBonusMax)
            + PayoutBase;
}
