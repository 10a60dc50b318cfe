using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The row of bead bins in front of the pet, one bin per colour of the chosen set. It builds the
/// bins for a level (they slide in from behind, nearer ones first), hands out beads by colour, and
/// when the pattern is finished freezes the piles, backs away and removes the bins before coming
/// home empty for the next level.
/// </summary>
public sealed class BinLayoutControl : SingletonBehaviour<BinLayoutControl>
{
    /// <summary>Bin width.</summary>
    public const float width = 0.63f;

    /// <summary>Gap between bins.</summary>
    public const float offset = 0.05f;

    private const float MoveRate = 8f;
    private const float RetreatDistance = 2f;
    private const float RetreatArrivedDistance = 0.1f;
    private const float HomeDistance = 0.001f;
    private const float StartZ = -3f;
    private const float StartZPerBin = -0.5f;

    private static readonly Vector3 back = new(0f, 0f, -1f);

    /// <summary>Bin template; carries a <see cref="BeadBinControl"/>.</summary>
    public GameObject? binObject;

    /// <summary>The current bins; index = colour index.</summary>
    public List<BeadBinControl> beadBinControls = new();

    [NonSerialized] private bool isDone;
    [NonSerialized] private Vector3 targetPosition;
    [NonSerialized] private Vector3 startPosition;
    [NonSerialized] private GameManager? stateSource;
    [NonSerialized] private BeadPet? watchedPet;
    [NonSerialized] private Action<GameManager.GameState>? onStateChanged;
    [NonSerialized] private Action? onPetCompleted;

    /// <summary>Beads back from finished pieces, handed out again by the bins.</summary>
    public PieceReserve Reserve { get; } = new();

    /// <summary>The row is backing away after the pattern was finished.</summary>
    public bool IsDone => isDone;

    /// <summary>The row's home position, taken on its first frame.</summary>
    public Vector3 StartPosition => startPosition;

    public Vector3 TargetPosition => targetPosition;

    protected override void Awake()
    {
        RegisterInstance(duplicateIsError: false);
    }

    protected override void Start()
    {
        startPosition = Transform.Position;
        targetPosition = startPosition;
        SubscribeToGameManager();
        FillReserve();
    }

    /// <summary>Keeps as many beads as the largest pattern of the level list has slots, and as many cord pieces as its longest cord has.</summary>
    private void FillReserve()
    {
        if (stateSource is null)
        {
            return;
        }

        int slots = 0;
        int pieces = 0;
        foreach (var template in stateSource.allBeadPets)
        {
            if (template.GetComponent<BeadPet>() is { beadRows.Count: > 0 } pet)
            {
                slots = Math.Max(slots, pet.SlotCount);
                pieces = Math.Max(pieces, CordBuilder.PieceCount(CordLayout.FromPet(pet)));
            }
        }

        if (binObject?.GetComponent<BeadBinControl>() is { allBeads.Count: > 0 } bin)
        {
            Reserve.FillTo(slots, bin.allBeads[0]);
        }

        Reserve.FillCordTo(pieces);
    }

    protected override void OnDestroy()
    {
        if (stateSource is not null && onStateChanged is not null)
        {
            stateSource.OnGameStateChanged -= onStateChanged;
        }

        UnwatchPet();
        base.OnDestroy();
    }

