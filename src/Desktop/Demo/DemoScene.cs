/*
 * Builds a fixed still life in code and hands it to the scene manager under a name. Load registers
 * the build step and requests the scene; Build then sets the global lighting, places camera, desk,
 * tray, beads, ring and dome through Prop, and finishes with the particle system. One Random runs
 * through the whole build, so the number and order of draws decide the picture: an extra draw
 * shifts everything placed after it. DemoMotion animates the ring and some of the beads.
 */
using System.Numerics;
using BeadBench.Engine;
using EngineColor = BeadBench.Engine.Color;

namespace BeadBench.Desktop.Demo;

/// <summary>
/// The renderer benchmark behind --demo: a wooden desk with a tray of glossy beads in five
/// colours, a glass dome, a ring and rising sparkles, lit by a warm sun with soft shadows. It is
/// built from the engine's own mesh renderers, materials, light, camera and particle system, so
/// it goes through exactly the path the game's scenes take, and a screenshot of it proves
/// lighting, shadows, instancing, transparency, textures and particles.
/// </summary>
internal static class DemoScene
{
    public const string SceneName = "Renderer Demo";
    public const int BeadCount = 300;

    /// <summary>
    /// The index doubles as the compartment number, and Build spaces its compartments for five
    /// entries. A sixth would be centred at x = 2.325, beyond the tray's edge at 2.1.
    /// </summary>
    private static readonly EngineColor[] beadColors =
    [
        EngineColor.FromBytes(232, 74, 95),
        EngineColor.FromBytes(255, 184, 76),
        EngineColor.FromBytes(74, 190, 160),
        EngineColor.FromBytes(80, 140, 230),
        EngineColor.FromBytes(245, 245, 240),
    ];

    /// <summary>Registers the scene and loads it on the next frame; <paramref name="seed"/> places the beads.</summary>
    public static void Load(int seed)
    {
        // The generator is created inside the callback, so each build starts the sequence again
        // from the seed and gives the same layout.
        SceneManager.Register(SceneName, scene => Build(new Random(seed)));
        SceneManager.LoadScene(SceneName);
    }

