/*
 * Calls that change bins or the hand become text entries in one list, in call order, so a test can
 * compare whole sequences; position queries are answered from a formula and leave no entry.
 */
using System.Numerics;
using BeadBench.Game.Flow.Seams;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>Bins and tutorial hand in one singleton: records what the first-level tutorial does with them.</summary>
internal sealed class TutorialProbe : SingletonBehaviour<TutorialProbe>, ILevelBins, ITutorialPointer
{
    public readonly List<string> calls = [];

    /// <summary>
    /// Each bin number gives a distinct point, for example bin 2 gives (2, 1, 0.5), and being
    /// static it needs no instance.
    /// </summary>
    public static Vector3 RestingPosition(int num) => new(num, 1f, 0.5f);

    public void Initialize(object colorOptions) => calls.Add($"bins {colorOptions}");

    public void SetBinActivationStatus(int num, bool status) => calls.Add($"bin {num} shown {status}");

    public void SetBinSelectableStatus(int num, bool status) => calls.Add($"bin {num} selectable {status}");

    public Vector3 ReturnRestingPosition(int num) => RestingPosition(num);

    public void SetAnimationState(Vector3 screenPoint, bool slide) => calls.Add($"{(slide ? "slide" : "tap")} at {screenPoint}");

    public void Hide() => calls.Add("hand hidden");

    protected override void Awake() => RegisterInstance(duplicateIsError: false);
}