    /// <summary>Builds one bin per colour, centred on the row, each starting further back than the one before.</summary>
    public void Initialize(BeadColor[] materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        Transform.LocalScale = Vector3.One;
        beadBinControls.Clear();
        if (binObject is null)
        {
            EngineConsole.Error("The bin layout has no bin template; no bins are built.", this);
            return;
        }

        for (int k = 0; k < materials.Length; k++)
        {
            var binGo = Instantiate(binObject, Transform);
            binGo.Name = $"Bead Bin {k}";
            var bin = binGo.GetComponent<BeadBinControl>();
            if (bin is null)
            {
                EngineConsole.Error($"The bin template '{binObject.Name}' has no bead bin; no bins are built.", this);
                Destroy(binGo);
                return;
            }

            beadBinControls.Add(bin);
            bin.Initialize(materials[k].BinMaterial, materials[k].BeadMaterial, k);
        }

        int n = beadBinControls.Count;
        const float spacing = width + offset;
        var right = Vector3.Transform(Vector3.UnitX, Transform.Rotation);
        for (int c = 0; c < n; c++)
        {
            var t = beadBinControls[c].Transform;
            float u = (spacing * c) - (spacing * (n - 1) * 0.5f);
            t.Position = Transform.Position + (u * right);
            var local = t.LocalPosition;
            t.LocalPosition = new Vector3(local.X, local.Y, (StartZPerBin * c) + StartZ);
        }

        float s = n <= 3 ? 1f : 1f - (0.25f * (n - 3));
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void SetBinSelectableStatus(int num, bool status)
    {
        if ((uint)num < (uint)beadBinControls.Count)
        {
            beadBinControls[num].CanSelect = status;
        }
    }

    public void SetBinActivationStatus(int num, bool status)
    {
        if ((uint)num < (uint)beadBinControls.Count)
        {
            beadBinControls[num].GameObject.SetActive(status);
        }
    }

    public BeadBinControl? ReturnBin(int num) => (uint)num < (uint)beadBinControls.Count ? beadBinControls[num] : null;

    public Transform? ReturnBinTransform(int num) => ReturnBin(num)?.Transform;

    /// <summary>The place on the row (0 at the left) of the first bin of colour <paramref name="materialIndex"/>; -1 when none has it.</summary>
    public int PositionOfColor(int materialIndex)
    {
        for (int i = 0; i < beadBinControls.Count; i++)
        {
            if (beadBinControls[i].MatIndex == materialIndex)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A bead from the first bin of colour <paramref name="index"/>; null (with an error) when no bin has that colour.</summary>
    public Bead? ReturnBeadForIndex(int index)
    {
        for (int i = 0; i < beadBinControls.Count; i++)
        {
            if (beadBinControls[i].MatIndex == index)
            {
                return beadBinControls[i].ReturnBead();
            }
        }

        EngineConsole.Error("Did not have a bead in the requested index!", this);
        return null;
    }



    protected override void Update()
    {
        if (stateSource is null)
        {
            SubscribeToGameManager();
        }

        float k = MathUtil.EaseFraction(Time.DeltaTime, MoveRate);
        var position = Transform.Position;
        if (isDone)
        {
            Transform.Position = Vector3.Lerp(position, targetPosition, k);
            if (Vector3.Distance(Transform.Position, targetPosition) < RetreatArrivedDistance)
            {
                for (int i = beadBinControls.Count - 1; i >= 0; i--)
                {
                    Destroy(beadBinControls[i].GameObject);
                }

                beadBinControls.Clear();
                isDone = false;
                targetPosition = startPosition;
            }
        }
        else if (Vector3.Distance(position, startPosition) > HomeDistance)
        {
            Transform.Position = Vector3.Lerp(position, startPosition, k);
        }
    }

    private void SubscribeToGameManager()
    {
        var manager = GameManager.Instance;
        if (manager is null)
        {
            return;
        }

        stateSource = manager;
        onStateChanged ??= OnGameStateChanged;
        manager.OnGameStateChanged += onStateChanged;
    }

    private void OnGameStateChanged(GameManager.GameState state)
    {
        if (state != GameManager.GameState.InGame || BeadPet.Instance is not { } pet)
        {
            return;
        }

        UnwatchPet();
        watchedPet = pet;
        onPetCompleted ??= OnPetCompleted;
        pet.OnCompleted += onPetCompleted;
    }

    private void OnPetCompleted()
    {
        UnwatchPet();
        isDone = true;
        targetPosition = Transform.Position + (RetreatDistance * back);
        foreach (var bin in beadBinControls)
        {
            bin.Solidify();
        }
    }

    private void UnwatchPet()
    {
        if (watchedPet is not null && onPetCompleted is not null)
        {
            watchedPet.OnCompleted -= onPetCompleted;
        }

        watchedPet = null;
    }
}
