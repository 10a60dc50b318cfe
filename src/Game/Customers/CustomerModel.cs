using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// Builds the customer template: a rounded, big-headed character about 2.6 units tall standing on
/// its origin and facing +z. The body is one mesh with six material slots (skin, trousers, shirt,
/// lower legs, shoes, lower arms) deformed by an eleven-bone rig; the head, ears and nose take the
/// skin too. It carries the animator, the five emotion icons over the head, the hair anchor, the
/// optional backpack and one attachment point per accessory location, each placed, turned and
/// scaled so that a finished piece (ring on top, about 0.7 × 1.4 units) hangs there like real
/// jewellery or a charm and faces the same way as the customer.
/// </summary>
public static class CustomerModel
{
    public const int SkinSlot = 0;
    public const int PantsSlot = 1;
    public const int ShirtSlot = 2;
    public const int LowerLegSlot = 3;
    public const int ShoesSlot = 4;
    public const int LowerArmSlot = 5;
    public const int BodySlotCount = 6;

    /// <summary>Centre of the head sphere above the head bone, where the hair anchor sits.</summary>
    public static readonly Vector3 HeadCentre = new(0f, 0.3f, 0f);

    /// <summary>Radii of the head: round and a little wider than tall.</summary>
    public static readonly Vector3 HeadRadii = new(0.34f, 0.32f, 0.325f);

    private static readonly Material neutralSkin = new(new Color(0.96f, 0.78f, 0.64f), MaterialKind.Lit, "Skin");
    private static readonly Material neutralCloth = new(new Color(0.8f, 0.8f, 0.8f), MaterialKind.Lit, "Cloth");
    private static readonly Material eyeMaterial = new(new Color(0.16f, 0.11f, 0.1f), MaterialKind.Lit, "Eyes") { Smoothness = 0.8f };
    private static readonly Material shineMaterial = new(new Color(1f, 1f, 1f), MaterialKind.Unlit, "Eye Shine");
    private static readonly Material cheekMaterial = new(new Color(0.98f, 0.6f, 0.58f), MaterialKind.Lit, "Cheeks");
    private static readonly Material mouthMaterial = new(new Color(0.45f, 0.16f, 0.16f), MaterialKind.Lit, "Mouth");
    private static readonly Material backpackMaterial = new(new Color(1f, 1f, 1f), MaterialKind.Lit, "Backpack");
    private static readonly Material backpackTrimMaterial = new(new Color(1f, 1f, 1f), MaterialKind.Lit, "Backpack Trim");

    /// <summary>The customer template (an object in no scene) with a <see cref="CustomerControl"/>.</summary>
    public static GameObject CreateTemplate()
    {
        var root = GameObject.CreateTemplate("Customer");
        var rig = root.AddComponent<CustomerRig>();
        var skeleton = BuildSkeleton(root.Transform, rig);
        var control = root.AddComponent<CustomerControl>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = CustomerAnimations.CreateController();
        control.anim = animator;

        BuildBody(root, rig);
        control.characterRenderer = rig.bodyFilter!.GetComponent<MeshRenderer>();
        control.additionalSkinColoredRenderers = [BuildHead(skeleton.Head)];
        BuildFace(skeleton.Head);

        var hair = new GameObject("Hair Anchor", skeleton.Head);
        hair.Transform.LocalPosition = HeadCentre;
        control.hairTransform = hair.Transform;

        var icons = new GameObject("Emotions", skeleton.Head);
        // Beside the head rather than over it, so the close-up of the payout keeps the icon inside the window, clear of the coin counter.
        icons.Transform.LocalPosition = new Vector3(0.78f, 0.72f, 0f);
        control.idleEmotion = EmotionIcons.Idle(icons.Transform);
        control.happyEmotion = EmotionIcons.Happy(icons.Transform);
        control.madEmotion = EmotionIcons.Mad(icons.Transform);
        control.loveEmotion = EmotionIcons.Love(icons.Transform);
        control.mehEmotion = EmotionIcons.Meh(icons.Transform);

        BuildAttachmentPoints(control, skeleton);
        control.backpackRenderer = BuildBackpack(skeleton.Chest);
        control.backpackColors = new Gradient(
            (0f, new Color(0.93f, 0.33f, 0.3f)),
            (0.25f, new Color(0.98f, 0.72f, 0.22f)),
            (0.5f, new Color(0.36f, 0.74f, 0.46f)),
            (0.75f, new Color(0.32f, 0.56f, 0.9f)),
            (1f, new Color(0.62f, 0.42f, 0.86f)));
        control.backpackColorsAlt = new Gradient(
            (0f, new Color(0.99f, 0.86f, 0.78f)),
            (0.5f, new Color(0.96f, 0.96f, 0.9f)),
            (1f, new Color(0.85f, 0.85f, 0.98f)));
        return root;
    }

