namespace Flailwork.Engine;

/// <summary>
/// Layout rectangle of a UI element on a <see cref="Canvas"/>, in canvas units (reference pixels of the 1920×1080
/// reference resolution), y up with (0, 0) at the parent's lower-left corner: anchors as fractions of the parent
/// rectangle, a pivot (a fraction of this rectangle), a position of the pivot relative to the anchors and a size added
/// to the anchored span. Nested rectangles lay out inside their parent's rectangle; a rectangle with no parent
/// rectangle and no canvas lays out in the bare reference resolution.
///
/// The layout is cached: changing a value here, the parent's layout or the window size bumps a stamp, and the rectangle
/// is worked out again the next time it is asked for, not every frame. The transform's local scale scales the drawn
/// (and clickable) rectangle about the pivot, and that of every child with it; rotation is ignored.
/// </summary>
public sealed class RectTransform : Component
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    static int nextStamp;

    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);
    int version = 1;

    // The cache: what the layout was worked out from, and what it gave.
    int seenVersion;
    int seenParentStamp = -1;
    RectTransform? seenParent;
    Canvas? seenRootOf;
    Vector2 seenScale;
    UiRect rect;
    Vector2 visualScale = Vector2.One;
    Vector2 visualOffset;

    /// <summary>Set by a canvas on its own rectangle: this rectangle is the whole canvas.</summary>
    internal Canvas? RootOf;

    /// <summary>Changes whenever the worked-out layout of this rectangle may have changed (children compare it).</summary>
    internal int LayoutStamp { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Drawing and click order among siblings: higher is drawn later (on top) and asked first; ties keep the hierarchy's order. Popups sit high.</summary>
    public int Order { get; set; }

    /// <summary>Both anchors at once (a point when equal, a stretch otherwise).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Sets anchors, pivot, anchored position and size in one call.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        SetAnchors(anchorMin, anchorMax);
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>
    /// A new child object of <paramref name="parent"/> with a rect placed as <see cref="Place"/> does; the pivot
    /// defaults to the anchor point (or the centre for a stretch).
    /// </summary>
    public static RectTransform Create(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.Place(anchorMin, anchorMax, pivot ?? (anchorMax == anchorMin ? anchorMin : new Vector2(0.5f, 0.5f)), position, size);
        return rect;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        version++;
    }

    /// <summary>The parent rectangle, or null at the top.</summary>
    public RectTransform? ParentRect =>
        RootOf is null && Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent ? parent : null;

    /// <summary>The canvas this rectangle is laid out on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var r = this; r is not null; r = r.ParentRect)
                if (r.RootOf is not null) return r.RootOf;
            return null;
        }
    }

    /// <summary>Size of the parent rectangle (the canvas, or the reference resolution, when there is no parent rectangle).</summary>
    public Vector2 ParentSize => ParentRect is { } p ? p.Size : RootOf?.Size ?? ReferenceResolution;

    /// <summary>Width and height of this rectangle in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return rect.Size;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>This rectangle in its canvas's units, y up from the canvas's lower-left corner, before any scale.</summary>
    public UiRect CanvasRect
    {
        get
        {
            Refresh();
            return rect;
        }
    }

    /// <summary>The drawn rectangle in canvas units, y up (the local scales of this and its parents applied).</summary>
    public UiRect VisualRect
    {
        get
        {
            Refresh();
            var min = rect.Min * visualScale + visualOffset;
            var size = rect.Size * visualScale;
            // A negative scale mirrors; keep the rectangle's size positive.
            if (size.X < 0) { min.X += size.X; size.X = -size.X; }
            if (size.Y < 0) { min.Y += size.Y; size.Y = -size.Y; }
            return new UiRect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The drawn rectangle in reference pixels from the canvas's top-left corner, y down (what scripts click).</summary>
    public UiRect ReferenceRect
    {
        get
        {
            var v = VisualRect;
            var height = Canvas?.Size.Y ?? ReferenceResolution.Y;
            return new UiRect(v.X, height - v.Bottom, v.Width, v.Height);
        }
    }

    /// <summary>The drawn rectangle in window pixels (origin top-left, y down).</summary>
    public UiRect WindowRect
    {
        get
        {
            var r = ReferenceRect;
            var scale = Canvas?.Scale ?? 1f;
            return new UiRect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        }
    }

    /// <summary>Whether a window-pixel point lies on the drawn rectangle.</summary>
    public bool ContainsWindowPoint(Vector2 point) => WindowRect.Contains(point);

    /// <summary>Works the layout out again if anything it depends on changed since the last time.</summary>
    void Refresh()
    {
        var parent = ParentRect;
        parent?.Refresh();
        var parentStamp = parent?.LayoutStamp ?? RootOf?.LayoutStamp ?? 0;
        var scale = Transform.LocalScale;
        if (seenVersion == version && seenParentStamp == parentStamp && ReferenceEquals(seenParent, parent)
            && ReferenceEquals(seenRootOf, RootOf) && seenScale == scale) return;
        seenVersion = version;
        seenParentStamp = parentStamp;
        seenParent = parent;
        seenRootOf = RootOf;
        seenScale = scale;

        UiRect area;
        Vector2 parentScale, parentOffset;
        if (parent is not null)
        {
            area = parent.rect;
            parentScale = parent.visualScale;
            parentOffset = parent.visualOffset;
        }
        else
        {
            var size = RootOf?.Size ?? ReferenceResolution;
            area = new UiRect(0, 0, size.X, size.Y);
            parentScale = Vector2.One;
            parentOffset = Vector2.Zero;
        }

        if (RootOf is not null)
        {
            // The canvas's own rectangle is the whole canvas, whatever its fields say.
            rect = area;
        }
        else
        {
            var lo = area.Min + anchorMin * area.Size;
            var hi = area.Min + anchorMax * area.Size;
            var size = hi - lo + sizeDelta;
            var pivotAt = lo + (hi - lo) * pivot + anchoredPosition;
            rect = new UiRect(pivotAt.X - size.X * pivot.X, pivotAt.Y - size.Y * pivot.Y, size.X, size.Y);
        }

        // Drawn point = parent's mapping of (pivot + (p − pivot) × local scale).
        var pivotPoint = rect.Min + rect.Size * pivot;
        visualScale = scale * parentScale;
        visualOffset = pivotPoint * (Vector2.One - scale) * parentScale + parentOffset;
        LayoutStamp = ++nextStamp;
    }
}
