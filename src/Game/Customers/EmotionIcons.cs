/*
 * Assembles each icon from simple meshes: a public builder gets an inactive root from Icon, or
 * from FaceIcon when the design needs a round head, then hangs the features on it with Part. The
 * caller receives the root and has to activate it to show the icon. FaceCamera on the root turns
 * its local −z to the viewer, so a feature is layered in front of another by a smaller z. The
 * materials are static and shared between icons, so altering one at run time recolours the icons
 * already built with it.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// Builds the five emotion icons shown above a customer: a thought bubble for idle and round
/// faces for happy, mad and meh, a heart for love. Each faces −z (the viewer) and starts hidden.
/// </summary>
internal static class EmotionIcons
{
    private const float FaceSize = 0.34f;
    /// <summary>
    /// Local z for eyes, brows and mouths. The face is 0.12 deep, so its surface reaches z = −0.06
    /// at the centre, and −0.07 keeps the features just clear of it; a deeper face needs a lower
    /// value here.
    /// </summary>
    private const float Front = -0.07f;

    private static readonly Material ink = new(new Color(0.2f, 0.12f, 0.1f), MaterialKind.Unlit, "Icon Ink");
    private static readonly Material white = new(new Color(1f, 1f, 1f), MaterialKind.Unlit, "Icon White");
    private static readonly Material happyYellow = new(new Color(1f, 0.83f, 0.25f), MaterialKind.Unlit, "Icon Happy");
    private static readonly Material madRed = new(new Color(0.95f, 0.32f, 0.22f), MaterialKind.Unlit, "Icon Mad");
    private static readonly Material mehYellow = new(new Color(0.93f, 0.86f, 0.6f), MaterialKind.Unlit, "Icon Meh");
    private static readonly Material loveRed = new(new Color(1f, 0.3f, 0.45f), MaterialKind.Unlit, "Icon Love");
    private static readonly Material blush = new(new Color(1f, 0.55f, 0.5f), MaterialKind.Unlit, "Icon Blush");

    public static GameObject Idle(Transform parent)
    {
        var icon = Icon("Idle Emotion", parent);
        Part(icon, "Bubble", PrimitiveMeshes.Sphere(0.5f, 24, 16), white, Vector3.Zero, Quaternion.Identity, new Vector3(FaceSize * 1.2f, FaceSize * 0.8f, 0.1f));
        Part(icon, "Tail", PrimitiveMeshes.Sphere(0.5f, 12, 8), white, new Vector3(-0.1f, -0.16f, 0f), Quaternion.Identity, new Vector3(0.08f, 0.08f, 0.06f));
        for (int i = -1; i <= 1; i++)
        {
            // The bubble is shallower than a face, its front at z = −0.05. Dots centred at −0.042
            // with a half depth of 0.015 reach −0.057, so they stand out of it while their backs
            // stay sunk in.
            Part(icon, "Dot", PrimitiveMeshes.Sphere(0.5f, 10, 8), ink, new Vector3(i * 0.09f, 0f, Front * 0.6f), Quaternion.Identity, new Vector3(0.05f, 0.05f, 0.03f));
        }

        return icon;
    }

    public static GameObject Happy(Transform parent)
    {
        var icon = FaceIcon("Happy Emotion", parent, happyYellow);
        // Smiling closed eyes and a wide smile.
        foreach (float side in Sides)
        {
            Part(icon, "Eye", CustomerMeshes.ArcTube(0.035f, 0.011f, 20f, 160f), ink, new Vector3(side * 0.07f, 0.035f, Front), Quaternion.Identity, Vector3.One);
            Part(icon, "Cheek", PrimitiveMeshes.Sphere(0.5f, 10, 8), blush, new Vector3(side * 0.1f, -0.03f, Front * 0.85f), Quaternion.Identity, new Vector3(0.05f, 0.03f, 0.02f));
        }

        // The angles span the bottom of the circle, centred on 270°, which curves the mouth
        // upwards at its ends; the eyes and the frown use spans centred on 90° for the opposite
        // curve.
        Part(icon, "Smile", CustomerMeshes.ArcTube(0.07f, 0.013f, 200f, 340f), ink, new Vector3(0f, 0.01f, Front), Quaternion.Identity, Vector3.One);
        return icon;
    }

    public static GameObject Mad(Transform parent)
    {
        var icon = FaceIcon("Mad Emotion", parent, madRed);
        // The sign mirrors position and tilt together: the brows turn 0.45 radians (about 26°)
        // either way from horizontal, so both inner ends dip.
        foreach (float side in Sides)
        {
            Part(icon, "Eye", PrimitiveMeshes.Sphere(0.5f, 10, 8), ink, new Vector3(side * 0.065f, 0.0f, Front), Quaternion.Identity, new Vector3(0.035f, 0.045f, 0.02f));
            // Brows slanting down to the middle.
            Part(icon, "Brow", PrimitiveMeshes.Capsule(0.012f, 0.08f, 8, 3), ink, new Vector3(side * 0.065f, 0.06f, Front), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (MathF.PI / 2f) + (side * 0.45f)), Vector3.One);
        }

        Part(icon, "Frown", CustomerMeshes.ArcTube(0.06f, 0.012f, 30f, 150f), ink, new Vector3(0f, -0.12f, Front), Quaternion.Identity, Vector3.One);
        return icon;
    }

    public static GameObject Love(Transform parent)
    {
        var icon = Icon("Love Emotion", parent);
        Part(icon, "Heart", CustomerMeshes.Heart(FaceSize * 1.05f, 0.1f), loveRed, Vector3.Zero, Quaternion.Identity, Vector3.One);
        Part(icon, "Shine", PrimitiveMeshes.Sphere(0.5f, 10, 8), white, new Vector3(-0.08f, 0.07f, -0.05f), Quaternion.Identity, new Vector3(0.05f, 0.035f, 0.02f));
        return icon;
    }

    public static GameObject Meh(Transform parent)
    {
        var icon = FaceIcon("Meh Emotion", parent, mehYellow);
        foreach (float side in Sides)
        {
            Part(icon, "Eye", PrimitiveMeshes.Sphere(0.5f, 10, 8), ink, new Vector3(side * 0.065f, 0.02f, Front), Quaternion.Identity, new Vector3(0.032f, 0.032f, 0.02f));
        }

        // A flat, slightly crooked mouth.
        Part(icon, "Mouth", PrimitiveMeshes.Capsule(0.012f, 0.11f, 8, 3), ink, new Vector3(0.01f, -0.07f, Front), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (MathF.PI / 2f) + 0.12f), Vector3.One);
        return icon;
    }

    /// <summary>
    /// A property because a span is a ref struct and cannot be held in a static field.
    /// </summary>
    private static ReadOnlySpan<float> Sides => [-1f, 1f];

    private static GameObject FaceIcon(string name, Transform parent, Material color)
    {
        var icon = Icon(name, parent);
        Part(icon, "Face", PrimitiveMeshes.Sphere(0.5f, 24, 16), color, Vector3.Zero, Quaternion.Identity, new Vector3(FaceSize, FaceSize, 0.12f));
        return icon;
    }

    private static GameObject Icon(string name, Transform parent)
    {
        var icon = new GameObject(name, parent);
        icon.AddComponent<FaceCamera>();
        // Parts added later are hidden along with this root, so activating the root alone reveals
        // the whole icon.
        icon.SetActive(false);
        return icon;
    }

    /// <summary>
    /// Position, rotation and scale are relative to the icon's root. Spheres are passed with radius
    /// 0.5, one unit across, so their scale reads directly as the finished size; tubes and capsules
    /// are built at final size and keep a scale of one.
    /// </summary>
    private static void Part(GameObject icon, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var part = new GameObject(name, icon.Transform);
        part.Transform.SetLocalPositionAndRotation(position, rotation);
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
    }
}
