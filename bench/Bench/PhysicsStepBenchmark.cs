/*
 * Builds the same bead pile either in the engine's physics world or in a bare Jitter world, then
 * times single steps of it. BinBoxes and BeadStart supply the geometry to both builders, so a
 * change there keeps the two comparable. Each benchmark names its own setup, which builds one
 * pile, lets it settle for 150 steps and, for the sleeping cases, runs 500 more. The ray cast
 * shares the sleeping engine pile.
 */
using System.Numerics;
using BeadBench.Engine;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using EnginePhysics = BeadBench.Engine.Physics;
using JWorld = Jitter2.World;

namespace BeadBench.Bench;

/// <summary>
/// The bead piles of a level: 5 bins of 12 beads (60 dynamic spheres) and 30 static colliders,
/// stepped single-threaded at the 0.02 s fixed step. Our step (transform sync on both sides
/// included) against the library's bare World.Step on the same pile, while the piles are awake
/// and once they sleep, plus a layer-masked ray cast. Expected allocation of our code: 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Bins = 5;
    private const int BeadsPerBin = 12;
    private const float BeadRadius = 0.05f;
    private const float Inner = 0.4f;
    private const float Wall = 0.05f;
    private const float WallHeight = 0.25f;
    private const float Dt = 0.02f;
    private const int SettleSteps = 150;

    /// <summary>
    /// A setup fills either host and simulation or raw, so the other side stays null and Cleanup
    /// has to allow for that.
    /// </summary>
    private EngineHost? host;
    private PhysicsWorld simulation = null!;
    private JWorld? raw;
    private Ray pickRay;

    // ---- the pile, described once for both worlds ----

    private static float BinX(int bin) => 0.68f * bin - 0.68f * (Bins - 1) * 0.5f;

    /// <summary>Centre and size of each of a bin's six static boxes: base, floor, four walls.</summary>
    private static IEnumerable<(Vector3 Center, Vector3 Size)> BinBoxes(int bin)
    {
        var c = new Vector3(BinX(bin), 0f, 0f);
        // Distance from the bin's centre to the middle of a wall: 0.2 + 0.025 = 0.225. The inner
        // faces then lie at 0.2, and outer is 0.5.
        float half = Inner / 2f + Wall / 2f;
        float outer = Inner + 2f * Wall;
        yield return (c + new Vector3(0, -0.15f, 0), new Vector3(outer + 0.1f, 0.1f, outer + 0.1f));
        // The floor's centre sits half its thickness below zero, which puts its top face at Y = 0,
        // where the walls begin.
        yield return (c + new Vector3(0, -Wall / 2f, 0), new Vector3(outer, Wall, outer));
        yield return (c + new Vector3(-half, WallHeight / 2f, 0), new Vector3(Wall, WallHeight, outer));
        yield return (c + new Vector3(half, WallHeight / 2f, 0), new Vector3(Wall, WallHeight, outer));
        yield return (c + new Vector3(0, WallHeight / 2f, -half), new Vector3(outer, WallHeight, Wall));
        yield return (c + new Vector3(0, WallHeight / 2f, half), new Vector3(outer, WallHeight, Wall));
    }

    private static Vector3 BeadStart(int bin, int bead)
    {
        // Twelve beads make three layers of four. Bead 7 is layer 1, corner 3, which gives x =
        // 0.10, y = 0.18 and z = 0.08 relative to the bin.
        int layer = bead / 4;
        int corner = bead % 4;
        float x = (corner % 2 == 0 ? -0.09f : 0.09f) + 0.01f * layer;
        float z = (corner / 2 == 0 ? -0.09f : 0.09f) - 0.01f * layer;
        // The lowest beads start 0.02 above the floor. Layers are 0.11 apart, more than the 0.1
        // diameter, so no beads overlap at the start; the small sideways shift per layer keeps
        // them from standing in exact columns.
        return new Vector3(BinX(bin) + x, 0.07f + 0.11f * layer, z);
    }

    // ---- set-ups ----

    private void BuildEnginePile(bool allowSleep)
    {
        host = new EngineHost();
        // Steps are made on the simulation directly, so the rest of the host's frame is not part
        // of the measurement.
        simulation = EnginePhysics.Simulation;
        simulation.Jitter.AllowDeactivation = allowSleep;
        for (int bin = 0; bin < Bins; bin++)
        {
            var root = new GameObject($"bin {bin}");
            // Layer 8 corresponds to mask bit 1 << 8 = 256, the value passed to the ray casts.
            // Change both together.
            root.Layer = 8;
            root.Transform.Position = new Vector3(BinX(bin), 0f, 0f);
            foreach (var (center, size) in BinBoxes(bin))
            {
                var part = new GameObject("part", root.Transform);
                // BinBoxes and BeadStart already include the bin's X, so children are placed by
                // Position rather than LocalPosition; otherwise the root's offset would count
                // twice.
                part.Transform.Position = center;
                part.AddComponent<BoxCollider>().Size = size;
            }

            for (int bead = 0; bead < BeadsPerBin; bead++)
            {
                var go = new GameObject("bead", root.Transform);
                go.Transform.Position = BeadStart(bin, bead);
                go.AddComponent<SphereCollider>().Radius = BeadRadius;
                go.AddComponent<Rigidbody>();
            }
        }

        // 150 steps of 0.02 s are 3 s of simulated time, in which the beads fall and come to rest.
        for (int i = 0; i < SettleSteps; i++)
        {
            simulation.Step(Dt);
        }

        // Aims from above and in front at the floor centre of bin 2, the middle bin at X = 0. That
        // point is about 4.2 away, well within the 25 used as range.
        pickRay = new Ray(new Vector3(BinX(2), 3f, -3f), new Vector3(0f, -3f, 3f));
    }

    private void BuildRawPile(bool allowSleep)
    {
        raw = new JWorld { AllowDeactivation = allowSleep };
        raw.Gravity = new JVector(0f, -9.81f, 0f);
        for (int bin = 0; bin < Bins; bin++)
        {
            foreach (var (center, size) in BinBoxes(bin))
            {
                var body = raw.CreateRigidBody();
                body.AddShape(new BoxShape(size.X, size.Y, size.Z));
                body.Position = new JVector(center.X, center.Y, center.Z);
                body.MotionType = MotionType.Static;
            }

            for (int bead = 0; bead < BeadsPerBin; bead++)
            {
                var p = BeadStart(bin, bead);
                var body = raw.CreateRigidBody();
                body.AddShape(new SphereShape(BeadRadius));
                body.Position = new JVector(p.X, p.Y, p.Z);
                // Set after the shape is added, because adding a shape recomputes the mass from
                // its volume.
                body.SetMassInertia(1f);
            }
        }

        for (int i = 0; i < SettleSteps; i++)
        {
            raw.Step(Dt, multiThread: false);
        }
    }

    [GlobalSetup(Target = nameof(RawStepAwake))]
    public void SetupRawAwake() => BuildRawPile(allowSleep: false);

    [GlobalSetup(Target = nameof(EngineStepAwake))]
    public void SetupEngineAwake() => BuildEnginePile(allowSleep: false);

    [GlobalSetup(Target = nameof(RawStepAsleep))]
    public void SetupRawAsleep()
    {
        BuildRawPile(allowSleep: true);
        // Another 10 s of simulated time, to let the settled beads come to rest long enough to be
        // deactivated.
        for (int i = 0; i < 500; i++)
        {
            raw!.Step(Dt, multiThread: false);
        }
    }

    [GlobalSetup(Targets = [nameof(EngineStepAsleep), nameof(RaycastBinLayer)])]
    public void SetupEngineAsleep()
    {
        BuildEnginePile(allowSleep: true);
        for (int i = 0; i < 500; i++)
        {
            simulation.Step(Dt);
        }

        // One bead still awake would make the asleep benchmark time active work, so setup stops
        // instead of giving a misleading number.
        int awake = 0;
        foreach (var rb in AllRigidbodies())
        {
            awake += rb.IsSleeping ? 0 : 1;
        }

        if (awake > 0)
        {
            throw new InvalidOperationException($"{awake} beads are still awake after 10 s.");
        }

        // Proves before measuring that the ray hits something on the masked layer, since a miss
        // would time a different query.
        if (!simulation.Raycast(pickRay, 25f, 256, out _))
        {
            throw new InvalidOperationException("The pick ray misses the bin.");
        }
    }

    private static List<Rigidbody> AllRigidbodies()
    {
        var found = new List<Rigidbody>();
        foreach (var root in SceneManager.GetActiveScene()!.GetRootGameObjects())
        {
            root.GetComponentsInChildren(found);
        }

        return found;
    }

    // ---- measured ----

    [Benchmark(Baseline = true, Description = "library step, piles awake")]
    public void RawStepAwake() => raw!.Step(Dt, multiThread: false);

    [Benchmark(Description = "engine step + transform sync, piles awake")]
    public void EngineStepAwake() => simulation.Step(Dt);

    [Benchmark(Description = "library step, piles asleep")]
    public void RawStepAsleep() => raw!.Step(Dt, multiThread: false);

    [Benchmark(Description = "engine step + transform sync, piles asleep")]
    public void EngineStepAsleep() => simulation.Step(Dt);

    /// <summary>
    /// Goes through the static engine call, while the setup check asks the simulation directly with
    /// the same ray, range and mask.
    /// </summary>
    [Benchmark(Description = "ray cast on layer 8 (mask 256)")]
    public bool RaycastBinLayer() => EnginePhysics.Raycast(pickRay, 25f, 256, out _);

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        raw?.Dispose();
    }
}
