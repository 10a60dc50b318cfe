using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests.UI;

/// <summary>Tab, Enter, Space, the arrows and Esc over the screen's buttons, and the cards that keep them to themselves.</summary>
public sealed class KeyboardNavigationTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    private readonly List<string> clicks = [];

    public void Dispose() => host.Dispose();

    private Canvas NewCanvas(string name, int order = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A button at a point in reference units (origin bottom-left) that records its clicks.</summary>
    private Button AddButton(Component parent, string name, float x, float y, float width = 200f, float height = 100f)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.GameObject.AddComponent<Image>().RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>A card over a blocked screen: a full-screen backdrop that takes the pointer, as a modal card has.</summary>
    private (Canvas Canvas, FocusScope Scope) AddCard(string name, int order)
    {
        var canvas = NewCanvas(name, order);
        var backdrop = new GameObject(name + " Backdrop", canvas.Transform).AddComponent<RectTransform>();
        backdrop.SetAnchors(Vector2.Zero, Vector2.One);
        backdrop.SizeDelta = Vector2.Zero;
        backdrop.GameObject.AddComponent<Image>().RaycastTarget = true;
        return (canvas, canvas.GameObject.AddComponent<FocusScope>());
    }

    private List<string> FocusOrder()
    {
        var order = new List<Component>();
        KeyboardNavigation.Current.GetFocusOrder(order);
        return [.. order.Select(c => c.Name)];
    }

    private string? Focused => KeyboardNavigation.Current.Focused?.Name;

    private void Tap(Key key, bool shift = false)
    {
        if (shift)
        {
            host.Keyboard.Press(Key.LeftShift);
        }

        host.Keyboard.Tap(key);
        host.Keyboard.Release(Key.LeftShift);
    }

    [Fact]
    public void TabGoesThroughWhatThePointerCouldPressInReadingOrderAndWrapsRound()
    {
        var hud = NewCanvas("HUD");
        // Two rows, added out of order; the lower row's right button sits a little higher than its
        // neighbour but still reads in the same row.
        AddButton(hud, "Bottom Right", 700f, 420f);
        AddButton(hud, "Top Right", 700f, 1500f);
        AddButton(hud, "Bottom Left", 200f, 400f);
        AddButton(hud, "Top Left", 200f, 1500f);
        AddButton(hud, "Disabled", 450f, 900f).Interactable = false;
        AddButton(hud, "Off Screen", 1500f, 900f);
        var hidden = AddButton(hud, "Hidden", 450f, 1100f);
        hidden.GameObject.SetActive(false);
        AddButton(hud, "Covered", 450f, 700f);
        // A plain picture over "Covered" takes the pointer there, so the keyboard cannot reach it either.
        var cover = new GameObject("Cover", NewCanvas("Over", 5).Transform).AddComponent<RectTransform>();
        cover.SetAnchors(Vector2.Zero, Vector2.Zero);
        cover.SizeDelta = new Vector2(300f, 200f);
        cover.AnchoredPosition = new Vector2(450f, 700f);
        cover.GameObject.AddComponent<Image>().RaycastTarget = true;
        host.Step();

        Assert.Equal(["Top Left", "Top Right", "Bottom Left", "Bottom Right"], FocusOrder());
        Assert.Null(Focused);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            Tap(Key.Tab);
            seen.Add(Focused);
        }

        Assert.Equal(["Top Left", "Top Right", "Bottom Left", "Bottom Right", "Top Left"], seen);
        Tap(Key.Tab, shift: true);
        Assert.Equal("Bottom Right", Focused);
        Assert.True(Input.KeyboardInUse);

        // A pointer press gives the mouse back: the ring goes and Tab starts again from the top.
        host.Pointer.Tap(new Vector2(1000f, 1000f));
        Assert.Null(Focused);
        Assert.False(Input.KeyboardInUse);
        Assert.Empty(clicks);
    }

    [Fact]
    public void EnterOrSpaceOnTheFocusedButtonIsItsClickAndTheGameDoesNotSeeThatKey()
    {
        var hud = NewCanvas("HUD");
        var play = AddButton(hud, "Play", 440f, 300f);
        AddButton(hud, "Pause", 100f, 1800f);
        var screen = hud.GameObject.AddComponent<FocusScope>();
        screen.Modal = false;
        screen.DefaultButton = play;
        host.Step();

        // Nothing focused: Enter presses the screen's main button; Space is left to the game.
        host.Keyboard.Press(Key.Enter);
        host.Keyboard.Press(Key.Space);
        host.Step();
        Assert.Equal(["Play"], clicks);
        Assert.False(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.GetKeyDown(Key.Space));
        host.Keyboard.ReleaseAll();
        host.Step();

        // The main button is not there to press: Enter stays with the game.
        play.Interactable = false;
        host.Keyboard.Press(Key.Enter);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Enter));
        host.Keyboard.ReleaseAll();
        host.Step();

        // Focused, both keys click it, once each, and neither reaches the game.
        Tap(Key.Tab);
        Assert.Equal("Pause", Focused);
        host.Keyboard.Press(Key.Space);
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
        host.Keyboard.Release(Key.Space);
        host.Step();
        Tap(Key.Enter);
        Assert.Equal(["Play", "Pause", "Pause"], clicks);
    }

    [Fact]
    public void AModalCardKeepsTheKeysTakesTheFocusAndGivesItBackWhenItCloses()
    {
        var hud = NewCanvas("HUD");
        AddButton(hud, "Pause", 100f, 1800f);
        AddButton(hud, "Play", 440f, 300f);
        var (card, scope) = AddCard("Card", 50);
        var keep = AddButton(card, "Keep", 300f, 900f);
        var reset = AddButton(card, "Reset", 600f, 900f);
        scope.CancelButton = keep;
        scope.FirstFocus = reset;
        keep.OnClick.AddListener(() => card.GameObject.SetActive(false));
        card.GameObject.SetActive(false);
        host.Step();
        Assert.False(KeyboardNavigation.IsModalOpen);

        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("Play", Focused);

        // Opened while the keyboard is in use, the card's named element takes the focus.
        card.GameObject.SetActive(true);
        host.Step();
        Assert.True(KeyboardNavigation.IsModalOpen);
        Assert.Equal("Reset", Focused);
        Assert.Equal(["Keep", "Reset"], FocusOrder());
        Tap(Key.Tab);
        Assert.Equal("Keep", Focused);
        // Inside a card the arrows move the focus too.
        Tap(Key.Right);
        Assert.Equal("Reset", Focused);
        Tap(Key.Up);
        Assert.Equal("Keep", Focused);

        // Esc presses its cancel button, which closes it; the focus goes back to where it was.
        host.Keyboard.Press(Key.Escape);
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        host.Keyboard.ReleaseAll();
        host.Step();
        Assert.Equal(["Keep"], clicks);
        Assert.False(card.GameObject.ActiveSelf);
        Assert.Equal("Play", Focused);

        // A card without a cancel button must be answered: Esc does nothing there, and the game does not get it.
        scope.CancelButton = null;
        card.GameObject.SetActive(true);
        host.Keyboard.Press(Key.Escape);
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(card.GameObject.ActiveSelf);
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesIsStillAPressAndUsingItHidesItFromLaterReaders()
    {
        // Shift alone does not count as playing with the keyboard.
        host.Keyboard.Press(Key.LeftShift);
        host.Step();
        Assert.False(Input.KeyboardInUse);
        Assert.True(Input.ShiftHeld);

        host.Keyboard.Press(Key.Digit3);
        host.Keyboard.Release(Key.Digit3);
        host.Step();
        Assert.True(Input.KeyboardInUse);
        Assert.Equal((true, true, true), (Input.GetKeyDown(Key.Digit3), Input.GetKey(Key.Digit3), Input.GetKeyUp(Key.Digit3)));
        Input.UseKey(Key.Digit3);
        Assert.False(Input.GetKeyDown(Key.Digit3));
        Assert.True(Input.GetKey(Key.Digit3));

        host.Step();
        Assert.Equal((false, false, false), (Input.GetKeyDown(Key.Digit3), Input.GetKey(Key.Digit3), Input.GetKeyUp(Key.Digit3)));
    }
}
