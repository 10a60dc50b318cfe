using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Keyboard;
using BeadBench.Game.Ads;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Builds the tray camera with its three trays, off to the side of the world where only the tray
/// camera sees them, and the tray overlay with its titles and badge slots. A tray is a lacquered
/// board with three recessed felt wells; each well has its hit box on the tray layer, a glowing
/// highlight and a badge anchor over its front corner.
/// </summary>
internal static class TrayRigBuilder
{
    /// <summary>Where the tray camera stands: far above the desk, out of the main camera's view.</summary>
    public static readonly Vector3 RigOrigin = new(0f, 40f, 0f);

    /// <summary>The open trays, relative to the tray camera: ahead and below, low on the screen.</summary>
    public static readonly Vector3 TrayOffset = new(0f, -2.1f, 4.6f);

    /// <summary>Back edge raised towards the camera, so the wells are seen from well above rather than edge-on.</summary>
    public const float TiltDegrees = 30f;

    public const float SlotSpacing = 0.92f;
    public const float WellSize = 0.8f;

    /// <summary>Width of the round cushion an item stands on, in its well.</summary>
    public const float CushionSize = 0.66f;
    public const int BadgeSlots = 3;
    public const float BadgeSize = 130f;
    public const int SampleColorRows = 6;
    public const int SampleBeadsPerRow = 4;

    private static readonly Color boardColor = new(0.97f, 0.93f, 0.88f);
    // A soft mid teal: light enough not to read as a dark hole, and a cool foil for the warm
    // golds, pale pearls and dark metals the slots show.
    private static readonly Color feltColor = new(0.35f, 0.6f, 0.65f);
    private static readonly Color cushionColor = new(0.62f, 0.84f, 0.86f);
    private static readonly Color glowColor = new(1f, 0.86f, 0.35f, 0.55f);
    private static readonly Color titleRibbon = new(0.98f, 0.55f, 0.42f);

    public static TrayCameraControl BuildRig(List<BeadPetMaterial> materials, List<AccessoryDetails> accessories)
    {
        var rig = new GameObject("Tray Camera");
        rig.SetActive(false);
        rig.Transform.Position = RigOrigin;
        var camera = rig.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        camera.Depth = 1f;
        camera.CullingMask = TrayControl.TrayLayerMask;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 30f;
        rig.Transform.LookAt(RigOrigin + TrayOffset + new Vector3(0f, 1.2f, 0f));

        var light = new GameObject("Tray Light", rig.Transform) { Layer = TrayControl.TrayLayer }.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.95f;
        light.ShadowStrength = 0.45f;
        light.Transform.Forward = Vector3.Normalize(new Vector3(-0.3f, -0.9f, 0.4f));

        var control = rig.AddComponent<TrayCameraControl>();
        control.cam = camera;
        control.beadSelectionTray = BuildBeadTray(rig.Transform);
        control.accessorySelectionTray = BuildTray<AccessoryTray>("Accessory Tray", rig.Transform, cushions: true);
        control.accessorySelectionTray.allAccessories = [.. accessories];
        control.materialSelectionTray = BuildTray<MaterialTray>("Material Tray", rig.Transform, cushions: true);
        control.materialSelectionTray.allMaterials = materials;
        rig.SetActive(true);
        return control;
    }

