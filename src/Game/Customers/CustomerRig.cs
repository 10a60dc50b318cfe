using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// The skeleton of a customer and the deformation of its body mesh. Animation clips write a target
/// pose (a rotation per bone and a lift of the hips); <see cref="CommitPose"/> eases the bones
/// towards it, so switching between animations never snaps, and moves every body vertex with its
/// bone. Each customer deforms its own copy of the template's body mesh; the binding is shared.
/// </summary>
public sealed class CustomerRig : Behaviour
{
    public const int BoneCount = 11;

    /// <summary>How fast bones follow the sampled pose, per second; high enough to keep the beat of a dance.</summary>
    private const float FollowRate = 14f;

    /// <summary>Bones in <see cref="CustomerBone"/> order.</summary>
    public Transform[] bones = new Transform[BoneCount];

    /// <summary>The body renderer's object, whose mesh is deformed.</summary>
    public MeshFilter? bodyFilter;

    /// <summary>Shared vertex-to-bone binding of the body mesh.</summary>
    public CustomerBodyBinding? binding;

    [NonSerialized] private readonly Quaternion[] restRotations = new Quaternion[BoneCount];
    [NonSerialized] private readonly Vector3[] restPositions = new Vector3[BoneCount];
    [NonSerialized] private readonly Quaternion[] targetRotations = new Quaternion[BoneCount];
    [NonSerialized] private readonly Matrix4x4[] boneToBody = new Matrix4x4[BoneCount];
    [NonSerialized] private Vector3 targetHipsOffset;
    [NonSerialized] private Mesh? ownMesh;
    [NonSerialized] private bool ready;

    /// <summary>The mesh this customer deforms (its own copy), once the rig has started.</summary>
    public Mesh? DeformedMesh => ownMesh;

    public Transform Bone(CustomerBone bone) => bones[(int)bone];

    protected override void Awake() => EnsureReady();

    private bool EnsureReady()
    {
        if (ready)
        {
            return true;
        }

        for (int i = 0; i < BoneCount; i++)
        {
            if (bones[i] is null)
            {
                return false;
            }

            restRotations[i] = bones[i].LocalRotation;
            restPositions[i] = bones[i].LocalPosition;
            targetRotations[i] = restRotations[i];
        }

        if (bodyFilter?.Mesh is { } shared && binding is not null && shared.VertexCount == binding.VertexCount)
        {
            ownMesh = shared.Copy(shared.Name);
            bodyFilter.Mesh = ownMesh;
        }

        ready = true;
        return true;
    }

    /// <summary>Starts a new target pose: every bone at rest, hips at their rest height.</summary>
    public void BeginPose()
    {
        if (!EnsureReady())
        {
            return;
        }

        Array.Copy(restRotations, targetRotations, BoneCount);
        targetHipsOffset = Vector3.Zero;
    }

    /// <summary>Turns a bone from its rest rotation by Euler angles in degrees (x forward bend, z sideways).</summary>
    public void Rotate(CustomerBone bone, float x, float y, float z)
    {
        int i = (int)bone;
        targetRotations[i] = restRotations[i] * MathUtil.Euler(x, y, z);
    }

    /// <summary>Moves the hips from their rest position (bounce, sway), in the customer's own space.</summary>
    public void OffsetHips(Vector3 offset) => targetHipsOffset = offset;

    /// <summary>Eases the bones towards the target pose and deforms the body mesh to match.</summary>
    public void CommitPose()
    {
        if (!EnsureReady())
        {
            return;
        }

        float t = Math.Clamp(FollowRate * Time.DeltaTime, 0f, 1f);
        for (int i = 0; i < BoneCount; i++)
        {
            var bone = bones[i];
            bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, targetRotations[i], t);
        }

        var hips = bones[(int)CustomerBone.Hips];
        hips.LocalPosition = Vector3.Lerp(hips.LocalPosition, restPositions[(int)CustomerBone.Hips] + targetHipsOffset, t);
        Deform();
    }

    /// <summary>Moves every body vertex with its bone (one bone per vertex: the limbs are separate rounded parts).</summary>
    public void Deform()
    {
        if (ownMesh is null || binding is null || bodyFilter is null)
        {
            return;
        }

        var bodyFromWorld = bodyFilter.Transform.WorldToLocalMatrix;
        for (int i = 0; i < BoneCount; i++)
        {
            boneToBody[i] = bones[i].LocalToWorldMatrix * bodyFromWorld;
        }

        var positions = ownMesh.Vertices;
        var normals = ownMesh.Normals;
        var boneOf = binding.BoneOfVertex;
        var local = binding.LocalPositions;
        var localNormals = binding.LocalNormals;
        for (int v = 0; v < positions.Length; v++)
        {
            ref readonly var m = ref boneToBody[boneOf[v]];
            positions[v] = Vector3.Transform(local[v], m);
            normals[v] = Vector3.Normalize(Vector3.TransformNormal(localNormals[v], m));
        }

        ownMesh.MarkVerticesModified();
    }
}
