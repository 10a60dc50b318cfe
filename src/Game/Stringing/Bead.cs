using System.Collections;
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One bead. In a bin it is an ordinary physics body lying in the pile; once taken it loses its
/// physics and eases every frame towards its slot on the pet (or a free position), arcing up a
/// little on the way and squashing as it lands. During tightening the pet drives its pose
/// directly. Its colour is an index into the active colour set, compared with a slot's
/// <see cref="BeadSlot.targetMaterialIndex"/> as a plain integer whatever the set.
/// </summary>
public class Bead : Behaviour
{
    /// <summary>How high a bead taken from a bin rises above the straight path, at most, in world units.</summary>
    public const float FlightArcHeight = 0.28f;

    /// <summary>Closer than this to its slot a flying bead counts as landed and squashes once.</summary>
    public const float LandingDistance = 0.03f;

    /// <summary>Scale factors of the landing squash; the per-frame scale easing springs it back.</summary>
    public static readonly Vector3 LandingSquash = new(1.22f, 0.72f, 1.22f);

    private const float EaseRate = 8f;
    private const float FlashSpeed = 10f;
    private const float FlashStart = 0.01f;

    public MeshRenderer? rend;

    /// <summary>World position at the start of tightening.</summary>
    public Vector3 startingPosition;

    /// <summary>World position when tight.</summary>
    public Vector3 targetPosition;

    public Quaternion targetRotation = Quaternion.Identity;

    public Quaternion startingRotation = Quaternion.Identity;

    /// <summary>Tightening has taken over: the per-frame easing stops for good.</summary>
    public bool tighten;

    /// <summary>Slot the bead belongs to once it has been taken from its bin.</summary>
    public BeadSlot? slot;

    public int materialIndex;

    /// <summary>The colour-blind symbol drawn on the bead's face.</summary>
    public ColorSymbolMark? symbol;

    [NonSerialized] private Rigidbody? rb;
    [NonSerialized] private Collider? col;
    [NonSerialized] private MaterialPropertyBlock? propBlock;
    [NonSerialized] private float flightArc;
    [NonSerialized] private float flightStartDistance;
    [NonSerialized] private bool landed = true;

    /// <summary>Raised once when a bead flying to its slot arrives there.</summary>
    public event Action<Bead>? OnLanded;

    /// <summary>Where the bead eases to while it has no slot; null leaves it to the physics.</summary>
    public Vector3? FreeMovePosition { get; set; }

    public int MaterialIndex
    {
        get => materialIndex;
        set
        {
            materialIndex = value;
            symbol?.SetColorIndex(value);
        }
    }

    /// <summary>The physics body it had in its bin, remembered when it left the pile.</summary>
    public Rigidbody? Rb => rb;

    /// <summary>The collider it had in its bin, remembered when it left the pile.</summary>
    public Collider? Col => col;

    /// <summary>True while the bead is on its way to its slot.</summary>
    public bool IsFlying => slot is not null && !landed && !tighten;

    /// <summary>Takes the bead out of its bin and sends it to <paramref name="target"/> on the pet.</summary>
    public void SetBeadSlot(BeadSlot target)
    {
        slot = target;
        DeactivateBead();
        Transform.SetParent(target.transform, worldPositionStays: true);
        flightStartDistance = Vector3.Distance(Transform.Position, target.BeadPosition);
        landed = flightStartDistance <= LandingDistance;
        flightArc = landed ? 0f : FlightArcHeight * MathF.Min(1f, flightStartDistance);
    }

    /// <summary>Leaves the physics pile: the rigid body and collider are remembered and destroyed.</summary>
    public void DeactivateBead()
    {
        rb ??= GetComponent<Rigidbody>();
        col ??= GetComponent<Collider>();
        if (rb is not null && !rb.IsDestroyed)
        {
            Destroy(rb);
        }

        if (col is not null && !col.IsDestroyed)
        {
            Destroy(col);
        }
    }

    /// <summary>Frees the bead for the drag mode: no physics, no parent.</summary>
    public void ActivateBeadForAlternativeGameplay()
    {
        DeactivateBead();
        Transform.SetParent(null, worldPositionStays: true);
    }

