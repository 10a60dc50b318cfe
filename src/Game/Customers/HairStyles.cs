using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// Builds the hair templates: one object per style with a single renderer, so a look's hair
/// material colours all of it. Shapes are placed around the head's centre (the customer's hair
/// anchor), face towards +z.
/// </summary>
public static class HairStyles
{
    /// <summary>Radius of the sphere the hair shells are laid on: just over the head.</summary>
    private const float ShellRadius = 0.36f;

    private static readonly Material defaultHair = new(new Color(0.36f, 0.22f, 0.13f), MaterialKind.Lit, "Hair");

    /// <summary>A template object (in no scene) for <paramref name="style"/>; null for <see cref="HairStyle.None"/>.</summary>
    public static GameObject? CreateTemplate(HairStyle style)
    {
        if (style == HairStyle.None)
        {
            return null;
        }

        var go = GameObject.CreateTemplate("Hair " + style);
        go.AddComponent<MeshFilter>().Mesh = BuildMesh(style);
        go.AddComponent<MeshRenderer>().SharedMaterial = defaultHair;
        return go;
    }

    /// <summary>The hair mesh of a style, around the head's centre.</summary>
    public static Mesh BuildMesh(HairStyle style)
    {
        var b = new MeshBuilder();
        var sphere = PrimitiveMeshes.Sphere(0.5f, 16, 12);
        var round = new Vector3(1.02f, 0.98f, 1.02f);
        switch (style)
        {
            case HairStyle.Short:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.02f, -0.01f), ShellRadius, round, d => Covered(d, 0.5f, 0.08f, -0.45f));
                break;
            case HairStyle.Bob:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.0f, -0.01f), ShellRadius, new Vector3(1.12f, 1.04f, 1.08f), d => Covered(d, 0.38f, -0.62f, -0.72f));
                break;
            case HairStyle.Long:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.0f, -0.01f), ShellRadius, new Vector3(1.1f, 1.03f, 1.08f), d => Covered(d, 0.42f, -0.55f, -0.8f));
                // The long fall down the back and a lock on each side of the face.
                b.Append(PrimitiveMeshes.RoundedBox(new Vector3(0.7f, 0.78f, 0.16f), 0.08f), new Vector3(0f, -0.38f, -0.26f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), Vector3.One);
                foreach (float side in Sides)
                {
                    b.Append(PrimitiveMeshes.Capsule(0.085f, 0.62f, 12, 4), new Vector3(side * 0.33f, -0.34f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.08f), Vector3.One);
                }

                break;
            case HairStyle.Ponytail:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.02f, -0.01f), ShellRadius, round, d => Covered(d, 0.46f, 0.02f, -0.38f));
                b.Append(PrimitiveMeshes.Torus(0.055f, 0.022f, 16, 6), new Vector3(0f, 0.2f, -0.37f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f), Vector3.One);
                b.Append(PrimitiveMeshes.Capsule(0.1f, 0.55f, 12, 4), new Vector3(0f, -0.02f, -0.44f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f), new Vector3(1f, 1f, 0.85f));
                break;
            case HairStyle.Bun:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.02f, -0.01f), ShellRadius, round, d => Covered(d, 0.48f, 0.02f, -0.42f));
                b.Append(sphere, new Vector3(0f, 0.4f, -0.1f), Quaternion.Identity, new Vector3(0.3f, 0.27f, 0.3f));
                b.Append(PrimitiveMeshes.Torus(0.11f, 0.03f, 20, 6), new Vector3(0f, 0.31f, -0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), Vector3.One);
                break;
            case HairStyle.Spiky:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.03f, -0.01f), ShellRadius, round, d => Covered(d, 0.55f, 0.12f, -0.4f));
                AddSpikes(b);
                break;
            case HairStyle.Curly:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.03f, -0.02f), ShellRadius, new Vector3(1.08f, 1.05f, 1.06f), d => Covered(d, 0.5f, -0.1f, -0.5f));
                AddCurls(b, sphere);
                break;
            case HairStyle.Pigtails:
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.01f, -0.01f), ShellRadius, new Vector3(1.06f, 1.0f, 1.05f), d => Covered(d, 0.4f, -0.2f, -0.42f));
                foreach (float side in Sides)
                {
                    b.Append(PrimitiveMeshes.Torus(0.05f, 0.022f, 16, 6), new Vector3(side * 0.37f, 0.02f, -0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 1.2f), Vector3.One);
                    b.Append(PrimitiveMeshes.Capsule(0.09f, 0.42f, 12, 4), new Vector3(side * 0.46f, -0.12f, -0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.5f), Vector3.One);
                }

                break;
            case HairStyle.Cap:
                // A cap worn over short hair: the dome, a button on top and a brim over the eyes.
                CustomerMeshes.AddHairShell(b, new Vector3(0f, 0.03f, -0.01f), ShellRadius + 0.01f, round, d => d.Y > 0.28f - (0.2f * MathF.Max(0f, -d.Z)));
                b.Append(sphere, new Vector3(0f, 0.39f, -0.01f), Quaternion.Identity, new Vector3(0.05f, 0.035f, 0.05f));
                b.Append(PrimitiveMeshes.Cylinder(0.5f, 0.03f, 24), new Vector3(0f, 0.13f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f), new Vector3(0.48f, 1f, 0.36f));
                break;
        }

        return b.ToMesh("Hair " + style);
    }

    private static ReadOnlySpan<float> Sides => [-1f, 1f];

    /// <summary>
    /// Whether hair covers a point of the head: above the hairline, which sits at
    /// <paramref name="front"/> over the face, <paramref name="side"/> over the ears and
    /// <paramref name="back"/> at the nape (heights on the unit sphere).
    /// </summary>
    private static bool Covered(Vector3 d, float front, float side, float back)
    {
        float faceness = Math.Clamp((d.Z - 0.4f) / 0.35f, 0f, 1f);
        float around = side + ((back - side) * Math.Clamp(-d.Z, 0f, 1f));
        return d.Y > around + ((front - around) * faceness);
    }

    private static void AddSpikes(MeshBuilder b)
    {
        var cone = PrimitiveMeshes.Cone(0.09f, 0.26f, 10);
        for (int i = 0; i < 9; i++)
        {
            // Spikes fan over the crown, leaning back and out like gelled hair.
            float around = (i - 4) * 0.36f;
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(around) * 0.7f, 1f, (MathF.Cos(around) * 0.35f) - 0.25f));
            var rotation = FromUp(dir);
            b.Append(cone, (dir * (ShellRadius + 0.05f)) + new Vector3(0f, 0.02f, 0f), rotation, Vector3.One);
        }
    }

    private static void AddCurls(MeshBuilder b, Mesh sphere)
    {
        // A halo of curls, denser on top and around the back, kept off the face.
        var random = new Random(7);
        for (int i = 0; i < 46; i++)
        {
            var dir = Vector3.Normalize(new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 1.4 - 0.3), (float)(random.NextDouble() * 2 - 1.3)));
            if (dir.Z > 0.35f && dir.Y < 0.55f)
            {
                continue;
            }

            float size = 0.12f + (float)(random.NextDouble() * 0.06);
            b.Append(sphere, dir * (ShellRadius + 0.03f), Quaternion.Identity, new Vector3(size));
        }
    }

    private static Quaternion FromUp(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, up), -1f, 1f));
        return axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}
