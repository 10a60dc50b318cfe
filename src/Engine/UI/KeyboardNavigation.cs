namespace BeadBench.Engine;

/// <summary>
/// Moves keyboard focus over the screen's buttons and activates them, right after the pointer's
/// events each frame. Tab (Shift+Tab backwards) steps through every element the pointer could
/// press now, in reading order (top to bottom, left to right); inside an open modal card, only
/// its own. Enter or Space activates the focused element as a click would; Left and Right change
/// a focused element that has a value, and inside a <see cref="FocusScope"/> the arrow keys move
/// focus too. With nothing focused, Enter presses the front scope's default button and Esc its
/// cancel button. A pointer press hands control back to the mouse and clears the focus. Every key
/// this system acts on is marked used, so the game does not act on it as well.
/// </summary>
public sealed class KeyboardNavigation : IEngineSystem
{
    private readonly List<FocusScope> scopes = new(8);
    private readonly List<FocusScope> opening = new(4);
    private readonly List<Component> candidates = new(32);
    private Component? focused;
    private int openings;

    /// <summary>The navigation of the running world (created with the first canvas or scope).</summary>
    public static KeyboardNavigation Current => World.Current.GetSystem<KeyboardNavigation>();

    /// <summary>After the pointer's events (<see cref="EventSystem"/>), before any behaviour.</summary>
    public int Order => -90;

    /// <summary>The element with the focus ring, if any; always an <see cref="IFocusable"/>.</summary>
    public Component? Focused => focused;

    /// <summary>The scope the keyboard works with now: the front modal card, else the front screen; none when no scope is shown.</summary>
    public FocusScope? FrontScope
    {
        get
        {
            FocusScope? front = null;
            for (int i = 0; i < scopes.Count; i++)
            {
                var scope = scopes[i];
                if (scope.IsActiveAndEnabled && (front is null || CompareFront(scope, front) > 0))
                {
                    front = scope;
                }
            }

            return front;
        }
    }

    /// <summary>A modal card is open: the game under it takes no keys.</summary>
    public bool ModalOpen => FrontScope is { Modal: true };

    /// <summary>True when <see cref="Current"/> exists and a modal card is open; never creates the system.</summary>
    public static bool IsModalOpen => World.Current.FindSystem<KeyboardNavigation>()?.ModalOpen == true;

    /// <summary>Puts the focus on <paramref name="element"/> (an <see cref="IFocusable"/>), or clears it with null.</summary>
    public void Focus(Component? element)
    {
        if (element is null || element is IFocusable)
        {
            focused = element;
            opening.Clear();
        }
    }

    /// <summary>
    /// Moves the focus one element on (+1) or back (-1) in reading order, wrapping round; with
    /// nothing focused, to the open card's own first element, else the first (or last) one. False
    /// when there is nothing to focus.
    /// </summary>
    public bool MoveFocus(int direction)
    {
        GatherCandidates(ModalFront());
        if (candidates.Count == 0)
        {
            return false;
        }

        int index = focused is null ? -1 : candidates.IndexOf(focused);
        int first = ModalFront()?.FirstFocus is { } named ? candidates.IndexOf(named) : -1;
        int next = index >= 0 ? (index + (direction >= 0 ? 1 : -1) + candidates.Count) % candidates.Count
            : first >= 0 ? first
            : direction >= 0 ? 0 : candidates.Count - 1;
        bool moved = candidates[next] != focused;
        focused = candidates[next];
        candidates.Clear();
        if (moved)
        {
            Audio.Play(SoundEffect.Button, 1.6f, 0.3f);
        }

        return true;
    }

    /// <summary>The elements Tab goes through now, in order; for tests and the inspector.</summary>
    public void GetFocusOrder(List<Component> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        GatherCandidates(ModalFront());
        into.Clear();
        into.AddRange(candidates);
        candidates.Clear();
    }

    void IEngineSystem.EarlyUpdate()
    {
        if (Input.PointerPressed)
        {
            // The mouse is back in charge: no ring, and a card opened by it does not take focus.
            focused = null;
            opening.Clear();
        }

        if (focused is not null && !CanFocusNow(focused))
        {
            focused = null;
        }

        if (Input.GetKeyDown(Key.Tab))
        {
            // The player steers now: Tab itself decides where the focus goes.
            opening.Clear();
        }

        FocusOpenedScope();
        HandleKeys();
    }

