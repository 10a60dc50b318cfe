using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Keyboard;
using BeadBench.Game.Settings;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Stringing;

/// <summary>The live pet: input, placement, glide, the finish on the hook, tightening and dressing.</summary>
public partial class BeadPet
{
    /// <summary>Holding on a bin places one more bead this often, in seconds.</summary>
    public const float HoldRepeatInterval = 0.2f;

    public const float PickRayLength = 25f;

    /// <summary>Layer 8 only: the bins.</summary>
    public const int BinLayerMask = 256;

    /// <summary>The expand prompt shows once the finished pet's remaining glide is below this.</summary>
    public const float ExpandPromptThreshold = 0.25f;

    private const float TightenRate = 1f;
    private const float OverTightenRate = 0.25f;
    private const float RowTightenLag = 0.025f;
    private const float FlashRippleDelay = 0.05f;

    /// <summary>The cord of this pet: the cord component on the same object, if there is one.</summary>
    [NonSerialized] private RopePath? path;

    /// <summary>Without a cord component the expand press counts as a fully grown cord.</summary>
    [NonSerialized] private bool expandedWithoutCord;

    [NonSerialized] private bool tightenStarted;

    [NonSerialized] private bool isTightened;

    [NonSerialized] private int beadsPlaced;

    /// <summary>A number key held on a bin repeats like a finger held on it.</summary>
    [NonSerialized] private KeyRepeat binKey;

    /// <summary>Raised after each bead is put into a slot: true when its colour is the one the slot asks for.</summary>
    public event Action<bool>? OnWasBeadPlaced;

    /// <summary>Beads put into slots so far; in the drag mode, where no slot is handed out in order, the pattern's progress.</summary>
    public int BeadsPlaced => beadsPlaced;

    /// <summary>Tightening has started.</summary>
    public bool IsTighten => isTighten;

    /// <summary>Progress of the cord tightening, 0..1.</summary>
    public float TightenValue => tightenValue;

    /// <summary>Every bead is tight; the piece is ready to leave the hook.</summary>
    public bool IsTightened => isTightened;

    public bool CanExpand => canExpand;

    public bool CanTighten => canTighten;

    public AccessoryDetails? AccessoryDetails => accessoryDetails;

    /// <summary>The object created for the applied accessory.</summary>
    public GameObject? AccessoryParent => accessoryParent;

    private bool CordExpanding => path?.isExpanding ?? expandedWithoutCord;

    private bool CordDone => path?.isDone ?? expandedWithoutCord;

    protected override void Update()
    {
        if (!Application.IsPlaying)
        {
            return;
        }

        HandleInput();
        Glide();
        if (IsDone)
        {
            UpdatePrompts();
        }
    }

    /// <summary>Sends <paramref name="bead"/> to <paramref name="slot"/>, right colour or not: there is no undo.</summary>
    public void TryTargetBead(Bead? bead, BeadSlot? slot)
    {
        if (bead is null || slot is null)
        {
            return;
        }

        bead.SetBeadSlot(slot);
        slot.heldBead = bead;
        beadsPlaced++;
        Audio.Play(SoundEffect.BeadPick);
        bool correct = bead.materialIndex == slot.targetMaterialIndex;
        if (correct)
        {
            Haptics.Light();
        }
        else
        {
            Haptics.Medium();
        }

        OnWasBeadPlaced?.Invoke(correct);
    }

    /// <summary>Pulls the cord and the beads tight, later rows lagging a little, then celebrates.</summary>
    public IEnumerator TightenAll()
    {
        isTighten = true;
        var petPosition = Transform.Position;
        for (int r = beadRows.Count - 1; r >= 0; r--)
        {
            var row = beadRows[r];
            foreach (var slot in row.beadSlots)
            {
                slot.heldBead?.ActivateTighten(petPosition + row.localPosition + slot.localPosition, slot.localRotation);
            }
        }

        bool allTight = false;
        while (tightenValue < 1f || !allTight)
        {
            allTight = true;
            float dt = Time.DeltaTime;
            tightenValue = Math.Clamp(tightenValue + (TightenRate * dt), 0f, 1f);
            overTighten += OverTightenRate * dt;
            path?.SetTightness(tightenValue);
            for (int j = beadRows.Count - 1; j >= 0; j--)
            {
                float t = Math.Clamp(tightenValue - (RowTightenLag * j) + overTighten, 0f, 1f);
                foreach (var slot in beadRows[j].beadSlots)
                {
                    if (slot.heldBead is { } bead)
                    {
                        bead.Tighten(t);
                        if (t < 1f)
                        {
                            allTight = false;
                        }
                    }
                }
            }

            yield return null;
        }

        isTightened = true;
        GameManager.Instance?.worldHook?.ActivateConfetti();
        CameraControl.Instance?.ActivateSpinCam();
    }