    private static void Build(Random random)
    {
        RenderSettings.AmbientSkyColor = EngineColor.FromBytes(150, 170, 205);
        RenderSettings.AmbientEquatorColor = EngineColor.FromBytes(120, 112, 108);
        RenderSettings.AmbientGroundColor = EngineColor.FromBytes(88, 70, 58);
        RenderSettings.BackgroundColor = EngineColor.FromBytes(236, 226, 214);
        // The camera stands about 11 units from the middle of the picture and under 13 from the
        // tray's far corners, so 16 takes in the props but not the whole 40-unit desk.
        RenderPipelineSettings.Current = new RenderPipelineSettings { ShadowDistance = 16f };

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = EngineColor.FromBytes(255, 244, 228);
        sun.Intensity = 1.05f;
        sun.ShadowStrength = 0.85f;
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.55f, -1f, 0.55f));

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.FarClipPlane = 60f;
        camera.BackgroundColor = RenderSettings.BackgroundColor;
        cameraObject.Transform.Position = new Vector3(0f, 8.4f, -7.2f);
        // Pitched 50 degrees down from a height of 8.4, the line of sight meets the desk 8.4 / tan
        // 50° = 7.05 units ahead, at about z = -0.15, between the tray and the objects in front of
        // it.
        cameraObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 50f * MathUtil.Deg2Rad, 0f);

        var desk = new Material(EngineColor.White, MaterialKind.Lit, "Desk wood") { MainTexture = MakeDeskTexture(), Smoothness = 0.3f };
        Prop("Desk", TiledPlane(40f, 8f), desk, Vector3.Zero).CastShadows = false;

        var tray = new Material(EngineColor.FromBytes(196, 222, 214), MaterialKind.Lit, "Tray") { Smoothness = 0.25f };
        // The base is 0.25 high and centred at 0.125, so it rests on the desk and its top is at y
        // = 0.25, the level the beads are placed from. The rims reach 0.45, and their offsets of
        // 1.61 and 2.01 are half the tray's size less half the rim's thickness of 0.18, which
        // keeps the outer faces flush.
        Prop("Tray", PrimitiveMeshes.RoundedBox(new Vector3(4.2f, 0.25f, 3.4f), 0.05f), tray, new Vector3(0f, 0.125f, 0.3f));
        var rimLong = PrimitiveMeshes.RoundedBox(new Vector3(4.2f, 0.45f, 0.18f), 0.05f);
        var rimShort = PrimitiveMeshes.RoundedBox(new Vector3(0.18f, 0.45f, 3.4f), 0.05f);
        Prop("Rim front", rimLong, tray, new Vector3(0f, 0.225f, 0.3f - 1.61f));
        Prop("Rim back", rimLong, tray, new Vector3(0f, 0.225f, 0.3f + 1.61f));
        Prop("Rim left", rimShort, tray, new Vector3(-2.01f, 0.225f, 0.3f));
        Prop("Rim right", rimShort, tray, new Vector3(2.01f, 0.225f, 0.3f));

        // Five compartments of beads heaped a little towards the middle: one mesh, one material,
        // a colour per bead through property blocks, so they draw as a handful of instanced calls.
        const float beadSize = 0.22f;
        var beadMesh = PrimitiveMeshes.Sphere(0.5f, 16, 10);
        var beadMaterial = new Material(EngineColor.White, MaterialKind.Lit, "Bead") { Smoothness = 0.75f };
        // One block per colour, shared by all beads of that colour. Colouring the material itself
        // would change every bead, as they share it; it is white so that it adds no tint of its
        // own.
        var blocks = new MaterialPropertyBlock[beadColors.Length];
        for (int c = 0; c < blocks.Length; c++)
        {
            blocks[c] = new MaterialPropertyBlock();
            blocks[c].SetColor(Material.BaseColorProperty, beadColors[c]);
        }

        for (int i = 0; i < BeadCount; i++)
        {
            // Dealing the beads out in turn gives each of the five compartments 60, centred at x =
            // -1.55, -0.775, 0, 0.775 and 1.55.
            int bin = i % beadColors.Length;
            float binX = -1.55f + bin * 0.775f;
            float x = binX + ((float)random.NextDouble() - 0.5f) * 0.6f;
            float z = 0.3f + ((float)random.NextDouble() - 0.5f) * 2.9f;
            // Height room shrinks with distance from the compartment's centre line: 1 in the
            // middle and about 0.14 at the largest offset, 0.3. Bead centres thus lie between
            // 0.36, resting on the tray, and about 0.71 at the top of the heap.
            float heap = 1f - MathF.Min(1f, MathF.Abs(x - binX) / 0.35f);
            float y = 0.25f + beadSize * 0.5f + (float)random.NextDouble() * beadSize * 1.6f * heap;
            var bead = Prop($"Bead {i}", beadMesh, beadMaterial, new Vector3(x, y, z));
            bead.Transform.LocalScale = new Vector3(beadSize);
            bead.SetPropertyBlock(blocks[bin]);
            // Picks 43 of the 300 beads. Since 7 and 5 share no factor, the moving beads are
            // spread over all five colours. The extra draw for the phase happens only for these.
            if (i % 7 == 0)
            {
                var motion = bead.GameObject.AddComponent<DemoMotion>();
                motion.Phase = (float)random.NextDouble() * MathF.Tau;
                motion.Height = 0.04f;
            }
        }

        var gold = new Material(EngineColor.FromBytes(236, 190, 90), MaterialKind.Lit, "Gold") { Smoothness = 0.95f };
        var ring = Prop("Ring", PrimitiveMeshes.Torus(0.55f, 0.12f, 48, 16), gold, new Vector3(-1.05f, 1.25f, -2.0f));
        ring.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 1.1f, 0f);
        var ringMotion = ring.GameObject.AddComponent<DemoMotion>();
        ringMotion.Height = 0.12f;
        ringMotion.SpinDegreesPerSecond = 40f;

        var domeCentre = new Vector3(1.3f, 0.62f, -2.2f);
        var glass = new Material(new EngineColor(0.75f, 0.88f, 1f, 0.28f), MaterialKind.Transparent, "Glass") { Smoothness = 1f };
        var dome = Prop("Glass dome", PrimitiveMeshes.Sphere(0.6f, 48, 32), glass, domeCentre);
        // Keeps the dome from casting a shadow on the bead and stand inside it.
        dome.CastShadows = false;
        var domeBead = Prop("Dome bead", beadMesh, beadMaterial, new Vector3(1.3f, 0.46f, -2.2f));
        domeBead.Transform.LocalScale = new Vector3(0.55f);
        domeBead.SetPropertyBlock(blocks[0]);
        var stand = new Material(EngineColor.FromBytes(150, 104, 78), MaterialKind.Lit, "Stand") { Smoothness = 0.3f };
        Prop("Dome stand", PrimitiveMeshes.Cylinder(0.72f, 0.16f, 40), stand, new Vector3(1.3f, 0.08f, -2.2f));

        var spool = new Material(EngineColor.FromBytes(150, 110, 205), MaterialKind.Lit, "Cord") { Smoothness = 0.6f };
        Prop("Spool", PrimitiveMeshes.Cylinder(0.3f, 0.66f, 32), spool, new Vector3(0.15f, 0.33f, -3.1f));

        AddSparkles(domeCentre, random);
    }

    /// <summary>Warm sparkles rising out of the dome and fading as they go.</summary>
    private static void AddSparkles(Vector3 domeCentre, Random random)
    {
        var sparkles = new GameObject("Sparkles");
        sparkles.Transform.Position = domeCentre - new Vector3(0f, 0.2f, 0f);
        // Turns the cone's axis upwards, so the particles rise.
        sparkles.Transform.Forward = Vector3.UnitY;
        var system = sparkles.AddComponent<ParticleSystem>();
        system.Looping = true;
        system.Duration = 3f;
        // Leaves headroom: 20 particles a second living at most 3 seconds make about 60 alive at
        // once, so the cap does not cut off emission.
        system.MaxParticles = 96;
        system.EmissionRate = 20f;
        system.Shape = ParticleShape.Cone;
        system.ShapeRadius = 0.5f;
        system.ConeAngle = 8f;
        system.StartLifetime = new MinMaxFloat(1.6f, 3f);
        system.StartSpeed = new MinMaxFloat(0.45f, 0.7f);
        system.StartSize = new MinMaxFloat(0.07f, 0.15f);
        system.StartColor = new MinMaxColor(EngineColor.FromBytes(255, 236, 170), EngineColor.FromBytes(255, 170, 200));
        // Fades in over the first 30% of a particle's life and out over the rest, so none pops
        // into or out of view. The colour stays white to leave the start colour unchanged.
        system.ColorOverLifetime = new Gradient((0f, new EngineColor(1f, 1f, 1f, 0f)), (0.3f, new EngineColor(1f, 1f, 1f, 0.85f)), (1f, new EngineColor(1f, 1f, 1f, 0f)));
        system.SimulationSpace = ParticleSimulationSpace.World;
        // Automatic seeding is turned off so that the seed drawn from the shared generator takes
        // effect and the sparkles repeat with the rest of the scene.
        system.UseAutoRandomSeed = false;
        system.RandomSeed = (uint)random.Next(1, int.MaxValue);
    }

    /// <summary>
    /// Sets the position before returning, so a DemoMotion added by the caller finds it in place
    /// when its Start stores the origin. The renderer is returned so callers can adjust shadows,
    /// scale or colour.
    /// </summary>
    private static MeshRenderer Prop(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A square floor whose texture repeats <paramref name="tiles"/> times along each side.</summary>
    private static Mesh TiledPlane(float size, float tiles)
    {
        var plane = PrimitiveMeshes.Plane(size, size).Copy("Desk");
        // Works on an array copy that has to be assigned back. Coordinates above 1 rely on the
        // texture being set to repeat; with 8 repeats over 40 units, one tile covers 5 units and
        // each of its four planks 1.25.
        var uv = plane.UV.ToArray();
        for (int i = 0; i < uv.Length; i++)
        {
            uv[i] *= tiles;
        }

        plane.UV = uv;
        return plane;
    }

    /// <summary>Warm wood planks with a fine grain, made in code so no file is needed.</summary>
    private static Engine.Texture2D MakeDeskTexture()
    {
        const int size = 256;
        var texture = new Engine.Texture2D(size, size) { Name = "Desk wood", Repeat = true };
        var light = EngineColor.FromBytes(214, 172, 128);
        var dark = EngineColor.FromBytes(176, 128, 88);
        for (int y = 0; y < size; y++)
        {
            int plank = y / 64;
            // Gives each plank its own brightness, from about 0.84 for the third to 0.98 for the
            // second.
            float plankShade = 0.92f + 0.08f * MathF.Sin(plank * 2.3f);
            for (int x = 0; x < size; x++)
            {
                // Whole periods across the tile so the texture repeats without a seam.
                float grain = 0.5f + 0.5f * MathF.Sin(x * MathF.Tau * 5f / size + MathF.Sin(y * MathF.Tau * 8f / size + plank) * 2.2f + plank * 5f);
                var c = EngineColor.Lerp(dark, light, 0.35f + 0.65f * grain) * plankShade;
                // Darkens the first and last row of each plank. Neighbouring planks, and
                // neighbouring tiles, thus meet in a joint two pixels wide, which also covers the
                // jump in grain between them.
                if (y % 64 is 0 or 63)
                {
                    c *= 0.7f;
                }

                // Alpha is set back to 1 because the colour has been multiplied by shading
                // factors, and the desk must stay opaque.
                texture.SetPixel(x, y, c.WithAlpha(1f));
            }
        }

        texture.Apply();
        return texture;
    }
}
