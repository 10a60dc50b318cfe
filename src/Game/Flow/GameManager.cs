using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Flow;

/// <summary>
/// Owns the game state and the level progression: spawns the level's bead pet and the customer
/// queue, runs the first-levels tutorial, hands the finished piece to the front customer and moves
/// on. The camera rig, the trays, the bins, the screens and the level's bead pet are reached
/// through their singletons; a step whose collaborator is not in the scene is skipped.
/// </summary>
public sealed class GameManager : SingletonBehaviour<GameManager>
{
    public enum GameState
    {
        PreGame = 0,
        SelectBeadColor = 1,
        InGame = 2,
        EndGame = 3,
        FinalView = 4,
    }

    private const float InitialShadowDistance = 40f;
    private const float SelectionShadowDistance = 8f;
    private const float CoinVibeCooldown = 0.025f;
    private const float LeaveDistance = 15f;

    private static readonly Vector3 worldBack = new(0f, 0f, -1f);
    private static readonly Vector3 worldLeft = new(-1f, 0f, 0f);
    private static readonly Vector3 worldDown = new(0f, -1f, 0f);

    /// <summary>The hook carrying this level's piece; the hook sets itself here when it starts.</summary>
    public WorldHookControl? worldHook;

    /// <summary>Reference point read by bead placement.</summary>
    public Transform? midPointTransform;

    /// <summary>Bead pet templates in level order; the list loops.</summary>
    public List<GameObject> allBeadPets = [];

    /// <summary>Customer template carrying a <see cref="CustomerControl"/>.</summary>
    public GameObject? characterPrefab;

    /// <summary>Queue positions; index 0 is the front (the serving position).</summary>
    public Transform[] characterTransformPositions = [];

    /// <summary>Customer looks, used in turn.</summary>
    public List<CharacterDesign> allCharacters = [];

    /// <summary>The active render pipeline settings; the flow changes their shadow distance.</summary>
    public RenderPipelineSettings? renderingAsset;

    private readonly List<CustomerControl> allCustomers = [];
    private System.Collections.ObjectModel.ReadOnlyCollection<CustomerControl>? allCustomersView;
    private int customerOn;
    private int level;
    private float coinVibeTimer;
    private float additionalAttachDelay;

    /// <summary>Raised after every change of state, once the new state's entry action has run.</summary>
    public event Action<GameState>? OnGameStateChanged;

    public GameState CurrentGameState { get; private set; } = GameState.PreGame;

    /// <summary>The level being played (0-based); stored "Level" already names the next one once a pattern is finished.</summary>
    public int Level => level;

    /// <summary>The queue, front first; a leaving customer stays at the front until it is destroyed.</summary>
    public IReadOnlyList<CustomerControl> AllCustomers => allCustomersView ??= allCustomers.AsReadOnly();

    /// <summary>The camera rig's blend time B, read at the moment it is needed; 0 without a rig.</summary>
    private static float BlendTime => CameraControl.Instance?.DefaultBlendTime ?? 0f;

    private static TutorialCanvasControl? TutorialCanvas => UICanvasManager.Instance?.TutorialCanvas;

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        if (!RegisterInstance(duplicateIsError: false))
        {
            return;
        }

