using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Keyboard;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One round icon on the target strip: a disc in the colour a slot wants. It slides to the strip
/// position it was given, grows and shows its outline while it stands on the marked position, and
/// shows a tick or a cross once the bead for its slot has been placed. It leaves when it reaches
/// the far end of the strip: put away by the strip that made it, for its next entrance.
/// </summary>
public sealed class UIBeadControl : Behaviour
{
    public const float TargetScale = 1.2f;

    /// <summary>Closer than this (screen pixels) to its position, an icon stops easing and snaps.</summary>
    public const float ArrivedDistance = 0.05f;

    private const float MoveRate = 8f;
    private const float OutlineFadeRate = 2f;

    /// <summary>Strip position the icon moves to.</summary>
    public Transform? targetTransform;

    /// <summary>Heading for the far end, where the icon removes itself on arrival.</summary>
    public bool isOnLast;

    /// <summary>Standing on the marked position.</summary>
    public bool isOnTarget;

    /// <summary>The coloured disc.</summary>
    public Image? backgroundImage;

    /// <summary>Shown when the right colour went into the icon's slot.</summary>
    public Image? checkImage;

    /// <summary>Shown when a wrong colour went into the icon's slot.</summary>
    public Image? failImage;

    /// <summary>On the disc; visible only on the marked position.</summary>
    public Outline? outline;

    /// <summary>The colour-blind symbol over the bead picture.</summary>
    public ColorSymbolMark? symbol;

    /// <summary>The number key of the bin this icon's colour comes from, shown while the keyboard is in use.</summary>
    public KeyHint? keyHint;

    /// <summary>The strip that made this icon and takes it back at the far end; none removes the icon instead.</summary>
    [NonSerialized] internal BeadTargetUIControl? strip;

    [NonSerialized] private BeadPet? listenedPet;
    [NonSerialized] private int revealAfterFrame = -1;
    [NonSerialized] private Action<bool>? onBeadPlaced;

    /// <summary>The pet whose placements this icon is waiting for, if any.</summary>
    public bool IsListening => listenedPet is not null;

    /// <summary>Colours the disc and hides everything until the end of the frame, when the disc shows.</summary>
    public void Initialize(Color color)
    {
        if (backgroundImage is not null)
        {
            backgroundImage.Color = color;
        }

        SetShown(backgroundImage, false);
        SetShown(checkImage, false);
        SetShown(failImage, false);
        if (outline is not null)
        {
            // Same hue and saturation at half the value: halving every channel keeps the other two.
            outline.EffectColor = new Color(color.R * 0.5f, color.G * 0.5f, color.B * 0.5f, 1f);
        }

        // The disc shows from the next frame on, once the icon stands where it belongs.
        revealAfterFrame = Time.FrameCount;
    }

    /// <summary>
    /// True while the icon leaves the marked position: the bead being placed right now is the one
    /// for its slot, so it listens for the result. False stops listening.
    /// </summary>
    public void SetIsTargetStatus(bool status)
    {
        StopListening();
        if (status)
        {
            // Its bead is being placed: the key that picks it has done its job.
            keyHint?.SetLabel(string.Empty);
        }

        if (status && BeadPet.Instance is { } pet)
        {
            listenedPet = pet;
            if (strip is not null && strip.HearsPlacementsOf(pet))
            {
                // The strip passes the pet's results on to its marked icon: subscribing each icon
                // in turn would build a new delegate list every tap.
                strip.listeningIcon = this;
            }
            else
            {
                onBeadPlaced ??= BeadPlacedCheck;
                pet.OnWasBeadPlaced += onBeadPlaced;
            }
        }
    }

    /// <summary>Shows the tick for a right colour, the cross for a wrong one.</summary>
    public void BeadPlacedCheck(bool status) => SetShown(status ? checkImage : failImage, true);

    /// <summary>At the end of the frame, puts the icon straight at its size and position.</summary>
    public IEnumerator JumpPosition()
    {
        yield return WaitForEndOfFrame.Instance;
        Transform.LocalScale = new Vector3(isOnTarget ? TargetScale : 1f);
        if (targetTransform is null)
        {
            yield break;
        }

        if (isOnLast)
        {
            Leave();
        }
        else
        {
            Transform.Position = targetTransform.Position;
        }
    }

    protected override void Update()
    {
        if (revealAfterFrame >= 0 && Time.FrameCount > revealAfterFrame)
        {
            revealAfterFrame = -1;
            SetShown(backgroundImage, true);
        }

        float dt = Time.DeltaTime;
        float k = Math.Clamp(MoveRate * dt, 0f, 1f);
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Lerp(scale, new Vector3(isOnTarget ? TargetScale : 1f), k);
        if (outline is not null)
        {
            outline.Enabled = isOnTarget;
            var color = outline.EffectColor;
            float fade = Math.Clamp(OutlineFadeRate * dt, 0f, 1f);
            outline.EffectColor = color.WithAlpha(MathUtil.Lerp(color.A, isOnTarget ? 1f : 0f, fade));
        }

        if (targetTransform is null)
        {
            return;
        }

        var position = Transform.Position;
        var target = targetTransform.Position;
        if (Vector3.Distance(position, target) < ArrivedDistance)
        {
            if (isOnLast)
            {
                Leave();
            }
            else if (position != target)
            {
                Transform.Position = target;
            }
        }
        else
        {
            Transform.Position = Vector3.Lerp(position, target, k);
        }
    }

    protected override void OnDestroy() => StopListening();

    /// <summary>Back to the state a fresh copy of <paramref name="template"/> starts in, for an icon coming out of the strip's spares.</summary>
    internal void ResetTo(UIBeadControl template)
    {
        StopListening();
        targetTransform = null;
        isOnLast = false;
        isOnTarget = false;
        revealAfterFrame = -1;
        Transform.LocalScale = template.Transform.LocalScale;
        if (outline is not null && template.outline is not null)
        {
            outline.Enabled = template.outline.Enabled;
        }
    }

    private void Leave()
    {
        if (strip is not null && !strip.IsDestroyed)
        {
            strip.PutAway(this);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    private static void SetShown(Image? image, bool shown)
    {
        // The image's object carries its decorations (the disc's shine), which show and hide with it.
        if (image is not null && image.GameObject.ActiveSelf != shown)
        {
            image.GameObject.SetActive(shown);
        }
    }

    private void StopListening()
    {
        if (strip is not null && strip.listeningIcon == this)
        {
            strip.listeningIcon = null;
        }
        else if (listenedPet is not null && onBeadPlaced is not null)
        {
            listenedPet.OnWasBeadPlaced -= onBeadPlaced;
        }

        listenedPet = null;
    }
}
