using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One short piece of a cord strand. Its end point marks where the piece joins the piece before it
/// and is the point the piece grows out of; its body is the visible stretch, centred between the
/// piece's two ends and stretched along its local z. Both carry a loose pose (the cord as it first
/// runs through the beads) and a tight pose (pulled snug); tightening blends between them.
/// </summary>
public class StringPartControl : Component
{
    /// <summary>Loose and tight local poses of one transform.</summary>
    [Serializable]
    public struct LocalTransformInfo
    {
        public Vector3 positionLoose;
        public Vector3 positionTight;
        public Quaternion rotationLoose;
        public Quaternion rotationTight;
        public Vector3 scaleLoose;
        public Vector3 scaleTight;

        /// <summary>Puts <paramref name="target"/> at the pose <paramref name="v"/> of the way from loose (0) to tight (1).</summary>
        public readonly void Apply(Transform target, float v)
        {
            target.LocalPosition = Vector3.Lerp(positionLoose, positionTight, v);
            target.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(rotationLoose, rotationTight, v));
            target.LocalScale = Vector3.Lerp(scaleLoose, scaleTight, v);
        }
    }

    public Transform? EndTransform;

    public LocalTransformInfo EndInfo;

    public Transform? BodyTransform;

    public LocalTransformInfo BodyInfo;

    /// <summary>Length of the piece along the cord in its loose pose.</summary>
    public float distance;

    /// <summary>How much of the piece has grown so far.</summary>
    public float expandDistance;

    /// <summary>
    /// Grows the piece by as much of <paramref name="distanceValue"/> as it still lacks and takes that
    /// much off, so the caller can hand the rest on to the next piece. The body stretches out of the
    /// end point until it reaches its loose length.
    /// </summary>
    public void SetExpansionAmount(ref float distanceValue)
    {
        float used = MathF.Min(distanceValue, distance - expandDistance);
        distanceValue -= used;
        expandDistance += used;
        float f = distance > 0f ? Math.Clamp(expandDistance / distance, 0f, 1f) : 1f;
        if (BodyTransform is null)
        {
            return;
        }

        var from = EndTransform?.LocalPosition ?? BodyInfo.positionLoose;
        BodyTransform.LocalPosition = Vector3.Lerp(from, BodyInfo.positionLoose, f);
        var scale = BodyTransform.LocalScale;
        BodyTransform.LocalScale = new Vector3(scale.X, scale.Y, f * BodyInfo.scaleLoose.Z);
    }

    /// <summary>Poses the end point and body <paramref name="value01"/> of the way from loose to tight (clamped to 0..1).</summary>
    public void SetTightness(float value01)
    {
        float v = Math.Clamp(value01, 0f, 1f);
        if (EndTransform is not null)
        {
            EndInfo.Apply(EndTransform, v);
        }

        if (BodyTransform is not null)
        {
            BodyInfo.Apply(BodyTransform, v);
        }
    }

    /// <summary>Gives every material slot of every renderer under this piece <paramref name="material"/>.</summary>
    public void SetMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            for (int slot = 0; slot < renderer.MaterialCount; slot++)
            {
                renderer.SetSharedMaterial(slot, material);
            }
        }
    }
}