    /// <summary>Shows or hides the prompt to let the cord expand; only a change reaches the screen.</summary>
    public void SetCanExpandStatus(bool status)
    {
        if (canExpand == status)
        {
            return;
        }

        canExpand = status;
        UICanvasManager.Instance?.InGameUIControl?.SetStringActivationStatus(status);
    }

    /// <summary>Shows or hides the tighten prompt; only a change reaches the screen.</summary>
    public void SetCanTighten(bool status)
    {
        if (canTighten == status)
        {
            return;
        }

        canTighten = status;
        UICanvasManager.Instance?.InGameUIControl?.SetTightenActivationStatus(status);
    }

    /// <summary>Creates the accessory on the hook's ring (on the pet when there is no hook) and remembers it.</summary>
    public void AddAccessory(AccessoryDetails details, bool spawnConfetti)
    {
        ArgumentNullException.ThrowIfNull(details);
        var hook = GameManager.Instance?.worldHook;
        var parent = hook?.RingObject?.Transform ?? hook?.ringTransform ?? hook?.Transform ?? Transform;
        var created = details.obj is { } template
            ? Instantiate(template, parent)
            : new GameObject("Accessory", parent);
        if (spawnConfetti)
        {
            hook?.RingObject?.ActivateSmoke();
        }

        accessoryParent = created;
        created.Transform.LocalPosition = details.localPosition;
        created.Transform.LocalScale = details.localScale;
        created.Transform.LocalRotation = MathUtil.Euler(details.localEulerRotation);
        accessoryDetails = details;
    }

    /// <summary>Dresses accessory, cord and ring in <paramref name="m"/> with a flash running down the rows; nothing before an accessory exists.</summary>
    public void SetAccessoryMaterial(Material m)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (accessoryParent is null)
        {
            return;
        }

