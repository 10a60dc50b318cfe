/*
 * Builds ropes from plain lists of lengths so that expected growth can be worked out by hand. Rope
 * creates the RopePath and has AddStrand lay pieces end to end on each side, and Piece gives each
 * one its loose and tight poses. Grown and AssertNear are the matching checks, with tolerances for
 * float rounding. No frame is run here, so callers step the host themselves before they rely on
 * anything the rope does in its first frame.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Stringing;

/// <summary>Hand-made cords: straight pieces of chosen lengths along x, so growth is easy to follow.</summary>
internal static class RopeFixture
{
    /// <summary>
    /// The strands lie half a unit apart in y and may differ in length or piece count, which lets a
    /// test tell the shorter side from the longer.
    /// </summary>
    public static RopePath Rope(float[] left, float[] right)
    {
        var go = new GameObject("Rope");
        var rope = go.AddComponent<RopePath>();
        AddStrand(rope, rope.allStringsLeft, left, y: 0f);
        AddStrand(rope, rope.allStringsRight, right, y: -0.5f);
        return rope;
    }

    /// <summary>A piece from <paramref name="start"/> along +x, raised by one unit and doubled in width when tight.</summary>
    public static StringPartControl Piece(Transform parent, Vector3 start, float length)
    {
        var go = new GameObject("Piece", parent);
        var piece = go.AddComponent<StringPartControl>();
        piece.EndTransform = new GameObject("End", go.Transform).Transform;
        piece.BodyTransform = new GameObject("Body", go.Transform).Transform;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        piece.EndInfo = new StringPartControl.LocalTransformInfo
        {
            positionLoose = start,
            positionTight = start + Vector3.UnitY,
            rotationLoose = Quaternion.Identity,
            rotationTight = turn,
            scaleLoose = new Vector3(0.1f),
            scaleTight = new Vector3(0.2f),
        };
        // A body is placed by its centre and stretched along local z. A piece of length 1.5
        // starting at x = 1 has its loose centre at x = 1.75 and a z scale of 1.5. Tight halves
        // that z scale, so each blended quantity has two distinct ends.
        piece.BodyInfo = new StringPartControl.LocalTransformInfo
        {
            positionLoose = start + new Vector3(length / 2f, 0f, 0f),
            positionTight = start + new Vector3(length / 2f, 1f, 0f),
            rotationLoose = Quaternion.Identity,
            rotationTight = turn,
            scaleLoose = new Vector3(0.1f, 0.1f, length),
            scaleTight = new Vector3(0.2f, 0.2f, length / 2f),
        };
        piece.distance = length;
        // Starts the piece in its loose pose, once both infos and both transforms are set.
        piece.SetTightness(0f);
        return piece;
    }

    /// <summary>
    /// Each piece starts where the one before it ended: lengths 1, 1.5 and 0.5 start at x = 0, 1
    /// and 2.5.
    /// </summary>
    private static void AddStrand(RopePath rope, List<StringPartControl> strand, float[] lengths, float y)
    {
        float x = 0f;
        foreach (float length in lengths)
        {
            strand.Add(Piece(rope.Transform, new Vector3(x, y, 0f), length));
            x += length;
        }
    }

    /// <summary>
    /// Growth is a sum of frame steps, so the length is compared with a small slack.
    /// </summary>
    public static bool Grown(StringPartControl piece) => piece.GameObject.ActiveSelf && piece.expandDistance >= piece.distance - 1e-5f;

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
