namespace BeadBench.Engine;

/// <summary>
/// Marks a card or screen whose buttons the keyboard works with. While the scope is shown:
/// Enter with nothing focused presses its <see cref="DefaultButton"/> (a screen's main button),
/// Esc presses its <see cref="CancelButton"/>, and the arrow keys move focus among its elements.
/// A <see cref="Modal"/> scope (a card over a blocked screen) keeps the keyboard to itself: Tab
/// stays inside it, and the game under it gets no keys. When a scope opens while the keyboard is in
/// use (or the first key is pressed while it is open), its <see cref="FirstFocus"/> (else its first
/// element) takes focus, and when it closes the element that had focus before it gets it back.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>A card over a blocked screen, rather than a screen the game goes on under.</summary>
    public bool Modal { get; set; } = true;

    /// <summary>Pressed by Enter when nothing has focus; none leaves Enter to the game.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Pressed by Esc; a modal scope without one must be answered with a button.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Focused when the scope opens while the keyboard is in use (a component that is <see cref="IFocusable"/>).</summary>
    public Component? FirstFocus { get; set; }

    /// <summary>What had focus when the scope opened, given back when it closes.</summary>
    [NonSerialized]
    internal Component? previousFocus;

    [NonSerialized]
    internal int openedAt;

    /// <summary>The keyboard was in use when the scope came up.</summary>
    [NonSerialized]
    internal bool openedWithKeys;

    protected internal override void OnEnable() => KeyboardNavigation.Current.Open(this);

    protected internal override void OnDisable() => World.Current.FindSystem<KeyboardNavigation>()?.Close(this);
}
