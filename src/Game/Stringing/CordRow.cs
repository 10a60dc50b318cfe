using System.Numerics;

namespace BeadBench.Game.Stringing;

/// <summary>
/// Where the beads of one row sit when the cord is loose and when it is tight, in the pet's local
/// space, ordered from left to right. Both arrays have one entry per bead, in the same order.
/// </summary>
public sealed class CordRow
{
    public CordRow(Vector3[] loose, Vector3[] tight, bool isArm = false)
    {
        ArgumentNullException.ThrowIfNull(loose);
        ArgumentNullException.ThrowIfNull(tight);
        if (loose.Length != tight.Length)
        {
            throw new ArgumentException("A row needs as many tight bead positions as loose ones.", nameof(tight));
        }

        Loose = loose;
        Tight = tight;
        IsArm = isArm;
    }

    public Vector3[] Loose { get; }

    public Vector3[] Tight { get; }

    /// <summary>The row holds only arm and hand beads, with the body's width empty between them.</summary>
    public bool IsArm { get; }

    public int Count => Loose.Length;
}
