using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One place of the pattern that asks for one colour. Authored positions are relative to the row;
/// <see cref="beadPosition"/> and <see cref="beadRotation"/> are worked out when the pet starts and
/// are in the pet's local space.
/// </summary>
[Serializable]
public sealed class BeadSlot
{
    /// <summary>Reference frame of the slot: the pet's transform.</summary>
    public Transform? transform;

    public Vector3 localPosition;

    public Quaternion localRotation = Quaternion.Identity;

    public Vector3 beadPosition;

    public Quaternion beadRotation = Quaternion.Identity;

    /// <summary>Colour index into whichever colour set is active.</summary>
    public int targetMaterialIndex;

    public Bead? heldBead;

    public BodyPart bodyPart;

    /// <summary>World position of the bead in this slot.</summary>
    public Vector3 BeadPosition
    {
        get => transform is null ? beadPosition : transform.TransformPoint(beadPosition);
        set => beadPosition = value;
    }

    /// <summary>World rotation of the bead in this slot.</summary>
    public Quaternion BeadRotation
    {
        get => transform is null ? beadRotation : beadRotation * transform.Rotation;
        set => beadRotation = value;
    }
}
