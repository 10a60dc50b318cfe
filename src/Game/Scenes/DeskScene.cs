using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The environment scene "With Desk": the wooden workbench the player strings beads on, the shop
/// counter behind it with the customer queue in front of it, a soft backdrop, warm light, the
/// render pipeline settings, and the game manager with its scene points. The view looks along +z
/// over the bench towards the counter.
/// </summary>
internal static class DeskScene
{
    public const string Name = SceneLoadManager.DefaultEnvironmentScene;

    /// <summary>
    /// Where the customers stand, front (the serving place, at the counter) first. The serving
    /// place is off to the right so that, seen from the stringing view, the customer watches from
    /// beside the hanging pet instead of standing behind it, and the rest of the queue is out of frame.
    /// </summary>
    public static readonly Vector3[] QueuePositions =
    [
        new(1.7f, 0f, 5.2f),
        new(2.8f, 0f, 6.3f),
        new(3.9f, 0f, 7.4f),
    ];

    public static readonly Vector3 MidPoint = new(0f, 1.15f, 0.2f);

    /// <summary>
    /// Where a level's pet hangs over the bench: x and z of its origin, and the height of its top
    /// row, a little under the ring it is strung from. Every pet, short or tall, hangs from the same
    /// ring, and the tallest still clears the bench top. The flow lines its x up with the hook.
    /// </summary>
    public static readonly Vector3 PetPosition = new(0f, 2.95f, 0.3f);

    /// <summary>The hook's eye: its ring's hang point sits just above the pets' top row.</summary>
    public static readonly Vector3 HookSpawnPoint = new(0f, 3.41f, 0.4f);

    public static readonly Vector3 CameraPosition = DeskCameraRig.WorkbenchPosition;
    public static readonly Vector3 CameraTarget = DeskCameraRig.WorkbenchTarget;

    private static readonly Color benchWood = new(0.62f, 0.41f, 0.24f);
    private static readonly Color benchLegWood = new(0.48f, 0.31f, 0.18f);
    private static readonly Color counterWood = new(0.83f, 0.66f, 0.47f);
    private static readonly Color counterTop = new(0.95f, 0.89f, 0.80f);
    private static readonly Color floorColor = new(0.76f, 0.62f, 0.50f);
    private static readonly Color backdropColor = new(0.99f, 0.84f, 0.76f);
    private static readonly Color sunColor = new(1f, 0.9f, 0.76f);

    public static void Build(Scene scene)
    {
        // Shadows reach over the whole bench; the flow shortens them for the close-up of a pet.
        RenderPipelineSettings.Current = new RenderPipelineSettings { ShadowDistance = 40f, ShadowMapSize = 2048 };
        BuildLightAndCamera();
        BuildEnvironment();

        var points = new GameObject("Scene Points");
        var mid = new GameObject("Mid Point", points.Transform);
        mid.Transform.Position = MidPoint;
        var hookSpawn = new GameObject("Hook Spawn Point", points.Transform);
        hookSpawn.Transform.Position = HookSpawnPoint;

        var queue = new GameObject("Customer Queue");
        var positions = new Transform[QueuePositions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var slot = new GameObject($"Queue Position {i}", queue.Transform);
            slot.Transform.Position = QueuePositions[i];
            positions[i] = slot.Transform;
        }

        // Fields are set while the scene is built; the manager's creation runs once the scene is complete.
        var manager = new GameObject("Game Manager").AddComponent<GameManager>();
        manager.midPointTransform = mid.Transform;
        manager.characterTransformPositions = positions;
        manager.characterPrefab = CustomerModel.CreateTemplate();
        manager.allCharacters.AddRange(CharacterDesignLoader.LoadDesigns());
        TrayRigBuilder.BuildRig(TrayCatalogueLoader.LoadPlayableMaterials(), TrayCatalogueLoader.LoadPlayableAccessories());
        StringingBench.Build(manager);

        // The hook stand hangs a fresh hook over the pet's place on the bench for every level.
        var table = new GameObject("Bead Pet Table");
        table.SetActive(false);
        var tableControl = table.AddComponent<BeadPetTableControl>();
        tableControl.hookSpawnTransform = hookSpawn.Transform;
        tableControl.hookObject = HookPropBuilder.Create();
        table.SetActive(true);
    }

    private static void BuildLightAndCamera()
    {
        RenderSettings.AmbientSkyColor = new Color(0.78f, 0.70f, 0.64f);
        RenderSettings.AmbientEquatorColor = new Color(0.62f, 0.52f, 0.45f);
        RenderSettings.AmbientGroundColor = new Color(0.40f, 0.32f, 0.26f);
        RenderSettings.BackgroundColor = backdropColor;

        var sun = new GameObject("Warm Light").AddComponent<Light>();
        sun.Color = sunColor;
        sun.Intensity = 1.1f;
        sun.ShadowStrength = 0.6f;
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

        // The camera rig takes this camera over as its main camera; the backdrop hangs in front of it.
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        camera.BackgroundColor = backdropColor;
        // The trays have a camera of their own drawn over this one.
        camera.CullingMask = ~TrayControl.TrayLayerMask;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        DeskCameraRig.Build(cameraObject, backdropColor);
    }

    private static void BuildEnvironment()
    {
        var environment = new GameObject("Environment");
        Prop("Floor", environment, PrimitiveMeshes.Plane(40f, 40f, 8), Lit("Floor", floorColor), Vector3.Zero).CastShadows = false;

        var bench = new GameObject("Workbench", environment.Transform);
        Prop("Bench Top", bench, PrimitiveMeshes.RoundedBox(new Vector3(3.4f, 0.12f, 1.7f), 0.04f), Lit("Bench Wood", benchWood), new Vector3(0f, 0.94f, 0.3f));
        var legWood = Lit("Bench Leg Wood", benchLegWood);
        var leg = PrimitiveMeshes.Cylinder(0.06f, 0.88f);
        foreach (var (x, z) in new[] { (-1.55f, -0.4f), (1.55f, -0.4f), (-1.55f, 1f), (1.55f, 1f) })
        {
            Prop("Bench Leg", bench, leg, legWood, new Vector3(x, 0.44f, z));
        }

        var counter = new GameObject("Shop Counter", environment.Transform);
        Prop("Counter Body", counter, PrimitiveMeshes.RoundedBox(new Vector3(4.6f, 1.05f, 0.8f), 0.06f), Lit("Counter Wood", counterWood), new Vector3(0f, 0.525f, 4.3f));
        Prop("Counter Top", counter, PrimitiveMeshes.RoundedBox(new Vector3(4.8f, 0.08f, 0.95f), 0.03f), Lit("Counter Top", counterTop), new Vector3(0f, 1.09f, 4.3f));
    }

    private static Material Lit(string name, Color color) => new(color, MaterialKind.Lit, name);

    private static MeshRenderer Prop(string name, GameObject parent, Mesh mesh, Material material, Vector3 position)
    {
        var prop = new GameObject(name, parent.Transform);
        prop.Transform.Position = position;
        prop.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = prop.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
