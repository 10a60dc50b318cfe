using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Lays out the canvases and delivers the pointer to screen elements, at the start of every frame
/// before any behaviour runs. The pointer hits the topmost graphic with
/// <see cref="Graphic.RaycastTarget"/> under it: canvases by sort order, within a canvas by
/// hierarchy (children over parents, later siblings over earlier ones). The event goes to the
/// first handler on that graphic's object or above it, and to no other element: a press to an
/// <see cref="IPointerDownHandler"/> (or the click handler that will take the click), the release
/// to the element that took the press, and a click when press and release hit the same handler.
/// <para>
/// A canvas may hold the pointer (<see cref="CapturePointer"/>): then only its elements are hit,
/// and the game's own pointer reads (<see cref="Input"/>) see nothing until it lets go, is
/// switched off or is destroyed.
/// </para>
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    private readonly List<Canvas> canvases = new(8);
    private readonly PointerEventData eventData = new();
    private int registrations;
    private Component? pressHandler;
    private IPointerClickHandler? pressClickHandler;
    private Canvas? capture;

    /// <summary>The event system of the running world (created with the first canvas).</summary>
    public static EventSystem Current => World.Current.GetSystem<EventSystem>();

    public int Order => -100;

    /// <summary>Enabled canvases in drawing order: lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>The object that took the current press, while the pointer is held.</summary>
    public GameObject? PressedObject => pressHandler is { IsDestroyed: false } ? pressHandler.GameObject : null;

    /// <summary>The canvas holding the pointer, or null.</summary>
    public Canvas? PointerCapture => capture;

    /// <summary>From the next frame on only <paramref name="canvas"/> receives the pointer, and the game reads none.</summary>
    public void CapturePointer(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        capture = canvas;
        Input.IsCaptured = true;
    }

    /// <summary>Gives the pointer back to the game, if <paramref name="canvas"/> holds it.</summary>
    public void ReleasePointer(Canvas canvas)
    {
        if (ReferenceEquals(capture, canvas))
        {
            capture = null;
            Input.IsCaptured = false;
        }
    }

    /// <summary>Whether the pointer is over a raycast-target screen element right now.</summary>
    public static bool IsPointerOverUI()
        => World.Current.FindSystem<EventSystem>()?.Raycast(Input.PointerPosition) is not null;

    void IEngineSystem.EarlyUpdate()
    {
        if (capture is { } held && (held.IsDestroyed || !held.IsActiveAndEnabled))
        {
            ReleasePointer(held);
        }

        UpdateLayout();
        var position = Input.PointerPosition;
        if (Input.RawPressed)
        {
            Press(position);
        }

        if (Input.RawReleased)
        {
            Release(position);
        }
    }

    /// <summary>Fits every root canvas to the screen and places every active element.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsRootCanvas)
            {
                canvas.Refresh();
                Layout(canvas.Transform);
            }
        }
    }

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled || (capture is not null && !ReferenceEquals(canvas, capture)))
            {
                continue;
            }

            var hit = RaycastBelow(canvas.Transform, screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.registration = ++registrations;
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        ReleasePointer(canvas);
    }

    private void Press(Vector2 position)
    {
        var hit = Raycast(position);
        eventData.Position = position;
        eventData.PressPosition = position;
        eventData.Hit = hit;
        eventData.PointerPress = null;
        pressHandler = null;
        pressClickHandler = null;
        if (hit is null)
        {
            return;
        }

        var down = FindHandler<IPointerDownHandler>(hit.GameObject);
        var click = FindHandler<IPointerClickHandler>(hit.GameObject);
        pressClickHandler = click;
        pressHandler = (Component?)down ?? (Component?)click;
        if (pressHandler is null)
        {
            return;
        }

        eventData.PointerPress = pressHandler.GameObject;
        if (down is not null)
        {
            Deliver(pressHandler, down, static (h, e) => h.OnPointerDown(e));
        }
    }

    private void Release(Vector2 position)
    {
        var handler = pressHandler;
        var click = pressClickHandler;
        pressHandler = null;
        pressClickHandler = null;
        if (handler is null || handler.IsDestroyed)
        {
            eventData.PointerPress = null;
            return;
        }

        var hit = Raycast(position);
        eventData.Position = position;
        eventData.Hit = hit;
        if (handler is IPointerUpHandler up)
        {
            Deliver(handler, up, static (h, e) => h.OnPointerUp(e));
        }

        if (click is not null && hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit.GameObject), click))
        {
            Deliver((Component)click, click, static (h, e) => h.OnPointerClick(e));
        }

        eventData.PointerPress = null;
    }

    private void Deliver<T>(Component owner, T handler, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, eventData);
        }
        catch (Exception e)
        {
            World.Report(e, owner);
        }
    }

    /// <summary>The first enabled handler on the object or its parents, up to and including the canvas.</summary>
    private static T? FindHandler<T>(GameObject from)
        where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }

            if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true })
            {
                break;
            }
        }

        return null;
    }

    private static Graphic? RaycastBelow(Transform node, Vector2 point)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && !group.BlocksRaycasts)
        {
            return null;
        }

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastBelow(children[i], point);
            if (hit is not null)
            {
                return hit;
            }
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic is { RaycastTarget: true, IsActiveAndEnabled: true } && graphic.RectTransform.ContainsScreenPoint(point))
        {
            return graphic;
        }

        return null;
    }

    private static void Layout(Transform node)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        go.GetComponent<RectTransform>()?.Sync();
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Layout(children[i]);
        }
    }

    /// <summary>Stable insertion sort by sort order, then by when the canvas was enabled; no allocation.</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int order = a.SortingOrder.CompareTo(b.SortingOrder);
        return order != 0 ? order : a.registration.CompareTo(b.registration);
    }
}
