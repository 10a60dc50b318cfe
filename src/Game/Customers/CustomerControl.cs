using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Customers;

/// <summary>
/// A customer in the queue: walks to the place the game flow gives it, faces the workbench while
/// standing, wears the finished piece at the accessory's location and reacts to its stars with an
/// animation and an emotion icon, and destroys itself when it has walked off.
/// </summary>
public sealed class CustomerControl : Behaviour
{
    public enum Emotion
    {
        Idle = 0,
        Happy = 1,
        Mad = 2,
        Love = 3,
        Meh = 4,
    }

    public const float maxMovementSpeed = 0.15f;
    public const float accelerationPerSecond = 0.25f;

    /// <summary>Distance at which a walking customer counts as arrived.</summary>
    private const float ArrivalDistance = 0.05f;

    private const float TurnRate = 2f;

    private static readonly Vector3 worldBack = new(0f, 0f, -1f);

    public GameObject? idleEmotion;
    public GameObject? happyEmotion;
    public GameObject? madEmotion;
    public GameObject? loveEmotion;
    public GameObject? mehEmotion;

    /// <summary>Set by the game flow on the served customer: it is destroyed when it reaches its target.</summary>
    public bool isGone;

    public Transform? earAccessoryTransform;
    public Transform? neckAccessoryTransform;
    public Transform? keychainAccessoryTransform;
    public Transform? hairClipAccessoryTransform;
    public Transform? pinAccessoryTransform;

    public Animator? anim;

    /// <summary>Parent of the hair object.</summary>
    public Transform? hairTransform;

    /// <summary>Body mesh with six material slots: skin, trousers, shirt, lower legs, shoes, lower arms.</summary>
    public MeshRenderer? characterRenderer;

    public MeshRenderer? backpackRenderer;

    /// <summary>Renderers that always take the skin material (head, ears, nose).</summary>
    public MeshRenderer[] additionalSkinColoredRenderers = [];

    /// <summary>Backpack colour range of the first material slot.</summary>
    public Gradient? backpackColors;

    /// <summary>Backpack colour range of the other material slots.</summary>
    public Gradient? backpackColorsAlt;

    /// <summary>Current step per frame in world units.</summary>
    public float movementSpeed;

    /// <summary>Where the customer walks to; null while standing.</summary>
    public Vector3? positionTarget;

    [NonSerialized] private Random random = EngineRandom.Shared;
    [NonSerialized] private readonly MaterialPropertyBlock backpackBlock = new();

    /// <summary>Raised just before a customer that has walked off destroys itself.</summary>
    public event Action<CustomerControl>? OnCharacterDestroyed;

    /// <summary>Random draws for the idle offset and the backpack; tests seed it.</summary>
    internal Random Random
    {
        get => random;
        set => random = value ?? EngineRandom.Shared;
    }

    private static Quaternion FacingBench => MathUtil.LookRotation(worldBack, Vector3.UnitY);

    protected override void Start()
    {
        anim?.SetFloat(CustomerAnimations.IdleOffset, (float)random.NextDouble());
        Transform.Rotation = FacingBench;
        ChooseBackpack();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (positionTarget is not { } target)
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, FacingBench, Math.Clamp(TurnRate * dt, 0f, 1f));
            if (anim is not null && anim.GetBool(CustomerAnimations.Walking))
            {
                anim.SetBool(CustomerAnimations.Walking, false);
            }

