using System.Numerics;

namespace BeadBench.Game.Flow.Seams;

/// <summary>The bead bins' layout as the first-level tutorial drives it; the bin layout singleton implements it.</summary>
public interface ILevelBins
{
    /// <summary>Lays the bins out for a colour set (as held by the bead pet).</summary>
    void Initialize(object colorOptions);

    void SetBinActivationStatus(int num, bool status);

    void SetBinSelectableStatus(int num, bool status);

    /// <summary>Where bin <paramref name="num"/> rests when shown.</summary>
    Vector3 ReturnRestingPosition(int num);
}
