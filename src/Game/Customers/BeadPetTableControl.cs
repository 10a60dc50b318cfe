using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Customers;

/// <summary>The bench's hook stand: a fresh hook prop for every level, at creation and at each return to the title.</summary>
public sealed class BeadPetTableControl : Behaviour
{
    public Transform? hookSpawnTransform;

    /// <summary>Template of the hook prop (carrying a <see cref="WorldHookControl"/> and a <see cref="RingControl"/>).</summary>
    public GameObject? hookObject;

    private GameManager? subscribedManager;

    protected override void Awake() => SpawnHook();

    protected override void Start()
    {
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameStateChanged += Instance_OnGameStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameStateChanged -= Instance_OnGameStateChanged;
            subscribedManager = null;
        }
    }

    private void Instance_OnGameStateChanged(GameManager.GameState state)
    {
        if (state == GameManager.GameState.PreGame)
        {
            SpawnHook();
        }
    }

    private void SpawnHook()
    {
        if (hookObject is null)
        {
            EngineConsole.Warning("The bead pet table has no hook template; no hook is hung.", this);
            return;
        }

        var position = hookSpawnTransform?.Position ?? Transform.Position;
        var hook = Instantiate(hookObject, position, hookObject.Transform.Rotation);
        if (GameObject.Scene is { } scene && hook.Scene != scene)
        {
            SceneManager.MoveGameObjectToScene(hook, scene);
        }
    }
}
