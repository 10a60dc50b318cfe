using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// Lays a pet's cord the way a ladder-stitched piece is strung. The cord's middle forms a loop over
/// the top row (where the key ring goes); from there the left strand enters the top row from the
/// left and the right strand from the right, so both pass through every bead of the row in opposite
/// directions. Each strand leaves the row on the far side, wraps around the outside of the row edge
/// and enters the next row from that side, so the strands swap sides row after row. Below the last
/// row both meet in a knot and hang on as short tails. Gaps in a row (between two arms, or between
/// legs) are bridged behind the beads.
/// <para>Every point has a loose and a tight place: loose, the beads are spread out and the cord
/// wraps the row edges in wide, sagging loops; tight, the beads sit in their rows and the loops hug
/// the edges. Straight stretches inside a row are one piece per pair of neighbouring beads, curves
/// are split into short pieces so they bend smoothly.</para>
/// </summary>
public static class CordBuilder
{
    private const float Spacing = BeadPetLayout.BeadSpacing;

    /// <summary>The two strands share each bead's hole, one a little above the other.</summary>
    private const float StrandOffset = 0.007f;

    private const float EdgeLoopLoose = 0.14f;
    private const float EdgeLoopTight = 0.075f;
    private const float EdgeSagLoose = 0.035f;
    private const int EdgeLoopPieces = 10;

    private const float TopLoopHeightLoose = 0.2f;
    private const float TopLoopHeightTight = 0.11f;
    private const float TopLoopReachLoose = 0.1f;
    private const float TopLoopReachTight = 0.06f;
    private const int TopLoopPieces = 10;

    private const float GapDepthLoose = 0.09f;
    private const float GapDepthTight = 0.06f;
    private const int GapPieces = 8;

    /// <summary>Neighbours further apart than this along the row leave a gap the cord bridges behind the beads.</summary>
    private const float GapThreshold = 1.6f * Spacing;

    private const float KnotDropLoose = 0.15f;
    private const float KnotDropTight = 0.08f;
    private const int KnotPieces = 8;
    private static readonly Vector2 TailLoose = new(0.09f, -0.16f);
    private static readonly Vector2 TailTight = new(0.045f, -0.12f);
    private const int TailPieces = 3;

    private static readonly Vector3 TowardsViewer = new(0f, 0f, -1f);
    private static Mesh? defaultBodyMesh;
    private static Mesh? defaultCapMesh;
    private static Material? defaultMaterial;

    /// <summary>Warm cotton-cord colour used when the rope has no material of its own.</summary>
    public static readonly Color DefaultCordColor = new(0.93f, 0.9f, 0.82f);

    /// <summary>A cylinder one unit long along z and one unit across, centred on the origin.</summary>
    public static Mesh BodyMesh => defaultBodyMesh ??= BuildBodyMesh();

    /// <summary>A sphere one unit across: the rounded joint at the end of every piece.</summary>
    public static Mesh CapMesh => defaultCapMesh ??= BuildCapMesh();

    public static Material DefaultMaterial => defaultMaterial ??= new Material(DefaultCordColor, MaterialKind.Lit, "Cord") { Smoothness = 0.2f };

    /// <summary>
    /// Replaces the cord of <paramref name="path"/> with pieces laid through <paramref name="layout"/>
    /// (rows with no beads are passed over). The pieces start hidden and ungrown in the loose pose;
    /// pieces kept in <paramref name="reserve"/> from an earlier cord are laid before new ones are made.
    /// </summary>
    public static void Build(RopePath path, CordLayout layout, PieceReserve? reserve = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(layout);
        path.ClearPath();

        var rows = new List<CordRow>(layout.Rows.Count);
        foreach (var row in layout.Rows)
        {
            if (row.Count > 0)
            {
                rows.Add(row);
            }
        }

        if (rows.Count == 0)
        {
            EngineConsole.Warning($"'{path.Name}' has no beads to lay a cord through; it stays without one.", path);
            return;
        }

        if (path.ropeStartTransform is null || path.ropeStartTransform.IsDestroyed)
        {
            var root = new GameObject("Cord", path.Transform);
            path.ropeStartTransform = root.Transform;
        }

        var left = new List<PosePoint>(256);
        var right = new List<PosePoint>(256);
        LayStrand(rows, left, startsLeft: true);
        LayStrand(rows, right, startsLeft: false);
        MakePieces(path, left, path.allStringsLeft, "Left", reserve);
        MakePieces(path, right, path.allStringsRight, "Right", reserve);

        path.distanceTotal = MathF.Max(Length(path.allStringsLeft), Length(path.allStringsRight));
        path.distanceDelta = path.distanceTotal * path.expandSpeed;
    }

