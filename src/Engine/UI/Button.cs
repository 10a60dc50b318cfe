namespace BeadBench.Engine;

/// <summary>
/// A pressable element. A click (press and release on it) raises <see cref="OnClick"/> while the
/// button is <see cref="Interactable"/>. Its <see cref="TargetGraphic"/> (by default the graphic on
/// the same object) is tinted with <see cref="NormalColor"/>, <see cref="PressedColor"/> while held,
/// or <see cref="DisabledColor"/>.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable
{
    private SceneEvent onClick = new();
    private bool interactable = true;
    private Graphic? targetGraphic;
    private Color normalColor = Color.White;
    private Color pressedColor = new(0.78f, 0.78f, 0.78f);
    private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized]
    private bool pressed;

    /// <summary>Raised on each click; scene bindings and code listeners.</summary>
    public SceneEvent OnClick => onClick;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                pressed = false;
            }

            ApplyTint();
        }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GameObject.GetComponent<Graphic>();
        set
        {
            if (targetGraphic is not null && targetGraphic != value)
            {
                targetGraphic.Tint = Color.White;
            }

            targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor
    {
        get => normalColor;
        set
        {
            normalColor = value;
            ApplyTint();
        }
    }

    public Color PressedColor
    {
        get => pressedColor;
        set
        {
            pressedColor = value;
            ApplyTint();
        }
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set
        {
            disabledColor = value;
            ApplyTint();
        }
    }

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed => pressed;

    /// <summary>Accepts presses: interactable, enabled, active, and no canvas group above it switched off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            pressed = true;
            ApplyTint();
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    /// <summary>A tap on the button plays the button sound; off for buttons that make their own.</summary>
    public bool PlaysClickSound { get; set; } = true;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    bool IFocusable.CanFocus => IsInteractable();

    /// <summary>Enter or Space on the focused button: the same click a tap makes, sound included.</summary>
    void IFocusable.Submit() => Click();

    bool IFocusable.Adjust(int direction) => false;

    private void Click()
    {
        if (IsInteractable())
        {
            if (PlaysClickSound)
            {
                Audio.Play(SoundEffect.Button);
            }

            onClick.Invoke();
        }
    }

    /// <summary>Clicks the button from code, as a tap on it would.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var graphic = TargetGraphic;
        if (graphic is null)
        {
            return;
        }

        graphic.Tint = !interactable ? disabledColor : pressed ? pressedColor : normalColor;
    }
}
