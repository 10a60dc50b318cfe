using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Customers;

/// <summary>
/// The split ring that carries the finished piece from the hook to the customer. Its animator is
/// off until the piece has left the hook: then it sways gently on show while accessory and material
/// are chosen, and when the customer takes it, it plays "Final Grow" once and switches off again.
/// </summary>
public sealed class RingControl : Behaviour
{
    public const string FinalGrowState = "Final Grow";

    /// <summary>Extra wait after the camera blend before the ring starts its sway.</summary>
    public const float SwayDelayAfterBlend = 0.25f;

    /// <summary>Animator with the idle sway as default state and the state "Final Grow".</summary>
    public Animator? anim;

    /// <summary>Smoke puffed round the ring when an accessory appears on it.</summary>
    public ParticleSystem? system;

    private GameManager? subscribedManager;

    protected override void Start()
    {
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameStateChanged += Instance_OnGameStateChanged;
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    public void ActivateSmoke() => system?.Play(withChildren: true);

    /// <summary>Bound to the end of the ring's "Final Grow" animation: the grow ends at full size, whatever the last frame sampled.</summary>
    public void OnAnimationCompleted()
    {
        PoseFinalGrow(GameObject, 1f);
        if (anim is not null)
        {
            anim.Enabled = false;
        }
    }

    private void Instance_OnGameStateChanged(GameManager.GameState state)
    {
        switch (state)
        {
            case GameManager.GameState.EndGame:
                StartSequence(EnableAfterBlend());
                break;
            case GameManager.GameState.FinalView:
                if (anim is not null)
                {
                    anim.Enabled = true;
                    anim.Play(FinalGrowState, 0, 0f);
                }

                Unsubscribe();
                break;
        }
    }

    private IEnumerator EnableAfterBlend()
    {
        float blend = CameraControl.Instance?.DefaultBlendTime ?? 0f;
        yield return new WaitForSeconds(blend + SwayDelayAfterBlend);
        if (anim is not null)
        {
            anim.Enabled = true;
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

    /// <summary>Sway on show: a slow turn about the vertical and a small bob, from the rest pose.</summary>
    internal static void PoseSway(GameObject ring, float t)
    {
        float angle = 2f * MathF.PI * t;
        ring.Transform.LocalRotation = MathUtil.Euler(0f, 18f * MathF.Sin(angle), 3f * MathF.Sin(2f * angle));
    }

    /// <summary>Final Grow: the ring and its piece pop up from smaller with an overshoot; only the scale is written.</summary>
    internal static void PoseFinalGrow(GameObject ring, float t)
    {
        float s = t < 0.55f
            ? MathUtil.LerpUnclamped(0.55f, 1.12f, MathUtil.SmoothStep01(t / 0.55f))
            : MathUtil.LerpUnclamped(1.12f, 1f, MathUtil.SmoothStep01((t - 0.55f) / 0.45f));
        ring.Transform.LocalScale = new Vector3(s, s, s);
    }
}