    internal void Open(FocusScope scope)
    {
        if (!scopes.Contains(scope))
        {
            scopes.Add(scope);
        }

        scope.openedAt = ++openings;
        scope.openedWithKeys = Input.KeyboardInUse;
        scope.previousFocus = focused;
        if (!opening.Contains(scope))
        {
            opening.Add(scope);
        }
    }

    internal void Close(FocusScope scope)
    {
        scopes.Remove(scope);
        opening.Remove(scope);
        if (focused is null || focused.IsDestroyed || focused.Transform.IsChildOf(scope.Transform))
        {
            // Back to where the player was before the card opened; dropped next frame if it is gone.
            focused = scope.previousFocus;
        }

        scope.previousFocus = null;
    }

    private void HandleKeys()
    {
        if (Input.GetKeyDown(Key.Tab))
        {
            Input.UseKey(Key.Tab);
            MoveFocus(Input.ShiftHeld ? -1 : 1);
        }

        if (focused is not null)
        {
            HandleFocusedKeys(focused);
        }
        else if (Input.GetKeyDown(Key.Enter) && FrontScope?.DefaultButton is { } main && CanFocusNow(main))
        {
            Input.UseKey(Key.Enter);
            Submit(main);
        }

        if (Input.GetKeyDown(Key.Escape) && ModalFront() is { } card)
        {
            // A modal card without a cancel button must be answered; Esc does nothing there.
            Input.UseKey(Key.Escape);
            if (card.CancelButton is { } cancel && CanFocusNow(cancel))
            {
                Submit(cancel);
            }
        }
    }

