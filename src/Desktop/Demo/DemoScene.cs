using System.Numerics;
using BeadBench.Desktop.Rendering;
using BeadBench.Engine;
using EngineColor = BeadBench.Engine.Color;

namespace BeadBench.Desktop.Demo;

/// <summary>
/// The scene shown until the game brings its own: a wooden desk with a tray of glossy beads in
/// five colours, a glass dome, a ring and rising sparkles, lit by a warm sun with soft shadows.
/// It proves the renderer (lighting, shadows, instancing, transparency, textures, particles).
/// </summary>
internal sealed class DemoScene : IDisposable
{
    public const string SceneName = "Renderer Demo";
    public const int DefaultBeadCount = 300;

    private static readonly EngineColor[] beadColors =
    [
        EngineColor.FromBytes(232, 74, 95),
        EngineColor.FromBytes(255, 184, 76),
        EngineColor.FromBytes(74, 190, 160),
        EngineColor.FromBytes(80, 140, 230),
        EngineColor.FromBytes(245, 245, 240),
    ];

    private readonly List<DemoShape> shapes = [];
    private readonly GpuMesh?[] meshes;
    private readonly Engine.Texture2D deskTexture;
    private readonly TextureCache textures;
    private readonly Random random;
    private readonly int beadCount;
    private Sparkle[] sparkles = [];
    private float sparkleClock;

    public DemoScene(TextureCache textures, int seed, int beadCount = DefaultBeadCount)
    {
        this.textures = textures;
        this.beadCount = beadCount;
        random = new Random(seed);
        meshes =
        [
            GpuMesh.Upload(TestGeometry.Sphere(16, 10), "bead"),
            GpuMesh.Upload(TestGeometry.Plane(40f, 8f), "desk"),
            GpuMesh.Upload(TestGeometry.Box(new Vector3(4.2f, 0.25f, 3.4f)), "tray"),
            GpuMesh.Upload(TestGeometry.Box(new Vector3(4.2f, 0.45f, 0.18f)), "tray rim long"),
            GpuMesh.Upload(TestGeometry.Box(new Vector3(0.18f, 0.45f, 3.4f)), "tray rim short"),
            GpuMesh.Upload(TestGeometry.Sphere(48, 32, 0.5f), "dome"),
            GpuMesh.Upload(TestGeometry.Torus(0.55f, 0.12f), "ring"),
        ];
        deskTexture = MakeDeskTexture();
    }

    public RenderView View { get; } = new(new Vector3(0f, 8.4f, -7.2f), Quaternion.CreateFromYawPitchRoll(0f, 50f * MathF.PI / 180f, 0f), 40f, 0.1f, 60f);

    public Lighting Lighting { get; } = new(
        Vector3.Normalize(new Vector3(0.55f, -1f, 0.55f)),
        EngineColor.FromBytes(255, 244, 228),
        1.05f,
        EngineColor.FromBytes(150, 170, 205),
        EngineColor.FromBytes(120, 112, 108),
        EngineColor.FromBytes(88, 70, 58),
        0.85f,
        16f);

    /// <summary>Registers and loads the scene into the host's world.</summary>
    public void Load()
    {
        SceneManager.Register(SceneName, Build);
        SceneManager.LoadScene(SceneName);
    }

    private void Build(Scene scene)
    {
        var woodSurface = new Surface(SurfaceKind.Lit, 0, 24f, 0.18f);
        var beadSurface = new Surface(SurfaceKind.Lit, 0, 96f, 1f);
        var traySurface = new Surface(SurfaceKind.Lit, 0, 16f, 0.12f);

        Add("Desk", 1, woodSurface, EngineColor.White, Vector3.Zero, Vector3.One);
        var trayColor = EngineColor.FromBytes(196, 222, 214);
        Add("Tray", 2, traySurface, trayColor, new Vector3(0f, 0.125f, 0.3f), Vector3.One);
        Add("Rim front", 3, traySurface, trayColor, new Vector3(0f, 0.225f, 0.3f - 1.61f), Vector3.One);
        Add("Rim back", 3, traySurface, trayColor, new Vector3(0f, 0.225f, 0.3f + 1.61f), Vector3.One);
        Add("Rim left", 4, traySurface, trayColor, new Vector3(-2.01f, 0.225f, 0.3f), Vector3.One);
        Add("Rim right", 4, traySurface, trayColor, new Vector3(2.01f, 0.225f, 0.3f), Vector3.One);

        // Five compartments of beads, one colour each, heaped a little towards the middle.
        const float beadSize = 0.22f;
        for (int i = 0; i < beadCount; i++)
        {
            int bin = i % beadColors.Length;
            float binX = -1.55f + bin * 0.775f;
            float x = binX + ((float)random.NextDouble() - 0.5f) * 0.6f;
            float z = 0.3f + ((float)random.NextDouble() - 0.5f) * 2.9f;
            float heap = 1f - MathF.Min(1f, MathF.Abs(x - binX) / 0.35f);
            float y = 0.25f + beadSize * 0.5f + (float)random.NextDouble() * beadSize * 1.6f * heap;
            var bead = Add($"Bead {i}", 0, beadSurface, beadColors[bin], new Vector3(x, y, z), new Vector3(beadSize));
            if (i % 7 == 0)
            {
                var motion = bead.GameObject.AddComponent<DemoMotion>();
                motion.Phase = (float)random.NextDouble() * MathF.Tau;
                motion.Height = 0.04f;
            }
        }

        var ring = Add("Ring", 6, new Surface(SurfaceKind.Lit, 0, 160f, 1.4f), EngineColor.FromBytes(236, 190, 90), new Vector3(-1.05f, 1.25f, -2.0f), Vector3.One);
        ring.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 1.1f, 0f);
        var ringMotion = ring.GameObject.AddComponent<DemoMotion>();
        ringMotion.Height = 0.12f;
        ringMotion.SpinDegreesPerSecond = 40f;