        level = StoredProgress.ReadLevel();
        renderingAsset = RenderPipelineSettings.Current;
        renderingAsset.ShadowDistance = InitialShadowDistance;
        customerOn = level;
        for (int i = 0; i < characterTransformPositions.Length; i++)
        {
            SpawnCustomer(true);
        }
    }

    protected override void Start()
    {
        SetGameState(GameState.PreGame);
        UpdateBlackedImageToNextBeadPet();
    }

    protected override void Update()
    {
        if (coinVibeTimer > 0f)
        {
            coinVibeTimer -= Time.DeltaTime;
        }
    }

    public void SetGameState(GameState state)
    {
        if (state == CurrentGameState)
        {
            return;
        }

        CurrentGameState = state;
        RunEntryAction(state);
        OnGameStateChanged?.Invoke(CurrentGameState);
    }

    /// <summary>The pattern is finished: the stored level names the next one at once; <see cref="Level"/> keeps this one.</summary>
    public void IncrementLevel()
    {
        int finished = StoredProgress.ReadLevel();
        StoredSettings.SetInt(StoredKeys.Level, StoredProgress.NextLevel(finished));
        AnalyticsEventManager.WinLevel(finished);
    }

    /// <summary>The payout was collected: the served customer leaves, the queue moves up, and the next level's title shows.</summary>
    public void ProgressLevel()
    {
        SpawnCustomer(false);
        SetGameState(GameState.PreGame);
    }

    /// <summary>Reloads everything from the start-up scene, which re-reads the stored level.</summary>
    public void RestartGame()
    {
        SceneManager.LoadScene(0);
        Haptics.Selection();
    }

    /// <summary>A coin arrived: one light tap at most every 25 ms, however many coins come in.</summary>
    public void TryVibeCoin()
    {
        if (coinVibeTimer > 0f)
        {
            return;
        }

        coinVibeTimer = CoinVibeCooldown;
        Haptics.Light();
    }

    public void SpawnCustomer(bool hardSpawn)
    {
        if (characterPrefab is null || characterTransformPositions.Length == 0)
        {
            return;
        }

        var spawned = Instantiate(characterPrefab);
        MoveIntoOwnScene(spawned);
        var customer = spawned.GetComponent<CustomerControl>();
        if (customer is null)
        {
            EngineConsole.Error($"The customer template '{characterPrefab.Name}' has no customer component; no customer joins the queue.", this);
            Destroy(spawned);
            return;
        }

        if (allCharacters.Count > 0)
        {
            customer.SetCharacterDesign(allCharacters[Wrap(customerOn, allCharacters.Count)]);
        }

        var slot = QueuePosition(allCustomers.Count);
        customerOn++;
        if (!hardSpawn && allCustomers.Count > 0)
        {
            var leaving = allCustomers[0];
            leaving.SetPositionTarget(leaving.Transform.Position + (LeaveDistance * worldLeft));
            leaving.isGone = true;
            for (int i = 1; i < allCustomers.Count; i++)
            {
                allCustomers[i].SetPositionTarget(QueuePosition(i - 1));
            }
        }

        customer.OnCharacterDestroyed += RemoveCharacter;
        customer.SetPositionTarget(slot);
        spawned.Transform.Position = slot;
        allCustomers.Add(customer);
    }

    public void RemoveCharacter(CustomerControl customer)
    {
        customer.OnCharacterDestroyed -= RemoveCharacter;
        allCustomers.Remove(customer);
    }

    internal void SpawnBeadPetLevel()
    {
        level = StoredProgress.ReadLevel();
        if (allBeadPets.Count > 0)
        {
            var pet = Instantiate(allBeadPets[PetIndexFor(level)]);
            MoveIntoOwnScene(pet);
            if (worldHook is not null)
            {
                var p = pet.Transform.Position;
                pet.Transform.Position = new Vector3(worldHook.Transform.Position.X, p.Y, p.Z);
            }

        }
        else
        {
            EngineConsole.Error("The game manager has no bead pets to spawn.", this);
        }

        AnalyticsEventManager.StartLevel(level);
    }

    /// <summary>Shows the silhouette of the pet the stored level will play next (read from its template).</summary>
    internal void UpdateBlackedImageToNextBeadPet()
    {
        if (allBeadPets.Count == 0)
        {
            return;
        }

        var template = allBeadPets[PetIndexFor(StoredProgress.ReadLevel())];
        template.GetComponent<BeadPet>()?.SetBlackedImage();
    }

    /// <summary>The level list has changed (a pet pack arrived): the level order follows it, and the waiting silhouette is redrawn.</summary>
    public void OnBeadPetsChanged()
    {
        LevelOrder.Commit(BeadPetIds());
        if (CurrentGameState == GameState.PreGame)
        {
            UpdateBlackedImageToNextBeadPet();
        }
    }

    /// <summary>Identities of the level list's pets, in order: where each pattern came from, or the template's name.</summary>
    public List<string> BeadPetIds()
    {
        var ids = new List<string>(allBeadPets.Count);
        foreach (var template in allBeadPets)
        {
            var id = template.GetComponent<BeadPet>()?.contentId;
            ids.Add(string.IsNullOrEmpty(id) ? template.Name : id);
        }

        return ids;
    }

    private int PetIndexFor(int level) => LevelOrder.PetIndex(level, BeadPetIds());

    /// <summary>The accessory tray confirmed a choice (the tray applies the accessory itself).</summary>
    internal void AccessorySelected(int num)
    {
        var trays = TrayCameraControl.Instance;
        if (trays?.accessorySelectionTray is { } accessoryTray)
        {
            accessoryTray.OnTraySelected -= AccessorySelected;
        }

        if (level < 3 || trays?.materialSelectionTray is not { } materialTray)
        {
            MaterialSelected(-1);
            return;
        }

        if (level == 3)
        {
            StartSequence(DelayActivateSlideTutorial(BlendTime, materialTray.Transform));
        }

        materialTray.OnTraySelected += MaterialSelected;
        trays.SetTrayState(TrayCameraControl.TrayStates.Material);
    }

    /// <summary>The material tray confirmed a choice, or the material step was skipped (-1).</summary>
    internal void MaterialSelected(int num)
    {
        var trays = TrayCameraControl.Instance;
        if (trays is not null)
        {
            if (trays.materialSelectionTray is { } materialTray)
            {
                materialTray.OnTraySelected -= MaterialSelected;
            }

            trays.SetTrayState(TrayCameraControl.TrayStates.None);
        }

        StartSequence(DelayAttachToCustomer());
    }

    /// <summary>First level: once the next bead needed is of colour 0, the pointer moves to bin 0 and bin 1 locks.</summary>
    internal void TutorialCheckBeadPet(bool wasCorrect)
    {
        var pet = BeadPet.Instance;
        if (pet is null || pet.PeekBeadSlot(pet.BeadIndexOn, 0) is not { targetMaterialIndex: 0 })
        {
            return;
        }

        pet.OnWasBeadPlaced -= TutorialCheckBeadPet;
        pet.OnCompleted += EndTutorial;
        if (BinLayoutControl.Instance is not { } bins)
        {
            return;
        }

        bins.SetBinActivationStatus(0, true);
        bins.SetBinSelectableStatus(1, false);
        PointAtBin(bins, 0);
        pet.OnWasBeadPlaced += ReleaseTutorialLock;
    }

    /// <summary>
    /// First level, after bin 1 was locked to teach bin 0: once a bead of colour 1 is needed again,
    /// bin 1 opens, so a first pet that comes back to that colour can still be strung right.
    /// </summary>
    internal void ReleaseTutorialLock(bool wasCorrect)
    {
        var pet = BeadPet.Instance;
        if (pet is null || pet.PeekBeadSlot(pet.BeadIndexOn, 0) is not { targetMaterialIndex: 1 })
        {
            return;
        }

        pet.OnWasBeadPlaced -= ReleaseTutorialLock;
        BinLayoutControl.Instance?.SetBinSelectableStatus(1, true);
    }

    internal void EndTutorial()
    {
        if (BeadPet.Instance is { } pet)
        {
            pet.OnCompleted -= EndTutorial;
            pet.OnWasBeadPlaced -= ReleaseTutorialLock;
        }

        TutorialCanvas?.SetAnimationState(null, TutorialCanvasControl.AnimationState.None);
    }

    internal void DeactivateSlideTutorial(int num)
    {
        WatchTraysForSlideTutorial(TrayCameraControl.Instance, false);
        TutorialCanvas?.SetAnimationState(null, TutorialCanvasControl.AnimationState.None);
    }

    /// <summary>Any choice on any of the three trays ends the slide tutorial.</summary>
    private void WatchTraysForSlideTutorial(TrayCameraControl? trays, bool watch)
    {
        Watch(trays?.accessorySelectionTray);
        Watch(trays?.materialSelectionTray);
        Watch(trays?.beadSelectionTray);

        void Watch(TrayControl? tray)
        {
            if (tray is null)
            {
                return;
            }

            if (watch)
            {
                tray.OnTraySelected += DeactivateSlideTutorial;
            }
            else
            {
                tray.OnTraySelected -= DeactivateSlideTutorial;
            }
        }
    }

    private void RunEntryAction(GameState state)
    {
        switch (state)
        {
            case GameState.PreGame:
                UpdateBlackedImageToNextBeadPet();
                break;
            case GameState.SelectBeadColor:
                EnterSelectBeadColor();
                break;
            case GameState.EndGame:
                EnterEndGame();
                break;
            case GameState.FinalView:
                CameraControl.Instance?.ActivateEndGameCam();
                break;
        }
    }

    private void EnterSelectBeadColor()
    {
        float blend = BlendTime;
        StartSequence(DelayChangeShadowDistance(blend, SelectionShadowDistance));
        SpawnBeadPetLevel();
        if (level <= 0)
        {
            // The first level skips the colour tray and teaches tapping a bin instead.
            StartSequence(DelayChangeGameState(GameState.InGame, blend));
            if (BeadPet.Instance is { } pet)
            {
                pet.OnWasBeadPlaced += TutorialCheckBeadPet;
            }

            return;
        }

        var trays = TrayCameraControl.Instance;
        if (trays is null)
        {
            EngineConsole.Error("No tray camera in the scene: the colour set cannot be chosen.", this);
            return;
        }

        if (level == 1 && trays.beadSelectionTray is { } beadTray)
        {
            StartSequence(DelayActivateSlideTutorial(blend, beadTray.Transform));
        }

        trays.SetTrayState(TrayCameraControl.TrayStates.Bead, blend);
    }

    private void EnterEndGame()
    {
        float blend = BlendTime;
        SetShadowDistance(InitialShadowDistance);
        var trays = TrayCameraControl.Instance;
        var accessoryTray = trays?.accessorySelectionTray;
        if (level >= 2)
        {
            if (trays is null || accessoryTray is null)
            {
                AccessorySelected(-1);
                return;
            }

            if (level == 2)
            {
                StartSequence(DelayActivateSlideTutorial(blend, accessoryTray.Transform));
            }

            trays.SetTrayState(TrayCameraControl.TrayStates.Accessory, blend);
            accessoryTray.OnTraySelected += AccessorySelected;
            return;
        }

        // The first two levels get the first unlocked accessory without a tray, and no material tray.
        if (BeadPet.Instance is { } pet && accessoryTray?.ReturnDetails(true) is [var accessory, ..])
        {
            pet.AddAccessory(accessory, false);
        }

        additionalAttachDelay = blend - (0.05f * RowCount) - 0.5f;
        MaterialSelected(-1);
    }

    private static int RowCount => BeadPet.Instance?.beadRows.Count ?? 0;

    private IEnumerator DelayAttachToCustomer()
    {
        yield return new WaitForSeconds(0.5f + (0.05f * RowCount) + additionalAttachDelay);
        SetGameState(GameState.FinalView);
        if (allCustomers.Count > 0 && worldHook?.ringTransform is { } ring)
        {
            // A piece without an accessory (an empty catalogue) is still handed over, worn at the ear.
            var location = BeadPet.Instance?.AccessoryDetails?.AccessoryLocation ?? AccessoryLocation.Ear;
            allCustomers[0].SetCharacterAccessory(ring, location);
        }
    }

    private IEnumerator DelayChangeGameState(GameState state, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (state == GameState.InGame && BinLayoutControl.Instance is { } bins && BeadPet.Instance?.beadColorOptions is { } colors)
        {
            bins.Initialize(colors);
            bins.SetBinActivationStatus(0, false);
            PointAtBin(bins, 1);

            // A first pet whose first bead is already of colour 0 (or that has one colour only)
            // would leave its right bin hidden; it goes straight on to bin 0.
            TutorialCheckBeadPet(true);
        }

        SetGameState(state);
    }

    private IEnumerator DelayChangeShadowDistance(float delay, float distance)
    {
        yield return new WaitForSeconds(delay);
        SetShadowDistance(distance);
    }

    private void SetShadowDistance(float distance)
    {
        if (renderingAsset is not null)
        {
            renderingAsset.ShadowDistance = distance;
        }
    }

    private IEnumerator DelayActivateSlideTutorial(float delay, Transform target)
    {
        yield return new WaitForSeconds(delay);
        if (TrayCameraControl.Instance is not { } trays)
        {
            yield break;
        }

        // A player who chose before the hint was due needs no hint; shown now, it would point at
        // where the closed tray slid away to, beside the payout card, and stay there.
        if (target.GetComponent<TrayControl>() is { Active: false })
        {
            yield break;
        }

        if (trays.cam is { } trayCam)
        {
            TutorialCanvas?.SetAnimationState(trayCam.WorldToScreenPoint(target.Position + (0.5f * worldDown)), TutorialCanvasControl.AnimationState.Slide);
        }

        WatchTraysForSlideTutorial(trays, true);
    }

    private static void PointAtBin(BinLayoutControl bins, int num)
    {
        if (CameraControl.Instance?.cam is not { } cam || bins.ReturnBin(num) is not { } bin)
        {
            return;
        }

        var world = bin.ReturnRestingPosition() + (0.25f * worldBack);
        TutorialCanvas?.SetAnimationState(cam.WorldToScreenPoint(world), TutorialCanvasControl.AnimationState.Clicking);
    }

    private Vector3 QueuePosition(int index) =>
        characterTransformPositions[Math.Clamp(index, 0, characterTransformPositions.Length - 1)].Position;

    private void MoveIntoOwnScene(GameObject spawned)
    {
        if (GameObject.Scene is { } scene && spawned.Scene != scene)
        {
            SceneManager.MoveGameObjectToScene(spawned, scene);
        }
    }

    /// <summary>Index into a looping list; a negative stored level (a damaged store) still lands inside it.</summary>
    private static int Wrap(int index, int count) => ((index % count) + count) % count;
}
