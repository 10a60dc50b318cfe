using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Customers;

/// <summary>
/// The hook prop of one level: a wire hook holding a split ring, above the pet on the bench. The
/// finished pet hangs from the ring's hang point (<see cref="hookTransform"/>); after the spin the
/// hook's animation lifts the ring over the hook's tip (the release, with a poof) and carries it
/// clear (the leaving moment, when the end of the level begins and the ring goes its own way).
/// The prop destroys itself once the customer has the piece.
/// </summary>
public sealed class WorldHookControl : Behaviour
{
    public const string ActiveParameter = "Active";

    /// <summary>Gap between the pet's top bead and the ring's hang point.</summary>
    public const float PetGap = 0.03f;

    /// <summary>Animator with the bool "Active" that starts the pull.</summary>
    public Animator? anim;

    /// <summary>Where the finished pet hangs: a point at the bottom of the ring that travels with it.</summary>
    public Transform? hookTransform;

    /// <summary>The ring that carries the pet and its accessory to the customer.</summary>
    public Transform? ringTransform;

    /// <summary>The ring's mesh, dressed in the chosen material.</summary>
    public MeshRenderer? ringRenderer;

    public ParticleSystem[] confettiSystems = [];

    public ParticleSystem? disconnectPoof;

    public RingControl? ringObject;

    /// <summary>The wire hook itself, which the pull animation moves.</summary>
    public Transform? hookWire;

    private GameManager? subscribedManager;
    private Vector3 ringRestPosition;
    private Vector3 wireRestPosition;

    public RingControl? RingObject => ringObject;

    protected override void Awake()
    {
        ringRestPosition = ringTransform?.LocalPosition ?? Vector3.Zero;
        wireRestPosition = hookWire?.LocalPosition ?? Vector3.Zero;
    }

    protected override void Start()
    {
        subscribedManager = GameManager.Instance;
        if (subscribedManager is null)
        {
            return;
        }

        subscribedManager.worldHook = this;
        subscribedManager.OnGameStateChanged += Instance_OnGameStateChanged;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (GameManager.Instance is { } manager && ReferenceEquals(manager.worldHook, this))
        {
            manager.worldHook = null;
        }
    }

    /// <summary>The piece is tightened: the confetti cannons fire.</summary>
    public void ActivateConfetti()
    {
        foreach (var confetti in confettiSystems)
        {
            if (confetti is null)
            {
                continue;
            }

            // Activating the object fires it; a second call while it still flies starts it afresh.
            confetti.GameObject.SetActive(false);
            confetti.GameObject.SetActive(true);
        }

        Audio.Play(SoundEffect.Confetti);
        Haptics.Medium();
    }

    /// <summary>The spin is over: the pull-off view and the hook's pull animation.</summary>
    public void ActivatePull()
    {
        CameraControl.Instance?.ActivatePullOffCam();
        anim?.SetBool(ActiveParameter, true);
    }

    /// <summary>Animation event: the ring has cleared the hook and the end of the level begins.</summary>
    public void OnHookLeaving()
    {
        var manager = GameManager.Instance;
        if (CameraControl.Instance is { } rig)
        {
            if ((manager?.Level ?? 0) < 2)
            {
                rig.ActivateEndGameCam();
            }
            else
            {
                rig.ActivateFinalDisplayCam();
            }
        }

        manager?.SetGameState(GameManager.GameState.EndGame);
        if (anim is not null)
        {
            anim.Enabled = false;
        }

        ringTransform?.SetParent(null, worldPositionStays: true);
    }

    /// <summary>Animation event: the ring slips over the hook's tip.</summary>
    public void OnHookReleased()
    {
        Haptics.Medium();
        disconnectPoof?.Play(withChildren: true);
    }

    /// <summary>
    /// Hangs the hook so the ring's hang point sits just above the pet's top bead, in the pet's bead
    /// plane; the pet is spawned under the hook, so only height and depth need fitting.
    /// </summary>
    internal void FitToPet(BeadPet pet)
    {
        if (hookTransform is null || pet.beadRows.Count == 0)
        {
            return;
        }

        float top = float.MinValue;
        foreach (var row in pet.beadRows)
        {
            top = MathF.Max(top, row.localPosition.Y);
        }

        var petTop = pet.Transform.TransformPoint(new Vector3(0f, top + BeadPetLayout.BeadRadius, -BeadPet.BeadPetDefaultZOffset));
        var hang = hookTransform.Position;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, position.Y + (petTop.Y + PetGap - hang.Y), petTop.Z);
    }

    private void Instance_OnGameStateChanged(GameManager.GameState state)
    {
        switch (state)
        {
            case GameManager.GameState.SelectBeadColor:
                if (BeadPet.Instance is { IsAlive: true } pet)
                {
                    FitToPet(pet);
                }

                break;
            case GameManager.GameState.FinalView:
                Unsubscribe();
                Destroy(GameObject);
                break;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameStateChanged -= Instance_OnGameStateChanged;
            subscribedManager = null;
        }
    }

    /// <summary>
    /// The pull, in the prop's own space (t from 0 to 1 over the clip): the hook dips under the
    /// ring's weight, the ring climbs the bend and slips over the tip, the freed hook springs and
    /// sways, and the ring glides up and towards the viewer to be shown.
    /// </summary>
    internal void PosePull(float t)
    {
        float seconds = t * HookPropBuilder.PullDuration;
        float dip = seconds < HookPropBuilder.ReleaseTime
            ? 0.03f * MathUtil.SmoothStep01(seconds / HookPropBuilder.ReleaseTime)
            : 0.03f * MathF.Exp(-6f * (seconds - HookPropBuilder.ReleaseTime));
        float sway = seconds < HookPropBuilder.ReleaseTime
            ? 0f
            : 14f * MathF.Exp(-3.5f * (seconds - HookPropBuilder.ReleaseTime)) * MathF.Sin(13f * (seconds - HookPropBuilder.ReleaseTime));
        if (hookWire is not null)
        {
            hookWire.SetLocalPositionAndRotation(wireRestPosition - new Vector3(0f, dip, 0f), MathUtil.Euler(0f, 0f, sway));
        }

        if (ringTransform is null)
        {
            return;
        }

        Vector3 offset;
        if (seconds < HookPropBuilder.LiftStart)
        {
            offset = new Vector3(0f, -dip, 0f);
        }
        else if (seconds < HookPropBuilder.ReleaseTime)
        {
            // Up the bend and over the tip: a quarter circle from the bottom of the bend to above the tip.
            float u = MathUtil.SmoothStep01((seconds - HookPropBuilder.LiftStart) / (HookPropBuilder.ReleaseTime - HookPropBuilder.LiftStart));
            float a = u * MathF.PI * 0.5f;
            offset = new Vector3(HookPropBuilder.TipReach * MathF.Sin(a), HookPropBuilder.TipLift * (1f - MathF.Cos(a)), 0f) - new Vector3(0f, dip, 0f);
        }
        else
        {
            float u = MathUtil.SmoothStep01(MathUtil.Clamp01((seconds - HookPropBuilder.ReleaseTime) / (HookPropBuilder.LeavingTime - HookPropBuilder.ReleaseTime)));
            var overTip = new Vector3(HookPropBuilder.TipReach, HookPropBuilder.TipLift, 0f);
            offset = Vector3.Lerp(overTip, HookPropBuilder.ShowOffset, u);
        }

        ringTransform.LocalPosition = ringRestPosition + offset;
    }
}