    private readonly record struct Skeleton(Transform Hips, Transform Chest, Transform Head);

    private static Skeleton BuildSkeleton(Transform root, CustomerRig rig)
    {
        Transform Bone(CustomerBone bone, Transform parent, Vector3 position, float zDegrees = 0f)
        {
            var t = new GameObject(bone.ToString(), parent).Transform;
            t.SetLocalPositionAndRotation(position, MathUtil.Euler(0f, 0f, zDegrees));
            rig.bones[(int)bone] = t;
            return t;
        }

        var hips = Bone(CustomerBone.Hips, root, new Vector3(0f, 1.12f, 0f));
        var chest = Bone(CustomerBone.Chest, hips, new Vector3(0f, 0.1f, 0f));
        var head = Bone(CustomerBone.Head, chest, new Vector3(0f, 0.76f, 0f));
        var upperLeft = Bone(CustomerBone.UpperArmLeft, chest, new Vector3(-0.34f, 0.6f, 0f), -9f);
        Bone(CustomerBone.ForearmLeft, upperLeft, new Vector3(0f, -0.36f, 0f));
        var upperRight = Bone(CustomerBone.UpperArmRight, chest, new Vector3(0.34f, 0.6f, 0f), 9f);
        Bone(CustomerBone.ForearmRight, upperRight, new Vector3(0f, -0.36f, 0f));
        var thighLeft = Bone(CustomerBone.ThighLeft, hips, new Vector3(-0.15f, -0.04f, 0f));
        Bone(CustomerBone.ShinLeft, thighLeft, new Vector3(0f, -0.5f, 0f));
        var thighRight = Bone(CustomerBone.ThighRight, hips, new Vector3(0.15f, -0.04f, 0f));
        Bone(CustomerBone.ShinRight, thighRight, new Vector3(0f, -0.5f, 0f));
        return new Skeleton(hips, chest, head);
    }

    /// <summary>One rounded piece of the body: a primitive placed in a bone's space, drawn with one material slot.</summary>
    private readonly record struct BodyPart(CustomerBone Bone, int Slot, Mesh Mesh, Vector3 Position, Vector3 Scale, Quaternion Rotation);

