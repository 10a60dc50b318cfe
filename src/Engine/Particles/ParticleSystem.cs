using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Emits and moves simple particles (confetti, smoke, a poof) without drawing them: the
/// simulation runs headless once per frame after the late updates, into a fixed array the
/// renderer reads through <see cref="Particles"/> and draws as camera-facing quads.
/// <para>A cycle lasts <see cref="Duration"/> seconds: particles come from the continuous
/// <see cref="EmissionRate"/> and from <see cref="Bursts"/> at given times, and a
/// <see cref="Looping"/> system starts the next cycle (bursts again) when one ends. Each particle
/// gets its start lifetime, speed, size, rotation and colour, falls with
/// <see cref="GravityModifier"/> × 9.81 m/s², is slowed by <see cref="Drag"/>, and is scaled and
/// tinted over its life by <see cref="SizeOverLifetime"/> and <see cref="ColorOverLifetime"/>.</para>
/// <para>Random values come from <see cref="RandomSeed"/>, so a system with a fixed seed replays
/// exactly. Simulation uses scaled game time: a time scale of 0 freezes particles mid-air.
/// Nothing is allocated per frame; the particle array is made once, on first use.</para>
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Standard gravity, scaled by <see cref="GravityModifier"/>.</summary>
    public const float Gravity = 9.81f;

    private static readonly List<ParticleSystem> active = new(32);
    private static uint nextAutoSeed = 0x2545F491u;

    private float duration = 5f;
    private int maxParticles = 500;
    private ParticleBurst[] bursts = [];

    [NonSerialized] private Particle[]? particles;
    [NonSerialized] private int count;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool emitting;
    [NonSerialized] private float playbackTime;
    [NonSerialized] private float delayRemaining;
    [NonSerialized] private float emissionDebt;
    [NonSerialized] private ParticleRandom random;
    [NonSerialized] private int activeIndex = -1;

    /// <summary>Systems that are playing or still have live particles; the renderer draws these.</summary>
    public static IReadOnlyList<ParticleSystem> Active => active;

    // ---- main settings ----

    /// <summary>Length of one emission cycle in seconds (at least 0.05).</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? MathF.Max(0.05f, value) : duration;
    }

    /// <summary>Start a new cycle when one ends; otherwise emission stops after one cycle.</summary>
    public bool Looping { get; set; }

    /// <summary>Seconds between <see cref="Play"/> and the start of the first cycle.</summary>
    public float StartDelay { get; set; }

    /// <summary>Play whenever the object becomes active (so activating a confetti object fires it).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Most particles alive at once; further emission is dropped while the system is full.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            int clamped = Math.Clamp(value, 1, 100_000);
            if (clamped == maxParticles)
            {
                return;
            }

            maxParticles = clamped;
            if (particles is not null)
            {
                var resized = new Particle[clamped];
                count = Math.Min(count, clamped);
                Array.Copy(particles, resized, count);
                particles = resized;
            }
        }
    }

    public MinMaxFloat StartLifetime { get; set; } = 2f;

    /// <summary>Speed along the shape's direction at birth, world units per second.</summary>
    public MinMaxFloat StartSpeed { get; set; } = 2f;

    /// <summary>Edge length of the particle quad at birth, world units.</summary>
    public MinMaxFloat StartSize { get; set; } = 0.1f;

    /// <summary>Rotation about the view axis at birth, degrees.</summary>
    public MinMaxFloat StartRotation { get; set; } = 0f;

    /// <summary>Spin about the view axis, degrees per second.</summary>
    public MinMaxFloat AngularVelocity { get; set; } = 0f;

    public MinMaxColor StartColor { get; set; } = Color.White;

    /// <summary>Multiplier of <see cref="Gravity"/> pulling particles down the world y axis (0 = float).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of its velocity a particle loses per second (air resistance; 0 = none).</summary>
    public float Drag { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    // ---- emission ----

    /// <summary>Particles per second emitted continuously while the system emits.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts of each cycle; the array is copied in and out.</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])bursts.Clone();
        set => bursts = value is null ? [] : (ParticleBurst[])value.Clone();
    }

    // ---- shape ----

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc, world units.</summary>
    public float ShapeRadius { get; set; } = 0.25f;

    /// <summary>Half-angle of the cone around the system's forward axis, degrees (0 = a straight jet).</summary>
    public float ConeAngle { get; set; } = 25f;

    // ---- over lifetime ----

    /// <summary>Multiplier of the start size over a particle's life; null keeps the start size.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplier of the start colour over a particle's life; null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    // ---- randomness and drawing ----

    /// <summary>Seed used when <see cref="UseAutoRandomSeed"/> is off; every play then replays the same particles.</summary>
    public uint RandomSeed { get; set; } = 1;

    /// <summary>Give each play its own seed (the default), so repeated effects do not look identical.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>What the renderer draws each particle with (texture, blending); null uses a soft round dot.</summary>
    public Material? Material { get; set; }

    // ---- state ----

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a one-shot system's last particle has died.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsRunning => playing || count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => playbackTime;

    public int ParticleCount => count;

    /// <summary>The live particles, valid until the next simulation step or change to the system.</summary>
    public ReadOnlySpan<Particle> Particles => particles is null ? [] : particles.AsSpan(0, count);

    // ---- control ----

    /// <summary>
    /// Starts the system (and, by default, every particle system below it). A system that is
    /// already playing goes on undisturbed; a stopped one starts a fresh cycle. Does nothing on an
    /// inactive object.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting (and, by default, so do the systems below); live particles finish unless cleared.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            ForSelfAndChildren(withChildren, static ps => ps.StopSelf(clear: true));
        }
        else
        {
            ForSelfAndChildren(withChildren, static ps => ps.StopSelf(clear: false));
        }
    }

    /// <summary>Removes every live particle (and, by default, those of the systems below); playing systems keep playing.</summary>
    public void Clear(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static ps => ps.ClearSelf());
    }

    /// <summary>Emits particles now, whether or not the system is playing.</summary>
    public void Emit(int particleCount)
    {
        if (particleCount <= 0 || !IsActiveAndEnabled)
        {
            return;
        }

        EnsureStorage();
        if (!playing && count == 0)
        {
            random = new ParticleRandom(NextSeed());
        }

        EmitSelf(particleCount);
        Register();
    }

    internal static void StepAll(float deltaTime)
    {
        // Backwards, because a system that finishes swaps the last entry into its place.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i < active.Count)
            {
                active[i].Step(deltaTime);
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        // An inactive effect shows nothing; activating it again starts afresh.
        playing = false;
        emitting = false;
        count = 0;
        Unregister();
    }

    protected internal override void OnDestroy() => OnDisable();

    private void PlaySelf()
    {
        if (playing || !IsActiveAndEnabled)
        {
            return;
        }

        EnsureStorage();
        playing = true;
        emitting = true;
        playbackTime = 0f;
        emissionDebt = 0f;
        delayRemaining = MathF.Max(0f, StartDelay);
        random = new ParticleRandom(NextSeed());
        Register();
    }

    private void StopSelf(bool clear)
    {
        playing = false;
        emitting = false;
        if (clear)
        {
            count = 0;
        }

        if (count == 0)
        {
            Unregister();
        }
    }

    private void ClearSelf()
    {
        count = 0;
        if (!playing)
        {
            Unregister();
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Transform transform = Transform;
        var systemPosition = transform.Position;
        var systemRotation = transform.Rotation;
        UpdateParticles(dt, systemPosition, systemRotation);

        if (emitting)
        {
            Emit(dt, systemPosition, systemRotation);
        }

        if (!emitting && count == 0)
        {
            // A one-shot system ends when its last particle dies.
            playing = false;
            Unregister();
        }
    }

    private void UpdateParticles(float dt, Vector3 systemPosition, Quaternion systemRotation)
    {
        if (particles is null || count == 0)
        {
            return;
        }

        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        if (local)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(systemRotation));
        }

        float damping = MathF.Max(0f, 1f - Drag * dt);
        var sizeCurve = SizeOverLifetime;
        var colorCurve = ColorOverLifetime;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }

            p.velocity = (p.velocity + gravity * dt) * damping;
            p.rotation += p.angularVelocity * dt;
            if (local)
            {
                p.localPosition += p.velocity * dt;
                p.position = systemPosition + Vector3.Transform(p.localPosition, systemRotation);
            }
            else
            {
                p.position += p.velocity * dt;
            }

            float age = p.NormalizedAge;
            p.size = sizeCurve is null ? p.startSize : p.startSize * sizeCurve.Evaluate(age);
            p.color = colorCurve is null ? p.startColor : p.startColor * colorCurve.Evaluate(age);
        }
    }

    private void Emit(float dt, Vector3 systemPosition, Quaternion systemRotation)
    {
        if (delayRemaining > 0f)
        {
            delayRemaining -= dt;
            if (delayRemaining > 0f)
            {
                return;
            }

            // The part of this frame after the delay counts towards the first cycle.
            dt = -delayRemaining;
            delayRemaining = 0f;
        }

        float from = playbackTime;
        float to = playbackTime + dt;
        emissionDebt += MathF.Max(0f, EmissionRate) * dt;
        while (true)
        {
            if (to < duration)
            {
                FireBursts(from, to, inclusiveEnd: false, systemPosition, systemRotation);
                playbackTime = to;
                break;
            }

            FireBursts(from, duration, inclusiveEnd: !Looping, systemPosition, systemRotation);
            if (!Looping)
            {
                playbackTime = duration;
                emitting = false;
                break;
            }

            to -= duration;
            from = 0f;
        }

        int continuous = (int)emissionDebt;
        if (continuous > 0)
        {
            emissionDebt -= continuous;
            EmitAt(continuous, systemPosition, systemRotation);
        }
    }

    private void FireBursts(float from, float to, bool inclusiveEnd, Vector3 systemPosition, Quaternion systemRotation)
    {
        for (int i = 0; i < bursts.Length; i++)
        {
            float t = bursts[i].Time;
            if (t >= from && (t < to || (inclusiveEnd && t <= to)))
            {
                EmitAt(bursts[i].Count, systemPosition, systemRotation);
            }
        }
    }

    private void EmitSelf(int particleCount) => EmitAt(particleCount, Transform.Position, Transform.Rotation);

    private void EmitAt(int particleCount, Vector3 systemPosition, Quaternion systemRotation)
    {
        var storage = particles!;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        int n = Math.Min(particleCount, storage.Length - count);
        for (int k = 0; k < n; k++)
        {
            ShapeSample(out var offset, out var direction);
            ref var p = ref storage[count++];
            float lifetime = MathF.Max(0.001f, StartLifetime.Evaluate(random.Next()));
            var velocity = direction * StartSpeed.Evaluate(random.Next());
            p.startLifetime = lifetime;
            p.remainingLifetime = lifetime;
            p.startSize = MathF.Max(0f, StartSize.Evaluate(random.Next()));
            p.startColor = StartColor.Evaluate(random.Next());
            p.rotation = StartRotation.Evaluate(random.Next());
            p.angularVelocity = AngularVelocity.Evaluate(random.Next());
            p.size = SizeOverLifetime is null ? p.startSize : p.startSize * SizeOverLifetime.Evaluate(0f);
            p.color = ColorOverLifetime is null ? p.startColor : p.startColor * ColorOverLifetime.Evaluate(0f);
            p.localPosition = offset;
            p.position = systemPosition + Vector3.Transform(offset, systemRotation);
            p.velocity = local ? velocity : Vector3.Transform(velocity, systemRotation);
        }
    }

    /// <summary>A birth point and unit start direction in the system's local frame.</summary>
    private void ShapeSample(out Vector3 offset, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var d = random.OnUnitSphere();
                direction = d;
                offset = d * (MathF.Max(0f, ShapeRadius) * MathF.Cbrt(random.Next()));
                return;
            }

            case ParticleShape.Cone:
            {
                // Uniform over the base disc, each particle leaning outward in proportion to its
                // distance from the centre, as a jet spreading from a nozzle.
                float angle = random.Next() * MathF.Tau;
                float r = MathF.Sqrt(random.Next());
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                offset = radial * (r * MathF.Max(0f, ShapeRadius));
                float spread = Math.Clamp(ConeAngle, 0f, 90f) * MathUtil.Deg2Rad * r;
                direction = Vector3.Normalize(new Vector3(radial.X * MathF.Sin(spread), radial.Y * MathF.Sin(spread), MathF.Cos(spread)));
                return;
            }

            default:
                offset = Vector3.Zero;
                direction = random.OnUnitSphere();
                return;
        }
    }

    private uint NextSeed()
    {
        if (!UseAutoRandomSeed)
        {
            return RandomSeed;
        }

        nextAutoSeed = nextAutoSeed * 1664525u + 1013904223u;
        return nextAutoSeed;
    }

    private void EnsureStorage() => particles ??= new Particle[maxParticles];

    private void Register()
    {
        if (activeIndex < 0)
        {
            activeIndex = active.Count;
            active.Add(this);
        }

        // The simulation joins the frame loop the first time anything needs stepping.
        World.Current.GetSystem<ParticleSimulation>();
    }

    private void Unregister()
    {
        if (activeIndex < 0)
        {
            return;
        }

        int last = active.Count - 1;
        var moved = active[last];
        active[activeIndex] = moved;
        moved.activeIndex = activeIndex;
        active.RemoveAt(last);
        activeIndex = -1;
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (withChildren)
        {
            VisitChildren(Transform, action);
        }
    }

    private static void VisitChildren(Transform parent, Action<ParticleSystem> action)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var system = child.GameObject.GetComponent<ParticleSystem>();
            if (system is not null)
            {
                action(system);
            }

            VisitChildren(child, action);
        }
    }
}
