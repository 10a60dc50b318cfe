using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Keyboard;
using BeadBench.Game.Settings;

namespace BeadBench.Game.Trays;

/// <summary>
/// Base of every selection tray: a 3D board with three slots that slides in from the side while
/// <see cref="Active"/>, highlights the slot under the held pointer and confirms the slot under the
/// pointer when it is lifted. On the keyboard, 1-3 or Left and Right move the highlight and Enter
/// confirms the highlighted slot, the same confirmation a lift over it makes. Subclasses override <see cref="SetActivationStatus"/> and
/// <see cref="OnElementConfirmed"/>; observers subscribe to <see cref="OnTraySelected"/>.
/// Slot indices: 0 left, 1 middle, 2 right.
/// </summary>
public abstract class TrayControl : Behaviour
{
    /// <summary>Only colliders on this layer are tray slots.</summary>
    public const int TrayLayer = 10;
    public const int TrayLayerMask = 1 << TrayLayer;
    public const float MaxRayDistance = 20f;

    /// <summary>How far along its right axis a hidden tray sits from its shown place.</summary>
    public const float HideDistance = 2.5f;

    /// <summary>A closing tray switches itself off once this close to its hidden place.</summary>
    public const float HiddenTolerance = 0.01f;

    private const float SlideRate = 8f;

    protected bool active;

    public Collider? selection1;
    public GameObject? selectorObject1;
    public Transform? ADPosition1;
    public Collider? selection2;
    public GameObject? selectorObject2;
    public Transform? ADPosition2;
    public Collider? selection3;
    public GameObject? selectorObject3;
    public Transform? ADPosition3;

    protected bool initialized;
    protected Vector3 startingPosition;
    protected Vector3 hiddenPosition;

    /// <summary>The slot the keyboard has highlighted; -1 for none.</summary>
    [NonSerialized] private int keyHighlight = -1;

    /// <summary>Raised with the confirmed slot index.</summary>
    public event Action<int>? OnTraySelected;

    public bool Active => active;

    /// <summary>The slot the keyboard has highlighted (0, 1, 2), or -1.</summary>
    public int KeyHighlight => keyHighlight;

    /// <summary>The title the tray overlay shows while this tray is open.</summary>
    protected abstract TrayCanvasControl.MenuTypes MenuType { get; }

    /// <summary>
    /// Opens (true) or closes the tray. Opening also switches its object on and shows the tray's
    /// title on the overlay; closing lets it slide out first and clears the title.
    /// </summary>
    public virtual void SetActivationStatus(bool status)
    {
        active = status;
        keyHighlight = -1;
        if (status)
        {
            GameObject.SetActive(true);
        }

        TrayCanvasControl.Current?.SetActivationStatus(status, status ? MenuType : TrayCanvasControl.MenuTypes.None);
    }

    /// <summary>A slot was chosen; subclasses apply the choice and then call this to tell observers.</summary>
    public virtual void OnElementConfirmed(int index) => OnTraySelected?.Invoke(index);

    protected override void Start()
    {
        startingPosition = Transform.Position;
        hiddenPosition = startingPosition - (HideDistance * Transform.Right);
        Transform.Position = hiddenPosition;
        initialized = true;
    }

    // A re-opened tray always comes in from the side, never from where it was switched off.
    protected override void OnEnable()
    {
        if (initialized)
        {
            Transform.Position = hiddenPosition;
        }
    }

    protected override void Update()
    {
        if (!initialized)
        {
            return;
        }

        var target = active ? startingPosition : hiddenPosition;
        var position = Transform.Position;
        position += (target - position) * Math.Clamp(Time.DeltaTime * SlideRate, 0f, 1f);
        Transform.Position = position;

        if (!active)
        {
            if (Vector3.Distance(position, hiddenPosition) < HiddenTolerance)
            {
                GameObject.SetActive(false);
            }

            return;
        }

        HandleSlotInput();
    }

    private void HandleSlotInput()
    {
        if (GamePause.IsPaused)
        {
            return;
        }

        if (Input.PointerPressed)
        {
            // The finger takes over from the keyboard's highlight.
            keyHighlight = -1;
        }

        if (Input.PointerReleased)
        {
            ShowSelector(-1);
            int released = SlotUnderPointer();
            if (released >= 0)
            {
                OnElementConfirmed(released);
            }
        }

        // A confirmation may have closed the tray; only an open tray keeps highlighting.
        if (active && Input.PointerHeld)
        {
            ShowSelector(SlotUnderPointer());
        }

        if (active)
        {
            HandleSlotKeys();
        }
    }

    private void HandleSlotKeys()
    {
        if (!PlayKeys.Available)
        {
            return;
        }

        int slot = PlayKeys.DigitDown(3);
        if (slot >= 0)
        {
            Input.UseKey(PlayKeys.DigitFor(slot));
        }
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right))
        {
            int step = Input.GetKeyDown(Key.Right) ? 1 : -1;
            Input.UseKey(Key.Left);
            Input.UseKey(Key.Right);
            slot = keyHighlight < 0 ? (step > 0 ? 0 : 2) : Math.Clamp(keyHighlight + step, 0, 2);
        }

        if (slot >= 0 && slot != keyHighlight)
        {
            keyHighlight = slot;
            ShowSelector(slot);
            Audio.Play(SoundEffect.Button, 1.4f, 0.35f);
        }

        if (keyHighlight >= 0 && Input.GetKeyDown(Key.Enter))
        {
            Input.UseKey(Key.Enter);
            int confirmed = keyHighlight;
            keyHighlight = -1;
            ShowSelector(-1);
            OnElementConfirmed(confirmed);
        }
    }

    /// <summary>The slot whose collider the tray camera's ray through the pointer hits first; -1 for none.</summary>
    private int SlotUnderPointer()
    {
        var camera = TrayCameraControl.Instance?.Cam;
        if (camera is null)
        {
            return -1;
        }

        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, MaxRayDistance, TrayLayerMask, out var hit) || hit.Collider is null)
        {
            return -1;
        }

        var collider = hit.Collider;
        if (collider == selection1)
        {
            return 0;
        }

        if (collider == selection2)
        {
            return 1;
        }

        return collider == selection3 ? 2 : -1;
    }

    private void ShowSelector(int slot)
    {
        SetShown(selectorObject1, slot == 0);
        SetShown(selectorObject2, slot == 1);
        SetShown(selectorObject3, slot == 2);
    }

    private static void SetShown(GameObject? selector, bool shown) => selector?.SetActive(shown);

    /// <summary>The badge anchor of a slot (0, 1, 2).</summary>
    protected Transform? ADPosition(int slot) => slot switch
    {
        0 => ADPosition1,
        1 => ADPosition2,
        2 => ADPosition3,
        _ => null,
    };

    /// <summary>The transform a slot's display item is placed under: its collider's object.</summary>
    protected Transform? SlotTransform(int slot) => slot switch
    {
        0 => selection1?.Transform,
        1 => selection2?.Transform,
        2 => selection3?.Transform,
        _ => null,
    };
}
