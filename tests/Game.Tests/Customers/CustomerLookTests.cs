/*
 * Checks how a customer is dressed, given a backpack and posed by its animations. CustomerFixture
 * supplies clones of the real template in an empty scene, each with a seeded random source so that
 * runs repeat. The dressing tests compare renderer materials with the design, while the motion
 * tests set a target or an animator flag, step the host and track the largest movement seen. The
 * helpers at the end turn bone rotations into degrees, find the lowest shoe vertex and recover the
 * gradient time behind a colour.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Tests.Customers;

public sealed class CustomerLookTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly CustomerFixture fixture;

    /// <summary>
    /// Built in the constructor because a field initializer cannot use another instance field, here
    /// the host.
    /// </summary>
    public CustomerLookTests() => fixture = new CustomerFixture(host);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets the hair and the two clothing flags; the skin, shirt, pants and shoe materials stay as
    /// CharacterDesign creates them.
    /// </summary>
    private static CharacterDesign Design(bool shortSleeves, bool shorts, HairStyle hair = HairStyle.Bun) => new()
    {
        name = "Test",
        hairObject = HairStyles.CreateTemplate(hair),
        hairMaterial = new Material(new Color(0.1f, 0.1f, 0.1f), MaterialKind.Lit, "Test Hair"),
        isShortSleeves = shortSleeves,
        isShorts = shorts,
    };

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void DressingFillsTheSixBodySlotsTheSkinPartsAndTheHair(bool shortSleeves, bool shorts)
    {
        var customer = fixture.Spawn();
        var design = Design(shortSleeves, shorts);

        customer.SetCharacterDesign(design);

        // Two of the six slots depend on the design: the fourth is skin with shorts and pants
        // otherwise, the sixth is skin with short sleeves and shirt otherwise.
        Assert.Equal(
            [
                design.skinMaterial,
                design.pantsMaterial,
                design.shirtMaterial,
                shorts ? design.skinMaterial : design.pantsMaterial,
                design.shoesMaterial,
                shortSleeves ? design.skinMaterial : design.shirtMaterial,
            ],
            customer.characterRenderer!.SharedMaterials);
        Assert.NotEmpty(customer.additionalSkinColoredRenderers);
        Assert.All(customer.additionalSkinColoredRenderers, r => Assert.Same(design.skinMaterial, r.SharedMaterial));
        // Exactly one child is allowed, so hair that was added twice would fail here.
        var hair = Assert.Single(customer.hairTransform!.Children);
        Assert.Same(design.hairMaterial, hair.GameObject.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void TheBodyMeshHasOneSubMeshPerMaterialSlotAndEveryAttachmentPointIsSet()
    {
        var customer = fixture.Spawn();
        Assert.Equal(CustomerModel.BodySlotCount, customer.characterRenderer!.MaterialCount);
        Assert.Equal(CustomerModel.BodySlotCount, customer.characterRenderer.Mesh!.SubMeshCount);
        // A slot without triangles would accept a material but draw nothing with it.
        for (int s = 0; s < CustomerModel.BodySlotCount; s++)
        {
            Assert.NotEmpty(customer.characterRenderer.Mesh.GetTriangles(s));
        }

        Assert.All(
            new[] { customer.earAccessoryTransform, customer.neckAccessoryTransform, customer.keychainAccessoryTransform, customer.hairClipAccessoryTransform, customer.pinAccessoryTransform },
            p => Assert.NotNull(p));
    }

    [Fact]
    public void AboutOneCustomerInThreeCarriesABackpackTintedThroughPropertyBlocks()
    {
        // Fixed seeds make the count repeatable. One in three of 300 is 100, and the range allows
        // 25 either way, about three standard deviations.
        var customers = new List<CustomerControl>();
        for (int i = 0; i < 300; i++)
        {
            customers.Add(fixture.Spawn(seed: 1000 + i));
        }

        // Backpacks are looked at after a frame has run, by which time Spawn has replaced the
        // random source of every customer.
        host.Step();

        var withBackpack = customers.Where(c => c.backpackRenderer!.Enabled).ToList();
        Assert.InRange(withBackpack.Count, 75, 125);
        var sharedMaterials = customers[0].backpackRenderer!.SharedMaterials;
        var tints = new HashSet<Color>();
        foreach (var c in withBackpack)
        {
            var r = c.backpackRenderer!;
            // Materials stay the shared assets; colours come from the per-slot blocks.
            Assert.Equal(sharedMaterials, r.SharedMaterials);
            Assert.True(r.TryGetOverrideColor(0, Material.BaseColorProperty, out var main));
            Assert.True(r.TryGetOverrideColor(1, Material.BaseColorProperty, out var trim));
            // Recovers the gradient time from the main colour and expects the trim gradient at
            // that same time, so both colours must come from one shared draw and not from two.
            float t = ParameterOf(c.backpackColors!, main);
            AssertClose(c.backpackColorsAlt!.Evaluate(t), trim);
            tints.Add(main);
        }

        // A customer without a backpack must also carry no leftover tint.
        Assert.All(customers.Where(c => !c.backpackRenderer!.Enabled), c => Assert.False(c.backpackRenderer!.TryGetOverrideColor(0, Material.BaseColorProperty, out _)));
        Assert.True(tints.Count > withBackpack.Count / 2, "backpack colours vary");
    }

    [Fact]
    public void WalkingStridesTheLegsAndDeformsTheBodyWithThem()
    {
        var customer = fixture.Spawn();
        var rig = customer.GetComponent<CustomerRig>()!;
        host.Step();
        var thighLeft = rig.Bone(CustomerBone.ThighLeft);
        var thighRight = rig.Bone(CustomerBone.ThighRight);
        // Both thighs are measured against the left one's rest rotation, so the difference between
        // the two angles is the spread of the legs.
        var restLeft = thighLeft.LocalRotation;
        float shoeZBefore = LowestShoeZ(rig);

        customer.SetPositionTarget(new Vector3(0f, 0f, -30f));
        // Taken before walking so that the end of the test can tell moved vertices, which raise
        // Version, from a rebuilt layout, which would raise LayoutVersion.
        int layoutBefore = rig.DeformedMesh!.LayoutVersion;
        int versionBefore = rig.DeformedMesh.Version;
        float widest = 0f;
        float shoeSwing = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            // Legs swing in opposite directions about the hip.
            float left = SwingDegrees(restLeft, thighLeft.LocalRotation);
            float right = SwingDegrees(restLeft, thighRight.LocalRotation);
            // The peak is kept because the legs pass each other in every stride, and a single
            // sample could catch them together.
            widest = Math.Max(widest, Math.Abs(left - right));
            shoeSwing = Math.Max(shoeSwing, Math.Abs(LowestShoeZ(rig) - shoeZBefore));
        }

        Assert.True(widest > 30f, $"stride {widest} degrees");
        Assert.True(shoeSwing > 0.15f, $"the shoes moved {shoeSwing} with the legs");
        Assert.Same(rig.DeformedMesh, customer.characterRenderer!.Mesh);
        // Walking only moves vertices, so the renderer rewrites the buffers it has instead of building new ones.
        Assert.Equal(layoutBefore, rig.DeformedMesh!.LayoutVersion);
        Assert.True(rig.DeformedMesh.Version > versionBefore);
        // The deformed mesh must not be the template's own, or one customer's walk would bend the
        // mesh that others are cloned from.
        Assert.NotSame(fixture.Template.GetComponent<CustomerControl>()!.characterRenderer!.Mesh, rig.DeformedMesh);
    }

    [Theory]
    [InlineData(CustomerAnimations.Sad, CustomerBone.Head, 15f)]
    [InlineData(CustomerAnimations.Angry, CustomerBone.ForearmLeft, 60f)]
    [InlineData(CustomerAnimations.Dance, CustomerBone.UpperArmRight, 90f)]
    [InlineData(CustomerAnimations.DanceTight, CustomerBone.ForearmRight, 60f)]
    public void EachReactionPosesTheBody(string flag, CustomerBone bone, float atLeastDegrees)
    {
        var customer = fixture.Spawn();
        var rig = customer.GetComponent<CustomerRig>()!;
        // A few frames run first so that the rest rotation is read from the animated idle pose and
        // not from the raw clone.
        host.RunFrames(3);
        var rest = rig.Bone(bone).LocalRotation;

        customer.anim!.SetBool(flag, true);
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // Reactions move back and forth, so the largest turn from rest is kept, not the one at
            // the final frame.
            most = Math.Max(most, AngleDegrees(rest, rig.Bone(bone).LocalRotation));
        }

        Assert.Equal(flag, customer.anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(most >= atLeastDegrees, $"{bone} turned at most {most} degrees");
    }

    /// <summary>
    /// Reads the deformed vertices through the shoe triangles, so it sees the skinned result and
    /// not just the bones. With no triangles it would return float.MaxValue.
    /// </summary>
    private static float LowestShoeZ(CustomerRig rig)
    {
        var mesh = rig.DeformedMesh!;
        var shoes = mesh.GetTriangles(CustomerModel.ShoesSlot);
        float z = float.MaxValue;
        foreach (int i in shoes)
        {
            z = Math.Min(z, mesh.Vertices[i].Z);
        }

        return z;
    }

    private static float SwingDegrees(Quaternion rest, Quaternion now)
    {
        // Applies the rotation since rest to a downward vector and measures its angle in the YZ
        // plane. No turn gives 0, and a result of (0, -0.866, 0.5) gives 30 degrees. Sideways
        // movement along X is ignored.
        var down = Vector3.Transform(-Vector3.UnitY, Quaternion.Inverse(rest) * now);
        return MathF.Atan2(down.Z, -down.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation, and the clamp keeps
    /// rounding above 1 from making Acos return NaN. A quarter turn has a dot product of 0.707, so
    /// the result is 2 x 45 = 90 degrees.
    /// </summary>
    private static float AngleDegrees(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>The gradient time whose colour is closest to <paramref name="color"/>.</summary>
    private static float ParameterOf(Gradient gradient, Color color)
    {
        float best = 0f;
        float bestDistance = float.MaxValue;
        // Tries 2001 evenly spaced times, 0.0005 apart. If several are equally close the earliest
        // wins, because a later one must be strictly nearer.
        for (int i = 0; i <= 2000; i++)
        {
            float t = i / 2000f;
            var c = gradient.Evaluate(t);
            float d = MathF.Abs(c.R - color.R) + MathF.Abs(c.G - color.G) + MathF.Abs(c.B - color.B);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }

        return best;
    }

    /// <summary>
    /// Sums the differences in red, green and blue and leaves out alpha. The margin of 0.02 absorbs
    /// the step size of the gradient search.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
        => Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 0.02f, $"expected {expected}, got {actual}");
}