    private static IEnumerable<BodyPart> BodyParts()
    {
        // Limbs are a few dozen pixels across even in the customer close-up; finer rings cost
        // every frame on a software renderer and show nowhere.
        var capsule = PrimitiveMeshes.Capsule(0.5f, 2f, 14, 5);
        var sphere = PrimitiveMeshes.Sphere(0.5f, 14, 10);
        var cylinder = PrimitiveMeshes.Cylinder(0.5f, 2f, 12);
        var up = Quaternion.Identity;

        // Capsule of radius r and total height h: scale (2r, h/2, 2r).
        static Vector3 Capsule(float r, float h, float depth = 1f) => new(2f * r, h * 0.5f, 2f * r * depth);

        yield return new BodyPart(CustomerBone.Chest, ShirtSlot, capsule, new Vector3(0f, 0.34f, 0f), new Vector3(0.6f, 0.41f, 0.46f), up);
        yield return new BodyPart(CustomerBone.Chest, SkinSlot, cylinder, new Vector3(0f, 0.73f, 0f), new Vector3(0.18f, 0.09f, 0.18f), up);
        yield return new BodyPart(CustomerBone.Hips, PantsSlot, capsule, new Vector3(0f, -0.02f, 0f), new Vector3(0.54f, 0.2f, 0.42f), up);
        foreach (var (thigh, shin) in new[] { (CustomerBone.ThighLeft, CustomerBone.ShinLeft), (CustomerBone.ThighRight, CustomerBone.ShinRight) })
        {
            yield return new BodyPart(thigh, PantsSlot, capsule, new Vector3(0f, -0.25f, 0f), Capsule(0.125f, 0.62f), up);
            yield return new BodyPart(shin, LowerLegSlot, capsule, new Vector3(0f, -0.25f, 0f), Capsule(0.1f, 0.6f), up);
            // A rounded trainer, longer to the front, with its sole on the floor.
            yield return new BodyPart(shin, ShoesSlot, sphere, new Vector3(0f, -0.5f, 0.07f), new Vector3(0.23f, 0.17f, 0.36f), up);
        }

        foreach (var (upper, fore, side) in new[] { (CustomerBone.UpperArmLeft, CustomerBone.ForearmLeft, -1f), (CustomerBone.UpperArmRight, CustomerBone.ForearmRight, 1f) })
        {
            yield return new BodyPart(upper, ShirtSlot, capsule, new Vector3(0f, -0.08f, 0f), Capsule(0.105f, 0.3f), up);
            yield return new BodyPart(upper, LowerArmSlot, capsule, new Vector3(0f, -0.2f, 0f), Capsule(0.08f, 0.36f), up);
            yield return new BodyPart(fore, LowerArmSlot, capsule, new Vector3(0f, -0.15f, 0f), Capsule(0.075f, 0.34f), up);
            yield return new BodyPart(fore, SkinSlot, sphere, new Vector3(0f, -0.34f, 0.01f), new Vector3(0.16f, 0.19f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.1f));
        }
    }

    private static void BuildBody(GameObject root, CustomerRig rig)
    {
        var bodyObject = new GameObject("Body", root.Transform);
        var bodyFromRoot = bodyObject.Transform.WorldToLocalMatrix;
        var builder = new MeshBuilder();
        for (int s = 1; s < BodySlotCount; s++)
        {
            builder.BeginSubMesh();
        }

        var bones = new List<int>();
        var locals = new List<Vector3>();
        var localNormals = new List<Vector3>();
        var part = new MeshBuilder();
        foreach (var p in BodyParts())
        {
            part.Clear();
            part.Append(p.Mesh, p.Position, p.Rotation, p.Scale);
            var partMesh = part.ToMesh();
            var toBody = rig.bones[(int)p.Bone].LocalToWorldMatrix * bodyFromRoot;
            builder.UseSubMesh(p.Slot);
            int first = builder.VertexCount;
            for (int v = 0; v < partMesh.VertexCount; v++)
            {
                var local = partMesh.Vertices[v];
                var normal = partMesh.Normals[v];
                builder.AddVertex(Vector3.Transform(local, toBody), Vector3.Normalize(Vector3.TransformNormal(normal, toBody)), partMesh.UV[v]);
                bones.Add((int)p.Bone);
                locals.Add(local);
                localNormals.Add(normal);
            }

            var triangles = partMesh.GetTriangles(0);
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                builder.AddTriangle(first + triangles[t], first + triangles[t + 1], first + triangles[t + 2]);
            }
        }

        bodyObject.AddComponent<MeshFilter>().Mesh = builder.ToMesh("Customer Body");
        var renderer = bodyObject.AddComponent<MeshRenderer>();
        var slots = new Material?[BodySlotCount];
        slots[SkinSlot] = neutralSkin;
        for (int s = 1; s < BodySlotCount; s++)
        {
            slots[s] = neutralCloth;
        }

