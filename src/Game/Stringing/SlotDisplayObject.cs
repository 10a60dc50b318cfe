using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// A translucent ghost bead that the drag mode stands at a row's next free slot. The ghost of the
/// row being aimed at rises and swells; it grows in from nothing when created.
/// </summary>
public sealed class SlotDisplayObject : Behaviour
{
    public const float TargetedScale = 1.3f;
    public const float TargetedHeight = 0.25f;

    private const float EaseRate = 8f;

    public MeshRenderer? rend;

    /// <summary>The row being aimed at; written by the pet.</summary>
    public bool isTargeted;

    /// <summary>The slot this ghost stands for; written by the pet.</summary>
    public BeadSlot? slotPosition;

    /// <summary>The row the slot belongs to; written by the pet.</summary>
    public BeadRow? rowOn;

    public void Initialize(Material material)
    {
        if (rend is not null)
        {
            rend.SharedMaterial = material;
        }
    }

    protected override void Awake() => Transform.LocalScale = Vector3.Zero;

    protected override void Update()
    {
        float k = Math.Clamp(EaseRate * Time.DeltaTime, 0f, 1f);
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, new Vector3(isTargeted ? TargetedScale : 1f), k);
        var position = Transform.Position;
        position.Y = MathUtil.Lerp(position.Y, isTargeted ? TargetedHeight : 0f, k);
        Transform.Position = position;
    }
}