        foreach (var renderer in accessoryParent.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                renderer.SetSharedMaterial(i, m);
            }
        }

        StartSequence(FlashRipple());
        path?.SetPathMaterial(m);
        if (GameManager.Instance?.worldHook?.ringRenderer is { } ring)
        {
            ring.SharedMaterial = m;
        }
    }

    /// <summary>Fills the rest of the pattern perfectly from the bins; for a debug control.</summary>
    public void DebugFinishPet()
    {
        // One pop per slot finishes any pattern; the bound keeps a pattern with empty rows from looping.
        int remaining = 1;
        foreach (var row in beadRows)
        {
            remaining += row.beadSlots.Count;
        }

        while (!IsDone && remaining-- > 0)
        {
            if (PopNextBeadSlot() is { } slot)
            {
                TryTargetBead(BinLayoutControl.Instance?.ReturnBeadForIndex(slot.targetMaterialIndex), slot);
            }
        }
    }

    /// <summary>Shows this pet's silhouette on the pre-game screen; called on a template.</summary>
    public void SetBlackedImage() => UICanvasManager.Instance?.PreGameUI?.SetBlackedImage(displaySpriteBlack);


    /// <summary>Where the finished pet hangs: the hook's own hook point, else the hook object itself.</summary>
    private static Transform? HookFor(GameManager? manager)
        => manager?.worldHook is { } hook ? hook.hookTransform ?? hook.ringTransform ?? hook.Transform : null;

    private void HandleInput()
    {
        // The settings card owns the input while it is open; a key held through the pause does
        // not start repeating when the game comes back.
        if (GamePause.IsPaused)
        {
            binKey.Stop();
            return;
        }

        HandlePointer();
        HandleKeys();
    }

    private void HandlePointer()
    {
        // A press a screen control took (the pause button over the bins) is not a tap on the bench.
        if (Input.PointerPressed && World.Current.FindSystem<EventSystem>()?.PressedObject is not null)
        {
            return;
        }

        var position = Input.PointerPosition;
        if (Input.PointerPressed)
        {
            Press(position);
        }

        if (Input.PointerHeld)
        {
            Hold(position);
        }

        if (Input.PointerReleased)
        {
            holdTimer = 0f;
        }
    }

    /// <summary>
    /// The keyboard's way to the same operations: number key n is a press on the n-th bin from the
    /// left (held, it repeats like a held finger), Space a press once the pattern is finished.
    /// </summary>
    private void HandleKeys()
    {
        if (!PlayKeys.Available)
        {
            binKey.Stop();
            return;
        }

        if (IsDone && Input.GetKeyDown(Key.Space))
        {
            Input.UseKey(Key.Space);
            PressCord();
        }

        var bins = BinLayoutControl.Instance;
        int pressed = bins is null ? -1 : PlayKeys.DigitDown(bins.beadBinControls.Count);
        if (pressed >= 0)
        {
            Input.UseKey(PlayKeys.DigitFor(pressed));
            binKey.Start(PlayKeys.DigitFor(pressed), Time.DeltaTime);
            PressBin(bins!.ReturnBin(pressed));
        }
        else if (binKey.Tick(HoldRepeatInterval, Time.DeltaTime) && !IsDone)
        {
            PressBin(bins?.ReturnBin(binKey.Key - Key.Digit1));
        }
    }

    private void Press(Vector2 screenPosition)
    {
        if (IsDone)
        {
            PressCord();
            return;
        }

        if (gameplayType == GameplayType.SingleDrop || Camera.Main is not { } cam)
        {
            return;
        }

        var ray = cam.ScreenPointToRay(screenPosition);
        if (Physics.Raycast(ray, PickRayLength, BinLayerMask, out var hit) && hit.Collider is { } collider)
        {
            PressBin(collider.GetComponentInParent<BeadBinControl>());
        }
    }

    /// <summary>A press on the finished pet: lets the cord run when it is offered, then pulls it tight.</summary>
    private void PressCord()
    {
        if (canExpand)
        {
            if (path is not null)
            {
                path.isExpanding = true;
            }
            else
            {
                expandedWithoutCord = true;
            }

            Haptics.Selection();
        }

        if (canTighten && !tightenStarted)
        {
            tightenStarted = true;
            Haptics.Selection();
            Audio.Play(SoundEffect.CordTighten);
            StartSequence(TightenAll());
        }
    }

    /// <summary>A press on a bin: its top bead goes to the next slot, if the bin may be taken from.</summary>
    private void PressBin(BeadBinControl? bin)
    {
        if (IsDone || gameplayType == GameplayType.SingleDrop || bin is null || !bin.CanSelect || !bin.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (PopNextBeadSlot() is { } slot)
        {
            TryTargetBead(bin.ReturnBead(), slot);
        }
    }

    private void Hold(Vector2 screenPosition)
    {
        holdTimer += Time.DeltaTime;
        if (holdTimer > HoldRepeatInterval && !IsDone)
        {
            Press(screenPosition);
            holdTimer = 0f;
        }
    }

    /// <summary>Closes the remaining glide by its own share each second (about 63 %), moving the hook along.</summary>
    private void Glide()
    {
        if (zMove == 0f)
        {
            return;
        }

        float step = zMove * Time.DeltaTime;
        zMove -= step;
        var delta = new Vector3(0f, 0f, step);
        if (Transform.Parent is null)
        {
            Transform.Position += delta;
        }

        if (GameManager.Instance?.worldHook is { } hook)
        {
            hook.Transform.Position += delta;
        }
    }

    private void UpdatePrompts()
    {
        if (CordExpanding)
        {
            SetCanExpandStatus(false);
            SetCanTighten(CordDone && !isTighten);
        }
        else if (MathF.Abs(zMove) < ExpandPromptThreshold)
        {
            SetCanExpandStatus(true);
        }
    }

    private IEnumerator FlashRipple()
    {
        foreach (var row in beadRows)
        {
            foreach (var slot in row.beadSlots)
            {
                slot.heldBead?.ActivateFlash();
            }

            yield return new WaitForSeconds(FlashRippleDelay);
        }
    }
}