    private void HandleFocusedKeys(Component element)
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            Input.UseKey(Key.Enter);
            Input.UseKey(Key.Space);
            Submit(element);
            return;
        }

        bool inScope = InAnyScope(element);
        if (inScope && (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down)))
        {
            int direction = Input.GetKeyDown(Key.Down) ? 1 : -1;
            Input.UseKey(Key.Up);
            Input.UseKey(Key.Down);
            MoveFocus(direction);
            return;
        }

        int sideways = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        if (sideways != 0 && (Adjust(element, sideways) || (inScope && MoveFocus(sideways))))
        {
            Input.UseKey(Key.Left);
            Input.UseKey(Key.Right);
        }
    }

    /// <summary>
    /// A scope that opened gives its first element the focus once the keyboard is in use (at once,
    /// or at the first key pressed while it is open) and that element can be reached.
    /// </summary>
    private void FocusOpenedScope()
    {
        if (opening.Count == 0 || !Input.KeyboardInUse)
        {
            return;
        }

        // A card takes the focus at once or at the first key; a screen the game goes on under only
        // when it came up while the keyboard was already in use, so a first key keeps its own meaning there.
        FocusScope? newest = null;
        for (int i = 0; i < opening.Count; i++)
        {
            var scope = opening[i];
            if (scope.IsActiveAndEnabled && (scope.Modal || scope.openedWithKeys) && (newest is null || scope.openedAt > newest.openedAt))
            {
                newest = scope;
            }
        }

        if (newest is null)
        {
            opening.Clear();
            return;
        }

        // A screen's ring goes on its main button; a card's on its first element unless it names one.
        if ((newest.FirstFocus ?? (newest.Modal ? null : newest.DefaultButton)) is { } target)
        {
            if (CanFocusNow(target))
            {
                focused = target;
                opening.Clear();
            }

            // Otherwise still sliding in or not yet enabled: try again next frame.
            return;
        }

        if (!newest.Modal)
        {
            opening.Clear();
            return;
        }

        GatherCandidates(newest);
        if (candidates.Count > 0)
        {
            focused = candidates[0];
            candidates.Clear();
            opening.Clear();
        }
    }

    private FocusScope? ModalFront() => FrontScope is { Modal: true } front ? front : null;

    private bool InAnyScope(Component element)
    {
        for (int i = 0; i < scopes.Count; i++)
        {
            if (scopes[i].IsActiveAndEnabled && element.Transform.IsChildOf(scopes[i].Transform))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Adjust(Component element, int direction)
    {
        try
        {
            return ((IFocusable)element).Adjust(direction);
        }
        catch (Exception e)
        {
            World.Report(e, element);
            return true;
        }
    }

    private static void Submit(Component element)
    {
        try
        {
            ((IFocusable)element).Submit();
        }
        catch (Exception e)
        {
            World.Report(e, element);
        }
    }

    /// <summary>Alive, shown, interactable, and what a press at its centre would reach.</summary>
    private static bool CanFocusNow(Component element)
        => !element.IsDestroyed && element.IsActiveAndEnabled && element is IFocusable { CanFocus: true } && Reachable(element);

    private static bool Reachable(Component element)
    {
        if (element.GameObject.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        var centre = rect.ScreenRect.Center;
        if (centre.X < 0f || centre.Y < 0f || centre.X >= Screen.Width || centre.Y >= Screen.Height)
        {
            return false;
        }

        var hit = World.Current.FindSystem<EventSystem>()?.Raycast(centre);
        return hit is not null && FocusableAbove(hit.GameObject) == element;
    }

    /// <summary>The first enabled focusable element on the object or its parents, up to its canvas.</summary>
    private static Component? FocusableAbove(GameObject from)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IFocusable && components[i].IsActiveAndEnabled)
                {
                    return components[i];
                }
            }

            if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true })
            {
                break;
            }
        }

        return null;
    }

    /// <summary>Every element that could take focus now (inside <paramref name="within"/> when given), in reading order.</summary>
    private void GatherCandidates(FocusScope? within)
    {
        candidates.Clear();
        var events = World.Current.FindSystem<EventSystem>();
        if (events is null)
        {
            return;
        }

        if (within is not null)
        {
            Gather(within.Transform);
        }
        else
        {
            var canvases = events.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].IsRootCanvas && canvases[i].IsActiveAndEnabled)
                {
                    Gather(canvases[i].Transform);
                }
            }
        }

        SortByReadingOrder();
    }

    private void Gather(Transform node)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IFocusable && CanFocusNow(components[i]) && !candidates.Contains(components[i]))
            {
                candidates.Add(components[i]);
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Gather(children[i]);
        }
    }

    /// <summary>Rows from the top of the screen down, each row left to right; stable, no allocation.</summary>
    private void SortByReadingOrder()
    {
        for (int i = 1; i < candidates.Count; i++)
        {
            var item = candidates[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(candidates[j], item))
            {
                candidates[j + 1] = candidates[j];
                j--;
            }

            candidates[j + 1] = item;
        }
    }

    private static bool ReadsAfter(Component a, Component b)
    {
        var ra = a.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var rb = b.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Elements whose centres are within half the shorter one's height share a row.
        float sameRow = 0.5f * MathF.Min(ra.Height, rb.Height);
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) > sameRow)
        {
            return dy < 0f;
        }

        return ra.Center.X > rb.Center.X;
    }

    /// <summary>Positive when <paramref name="a"/> is in front of <paramref name="b"/>: modal first, then the canvas drawn later, then the element drawn later.</summary>
    private static int CompareFront(FocusScope a, FocusScope b)
    {
        if (a.Modal != b.Modal)
        {
            return a.Modal ? 1 : -1;
        }

        var ca = RootCanvas(a.Transform);
        var cb = RootCanvas(b.Transform);
        if (ca != cb)
        {
            if (ca is null || cb is null)
            {
                return ca is null ? -1 : 1;
            }

            int order = ca.SortingOrder.CompareTo(cb.SortingOrder);
            return order != 0 ? order : ca.registration.CompareTo(cb.registration);
        }

        return CompareHierarchy(a.Transform, b.Transform);
    }

    private static Canvas? RootCanvas(Transform from)
    {
        Canvas? root = null;
        for (var t = from; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }

        return root;
    }

    /// <summary>Depth-first drawing order within one hierarchy: positive when <paramref name="a"/> is drawn after <paramref name="b"/>.</summary>
    private static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b)
        {
            return 0;
        }

        int depthA = Depth(a);
        int depthB = Depth(b);
        var x = a;
        var y = b;
        for (int d = depthA; d > depthB; d--)
        {
            x = x.Parent!;
        }

        for (int d = depthB; d > depthA; d--)
        {
            y = y.Parent!;
        }

        if (x == y)
        {
            // One holds the other: the child is drawn over its parent.
            return depthA > depthB ? 1 : -1;
        }

        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }

        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }
}
