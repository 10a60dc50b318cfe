using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Settings;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The cord of a bead pet: two strands of <see cref="StringPartControl"/> pieces laid through the
/// beads. It stays hidden while beads are placed; once the pet lets it expand it grows piece by
/// piece along both strands at the same speed, so the longer strand takes about 3.3 s (a tap
/// during the growth hurries it a little). The pet then tightens it through
/// <see cref="SetTightness"/> and finally gives it the chosen material.
/// </summary>
public class RopePath : Behaviour
{
    /// <summary>Points per stretch in <see cref="ReturnPathPosition"/>.</summary>
    public const int pathQuality = 12;

    /// <summary>Share of the full length grown per second before and after a hurrying tap.</summary>
    public const float DefaultExpandSpeed = 0.3f;
    public const float HurriedExpandSpeed = 0.35f;

    /// <summary>Growth already shown before a tap may hurry it, in world units.</summary>
    private const float HurryAfterDistance = 0.5f;

    public List<StringPartControl> allStringsLeft = new();

    public List<StringPartControl> allStringsRight = new();

    public BeadPet? attachedBeadPet;

    /// <summary>Parent of the pieces; made by <see cref="CordBuilder"/>.</summary>
    public Transform? ropeStartTransform;

    /// <summary>Body of a piece: one unit long along z and one unit across; the builder's default when null.</summary>
    public Mesh? ropeMesh;

    /// <summary>Joint drawn at each piece's end point so bends show no gaps; the builder's default when null.</summary>
    public Mesh? ropeCapMesh;

    /// <summary>Cord material the builder gives new pieces; the builder's default when null.</summary>
    public Material? meshMaterial;

    /// <summary>Thickness of the cord the builder lays.</summary>
    public float stringWidth = 0.025f;

    /// <summary>The cord is growing; set by the pet when the player lets it expand.</summary>
    public bool isExpanding;

    /// <summary>The cord has fully grown.</summary>
    public bool isDone;

    public float expandSpeed = DefaultExpandSpeed;

    public float distanceTotal;

    public float distanceDelta;

    public float distanceOn;

    public int maxILeft;

    public int maxIRight;

    protected override void Start()
    {
        if (allStringsLeft.Count == 0 && allStringsRight.Count == 0 && attachedBeadPet is not null && attachedBeadPet.beadRows.Count > 0)
        {
            CordBuilder.Build(this, CordLayout.FromPet(attachedBeadPet), BinLayoutControl.Instance?.Reserve);
        }

        float sumLeft = HideAndMeasure(allStringsLeft);
        float sumRight = HideAndMeasure(allStringsRight);
        distanceTotal = MathF.Max(sumLeft, sumRight);
        distanceDelta = distanceTotal * expandSpeed;
    }

    protected override void Update()
    {
        if (isExpanding && distanceOn > HurryAfterDistance && Input.PointerPressed && !GamePause.IsPaused)
        {
            expandSpeed = HurriedExpandSpeed;
            distanceDelta = distanceTotal * HurriedExpandSpeed;
        }
    }

    protected override void LateUpdate()
    {
        if (isExpanding && !isDone)
        {
            IncrementDistanceValue(distanceDelta * Time.DeltaTime);
        }
    }

    /// <summary>Grows both strands by <paramref name="value"/> world units; a finished piece passes the rest on.</summary>
    public void IncrementDistanceValue(float value)
    {
        distanceOn += value;
        if (distanceOn >= distanceTotal)
        {
            isDone = true;
        }

        if (value <= 0f)
        {
            return;
        }

        maxILeft = Grow(allStringsLeft, maxILeft, value);
        maxIRight = Grow(allStringsRight, maxIRight, value);
    }

    /// <summary>Poses every piece of both strands between loose (0) and tight (1).</summary>
    public void SetTightness(float value)
    {
        for (int i = 0; i < allStringsLeft.Count; i++)
        {
            allStringsLeft[i].SetTightness(value);
        }

        for (int i = 0; i < allStringsRight.Count; i++)
        {
            allStringsRight[i].SetTightness(value);
        }
    }

    /// <summary>Gives every renderer of every piece of both strands the material <paramref name="m"/>.</summary>
    public void SetPathMaterial(Material? m)
    {
        if (m is null)
        {
            EngineConsole.Warning($"No material given for the cord of '{Name}'; it keeps its own.", this);
            return;
        }

        meshMaterial = m;
        for (int i = 0; i < allStringsLeft.Count; i++)
        {
            allStringsLeft[i].SetMaterial(m);
        }

        for (int i = 0; i < allStringsRight.Count; i++)
        {
            allStringsRight[i].SetMaterial(m);
        }
    }

    /// <summary>
    /// A sampled point of the authored path description, rotated into world orientation (an offset,
    /// not a position). Each stretch holds <see cref="pathQuality"/> points; a position outside the
    /// description is clamped to its nearest stretch and point.
    /// </summary>
    public Vector3 ReturnPathPosition(List<PositionalData>? refPath, float pathOn)
    {
        if (refPath is null || refPath.Count == 0 || float.IsNaN(pathOn))
        {
            return Vector3.Zero;
        }

        float stretchOn = MathF.Floor(pathOn / pathQuality);
        int point = (int)Math.Clamp(pathOn - pathQuality * stretchOn, 0f, pathQuality);
        int stretch;
        if (stretchOn < 0f)
        {
            (stretch, point) = (0, 0);
        }
        else if (stretchOn >= refPath.Count)
        {
            (stretch, point) = (refPath.Count - 1, int.MaxValue);
        }
        else
        {
            stretch = (int)stretchOn;
        }

        var points = refPath[stretch].connectingPoints;
        if (points is null || points.Length == 0)
        {
            return Vector3.Zero;
        }

        return Vector3.Transform(points[Math.Min(point, points.Length - 1)], Transform.Rotation);
    }

    /// <summary>Destroys every piece at once and empties both strands.</summary>
    public void ClearPath()
    {
        DestroyAll(allStringsLeft);
        DestroyAll(allStringsRight);
        maxILeft = 0;
        maxIRight = 0;
        distanceOn = 0f;
        distanceTotal = 0f;
        distanceDelta = 0f;
        isDone = false;
    }

    private static float HideAndMeasure(List<StringPartControl> strand)
    {
        float sum = 0f;
        for (int i = 0; i < strand.Count; i++)
        {
            strand[i].GameObject.SetActive(false);
            sum += strand[i].distance;
        }

        return sum;
    }

    private static int Grow(List<StringPartControl> strand, int index, float value)
    {
        float remaining = value;
        for (int i = index; i < strand.Count; i++)
        {
            index = i;
            var piece = strand[i];
            if (!piece.GameObject.ActiveSelf)
            {
                piece.GameObject.SetActive(true);
            }

            piece.SetExpansionAmount(ref remaining);
            if (remaining <= 0f)
            {
                break;
            }
        }

        return index;
    }

    private static void DestroyAll(List<StringPartControl> strand)
    {
        for (int i = 0; i < strand.Count; i++)
        {
            if (strand[i] is { IsDestroyed: false } piece)
            {
                EngineObject.Destroy(piece.GameObject);
            }
        }

        strand.Clear();
    }
}
