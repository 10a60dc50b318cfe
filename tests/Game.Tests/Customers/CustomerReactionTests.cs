/*
 * Checks what a customer does when handed a finished piece: where the ring is attached, which
 * animator flag and emotion icon come on, and how the hook is tilted. The constructor wires a flow
 * rig, a customer fixture and a bare hook together, and the tests then fill a three-bead pattern
 * to fix the star rating before calling SetCharacterAccessory. Helpers at the end map a location
 * or emotion to the customer's own objects, so expectations are compared by reference.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Game.Tests.Stringing;
using BeadBench.Game.Trays;
using static BeadBench.Game.Customers.CustomerControl;

namespace BeadBench.Game.Tests.Customers;

public sealed class CustomerReactionTests : IDisposable
{
    private static readonly string[] Flags =
        [CustomerAnimations.Angry, CustomerAnimations.Sad, CustomerAnimations.Dance, CustomerAnimations.DanceTight];

    private readonly EngineHost host = new();
    private readonly CustomerFixture fixture;
    private readonly WorldHookControl hook;

    public CustomerReactionTests()
    {
        var flow = new FlowRig(host);
        // The flow rig is built first on the same host, and the fixture is told not to open a
        // scene of its own.
        fixture = new CustomerFixture(host, openScene: false);
        hook = BareHook.Create();
        // SetCharacterAccessory receives only the ring's transform, yet the tests expect the hook
        // to tilt, so the hook has to be registered with the manager beforehand.
        flow.Manager.worldHook = hook;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each row gives correct beads out of three, location, expected flag and expected icon. One
    /// and two stars share the Sad flag but differ in icon, Meh against Happy. With three stars the
    /// flag also depends on the location: Ear gives DanceTight, the other locations give Dance.
    /// </summary>
    public static TheoryData<int, AccessoryLocation, string, Emotion> Reactions() => new()
    {
        { 0, AccessoryLocation.Neck, CustomerAnimations.Angry, Emotion.Mad },
        { 0, AccessoryLocation.Ear, CustomerAnimations.Angry, Emotion.Mad },
        { 1, AccessoryLocation.Keychain, CustomerAnimations.Sad, Emotion.Meh },
        { 2, AccessoryLocation.HairClip, CustomerAnimations.Sad, Emotion.Happy },
        { 2, AccessoryLocation.Ear, CustomerAnimations.Sad, Emotion.Happy },
        { 3, AccessoryLocation.Ear, CustomerAnimations.DanceTight, Emotion.Love },
        { 3, AccessoryLocation.Neck, CustomerAnimations.Dance, Emotion.Love },
        { 3, AccessoryLocation.Keychain, CustomerAnimations.Dance, Emotion.Love },
        { 3, AccessoryLocation.HairClip, CustomerAnimations.Dance, Emotion.Love },
        { 3, AccessoryLocation.ClothesPin, CustomerAnimations.Dance, Emotion.Love },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void TheCustomerWearsThePieceAndReactsToItsStars(int correctOfThree, AccessoryLocation location, string flag, Emotion emotion)
    {
        var pet = PatternFixture.Pet(3);
        PatternFixture.Fill(pet, 3, correctOfThree);
        // Guards the setup: with three beads the number of correct ones equals the stars, so a
        // change in rating rules fails here and not in the reaction checks.
        Assert.Equal(correctOfThree, pet.ReturnStars());
        var customer = fixture.Spawn();
        host.Step();

        customer.SetCharacterAccessory(hook.ringTransform!, location);

        Assert.Same(PointOf(customer, location), hook.ringTransform!.Parent);
        Assert.Equal(Vector3.Zero, hook.ringTransform!.LocalPosition);
        Assert.Equal(Quaternion.Identity, hook.ringTransform!.LocalRotation);
        foreach (var f in Flags)
        {
            // Compares all four flags, so a second flag left on fails just as a missing one does.
            Assert.Equal(f == flag, customer.anim!.GetBool(f));
        }

        Assert.Equal([IconOf(customer, emotion)], ShownIcons(customer));
        // The flags are never cleared: the customer keeps reacting until it leaves.
        host.RunFrames(30);
        Assert.True(customer.anim!.GetBool(flag));
        // The flag's name doubles as the name of the animator state it leads to.
        Assert.Equal(flag, customer.anim.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Theory]
    [InlineData(AccessoryLocation.Neck, 70f)]
    [InlineData(AccessoryLocation.Keychain, 60f)]
    [InlineData(AccessoryLocation.HairClip, 55f)]
    [InlineData(AccessoryLocation.Ear, 0f)]
    [InlineData(AccessoryLocation.ClothesPin, 0f)]
    public void SidewaysPiecesTiltTheHookAroundZ(AccessoryLocation location, float expectedZ)
    {
        PatternFixture.Fill(PatternFixture.Pet(3), 3, 3);
        var customer = fixture.Spawn();
        host.Step();

        customer.SetCharacterAccessory(hook.ringTransform!, location);

        var euler = hook.hookTransform!.EulerAngles;
        // X and Y are expected to be the same for every location; only Z depends on where the
        // piece is worn, for example 70 degrees for Neck and 0 for Ear.
        Assert.Equal(10f, euler.X, 0.01f);
        Assert.Equal(20f, euler.Y, 0.01f);
        Assert.Equal(expectedZ, euler.Z, 0.01f);
    }

    [Fact]
    public void ALocationOutsideTheListDoesNothing()
    {
        PatternFixture.Fill(PatternFixture.Pet(3), 3, 3);
        var customer = fixture.Spawn();
        host.Step();
        // Parent and rotation are read before the call, because the test is about nothing having
        // changed from these values.
        var ringParent = hook.ringTransform!.Parent;
        var hookRotation = hook.hookTransform!.Rotation;

        // C# allows casting a number with no named member to an enum, so such a value can reach
        // the method and must leave ring, hook, flags and icons alone.
        customer.SetCharacterAccessory(hook.ringTransform!, (AccessoryLocation)5);

        Assert.Same(ringParent, hook.ringTransform!.Parent);
        Assert.Equal(hookRotation, hook.hookTransform!.Rotation);
        Assert.All(Flags, f => Assert.False(customer.anim!.GetBool(f)));
        Assert.Empty(ShownIcons(customer));
    }

    [Fact]
    public void EmotionStatusShowsExactlyOneIcon()
    {
        var customer = fixture.Spawn();
        host.Step();
        Assert.Empty(ShownIcons(customer));
        // One customer goes through all emotions in turn, so each call must also hide the icon
        // shown by the call before.
        foreach (var emotion in Enum.GetValues<Emotion>())
        {
            customer.SetEmotionStatus(emotion);
            Assert.Equal([IconOf(customer, emotion)], ShownIcons(customer));
        }
    }

    /// <summary>
    /// The last arm stands for ClothesPin but also catches unnamed values. A new location needs its
    /// own arm, or it would be compared with the pin point.
    /// </summary>
    private static Transform PointOf(CustomerControl c, AccessoryLocation location) => location switch
    {
        AccessoryLocation.Ear => c.earAccessoryTransform!,
        AccessoryLocation.Neck => c.neckAccessoryTransform!,
        AccessoryLocation.Keychain => c.keychainAccessoryTransform!,
        AccessoryLocation.HairClip => c.hairClipAccessoryTransform!,
        _ => c.pinAccessoryTransform!,
    };

    /// <summary>
    /// Meh is reached through the last arm, so an emotion added later would be expected to show the
    /// Meh icon until it gets an arm here.
    /// </summary>
    private static GameObject IconOf(CustomerControl c, Emotion emotion) => emotion switch
    {
        Emotion.Idle => c.idleEmotion!,
        Emotion.Happy => c.happyEmotion!,
        Emotion.Mad => c.madEmotion!,
        Emotion.Love => c.loveEmotion!,
        _ => c.mehEmotion!,
    };

    private static GameObject[] ShownIcons(CustomerControl c) =>
        new[] { c.idleEmotion!, c.happyEmotion!, c.madEmotion!, c.loveEmotion!, c.mehEmotion! }.Where(i => i.ActiveSelf).ToArray();
}