        renderer.SharedMaterials = slots;
        rig.bodyFilter = bodyObject.GetComponent<MeshFilter>();
        rig.binding = new CustomerBodyBinding([.. bones], [.. locals], [.. localNormals]);
    }

    private static MeshRenderer BuildHead(Transform head)
    {
        var b = new MeshBuilder();
        b.Append(PrimitiveMeshes.Sphere(0.5f, 28, 18), HeadCentre, Quaternion.Identity, HeadRadii * 2f);
        var sphere = PrimitiveMeshes.Sphere(0.5f, 10, 7);
        foreach (float side in Sides)
        {
            b.Append(sphere, HeadCentre + new Vector3(side * 0.325f, -0.02f, 0f), Quaternion.Identity, new Vector3(0.09f, 0.14f, 0.08f));
        }

        b.Append(sphere, HeadSurface(new Vector3(0f, -0.1f, 1f), -0.01f), Quaternion.Identity, new Vector3(0.085f, 0.07f, 0.07f));
        return Renderer(head, "Head", b.ToMesh("Customer Head"), neutralSkin);
    }

    private static void BuildFace(Transform head)
    {
        // Eyes, their shine and the cheeks are small discs on the face: a coarse sphere is as round.
        var sphere = PrimitiveMeshes.Sphere(0.5f, 10, 7);
        var eyes = new MeshBuilder();
        var shine = new MeshBuilder();
        var cheeks = new MeshBuilder();
        foreach (float side in Sides)
        {
            var eyeDir = Vector3.Normalize(new Vector3(side * 0.36f, 0.02f, 0.93f));
            var eyeAt = HeadSurface(eyeDir, -0.012f);
            var facing = MathUtil.LookRotation(eyeDir, Vector3.UnitY);
            eyes.Append(sphere, eyeAt, facing, new Vector3(0.078f, 0.105f, 0.05f));
            shine.Append(sphere, eyeAt + Vector3.Transform(new Vector3(0.016f, 0.026f, 0.022f), facing), facing, new Vector3(0.03f, 0.032f, 0.012f));
            var cheekDir = Vector3.Normalize(new Vector3(side * 0.58f, -0.24f, 0.78f));
            cheeks.Append(sphere, HeadSurface(cheekDir, -0.012f), MathUtil.LookRotation(cheekDir, Vector3.UnitY), new Vector3(0.09f, 0.055f, 0.025f));
        }

        Renderer(head, "Eyes", eyes.ToMesh("Eyes"), eyeMaterial);
        Renderer(head, "Eye Shine", shine.ToMesh("Eye Shine"), shineMaterial);
        Renderer(head, "Cheeks", cheeks.ToMesh("Cheeks"), cheekMaterial);

        var mouthDir = Vector3.Normalize(new Vector3(0f, -0.33f, 0.95f));
        var mouth = new MeshBuilder();
        mouth.Append(CustomerMeshes.ArcTube(0.055f, 0.012f, 205f, 335f), HeadSurface(mouthDir, -0.008f) + new Vector3(0f, 0.035f, 0f), MathUtil.LookRotation(mouthDir, Vector3.UnitY), Vector3.One);
        Renderer(head, "Mouth", mouth.ToMesh("Mouth"), mouthMaterial);
    }

    /// <summary>A point on the head ellipsoid along <paramref name="direction"/>, moved out by <paramref name="outset"/>.</summary>
    private static Vector3 HeadSurface(Vector3 direction, float outset)
    {
        var d = Vector3.Normalize(direction);
        return HeadCentre + (d * HeadRadii) + (d * outset);
    }

    private static void BuildAttachmentPoints(CustomerControl control, Skeleton skeleton)
    {
        // The piece faces its own −z, the way the player saw it on the bench; a half turn makes it face
        // out from the customer. Scale shrinks the workbench-sized piece to a
        // chunky charm, big enough to read from the customer view across the counter.
        Transform Point(string name, Transform parent, Vector3 position, float roll, float scale)
        {
            var t = new GameObject(name, parent).Transform;
            t.SetLocalPositionAndRotation(position, MathUtil.Euler(0f, 180f, roll));
            t.LocalScale = new Vector3(scale);
            return t;
        }

        // An earring below the right ear lobe, clear of the jaw.
        control.earAccessoryTransform = Point("Ear Point", skeleton.Head, HeadCentre + new Vector3(0.36f, -0.09f, 0.01f), 0f, 0.36f);
        // A pendant at the neckline, resting on the front of the shirt.
        control.neckAccessoryTransform = Point("Neck Point", skeleton.Chest, new Vector3(0f, 0.64f, 0.24f), 0f, 0.42f);
        // A key chain from the belt loop at the right hip.
        control.keychainAccessoryTransform = Point("Keychain Point", skeleton.Hips, new Vector3(0.2f, 0.05f, 0.22f), 0f, 0.42f);
        // A hair clip on the left side of the head, the piece tilted away from the face.
        control.hairClipAccessoryTransform = Point("Hair Clip Point", skeleton.Head, HeadCentre + new Vector3(-0.37f, 0.24f, 0.15f), -30f, 0.4f);
        // A clothes pin on the left of the chest.
        control.pinAccessoryTransform = Point("Clothes Pin Point", skeleton.Chest, new Vector3(-0.14f, 0.5f, 0.26f), 0f, 0.36f);
    }

    private static MeshRenderer BuildBackpack(Transform chest)
    {
        var backpack = new GameObject("Backpack", chest);
        backpack.Transform.LocalPosition = backpackPosition;
        var b = new MeshBuilder();
        // Seen past the customer's shoulders, its corners need few segments; the small trims fewer still.
        b.Append(PrimitiveMeshes.RoundedBox(new Vector3(0.5f, 0.56f, 0.24f), 0.1f, 3), Vector3.Zero, Quaternion.Identity, Vector3.One);
        // The shoulder straps are the bag's own colour and run unbroken from the bag over the
        // shoulder and down the chest to the armpit. Two straight bars in the pale trim colour,
        // seen from the front with the bag hidden behind the customer, read as bare arms down the shirt.
        foreach (float side in Sides)
        {
            AddStrap(b, side, -backpackPosition);
        }

        b.BeginSubMesh();
        // Front pocket and top handle in the trim colour.
        b.Append(PrimitiveMeshes.RoundedBox(new Vector3(0.36f, 0.22f, 0.1f), 0.05f, 2), new Vector3(0f, -0.1f, -0.14f), Quaternion.Identity, Vector3.One);
        b.Append(PrimitiveMeshes.Torus(0.06f, 0.018f, 16, 6), new Vector3(0f, 0.3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One);

        var renderer = Renderer(chest, "Backpack", b.ToMesh("Backpack"), backpackMaterial, backpack);
        renderer.SharedMaterials = [backpackMaterial, backpackTrimMaterial];
        return renderer;
    }

    /// <summary>Where the backpack hangs on the chest bone.</summary>
    private static readonly Vector3 backpackPosition = new(0f, 0.36f, -0.3f);

    /// <summary>
    /// One shoulder strap as a chain of short flat pieces, in chest space moved by
    /// <paramref name="offset"/>: out of the top of the bag, round the shoulder's curve just clear
    /// of the shirt, down the chest and out under the arm.
    /// </summary>
    private static void AddStrap(MeshBuilder b, float side, Vector3 offset)
    {
        // The shirt's front and top at the strap's distance from the middle (the chest is a capsule
        // of radii 0.3 across and 0.23 deep, its round top rising 0.205 above y = 0.545).
        const float x = 0.17f;
        const float shoulderY = 0.545f;
        const float over = 0.2f;
        const float front = 0.21f;
        Span<Vector3> path = stackalloc Vector3[9];
        int n = 0;
        for (int k = 0; k <= 6; k++)
        {
            float phi = (-60f + (25f * k)) * MathUtil.Deg2Rad;
            path[n++] = new Vector3(side * x, shoulderY + (over * MathF.Cos(phi)), front * MathF.Sin(phi));
        }

        path[n++] = new Vector3(side * x, 0.4f, front);
        path[n++] = new Vector3(side * 0.25f, 0.28f, 0.16f);
        var piece = PrimitiveMeshes.RoundedBox(new Vector3(0.08f, 1f, 0.035f), 0.015f, 1);
        var middle = new Vector3(0f, 0.42f, 0f);
        for (int i = 0; i + 1 < n; i++)
        {
            var along = path[i + 1] - path[i];
            float length = along.Length();
            var direction = along / length;
            var centre = (path[i] + path[i + 1]) * 0.5f;
            // Flat side towards the shirt: the piece's depth axis points away from the chest's middle.
            var outward = centre - middle;
            outward -= Vector3.Dot(outward, direction) * direction;
            var rotation = MathUtil.LookRotation(outward, direction);
            // A little longer than the step so neighbouring pieces overlap at the bends.
            b.Append(piece, centre + offset, rotation, new Vector3(1f, length + 0.02f, 1f));
        }
    }

    private static ReadOnlySpan<float> Sides => [-1f, 1f];

    private static MeshRenderer Renderer(Transform parent, string name, Mesh mesh, Material material, GameObject? existing = null)
    {
        var go = existing ?? new GameObject(name, parent);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
