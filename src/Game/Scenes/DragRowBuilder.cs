using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Keyboard;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The scene content of the drag mode: the controller with its presentation point, the arrow that
/// rides beside the handed bead, the invisible surface the pointer drags over and the caption that
/// says what to do. The ghost beads come with the pets (<see cref="GhostBeadTemplate"/>).
/// </summary>
internal static class DragRowBuilder
{
    /// <summary>Big enough to catch the pointer anywhere in the stringing view, thin enough to stay clear of the bins' physics.</summary>
    public static readonly Vector3 DragSurfaceSize = new(8f, 8f, 0.02f);

    public const string CaptionText = "Drag each bead to a row!";
    public const string CaptionKeyText = "\u2191 \u2193 aim, Space drops!";

    /// <summary>Between the strip's canvas and the stringing prompts.</summary>
    public const int CaptionSortingOrder = 5;

    private const float ArrowRadius = 0.035f;
    private const float ArrowLength = 0.07f;

    private static readonly Color arrowColor = new(1f, 0.62f, 0.3f);
    private static readonly Color captionColor = new(0.36f, 0.22f, 0.14f, 0.72f);

    public static AlternativeGameplayController Build()
    {
        var root = new GameObject("Drag Row");
        root.SetActive(false);
        var controller = root.AddComponent<AlternativeGameplayController>();

        controller.beadPositionTransformStart = new GameObject("Bead Presentation Point", root.Transform).Transform;

        var arrow = new GameObject("Drag Indicator", root.Transform);
        var cone = new GameObject("Arrow", arrow.Transform);
        // The cone's tip points up its own y axis; turned, it points along +x at the pet.
        cone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        cone.Transform.LocalPosition = new Vector3(ArrowLength / 2f, 0f, 0f);
        cone.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cone(ArrowRadius, ArrowLength, 20);
        var renderer = cone.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(arrowColor, MaterialKind.Lit, "Drag Indicator") { Smoothness = 0.6f, EmissionColor = arrowColor * 0.35f };
        renderer.CastShadows = false;
        controller.indicatorPosition = arrow.Transform;

        var surface = new GameObject("Drag Surface", root.Transform) { Layer = AlternativeGameplayController.DragSurfaceLayer };
        surface.AddComponent<BoxCollider>().Size = DragSurfaceSize;
        controller.dragSurface = surface.Transform;
        controller.caption = BuildCaption();

        root.SetActive(true);
        return controller;
    }

    /// <summary>A soft pill under the pet, with a short instruction; starts hidden.</summary>
    private static GameObject BuildCaption()
    {
        var canvas = UiBuilder.Canvas("Drag Row Canvas", CaptionSortingOrder);
        var pill = UiBuilder.Rect("Caption", canvas, new Vector2(0.5f, 0.24f), new Vector2(760f, 120f));
        UiBuilder.Image(pill, captionColor, cornerRadius: 60f);
        var text = UiBuilder.Label(UiBuilder.Stretch("Label", pill), CaptionText, 58f, Color.White, bold: true);
        text.Alignment = Text.TextAnchor.MiddleCenter;
        var words = text.GameObject.AddComponent<KeyboardText>();
        words.text = text;
        words.pointerText = CaptionText;
        words.keyboardText = CaptionKeyText;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