    /// <summary>How many pieces <see cref="Build"/> lays for <paramref name="layout"/>: one per stretch between two points of each strand.</summary>
    public static int PieceCount(CordLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var rows = layout.Rows.Where(r => r.Count > 0).ToList();
        if (rows.Count == 0)
        {
            return 0;
        }

        var points = new List<PosePoint>(256);
        LayStrand(rows, points, startsLeft: true);
        int pieces = Math.Max(0, points.Count - 1);
        points.Clear();
        LayStrand(rows, points, startsLeft: false);
        return pieces + Math.Max(0, points.Count - 1);
    }

    /// <summary>A hidden piece in the default meshes and material, made ahead for a later <see cref="Build"/> to lay.</summary>
    public static StringPartControl SparePiece(Transform parent)
    {
        var piece = NewPiece("Cord Piece", parent, CapMesh, BodyMesh, DefaultMaterial);
        piece.GameObject.SetActive(false);
        return piece;
    }

    /// <summary>The points of one strand in growth order, each with its loose and tight place.</summary>
    private static void LayStrand(List<CordRow> rows, List<PosePoint> points, bool startsLeft)
    {
        // The left strand runs through rows 0, 2, 4 ... from left to right, the right strand the other way.
        float lift = startsLeft ? StrandOffset : -StrandOffset;
        var lift3 = new Vector3(0f, lift, 0f);
        float dir = startsLeft ? 1f : -1f;

        var first = rows[0];
        var firstBead = Bead(first, dir, 0, lift3);
        var topLoose = new Vector3(0f, Top(first.Loose) + TopLoopHeightLoose, AverageZ(first.Loose));
        var topTight = new Vector3(0f, Top(first.Tight) + TopLoopHeightTight, AverageZ(first.Tight));
        points.Add(new PosePoint(topLoose, topTight));
        AddCurve(
            points,
            new PosePoint(topLoose - dir * TopLoopReachLoose * Vector3.UnitX, topTight - dir * TopLoopReachTight * Vector3.UnitX),
            new PosePoint(firstBead.Loose - dir * EdgeLoopLoose * Vector3.UnitX, firstBead.Tight - dir * EdgeLoopTight * Vector3.UnitX),
            firstBead,
            TopLoopPieces);

        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            ThreadRow(row, dir, lift3, points);
            var exit = Bead(row, dir, row.Count - 1, lift3);
            if (r + 1 < rows.Count)
            {
                // Around the row edge on the exit side, then into the next row the opposite way.
                var entry = Bead(rows[r + 1], -dir, 0, lift3);
                var sag = new Vector3(0f, -EdgeSagLoose, 0f);
                AddCurve(
                    points,
                    new PosePoint(exit.Loose + dir * EdgeLoopLoose * Vector3.UnitX + sag, exit.Tight + dir * EdgeLoopTight * Vector3.UnitX),
                    new PosePoint(entry.Loose + dir * EdgeLoopLoose * Vector3.UnitX + sag, entry.Tight + dir * EdgeLoopTight * Vector3.UnitX),
                    entry,
                    EdgeLoopPieces);
                dir = -dir;
            }
            else
            {
                AddKnotAndTail(row, exit, dir, points);
            }
        }
    }

    private static void ThreadRow(CordRow row, float dir, Vector3 lift, List<PosePoint> points)
    {
        for (int k = 1; k < row.Count; k++)
        {
            var from = Bead(row, dir, k - 1, lift);
            var to = Bead(row, dir, k, lift);
            if (MathF.Abs(to.Tight.X - from.Tight.X) > GapThreshold)
            {
                var backLoose = new Vector3(0f, 0f, GapDepthLoose);
                var backTight = new Vector3(0f, 0f, GapDepthTight);
                AddCurve(
                    points,
                    new PosePoint(Vector3.Lerp(from.Loose, to.Loose, 0.2f) + backLoose, Vector3.Lerp(from.Tight, to.Tight, 0.2f) + backTight),
                    new PosePoint(Vector3.Lerp(from.Loose, to.Loose, 0.8f) + backLoose, Vector3.Lerp(from.Tight, to.Tight, 0.8f) + backTight),
                    to,
                    GapPieces);
            }
            else
            {
                points.Add(to);
            }
        }
    }

    private static void AddKnotAndTail(CordRow row, PosePoint exit, float dir, List<PosePoint> points)
    {
        var knot = new PosePoint(
            new Vector3(0f, Bottom(row.Loose) - KnotDropLoose, AverageZ(row.Loose)),
            new Vector3(0f, Bottom(row.Tight) - KnotDropTight, AverageZ(row.Tight)));
        AddCurve(
            points,
            new PosePoint(exit.Loose + dir * EdgeLoopLoose * Vector3.UnitX, exit.Tight + dir * EdgeLoopTight * Vector3.UnitX),
            new PosePoint(knot.Loose + dir * EdgeLoopLoose * Vector3.UnitX, knot.Tight + dir * EdgeLoopTight * Vector3.UnitX),
            knot,
            KnotPieces);

        // Past the knot each tail hangs towards the side it did not come from.
        for (int i = 1; i <= TailPieces; i++)
        {
            float t = (float)i / TailPieces;
            points.Add(new PosePoint(
                knot.Loose + t * new Vector3(-dir * TailLoose.X, TailLoose.Y, 0f),
                knot.Tight + t * new Vector3(-dir * TailTight.X, TailTight.Y, 0f)));
        }
    }

    /// <summary>The bead <paramref name="k"/>-th along the direction of travel, lifted to this strand's side of the hole.</summary>
    private static PosePoint Bead(CordRow row, float dir, int k, Vector3 lift)
    {
        int i = dir > 0f ? k : row.Count - 1 - k;
        return new PosePoint(row.Loose[i] + lift, row.Tight[i] + lift);
    }

    /// <summary>A cubic curve from the last point through the two controls to <paramref name="end"/>, in both poses.</summary>
    private static void AddCurve(List<PosePoint> points, PosePoint c1, PosePoint c2, PosePoint end, int pieces)
    {
        var start = points[^1];
        for (int i = 1; i <= pieces; i++)
        {
            float t = (float)i / pieces;
            points.Add(new PosePoint(Cubic(start.Loose, c1.Loose, c2.Loose, end.Loose, t), Cubic(start.Tight, c1.Tight, c2.Tight, end.Tight, t)));
        }
    }

    private static Vector3 Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    private static void MakePieces(RopePath path, List<PosePoint> points, List<StringPartControl> strand, string side, PieceReserve? reserve)
    {
        float width = path.stringWidth > 0f ? path.stringWidth : 0.025f;
        var bodyMesh = path.ropeMesh ?? BodyMesh;
        var capMesh = path.ropeCapMesh ?? CapMesh;
        var material = path.meshMaterial ?? DefaultMaterial;
        var parent = path.ropeStartTransform!;
        Quaternion? previousLoose = null;
        Quaternion? previousTight = null;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var rotLoose = Facing(b.Loose - a.Loose, previousLoose);
            var rotTight = Facing(b.Tight - a.Tight, previousTight);
            if (Quaternion.Dot(rotLoose, rotTight) < 0f)
            {
                // Same hemisphere, so blending the two poses turns the short way round.
                rotTight = -rotTight;
            }

            previousLoose = rotLoose;
            previousTight = rotTight;
            float lengthLoose = Vector3.Distance(a.Loose, b.Loose);
            float lengthTight = Vector3.Distance(a.Tight, b.Tight);

            var piece = reserve is not null && reserve.TryTakeCordPiece(out var kept)
                ? Relay(kept, parent, capMesh, bodyMesh, material)
                : NewPiece($"{side} String {i}", parent, capMesh, bodyMesh, material);
            var pieceObject = piece.GameObject;
            piece.EndInfo = new StringPartControl.LocalTransformInfo
            {
                positionLoose = a.Loose,
                positionTight = a.Tight,
                rotationLoose = rotLoose,
                rotationTight = rotTight,
                scaleLoose = new Vector3(width),
                scaleTight = new Vector3(width),
            };
            piece.BodyInfo = new StringPartControl.LocalTransformInfo
            {
                positionLoose = (a.Loose + b.Loose) * 0.5f,
                positionTight = (a.Tight + b.Tight) * 0.5f,
                rotationLoose = rotLoose,
                rotationTight = rotTight,
                scaleLoose = new Vector3(width, width, lengthLoose),
                scaleTight = new Vector3(width, width, lengthTight),
            };
            piece.distance = lengthLoose;
            piece.expandDistance = 0f;

            // Loose and ungrown: the body waits at the end point with no length.
            piece.SetTightness(0f);
            float nothing = 0f;
            piece.SetExpansionAmount(ref nothing);
            pieceObject.SetActive(false);
            strand.Add(piece);
        }
    }

    private static Quaternion Facing(Vector3 along, Quaternion? previous)
    {
        if (along.LengthSquared() < 1e-12f)
        {
            return previous ?? Quaternion.Identity;
        }

        // Rolled so the piece's up faces the viewer: the cord is seen from the front, and a fixed
        // roll keeps the loose and tight rotations close for the blend.
        return MathUtil.LookRotation(along, TowardsViewer);
    }

    private static StringPartControl NewPiece(string name, Transform parent, Mesh capMesh, Mesh bodyMesh, Material material)
    {
        var pieceObject = new GameObject(name, parent);
        var piece = pieceObject.AddComponent<StringPartControl>();
        var end = new GameObject("End", pieceObject.Transform);
        AddRenderer(end, capMesh, material);
        var body = new GameObject("Body", pieceObject.Transform);
        AddRenderer(body, bodyMesh, material);
        piece.EndTransform = end.Transform;
        piece.BodyTransform = body.Transform;
        return piece;
    }

    /// <summary>A kept piece moved onto this cord and dressed in its meshes and material.</summary>
    private static StringPartControl Relay(StringPartControl piece, Transform parent, Mesh capMesh, Mesh bodyMesh, Material material)
    {
        piece.Transform.SetParent(parent, worldPositionStays: false);
        piece.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        piece.Transform.LocalScale = Vector3.One;
        Dress(piece.EndTransform!.GameObject, capMesh, material);
        Dress(piece.BodyTransform!.GameObject, bodyMesh, material);
        return piece;
    }

    private static void Dress(GameObject target, Mesh mesh, Material material)
    {
        if (target.GetComponent<MeshFilter>() is { } filter)
        {
            filter.Mesh = mesh;
        }

        if (target.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.SharedMaterial = material;
        }
    }

    private static void AddRenderer(GameObject target, Mesh mesh, Material material)
    {
        target.AddComponent<MeshFilter>().Mesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static float Length(List<StringPartControl> strand)
    {
        float sum = 0f;
        foreach (var piece in strand)
        {
            sum += piece.distance;
        }

        return sum;
    }

    private static float Top(Vector3[] beads)
    {
        float y = float.MinValue;
        foreach (var p in beads)
        {
            y = MathF.Max(y, p.Y);
        }

        return y;
    }

    private static float Bottom(Vector3[] beads)
    {
        float y = float.MaxValue;
        foreach (var p in beads)
        {
            y = MathF.Min(y, p.Y);
        }

        return y;
    }

    private static float AverageZ(Vector3[] beads)
    {
        float z = 0f;
        foreach (var p in beads)
        {
            z += p.Z;
        }

        return z / beads.Length;
    }

    // A whole cord is hundreds of pieces only a few pixels thick; once thin on screen, fewer
    // sides and rings look the same and cost the renderer far less.
    private static Mesh BuildBodyMesh()
    {
        var mesh = BodyOf(10, "Cord");
        var thin = BodyOf(6, "Cord (6 sides)");
        thin.MakeReadOnly();
        mesh.SetDetailLevels(new MeshDetailLevel(thin, 6f));
        mesh.MakeReadOnly();
        return mesh;
    }

    private static Mesh BodyOf(int sides, string name)
    {
        var builder = new MeshBuilder();
        builder.Append(PrimitiveMeshes.Cylinder(0.5f, 1f, sides), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One);
        return builder.ToMesh(name);
    }

    private static Mesh BuildCapMesh()
    {
        var mesh = PrimitiveMeshes.Sphere(0.5f, 12, 8).Copy("Cord Cap");
        mesh.SetDetailLevels(
            new MeshDetailLevel(PrimitiveMeshes.Sphere(0.5f, 8, 6), 14f),
            new MeshDetailLevel(PrimitiveMeshes.Sphere(0.5f, 6, 4), 5f));
        mesh.MakeReadOnly();
        return mesh;
    }

    /// <summary>One point of a strand when loose and when tight.</summary>
    private readonly record struct PosePoint(Vector3 Loose, Vector3 Tight);
}