    public void SetMaterial(Material mat, int index)
    {
        if (rend is not null)
        {
            rend.SharedMaterial = mat;
        }

        MaterialIndex = index;
    }

    /// <summary>
    /// Forgets the piece the bead served on, so a bin can hand it out again as if new: no slot, no
    /// flight, no tightening, no flash left on its colour.
    /// </summary>
    public void ResetForReuse()
    {
        StopAllSequences();
        slot = null;
        tighten = false;
        landed = true;
        flightArc = 0f;
        flightStartDistance = 0f;
        FreeMovePosition = null;
        OnLanded = null;
        rend?.SetPropertyBlock(null);
    }

    /// <summary>Hands the pose over to the pet's tightening: from where the bead is now to the given tight pose.</summary>
    public void ActivateTighten(Vector3 pos, Quaternion rot)
    {
        tighten = true;
        startingPosition = Transform.Position;
        startingRotation = Transform.Rotation;
        targetPosition = pos;
        targetRotation = rot;
    }

    /// <summary>Poses the bead between its loose (0) and tight (1) pose; values outside 0..1 are clamped.</summary>
    public void Tighten(float value)
    {
        float t = MathUtil.Clamp01(value);
        Transform.SetPositionAndRotation(
            startingPosition + ((targetPosition - startingPosition) * t),
            Quaternion.Slerp(startingRotation, targetRotation, t));
    }

    /// <summary>A short white flash with a swell, about a third of a second long.</summary>
    public void ActivateFlash() => StartSequence(Flash());

    protected override void Update()
    {
        if (tighten)
        {
            return;
        }

        float dt = Time.DeltaTime;
        float k = MathUtil.EaseFraction(dt, EaseRate);
        var t = Transform;
        if (slot is not null)
        {
            var goal = slot.BeadPosition;
            var aim = goal;
            if (!landed)
            {
                // The lift shrinks with the remaining distance, so the bead still closes in on the
                // slot itself while its path bows upwards.
                float remaining = Vector3.Distance(t.Position, goal);
                aim += Vector3.UnitY * (flightArc * MathF.Min(1f, remaining / MathF.Max(flightStartDistance, 1e-4f)));
            }

            t.SetPositionAndRotation(
                Vector3.Lerp(t.Position, aim, k),
                Quaternion.Slerp(t.Rotation, slot.BeadRotation, k));
            if (!landed && Vector3.DistanceSquared(t.Position, goal) < LandingDistance * LandingDistance)
            {
                landed = true;
                t.LocalScale *= LandingSquash;
                Audio.Play(materialIndex == slot.targetMaterialIndex ? SoundEffect.BeadRight : SoundEffect.BeadWrong, 1f, 0.8f);
                OnLanded?.Invoke(this);
            }
        }
        else if (FreeMovePosition is { } free)
        {
            t.SetPositionAndRotation(
                Vector3.Lerp(t.Position, free, k),
                Quaternion.Slerp(t.Rotation, Quaternion.Identity, k));
        }
        else
        {
            return;
        }

        t.LocalScale = Vector3.Lerp(t.LocalScale, Vector3.One, k);
    }

    private IEnumerator Flash()
    {
        if (rend is null)
        {
            yield break;
        }

        propBlock ??= new MaterialPropertyBlock();
        var baseColor = rend.SharedMaterial?.Color ?? Color.White;
        var baseScale = Transform.LocalScale;
        float time = FlashStart;
        while (true)
        {
            float s = MathF.Sin(time);
            rend.GetPropertyBlock(propBlock);
            propBlock.SetColor(Material.BaseColorProperty, Color.Lerp(baseColor, Color.White, MathF.Max(0f, s)));
            rend.SetPropertyBlock(propBlock);
            if (s <= 0f)
            {
                yield break;
            }

            Transform.LocalScale = baseScale * (1f + s);
            time += FlashSpeed * Time.DeltaTime;
            yield return null;
        }
    }
}