    /// <summary>The overlay: a title ribbon per tray and <see cref="BadgeSlots"/> badges, all hidden until a tray opens.</summary>
    public static TrayCanvasControl BuildOverlay()
    {
        var canvas = UiBuilder.Canvas("Tray Canvas", sortingOrder: 20);
        canvas.GameObject.SetActive(false);
        var overlay = canvas.GameObject.AddComponent<TrayCanvasControl>();
        overlay.beadTitle = Title(canvas, "Pick your colours");
        overlay.accessoryTitle = Title(canvas, "Choose an accessory");
        overlay.materialTitle = Title(canvas, "Choose a finish");

        overlay.watchADTrackingInfo = new TrayCanvasControl.ADTrackingInfo[BadgeSlots];
        for (int i = 0; i < BadgeSlots; i++)
        {
            var button = RewardedBadgeBuilder.Build(canvas.Transform, $"Watch AD Badge {i}", BadgeSize, active: false);
            button.OnADViewCompleted.AddPersistentListener(overlay, nameof(TrayCanvasControl.OnRewardedADButtonCompleted), i);
            overlay.watchADTrackingInfo[i] = new TrayCanvasControl.ADTrackingInfo { watchADTransform = button.Transform, attachedADButton = button };
        }

        var hints = canvas.GameObject.AddComponent<TrayKeyHints>();
        hints.caps = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            hints.caps[i] = KeyCapBuilder.Cap(canvas.RectTransform, $"Slot Key {i + 1}", PlayKeys.LabelFor(i), new Vector2(0.5f, 0.5f), new Vector2(76f, 76f), Vector2.Zero, 46f);
            hints.caps[i].GameObject.SetActive(false);
        }

