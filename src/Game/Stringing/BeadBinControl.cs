using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One bead bin: a tray holding a small physics pile of beads of one colour. Taking a bead always
/// takes the topmost one and drops a fresh copy in, so a bin never runs out. A new bin starts
/// behind its place and slides forward into it.
/// </summary>
public class BeadBinControl : Behaviour
{
    private const float SlideRate = 8f;
    private const float SettledDistance = 1e-4f;

    /// <summary>Spread and drop height of a replacement bead above the bin's centre.</summary>
    private const float SpawnSpread = 0.15f;

    private static readonly Comparison<Bead> highestFirst = (a, b) => b.Transform.Position.Y.CompareTo(a.Transform.Position.Y);

    public MeshRenderer? rend;

    /// <summary>The beads lying in the bin.</summary>
    public List<Bead> allBeads = new();

    public Material? beadMaterial;

    [NonSerialized] private Random random = EngineRandom.Shared;
    [NonSerialized] private bool solidified;

    /// <summary>The bin may be taken from.</summary>
    public bool CanSelect { get; set; } = true;

    /// <summary>Colour index of this bin's beads.</summary>
    public int MatIndex { get; set; }

    /// <summary>The bin's label: its colour's symbol on the front wall.</summary>
    public ColorSymbolMark? symbol;

    /// <summary>Source of the replacement beads' drop points; tests give it a seed.</summary>
    internal Random Random
    {
        get => random;
        set => random = value ?? EngineRandom.Shared;
    }

    public void Initialize(Material binMaterial, Material beadMaterial, int index)
    {
        if (rend is not null)
        {
            rend.SharedMaterial = binMaterial;
        }

        this.beadMaterial = beadMaterial;
        MatIndex = index;
        symbol?.SetColorIndex(index);
        foreach (var bead in allBeads)
        {
            bead.SetMaterial(beadMaterial, index);
        }
    }

    /// <summary>
    /// Takes the topmost bead of the pile (null when the bin may not be taken from) and drops a
    /// replacement in. The caller takes the bead out of the physics pile.
    /// </summary>
    public Bead? ReturnBead()
    {
        if (!CanSelect || allBeads.Count == 0)
        {
            return null;
        }

        allBeads.Sort(highestFirst);
        var top = allBeads[0];
        if (!solidified && top.GetComponent<Rigidbody>() is { IsAlive: true } body && BinLayoutControl.Instance?.Reserve.TryTake(out var kept) == true)
        {
            // A kept bead takes the top bead's place and leaves with the player's tap; the top bead
            // falls back in from above as the replacement. The player sees what a new copy would
            // show, and nothing is built.
            var t = top.Transform;
            kept.Transform.SetParent(t.Parent, worldPositionStays: false);
            kept.Transform.SetPositionAndRotation(t.Position, t.Rotation);
            kept.Transform.LocalScale = t.LocalScale;
            Colour(kept);
            t.Position = DropPosition();
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            return kept;
        }

        allBeads.RemoveAt(0);
        SpawnBead();
        return top;
    }

    /// <summary>Drops a copy of a remaining bead into the bin from a little above; physics settles it into the pile.</summary>
    public void SpawnBead()
    {
        if (allBeads.Count == 0)
        {
            EngineConsole.Error("A bead bin has no bead left to copy; it needs at least two beads.", this);
            return;
        }

        var source = allBeads[^1];
        var copy = Instantiate(source.GameObject, source.Transform.Parent);
        copy.Transform.Position = DropPosition();
        copy.Transform.Rotation = source.Transform.Rotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        var bead = copy.GetComponent<Bead>()!;
        Colour(bead);

        // The pattern finishes while its last bead is being taken, so the replacement for that
        // bead arrives in a pile that is already frozen and must freeze too.
        if (solidified)
        {
            bead.DeactivateBead();
        }

        allBeads.Add(bead);
    }

    /// <summary>A point a little above the bin's centre where a replacement bead starts its fall.</summary>
    private Vector3 DropPosition()
    {
        // The drop spread follows the bin's size: a row of five bins is drawn at half scale, and an
        // unscaled spread would drop beads onto the rim and out of the bin.
        float spread = SpawnSpread * Transform.LossyScale.X;
        return Transform.Position + (spread * InsideUnitSphere()) + (spread * Transform.Up);
    }

    private void Colour(Bead bead)
    {
        if (beadMaterial is not null)
        {
            bead.SetMaterial(beadMaterial, MatIndex);
        }
        else
        {
            bead.MaterialIndex = MatIndex;
        }
    }

    /// <summary>Where the bin rests once it has slid in: its place on the row, in world space.</summary>
    public Vector3 ReturnRestingPosition()
    {
        var local = Transform.LocalPosition;
        var rest = new Vector3(local.X, local.Y, 0f);
        var parent = Transform.Parent;
        return parent is null ? rest : parent.TransformPoint(rest);
    }

    /// <summary>Freezes the pile: every bead still in the bin leaves the physics.</summary>
    public void Solidify()
    {
        solidified = true;
        foreach (var bead in allBeads)
        {
            bead.DeactivateBead();
        }
    }

    protected override void Update()
    {
        var local = Transform.LocalPosition;
        if (local.Z == 0f)
        {
            return;
        }

        // The last ten-thousandth is snapped so a settled bin stops touching its transform (and
        // so stops making the physics re-place the pile on it every frame).
        var rest = new Vector3(local.X, local.Y, 0f);
        var next = Vector3.Lerp(local, rest, MathUtil.EaseFraction(Time.DeltaTime, SlideRate));
        Transform.LocalPosition = MathF.Abs(next.Z) < SettledDistance ? rest : next;
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(
                (float)((random.NextDouble() * 2.0) - 1.0),
                (float)((random.NextDouble() * 2.0) - 1.0),
                (float)((random.NextDouble() * 2.0) - 1.0));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