            return;
        }

        var position = Transform.Position;
        if (Vector3.Distance(position, target) <= ArrivalDistance)
        {
            movementSpeed = 0f;
            positionTarget = null;
            if (isGone)
            {
                OnCharacterDestroyed?.Invoke(this);
                // The piece leaves with the customer; its beads stay behind for the bins.
                BinLayoutControl.Instance?.Reserve.Recover(Transform);
                Destroy(GameObject);
            }

            return;
        }

        movementSpeed = Math.Clamp(movementSpeed + (dt * accelerationPerSecond), 0f, maxMovementSpeed);
        var next = MoveTowards(position, target, movementSpeed);
        Transform.Position = next;
        var heading = target - next;
        if (heading.LengthSquared() > 1e-10f)
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(heading, Vector3.UnitY), Math.Clamp(TurnRate * dt, 0f, 1f));
        }

        if (anim is not null)
        {
            anim.SetBool(CustomerAnimations.Walking, true);
            anim.SetFloat(CustomerAnimations.WalkSpeed, movementSpeed * 10f);
        }
    }

    /// <summary>Walks to <paramref name="position"/> from the next frame on, keeping the current speed.</summary>
    public void SetPositionTarget(Vector3 position) => positionTarget = position;

    /// <summary>Dresses the customer: body slots from the look's materials, skin parts, and the hair.</summary>
    public void SetCharacterDesign(CharacterDesign design)
    {
        if (characterRenderer is not null)
        {
            var slots = characterRenderer.SharedMaterials;
            if (slots.Length < CustomerModel.BodySlotCount)
            {
                Array.Resize(ref slots, CustomerModel.BodySlotCount);
            }

            slots[CustomerModel.SkinSlot] = design.skinMaterial;
            slots[CustomerModel.PantsSlot] = design.pantsMaterial;
            slots[CustomerModel.ShirtSlot] = design.shirtMaterial;
            slots[CustomerModel.LowerLegSlot] = design.isShorts ? design.skinMaterial : design.pantsMaterial;
            slots[CustomerModel.ShoesSlot] = design.shoesMaterial;
            slots[CustomerModel.LowerArmSlot] = design.isShortSleeves ? design.skinMaterial : design.shirtMaterial;
            characterRenderer.SharedMaterials = slots;
        }

        foreach (var renderer in additionalSkinColoredRenderers)
        {
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                renderer.SetSharedMaterial(i, design.skinMaterial);
            }
        }

        if (design.hairObject is not null && hairTransform is not null)
        {
            var hair = Instantiate(design.hairObject, hairTransform);
            if (design.hairMaterial is not null && hair.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } hairRenderer)
            {
                hairRenderer.SharedMaterial = design.hairMaterial;
            }
        }
    }

    /// <summary>
    /// Takes the finished piece at <paramref name="location"/>, tilts the hook for the kinds that
    /// hang sideways, and reacts to the piece's stars.
    /// </summary>
    public void SetCharacterAccessory(Transform accessoryTransform, AccessoryLocation location)
    {
        var point = AttachmentPoint(location);
        if (point is null)
        {
            return;
        }

        accessoryTransform.SetParent(point, worldPositionStays: false);
        accessoryTransform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        float? tilt = location switch
        {
            AccessoryLocation.Neck => 70f,
            AccessoryLocation.Keychain => 60f,
            AccessoryLocation.HairClip => 55f,
            _ => null,
        };
        if (tilt is { } z && GameManager.Instance?.worldHook is { hookTransform: { } hook })
        {
            var euler = hook.EulerAngles;
            hook.Rotation = MathUtil.Euler(euler.X, euler.Y, z);
        }

        int stars = BeadPet.Instance?.ReturnStars() ?? 0;
        string danceFlag = location == AccessoryLocation.Ear ? CustomerAnimations.DanceTight : CustomerAnimations.Dance;
        var (flag, emotion) = stars switch
        {
            <= 0 => (CustomerAnimations.Angry, Emotion.Mad),
            1 => (CustomerAnimations.Sad, Emotion.Meh),
            2 => (CustomerAnimations.Sad, Emotion.Happy),
            _ => (danceFlag, Emotion.Love),
        };
        anim?.SetBool(flag, true);
        SetEmotionStatus(emotion);
        Audio.Play(stars >= 2 ? SoundEffect.CustomerHappy : SoundEffect.CustomerAngry);
    }

    /// <summary>Shows exactly the icon of <paramref name="status"/>.</summary>
    public void SetEmotionStatus(Emotion status)
    {
        idleEmotion?.SetActive(false);
        happyEmotion?.SetActive(false);
        madEmotion?.SetActive(false);
        loveEmotion?.SetActive(false);
        mehEmotion?.SetActive(false);
        var shown = status switch
        {
            Emotion.Idle => idleEmotion,
            Emotion.Happy => happyEmotion,
            Emotion.Mad => madEmotion,
            Emotion.Love => loveEmotion,
            Emotion.Meh => mehEmotion,
            _ => null,
        };
        shown?.SetActive(true);
    }

    private Transform? AttachmentPoint(AccessoryLocation location) => location switch
    {
        AccessoryLocation.Ear => earAccessoryTransform,
        AccessoryLocation.Neck => neckAccessoryTransform,
        AccessoryLocation.Keychain => keychainAccessoryTransform,
        AccessoryLocation.HairClip => hairClipAccessoryTransform,
        AccessoryLocation.ClothesPin => pinAccessoryTransform,
        _ => null,
    };

    /// <summary>One customer in three carries a backpack, tinted per slot through property blocks so the materials stay shared.</summary>
    private void ChooseBackpack()
    {
        if (backpackRenderer is null)
        {
            return;
        }

        if (random.Next(0, 3) != 0)
        {
            backpackRenderer.Enabled = false;
            return;
        }

        backpackRenderer.Enabled = true;
        float t = (float)random.NextDouble();
        for (int slot = 0; slot < backpackRenderer.MaterialCount; slot++)
        {
            var gradient = slot == 0 ? backpackColors : backpackColorsAlt;
            if (gradient is null)
            {
                continue;
            }

            backpackRenderer.GetPropertyBlock(backpackBlock, slot);
            backpackBlock.SetColor(Material.BaseColorProperty, gradient.Evaluate(t));
            backpackRenderer.SetPropertyBlock(backpackBlock, slot);
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= step || distance < 1e-9f ? to : from + (delta / distance * step);
    }
}