        // Left active (its titles and badges are hidden, so it shows nothing): the overlay registers
        // itself when it wakes, and an object still inactive when its scene is loaded never wakes,
        // so the trays could never find it. The first tray switch hides it.
        canvas.GameObject.SetActive(true);
        return overlay;
    }

    private static GameObject Title(Canvas canvas, string text)
    {
        var ribbon = UiBuilder.Rect(text, canvas, new Vector2(0.5f, 0.47f), new Vector2(820f, 130f));
        UiBuilder.Image(ribbon, titleRibbon, cornerRadius: 65f);
        UiBuilder.Label(UiBuilder.Stretch("Label", ribbon), text, 64f, Color.White, bold: true);
        ribbon.GameObject.SetActive(false);
        return ribbon.GameObject;
    }

    private static BeadTrayControl BuildBeadTray(Transform parent)
    {
        var tray = BuildTray<BeadTrayControl>("Bead Tray", parent, cushions: false);
        var bead = PrimitiveMeshes.Torus(0.045f, 0.032f, 20, 10);
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        tray.allTraySections = new BeadTrayControl.BeadTraySection[3];
        for (int s = 0; s < 3; s++)
        {
            var well = tray.Transform.Find($"Slot {s}")!;
            var sets = new BeadTrayControl.BeadColorSet[SampleColorRows];
            for (int row = 0; row < SampleColorRows; row++)
            {
                var renderers = new MeshRenderer[SampleBeadsPerRow];
                for (int k = 0; k < SampleBeadsPerRow; k++)
                {
                    var sample = Part($"Sample {row}.{k}", well, bead, null);
                    float x = (k - ((SampleBeadsPerRow - 1) / 2f)) * 0.13f;
                    float z = (((SampleColorRows - 1) / 2f) - row) * 0.115f;
                    sample.Transform.LocalPosition = new Vector3(x, 0.035f, z);
                    sample.Transform.LocalRotation = flat;
                    renderers[k] = sample;
                }

                sets[row] = new BeadTrayControl.BeadColorSet { allBeads = renderers };
            }

            tray.allTraySections[s] = new BeadTrayControl.BeadTraySection { allSets = sets };
        }

        return tray;
    }

    /// <summary>
    /// A tray board with three wells. With <paramref name="cushions"/> each well has a round pale
    /// cushion in its middle for one item to stand on, framing it like a shop display.
    /// </summary>
    private static T BuildTray<T>(string name, Transform parent, bool cushions)
        where T : TrayControl, new()
    {
        var root = new GameObject(name, parent) { Layer = TrayControl.TrayLayer };
        root.SetActive(false);
        root.Transform.Position = RigOrigin + TrayOffset;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -TiltDegrees * MathUtil.Deg2Rad);

        var board = new Material(boardColor, MaterialKind.Lit, "Tray Lacquer") { Smoothness = 0.6f };
        var felt = new Material(feltColor, MaterialKind.Lit, "Tray Felt") { Smoothness = 0.1f };
        var cushion = new Material(cushionColor, MaterialKind.Lit, "Tray Cushion") { Smoothness = 0.25f };
        var cushionMesh = PrimitiveMeshes.Cylinder(0.5f, 1f, 40);
        var glow = new Material(glowColor, MaterialKind.Transparent, "Tray Highlight") { EmissionColor = new Color(0.6f, 0.45f, 0.1f) };

        // A base plate with a raised rim around and between the wells, so the wells are real recesses.
        float width = (3f * SlotSpacing) + 0.1f;
        float depth = WellSize + 0.2f;
        Part("Base", root.Transform, PrimitiveMeshes.RoundedBox(new Vector3(width, 0.08f, depth), 0.035f), board).Transform.LocalPosition = new Vector3(0f, -0.04f, 0f);
        var rimLong = PrimitiveMeshes.RoundedBox(new Vector3(width, 0.1f, 0.1f), 0.04f);
        Part("Rim Back", root.Transform, rimLong, board).Transform.LocalPosition = new Vector3(0f, 0.05f, (depth / 2f) - 0.05f);
        Part("Rim Front", root.Transform, rimLong, board).Transform.LocalPosition = new Vector3(0f, 0.05f, 0.05f - (depth / 2f));
        var rimShort = PrimitiveMeshes.RoundedBox(new Vector3(0.1f, 0.1f, depth), 0.04f);
        for (int d = 0; d < 4; d++)
        {
            Part($"Divider {d}", root.Transform, rimShort, board).Transform.LocalPosition = new Vector3((d - 1.5f) * SlotSpacing, 0.05f, 0f);
        }

        var tray = root.AddComponent<T>();
        var feltMesh = PrimitiveMeshes.RoundedBox(new Vector3(WellSize, 0.02f, WellSize - 0.1f), 0.02f);
        var glowMesh = PrimitiveMeshes.RoundedBox(new Vector3(WellSize + 0.04f, 0.012f, WellSize - 0.06f), 0.03f);
        for (int s = 0; s < 3; s++)
        {
            var slot = new GameObject($"Slot {s}", root.Transform) { Layer = TrayControl.TrayLayer };
            slot.Transform.LocalPosition = new Vector3((s - 1) * SlotSpacing, 0f, 0f);
            var hit = slot.AddComponent<BoxCollider>();
            hit.Size = new Vector3(WellSize, 0.7f, WellSize);
            hit.Center = new Vector3(0f, 0.3f, 0f);
            Part("Felt", slot.Transform, feltMesh, felt).Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
            if (cushions)
            {
                var pad = Part("Cushion", slot.Transform, cushionMesh, cushion).Transform;
                pad.LocalPosition = new Vector3(0f, 0.04f, 0f);
                pad.LocalScale = new Vector3(CushionSize, 0.04f, CushionSize * 0.9f);
            }

            var selector = Part("Highlight", slot.Transform, glowMesh, glow).GameObject;
            selector.Transform.LocalPosition = new Vector3(0f, 0.026f, 0f);
            selector.SetActive(false);

            var anchor = new GameObject("AD Anchor", slot.Transform) { Layer = TrayControl.TrayLayer };
            anchor.Transform.LocalPosition = new Vector3(0f, 0.12f, -0.5f);

            switch (s)
            {
                case 0: tray.selection1 = hit; tray.selectorObject1 = selector; tray.ADPosition1 = anchor.Transform; break;
                case 1: tray.selection2 = hit; tray.selectorObject2 = selector; tray.ADPosition2 = anchor.Transform; break;
                default: tray.selection3 = hit; tray.selectorObject3 = selector; tray.ADPosition3 = anchor.Transform; break;
            }
        }

        root.SetActive(true);
        return tray;
    }

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material? material)
    {
        var part = new GameObject(name, parent) { Layer = TrayControl.TrayLayer };
        part.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
