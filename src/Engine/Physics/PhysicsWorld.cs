using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace BeadBench.Engine;

/// <summary>
/// The rigid-body simulation of one engine world, stepped at the fixed step (so a time scale of 0
/// freezes it). Before each step it takes over what game code did to transforms (static colliders
/// and dynamic bodies that were moved are placed anew, kinematic bodies move to their transform
/// with the velocity of that move), after it writes the moving dynamic bodies' poses back.
/// Components join and leave lazily: changes are collected and applied before the next step or
/// query, so a whole object built or torn down in one frame costs one rebuild.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private const float RestEpsilon = 1e-6f;

    private readonly JWorld jitter;
    private readonly List<PhysicsBody> bodies = new(128);
    private readonly List<Rigidbody> pendingRigidbodies = new(16);
    private readonly List<Collider> pendingColliders = new(32);
    private readonly List<PhysicsBody> dirtyBodies = new(16);
    private readonly List<Collider> scratchColliders = new(16);
    private readonly Dictionary<RigidBodyShape, Collider> colliderByShape = new(256, ReferenceEqualityComparer.Instance);
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private int rayMask;
    private int movedKinematics;
    private bool disposed;

    public PhysicsWorld()
    {
        // The regular solver orders contacts by the broadphase's pair table, whose hashes are
        // seeded afresh in every process; the deterministic one orders them by island, so the
        // same inputs give the same pile of beads in every run.
        jitter = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic };
        jitter.Gravity = new JVector(0f, -9.81f, 0f);
        rayFilter = AcceptForRay;
    }

    /// <summary>Physics runs before other fixed-step systems, so they see this step's poses.</summary>
    public int Order => -100;

    /// <summary>Acceleration applied to every body that uses gravity, in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => JitterMath.ToV(jitter.Gravity);
        set => jitter.Gravity = JitterMath.ToJ(value);
    }

    /// <summary>Bodies in the simulation (rigid bodies and static colliders).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return bodies.Count;
        }
    }

    /// <summary>The library's world, for benchmarks and diagnostics.</summary>
    internal JWorld Jitter => jitter;

    // ---- membership ----

    internal void Register(Collider collider)
    {
        collider.wanted = true;
        Queue(collider);
    }

    internal void Unregister(Collider collider)
    {
        collider.wanted = false;
        Queue(collider);
    }

    internal void Register(Rigidbody rigidbody)
    {
        rigidbody.wanted = true;
        Queue(rigidbody);
    }

    internal void Unregister(Rigidbody rigidbody)
    {
        rigidbody.wanted = false;
        Queue(rigidbody);
    }

    internal PhysicsBody? GetBody(Rigidbody rigidbody)
    {
        Flush();
        return rigidbody.body;
    }

    internal void MarkShapesDirty(PhysicsBody body)
    {
        if (!body.ShapesDirty)
        {
            body.ShapesDirty = true;
            dirtyBodies.Add(body);
        }
    }

    private void Queue(Collider collider)
    {
        if (!collider.queued)
        {
            collider.queued = true;
            pendingColliders.Add(collider);
        }
    }

    private void Queue(Rigidbody rigidbody)
    {
        if (!rigidbody.queued)
        {
            rigidbody.queued = true;
            pendingRigidbodies.Add(rigidbody);
        }
    }

    /// <summary>Applies every pending join, leave and shape change.</summary>
    internal void Flush()
    {
        if (disposed || (pendingRigidbodies.Count == 0 && pendingColliders.Count == 0 && dirtyBodies.Count == 0))
        {
            return;
        }

        // Rigid bodies first, so colliders below see which bodies exist when they pick theirs.
        for (int i = 0; i < pendingRigidbodies.Count; i++)
        {
            var rb = pendingRigidbodies[i];
            rb.queued = false;
            if (rb.wanted && rb.body is null)
            {
                rb.body = CreateBody(rb);
                QueueCollidersBelow(rb);
            }
            else if (!rb.wanted && rb.body is { } leaving)
            {
                rb.KeepMotion(JitterMath.ToV(leaving.Jitter.Velocity), JitterMath.ToV(leaving.Jitter.AngularVelocity));
                for (int c = leaving.Colliders.Count - 1; c >= 0; c--)
                {
                    var collider = leaving.Colliders[c];
                    Detach(collider);
                    Queue(collider);
                }

                RemoveBody(leaving);
                rb.body = null;
            }
        }

        pendingRigidbodies.Clear();

        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var collider = pendingColliders[i];
            collider.queued = false;
            var target = collider.wanted ? FindRigidbody(collider)?.body : null;
            if (collider.body is { } current)
            {
                bool inPlace = collider.wanted && (target is null ? current.Owner is null : current == target);
                if (inPlace)
                {
                    continue;
                }

                Detach(collider);
            }

            if (collider.wanted)
            {
                Attach(collider, target ?? CreateStaticBody(collider));
            }
        }

        pendingColliders.Clear();

        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            RebuildShapes(dirtyBodies[i]);
        }

        dirtyBodies.Clear();
    }

    private void QueueCollidersBelow(Rigidbody rb)
    {
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            if (scratchColliders[i].wanted)
            {
                Queue(scratchColliders[i]);
            }
        }

        scratchColliders.Clear();
    }

    private static Rigidbody? FindRigidbody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is { wanted: true, body: not null })
            {
                return rb;
            }
        }

        return null;
    }

    private PhysicsBody CreateBody(Rigidbody rb)
    {
        var body = NewBody(rb, rb.Transform);
        var j = body.Jitter;
        j.AffectedByGravity = rb.UseGravity;
        body.ApplyMotionType();
        if (!rb.IsKinematic)
        {
            j.Velocity = JitterMath.ToJ(rb.PendingVelocity);
            j.AngularVelocity = JitterMath.ToJ(rb.PendingAngularVelocity);
        }

        // Even without colliders the body needs its mass set.
        MarkShapesDirty(body);
        return body;
    }

    private PhysicsBody CreateStaticBody(Collider collider)
    {
        var body = NewBody(null, collider.Transform);
        body.ApplyMotionType();
        return body;
    }

    private PhysicsBody NewBody(Rigidbody? owner, Transform transform)
    {
        var j = jitter.CreateRigidBody();
        j.Position = JitterMath.ToJ(transform.Position);
        j.Orientation = JitterMath.ToJ(transform.Rotation);
        var body = new PhysicsBody(j, owner, transform)
        {
            Index = bodies.Count,
            SyncedVersion = transform.Version,
            SyncedScale = transform.LossyScale,
            WasActive = true,
        };
        bodies.Add(body);
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        body.Removed = true;
        jitter.Remove(body.Jitter);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[body.Index] = moved;
        moved.Index = body.Index;
        bodies.RemoveAt(last);
    }

    private void Attach(Collider collider, PhysicsBody body)
    {
        collider.body = body;
        body.Colliders.Add(collider);
        MarkShapesDirty(body);
    }

    private void Detach(Collider collider)
    {
        var body = collider.body!;
        body.Colliders.Remove(collider);
        if (collider.shape is not null)
        {
            colliderByShape.Remove(collider.shape);
            collider.shape = null;
        }

        collider.body = null;
        if (body.Owner is null)
        {
            RemoveBody(body);
        }
        else
        {
            MarkShapesDirty(body);
        }
    }

    private void RebuildShapes(PhysicsBody body)
    {
        body.ShapesDirty = false;
        if (body.Removed)
        {
            return;
        }

        var j = body.Jitter;
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
        var bodyTransform = body.Transform;
        var bodyPosition = bodyTransform.Position;
        var inverseBodyRotation = Quaternion.Inverse(bodyTransform.Rotation);
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            var collider = body.Colliders[i];
            if (collider.shape is not null)
            {
                colliderByShape.Remove(collider.shape);
            }

            var t = collider.Transform;
            var local = collider.CreateLocalShape(t.LossyScale);
            Vector3 offset;
            Quaternion turn;
            if (t == bodyTransform)
            {
                offset = collider.Center * t.LossyScale;
                turn = Quaternion.Identity;
            }
            else
            {
                // A collider on a child object: its pose in the body's frame, taken now.
                offset = Vector3.Transform(t.TransformPoint(collider.Center) - bodyPosition, inverseBodyRotation);
                turn = Quaternion.Normalize(inverseBodyRotation * t.Rotation);
            }

            bool offsetNeeded = offset.LengthSquared() > 1e-12f || MathF.Abs(turn.W) < 1f - 1e-6f;
            var shape = offsetNeeded
                ? new TransformedShape(local, JitterMath.ToJ(offset), JMatrix.CreateFromQuaternion(JitterMath.ToJ(turn)))
                : local;
            collider.shape = shape;
            colliderByShape[shape] = collider;
            j.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        if (body.Owner is { } owner)
        {
            j.SetMassInertia(owner.Mass);
        }

        body.SyncedScale = bodyTransform.LossyScale;
    }

    // ---- stepping ----

    void IEngineSystem.FixedStep(float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>One simulation step of <paramref name="dt"/> seconds with the transform sync on both sides.</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f))
        {
            return;
        }

        Flush();
        SyncFromTransforms(1f / dt, stepping: true);
        jitter.Step(dt, multiThread: false);
        if (movedKinematics > 0)
        {
            SettleKinematic();
        }

        WriteBack();
    }

    /// <summary>
    /// Takes over what game code did to transforms since the last look. Static colliders and
    /// dynamic bodies jump to their transforms (dynamic ones keep their velocity). Kinematic
    /// bodies are driven only when stepping (<see cref="DriveKinematic"/>), so a query between
    /// steps sees moved static colliders and dynamic bodies at once and a moved kinematic body
    /// from the next step on.
    /// </summary>
    private void SyncFromTransforms(float inverseDt, bool stepping)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var t = body.Transform;
            int version = t.Version;
            bool moved = version != body.SyncedVersion;
            if (body.IsKinematic)
            {
                if (!stepping)
                {
                    continue;
                }

                if (moved)
                {
                    body.TargetPosition = t.Position;
                    body.TargetRotation = t.Rotation;
                }

                DriveKinematic(body, inverseDt);
            }
            else if (moved)
            {
                body.Jitter.Position = JitterMath.ToJ(t.Position);
                body.Jitter.Orientation = JitterMath.ToJ(t.Rotation);
            }

            if (moved)
            {
                body.SyncedVersion = version;
                if (t.LossyScale != body.SyncedScale)
                {
                    MarkShapesDirty(body);
                }
            }
        }

        if (dirtyBodies.Count > 0)
        {
            Flush();
        }
    }

    /// <summary>
    /// Puts a kinematic body at its transform's pose now and gives it the velocity of that move.
    /// Being there already means the dynamic bodies under it (which jump along with their
    /// parent's transform) stay where they lie relative to it; the velocity makes it push and
    /// drag what it touches as a moving surface. The step would carry it on by that velocity, so
    /// <see cref="SettleKinematic"/> puts it back afterwards.
    /// </summary>
    private void DriveKinematic(PhysicsBody body, float inverseDt)
    {
        var j = body.Jitter;
        var delta = body.TargetPosition - JitterMath.ToV(j.Position);
        var turn = body.TargetRotation * Quaternion.Conjugate(JitterMath.ToQ(j.Orientation));
        if (turn.W < 0f)
        {
            turn = Quaternion.Negate(turn);
        }

        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, turn.W);
        if (delta.LengthSquared() < RestEpsilon * RestEpsilon && angle < RestEpsilon)
        {
            // Exactly at rest, so the body (and the pile on it) can fall asleep.
            if (j.Velocity.LengthSquared() > 0f || j.AngularVelocity.LengthSquared() > 0f)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }

            return;
        }

        j.Position = JitterMath.ToJ(body.TargetPosition);
        j.Orientation = JitterMath.ToJ(body.TargetRotation);
        j.Velocity = JitterMath.ToJ(delta * inverseDt);
        j.AngularVelocity = sinHalf > 1e-9f ? JitterMath.ToJ(axis / sinHalf * (angle * inverseDt)) : JVector.Zero;
        body.SettleAfterStep = true;
        movedKinematics++;
    }

    private void SettleKinematic()
    {
        for (int i = 0; i < bodies.Count && movedKinematics > 0; i++)
        {
            var body = bodies[i];
            if (body.SettleAfterStep)
            {
                body.SettleAfterStep = false;
                movedKinematics--;
                body.Jitter.Position = JitterMath.ToJ(body.TargetPosition);
                body.Jitter.Orientation = JitterMath.ToJ(body.TargetRotation);
            }
        }

        movedKinematics = 0;
    }

    private void WriteBack()
    {
        // The step that puts a body to sleep still moved it, so write once more after it stops.
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsDynamic)
            {
                continue;
            }

            var j = body.Jitter;
            bool active = j.IsActive;
            if (active || body.WasActive)
            {
                body.Transform.SetPositionAndRotation(JitterMath.ToV(j.Position), JitterMath.ToQ(j.Orientation));
            }
        }

        // Versions are taken after all writes: writing a parent body also moves its children.
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsDynamic)
            {
                continue;
            }

            bool active = body.Jitter.IsActive;
            if (active || body.WasActive)
            {
                body.SyncedVersion = body.Transform.Version;
            }

            body.WasActive = active;
        }
    }

    // ---- queries ----

    /// <summary>The first enabled collider on a layer of <paramref name="layerMask"/> along the ray, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (disposed || !(maxDistance > 0f) || layerMask == 0)
        {
            return false;
        }

        Flush();
        SyncFromTransforms(0f, stepping: false);
        rayMask = layerMask;
        var origin = JitterMath.ToJ(ray.Origin);
        var direction = JitterMath.ToJ(ray.Direction);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? jitter.DynamicTree.RayCast(origin, direction, rayFilter, null, out proxy, out normal, out lambda)
            : jitter.DynamicTree.RayCast(origin, direction, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !colliderByShape.TryGetValue(shape, out var collider))
        {
            return false;
        }

        hit = new RaycastHit(collider, ray.GetPoint(lambda), JitterMath.ToV(normal), lambda);
        return true;
    }

    private bool AcceptForRay(IDynamicTreeProxy proxy)
        => proxy is RigidBodyShape shape
           && colliderByShape.TryGetValue(shape, out var collider)
           && LayerMask.Contains(rayMask, collider.GameObject.Layer);

    void IEngineSystem.Shutdown()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        jitter.Dispose();
        bodies.Clear();
        pendingColliders.Clear();
        pendingRigidbodies.Clear();
        dirtyBodies.Clear();
        colliderByShape.Clear();
    }
}
