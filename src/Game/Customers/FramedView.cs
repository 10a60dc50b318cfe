using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>Where on a wide window a view's subject goes, beside or between the screen cards.</summary>
public enum WideFramingArea
{
    /// <summary>The middle of the window, under the top bar: the stringing bench.</summary>
    Centre = 0,

    /// <summary>Right of the portrait card column in the middle (the title card, the payout card): the counter and its queue.</summary>
    RightOfCards = 1,

    /// <summary>Left of the card column: the customer being served, with the rest of the queue behind the card and beyond it.</summary>
    LeftOfCards = 2,
}

/// <summary>
/// One phase camera of the rig with the pose authored for a portrait window and what it must show
/// in a wide one. A view that follows a target (the opening view) keeps following it: its offsets
/// are re-fitted instead of its own transform.
/// </summary>
public sealed class FramedView
{
    public FramedView(VirtualCamera camera, Vector3 position, Vector3 target, Vector3[] widePoints, WideFramingArea wideArea)
    {
        Camera = camera;
        Position = position;
        Target = target;
        WidePoints = widePoints;
        WideArea = wideArea;
    }

    public VirtualCamera Camera { get; }

    /// <summary>The authored position for a portrait window.</summary>
    public Vector3 Position { get; }

    /// <summary>The authored point looked at; the view keeps the angle it gives on every window.</summary>
    public Vector3 Target { get; }

    /// <summary>World points a wide window must show inside <see cref="WideArea"/>.</summary>
    public Vector3[] WidePoints { get; }

    public WideFramingArea WideArea { get; }

    /// <summary>The authored viewing angle: from <see cref="Position"/> towards <see cref="Target"/>, level horizon.</summary>
    public Quaternion Rotation => MathUtil.LookRotation(Target - Position, Vector3.UnitY);
}