        Add("Glass dome", 5, new Surface(SurfaceKind.Transparent, 0, 200f, 1.6f, CastShadows: false), new EngineColor(0.75f, 0.88f, 1f, 0.28f), new Vector3(1.3f, 0.62f, -2.2f), new Vector3(1.2f));
        Add("Dome bead", 0, beadSurface, beadColors[0], new Vector3(1.3f, 0.46f, -2.2f), new Vector3(0.55f));
        Add("Dome stand", 0, woodSurface, EngineColor.FromBytes(150, 104, 78), new Vector3(1.3f, 0.05f, -2.2f), new Vector3(1.45f, 0.16f, 1.45f));

        // A cord spool drawn through the engine's own mesh renderer path.
        var spool = new GameObject("Spool");
        spool.Transform.Position = new Vector3(0.15f, 0.33f, -3.1f);
        spool.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cylinder(0.3f, 0.66f, 32);
        var spoolRenderer = spool.AddComponent<MeshRenderer>();
        spoolRenderer.SharedMaterial = new Material(EngineColor.FromBytes(150, 110, 205)) { Smoothness = 0.6f };

        sparkles = new Sparkle[48];
        for (int i = 0; i < sparkles.Length; i++)
        {
            sparkles[i] = NewSparkle(randomAge: true);
        }
    }

    private DemoShape Add(string name, int mesh, Surface surface, EngineColor color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var shape = go.AddComponent<DemoShape>();
        shape.MeshIndex = mesh;
        shape.Surface = surface;
        shape.Color = color;
        shapes.Add(shape);
        return shape;
    }

    /// <summary>Puts this frame's demo objects and sparkles into the queue.</summary>
    public void Collect(RenderQueue queue, float deltaTime)
    {
        uint deskTextureId = textures.Get(deskTexture);
        foreach (var shape in shapes)
        {
            if (shape.IsDestroyed || !shape.IsActiveAndEnabled || meshes[shape.MeshIndex] is not { } mesh)
            {
                continue;
            }

            var surface = shape.MeshIndex == 1 ? shape.Surface with { TextureId = deskTextureId } : shape.Surface;
            queue.Add(mesh, 0, surface, shape.Transform.LocalToWorldMatrix, shape.Color);
        }

        sparkleClock += deltaTime;
        for (int i = 0; i < sparkles.Length; i++)
        {
            ref var s = ref sparkles[i];
            s.Age += deltaTime;
            if (s.Age >= s.Life)
            {
                s = NewSparkle(randomAge: false);
            }

            float k = s.Age / s.Life;
            var position = s.Origin + new Vector3(MathF.Sin(sparkleClock * 1.7f + s.Phase) * 0.08f, k * 1.6f, 0f);
            float fade = MathF.Sin(k * MathF.PI);
            queue.AddParticle(position, s.Size * (0.6f + 0.4f * fade), s.Color.WithAlpha(0.85f * fade));
        }
    }

    private Sparkle NewSparkle(bool randomAge)
    {
        float life = 1.6f + (float)random.NextDouble() * 1.4f;
        return new Sparkle
        {
            Origin = new Vector3(1.3f + ((float)random.NextDouble() - 0.5f) * 1.1f, 0.4f, -2.2f + ((float)random.NextDouble() - 0.5f) * 1.1f),
            Life = life,
            Age = randomAge ? (float)random.NextDouble() * life : 0f,
            Size = 0.07f + (float)random.NextDouble() * 0.08f,
            Phase = (float)random.NextDouble() * MathF.Tau,
            Color = EngineColor.Lerp(EngineColor.FromBytes(255, 236, 170), EngineColor.FromBytes(255, 170, 200), (float)random.NextDouble()),
        };
    }

    /// <summary>Warm wood planks with a fine grain, made in code so no file is needed.</summary>
    private Engine.Texture2D MakeDeskTexture()
    {
        const int size = 256;
        var texture = new Engine.Texture2D(size, size) { Name = "Desk wood", Repeat = true };
        var light = EngineColor.FromBytes(214, 172, 128);
        var dark = EngineColor.FromBytes(176, 128, 88);
        for (int y = 0; y < size; y++)
        {
            int plank = y / 64;
            float plankShade = 0.92f + 0.08f * MathF.Sin(plank * 2.3f);
            for (int x = 0; x < size; x++)
            {
                // Whole periods across the tile so the texture repeats without a seam.
                float grain = 0.5f + 0.5f * MathF.Sin(x * MathF.Tau * 5f / size + MathF.Sin(y * MathF.Tau * 8f / size + plank) * 2.2f + plank * 5f);
                var c = EngineColor.Lerp(dark, light, 0.35f + 0.65f * grain) * plankShade;
                if (y % 64 is 0 or 63)
                {
                    c *= 0.7f;
                }

                texture.SetPixel(x, y, c.WithAlpha(1f));
            }
        }

        texture.Apply();
        return texture;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            mesh?.Dispose();
        }
    }

    private struct Sparkle
    {
        public Vector3 Origin;
        public float Age;
        public float Life;
        public float Size;
        public float Phase;
        public EngineColor Color;
    }
}
