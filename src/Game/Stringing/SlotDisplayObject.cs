using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// A translucent ghost bead that the drag mode stands at a row's next free slot, tinted with the
/// colour that slot wants. It grows in from nothing when created. The ghost of the row being aimed
/// at lifts off the hanging pet towards the player, swells and fills in its colour; the others
/// settle back into their slots, faint again.
/// </summary>
public sealed class SlotDisplayObject : Behaviour
{
    public const float TargetedScale = 1.3f;

    /// <summary>Opacity the aimed-at ghost fills in to.</summary>
    public const float TargetedAlpha = 0.8f;

    private const float EaseRate = 8f;
    private const float SettledGlow = 0.001f;

    /// <summary>
    /// Where the aimed-at ghost moves in the pet's space (the pet hangs unrotated): mostly towards
    /// the player, and up a little so it reads as rising rather than sinking from the camera above.
    /// </summary>
    public static readonly Vector3 TargetedLift = new(0f, 0.03f, -0.12f);

    public MeshRenderer? rend;

    /// <summary>The row being aimed at; written by the pet.</summary>
    public bool isTargeted;

    /// <summary>The slot this ghost stands for; written by the pet.</summary>
    public BeadSlot? slotPosition;

    /// <summary>The row the slot belongs to; written by the pet.</summary>
    public BeadRow? rowOn;

    /// <summary>Where the ghost rests in its parent's space: its slot's bead position.</summary>
    [NonSerialized] private Vector3 restPosition;

    /// <summary>0 faint, 1 filled in; eases with the aim.</summary>
    [NonSerialized] private float glow;

    [NonSerialized] private float shownGlow = -1f;
    [NonSerialized] private MaterialPropertyBlock? glowBlock;

    public Vector3 RestPosition => restPosition;

    /// <summary>0 while faint, 1 when filled in as the aimed-at ghost.</summary>
    public float Glow => glow;

    public void Initialize(Material material)
    {
        if (rend is not null)
        {
            rend.SharedMaterial = material;
            shownGlow = -1f;
        }
    }

    /// <summary>Stands the ghost in <paramref name="slot"/>, posed the way its bead will sit.</summary>
    public void PlaceAt(BeadSlot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        Transform.SetPositionAndRotation(slot.BeadPosition, slot.BeadRotation);
        restPosition = Transform.LocalPosition;
    }

    /// <summary>Back to how a new ghost starts: unaimed, faint, grown from nothing.</summary>
    public void Restart()
    {
        isTargeted = false;
        glow = 0f;
        shownGlow = -1f;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void Awake() => Transform.LocalScale = Vector3.Zero;

    protected override void Update()
    {
        float k = Math.Clamp(EaseRate * Time.DeltaTime, 0f, 1f);
        var t = Transform;
        t.LocalScale = Vector3.Lerp(t.LocalScale, new Vector3(isTargeted ? TargetedScale : 1f), k);
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, isTargeted ? restPosition + TargetedLift : restPosition, k);
        glow = MathUtil.Lerp(glow, isTargeted ? 1f : 0f, k);
        if (MathF.Abs(glow - shownGlow) > SettledGlow)
        {
            ShowGlow();
        }
    }

    /// <summary>The tint's own colour, with its opacity raised towards <see cref="TargetedAlpha"/> by the glow.</summary>
    private void ShowGlow()
    {
        shownGlow = glow;
        if (rend?.SharedMaterial is not { } material)
        {
            return;
        }

        var tint = material.Color;
        glowBlock ??= new MaterialPropertyBlock();
        glowBlock.SetColor(Material.BaseColorProperty, tint.WithAlpha(MathUtil.Lerp(tint.A, TargetedAlpha, glow)));
        rend.SetPropertyBlock(glowBlock);
    }
}
