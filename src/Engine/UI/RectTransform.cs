using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Places a screen element inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point and
/// <see cref="SizeDelta"/> the size beyond the anchors' span, both in the canvas's reference units.
/// The object's <see cref="Transform"/> carries the result: its local position is relative to the
/// parent's pivot, and its world position is the pivot in screen pixels (origin bottom-left), so
/// code may also move an element by setting <c>Transform.Position</c> to a screen point; the
/// anchored position follows such moves.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    // The local position this component wrote last; a different value means code moved the
    // transform directly, and the anchored position is taken from it.
    private Vector2 writtenLocal;
    private bool hasWritten;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            Sync();
            anchorMin = value;
            Sync();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            Sync();
            anchorMax = value;
            Sync();
        }
    }

    /// <summary>Point of the rectangle that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            Sync();
            pivot = value;
            Sync();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }
        set
        {
            Sync();
            anchoredPosition = value;
            Sync();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            Sync();
            sizeDelta = value;
            Sync();
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        anchorMin = min;
        anchorMax = max;
        Sync();
    }

    /// <summary>Size in reference units: the parent's size times the anchors' span, plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => ParentSize() * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in this element's own space (reference units, origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on screen in pixels, origin bottom-left (bounds of the corners if rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            SyncChain();
            var local = Rect;
            var m = Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(local.X, local.Y, 0f), m);
            var b = Vector3.Transform(new Vector3(local.X + local.Width, local.Y, 0f), m);
            var c = Vector3.Transform(new Vector3(local.X, local.Y + local.Height, 0f), m);
            var d = Vector3.Transform(new Vector3(local.X + local.Width, local.Y + local.Height, 0f), m);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Pixels per reference unit on screen (the canvas scale times any local scales), vertically.</summary>
    public float ScreenScale
    {
        get
        {
            SyncChain();
            return MathF.Abs(Transform.LossyScale.Y);
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>The parent's rectangle element, or null under a plain transform.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Brings the transform's local position in line with the anchors and the parent's current
    /// size; a move made directly on the transform since the last call becomes the new anchored
    /// position first.
    /// </summary>
    internal void Sync()
    {
        var transform = GameObject.Transform;
        var local = transform.LocalPosition;
        var reference = AnchorReference();
        if (hasWritten && (local.X != writtenLocal.X || local.Y != writtenLocal.Y))
        {
            anchoredPosition = new Vector2(local.X, local.Y) - reference;
        }

        var wanted = reference + anchoredPosition;
        if (!hasWritten || wanted.X != local.X || wanted.Y != local.Y)
        {
            transform.LocalPosition = new Vector3(wanted, local.Z);
        }

        writtenLocal = wanted;
        hasWritten = true;
    }

    /// <summary>Syncs this element and every element above it, so world positions are current.</summary>
    private void SyncChain()
    {
        ParentRect?.SyncChain();
        GameObject.GetComponent<Canvas>()?.Refresh();
        Sync();
    }

    /// <summary>The anchor point for the pivot, in the parent's local space (relative to its pivot).</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var parentSize = parent.Size;
        var parentMin = -parent.pivot * parentSize;
        return parentMin + parentSize * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;
}
