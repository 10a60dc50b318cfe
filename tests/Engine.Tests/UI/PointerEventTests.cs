/*
 * Drives simulated taps, presses and moves over small UI scenes and checks which button, if any,
 * gets the click. xUnit builds a new instance for each test, so each one starts with its own host
 * and an empty click list. A test makes canvases and buttons with the helpers, runs a Step, then
 * uses the pointer; every button made by the helper adds its name to the shared list, whose order
 * is the order of clicks. Pointer positions are screen pixels, while sizes and offsets are
 * reference units, two to a pixel.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
    private readonly List<string> clicks = [];

    public void Dispose() => host.Dispose();

    private static Canvas MakeCanvas(string name, int sortingOrder)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A centred button of the given size in reference units (the screen is half the reference).</summary>
    private Button MakeButton(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<Image>();
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = position;
        // Nothing here assigns the TargetGraphic that the tests read from the button, so it has to
        // come from the Image; adding the Image first has it ready.
        var button = go.AddComponent<Button>();
        // One entry per click, so a click delivered twice or to a second button shows up as an
        // extra name.
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void ClickReachesOnlyTheTopmostButtonAcrossCanvasesAndSiblings()
    {
        // Created in reverse order so that neither creation order nor list order decides.
        var top = MakeCanvas("top", 5);
        var bottom = MakeCanvas("bottom", 0);
        MakeButton("bottom", bottom.Transform, new(400, 400));
        MakeButton("top-first", top.Transform, new(400, 400));
        // Half the size of its sibling: it reaches 50 pixels either side of the centre and the
        // sibling 100, so a tap 80 pixels out misses only this one.
        var topLast = MakeButton("top-last", top.Transform, new(200, 200));
        host.Step();

        var centre = new Vector2(270, 480);
        host.Pointer.Tap(centre);
        Assert.Equal(["top-last"], clicks);

        // Outside the small button but inside the others: the earlier sibling on the higher canvas.
        host.Pointer.Tap(centre + new Vector2(80, 0));
        Assert.Equal(["top-last", "top-first"], clicks);

        // The higher canvas hidden: the lower one gets it.
        top.GameObject.SetActive(false);
        host.Pointer.Tap(centre);
        Assert.Equal(["top-last", "top-first", "bottom"], clicks);

        // Raising the lower canvas above the other puts its button on top again.
        top.GameObject.SetActive(true);
        // 10 now beats the other canvas's 5, although that canvas and its buttons are active
        // again.
        bottom.SortingOrder = 10;
        host.Pointer.Tap(centre);
        Assert.Equal("bottom", clicks[^1]);
        // The button was tapped before its canvas was hidden, and must not come back in a pressed
        // state.
        Assert.False(topLast.IsPressed);
    }

    [Fact]
    public void ReleaseElsewhereIsNoClickAndPressedLookLastsWhileHeld()
    {
        var canvas = MakeCanvas("ui", 0);
        // 300 reference units are 150 pixels, so this button spans x 70 to 170 and the other 340
        // to 440.
        var a = MakeButton("a", canvas.Transform, new(200, 200), new(-300, 0));
        MakeButton("b", canvas.Transform, new(200, 200), new(300, 0));
        host.Step();
        var aPoint = new Vector2(270 - 150, 480);
        var bPoint = new Vector2(270 + 150, 480);

        // The press gets a frame of its own, so that the pressed look can be observed before the
        // release.
        host.Pointer.Press(aPoint);
        host.Step();
        Assert.True(a.IsPressed);
        Assert.Equal(a.PressedColor, a.TargetGraphic!.Tint);

        // Move and release fall in the same frame, so the release has to be judged at the new
        // position and not at the one last seen.
        host.Pointer.MoveTo(bPoint);
        host.Pointer.Release();
        host.Step();
        Assert.Empty(clicks);
        Assert.False(a.IsPressed);
        Assert.Equal(a.NormalColor, a.TargetGraphic.Tint);

        // Pressed on empty space and released on a button: no click either.
        host.Pointer.Press(new Vector2(10, 10));
        host.Step();
        host.Pointer.MoveTo(aPoint);
        host.Pointer.Release();
        host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void PressGoesThroughLabelsAndStopsAtNonInteractableButtons()
    {
        var canvas = MakeCanvas("ui", 0);
        var under = MakeButton("under", canvas.Transform, new(400, 400));
        var over = MakeButton("over", canvas.Transform, new(400, 400));
        var label = new GameObject("label", over.Transform).AddComponent<Text>();
        label.Value = "Collect";
        // The label is as large as its button, so a tap at the centre lands on the text as well;
        // the click must still go to the button that holds it.
        label.RectTransform.SizeDelta = new(400, 400);
        host.Step();
        var centre = new Vector2(270, 480);

        host.Pointer.Tap(centre);
        Assert.Equal(["over"], clicks);

        // A button that cannot be pressed still covers the one below it.
        over.Interactable = false;
        host.Pointer.Tap(centre);
        Assert.Equal(["over"], clicks);
        Assert.Equal(over.DisabledColor, over.TargetGraphic!.Tint);
        Assert.True(EventSystem.IsPointerOverUI());

        // Not a raycast target: the pointer reaches the button below.
        over.TargetGraphic.RaycastTarget = false;
        host.Pointer.Tap(centre);
        Assert.Equal(["over", "under"], clicks);

        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        // Takes the whole canvas out of hit testing: no third click arrives and the pointer no
        // longer counts as over the UI. The button itself stays interactable, so blocking and
        // disabling are separate.
        group.BlocksRaycasts = false;
        host.Pointer.Tap(centre);
        Assert.Equal(2, clicks.Count);
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.True(under.Interactable);
    }

    [Fact]
    public void SceneBoundClickFollowsTheCloneAndThrowingListenerDoesNotStopOthers()
    {
        var canvas = MakeCanvas("ui", 0);
        var template = GameObject.CreateTemplate("badge");
        template.AddComponent<Image>().RectTransform.SizeDelta = new(300, 300);
        var counter = template.AddComponent<ClickCounter>();
        var button = template.AddComponent<Button>();
        // The listeners name the template's counter, and Instantiate must redirect them to the
        // clone's own. Add(2), Fail, Add(1) gives 3 only if the throw in the middle does not cut
        // off the last call; stopping there would leave 2.
        button.OnClick.AddPersistentListener(counter, nameof(ClickCounter.Add), 2);
        button.OnClick.AddPersistentListener(counter, nameof(ClickCounter.Fail));
        button.OnClick.AddPersistentListener(counter, nameof(ClickCounter.Add), 1);

        var clone = EngineObject.Instantiate(template, canvas.Transform);
        host.Step();
        host.Pointer.Tap(new Vector2(270, 480));

        Assert.Equal(3, clone.GetComponent<ClickCounter>()!.Total);
        // Zero shows that no call still went to the template.
        Assert.Equal(0, counter.Total);
        Assert.Contains(host.Console.Entries, e => e.Message.Contains("InvalidOperationException", StringComparison.Ordinal));
    }

    public sealed class ClickCounter : Component
    {
        public int Total { get; private set; }

        public void Add(int amount) => Total += amount;

        public void Fail() => throw new InvalidOperationException("bound handler failed");
    }

    [Fact]
    public void ACanvasHoldingThePointerIsTheOnlyOneHitAndTheGameReadsNoPointerUntilItLetsGo()
    {
        var game = MakeCanvas("game", 0);
        MakeButton("game", game.Transform, new(400, 400));
        var overlay = MakeCanvas("overlay", 1);
        // Spans x 370 to 470, so a tap at the centre misses it and falls on the game button, which
        // would take the click if the overlay did not hold the pointer.
        MakeButton("overlay", overlay.Transform, new(200, 200), new(300, 0));
        host.Step();
        var centre = new Vector2(270, 480);
        bool gameSawPress = false;
        // The flag latches: a single frame in which game code sees the pointer keeps it true, so
        // each later check covers all the frames before it.
        SceneFixture(() => gameSawPress |= Input.PointerPressed || Input.TouchCount > 0);

        EventSystem.Current.CapturePointer(overlay);
        host.Pointer.Tap(centre);
        Assert.Empty(clicks);
        Assert.False(gameSawPress);
        host.Pointer.Tap(centre + new Vector2(150, 0));
        Assert.Equal(["overlay"], clicks);
        Assert.False(gameSawPress);

        // A holder that goes away gives the pointer back by itself.
        EngineObject.Destroy(overlay.GameObject);
        host.Step();
        host.Pointer.Tap(centre);
        Assert.Equal(["overlay", "game"], clicks);
        Assert.True(gameSawPress);
        Assert.Null(EventSystem.Current.PointerCapture);
    }

    [Fact]
    public void ACanvasThatFitsTheSafeAreaKeepsItsBottomButtonsAboveACoveredStripAtTheSameScale()
    {
        var canvas = MakeCanvas("ui", 0);
        canvas.FitsSafeArea = true;
        var bottom = MakeButton("bottom", canvas.Transform, new(200, 100));
        var rect = bottom.GetComponent<RectTransform>()!;
        // Both anchors sit at the bottom centre, and 50 units up is half the button's height of
        // 100, so its lower edge rests on the canvas's bottom edge at y 0.
        rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rect.AnchoredPosition = new Vector2(0, 50);
        host.Step();
        Assert.Equal(0f, rect.ScreenRect.Y, 3);
        float scale = canvas.ScaleFactor;

        // Two overlays at the bottom: the taller one counts.
        object banner = new(), promotion = new();
        // Each height is kept under the object passed with it, so one overlay can change or clear
        // its own strip without touching the other's. The values are screen pixels, as the
        // unscaled 75 below shows.
        Screen.SetCoveredBottom(banner, 75);
        Screen.SetCoveredBottom(promotion, 40);
        host.Step();
        Assert.Equal(75f, rect.ScreenRect.Y, 3);
        // The layout is moved up, not shrunk: 100 units at half scale are still 50 pixels high.
        Assert.Equal(scale, canvas.ScaleFactor);
        Assert.Equal(50f, rect.ScreenRect.Height, 3);

        // Zero withdraws the banner's strip, so the promotion's 40 becomes the tallest one left.
        Screen.SetCoveredBottom(banner, 0);
        host.Step();
        Assert.Equal(40f, rect.ScreenRect.Y, 3);
        Screen.SetCoveredBottom(promotion, 0);
        host.Step();
        Assert.Equal(0f, rect.ScreenRect.Y, 3);
    }

    /// <summary>Runs <paramref name="probe"/> in every frame's update, as game code reads the pointer.</summary>
    private static void SceneFixture(Action probe) => new GameObject("probe").AddComponent<Probe>().Frame = probe;

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Assigned only after AddComponent has returned, so Update has to tolerate null.
        /// </summary>
        public Action? Frame;

        protected internal override void Update() => Frame?.Invoke();
    }
}
