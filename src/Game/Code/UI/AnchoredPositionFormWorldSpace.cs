namespace Code.UI;

/// <summary>
/// Keeps a screen element over a point of the game world: each frame (after the camera has moved) the followed
/// object's drawn position goes through the main camera to window pixels, then into canvas units, and becomes the
/// element's anchored position. A followed rigid body is read at its drawn pose, between its last two physics poses,
/// so the element moves with the picture and does not judder at frame rates above the physics rate.
/// </summary>
public sealed class AnchoredPositionFormWorldSpace : Component
{
    RectTransform? rect;
    Transform? followed;
    Rigidbody2D? body;

    /// <summary>The canvas's rectangle (the element's canvas when unset).</summary>
    public RectTransform? CanvasRectTransform;
    /// <summary>The world object to follow.</summary>
    public Transform? WorldPosition;
    /// <summary>Added to the followed point in world units (the head's radius, say).</summary>
    public Vector2 WorldOffset;
    /// <summary>Added after the mapping in canvas units: a gap that keeps its size at every zoom.</summary>
    public Vector2 CanvasOffset;
    /// <summary>Follows in x only; the anchored y stays.</summary>
    public bool OnlyX;
    /// <summary>The lowest anchored y (keeps the element on screen when its point drops out of view).</summary>
    public float MinY = float.NegativeInfinity;

    /// <summary>The element's own rectangle.</summary>
    public RectTransform Rect => rect is { IsAlive: true } r ? r : rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = Rect;

    protected override void LateUpdate()
    {
        if (Camera2D.Main is { } camera) UpdatePosition(camera);
    }

    /// <summary>Places the element over the followed point as <paramref name="camera"/> shows it at the window's current size.</summary>
    public void UpdatePosition(Camera2D camera)
    {
        if (WorldPosition is not { } target || !target.SceneObject.IsAlive) return;
        var canvas = CanvasRectTransform.AsNullable()?.Canvas ?? Rect.Canvas;
        if (canvas is null) return;
        if (!ReferenceEquals(followed, target))
        {
            followed = target;
            body = target.SceneObject.GetComponent<Rigidbody2D>();
        }
        var world = (body.AsNullable() is { } b ? b.DrawnPosition : target.Position) + WorldOffset;
        int width = Runtime.ScreenWidth, height = Runtime.ScreenHeight;
        canvas.Resize(width, height);
        var point = canvas.WindowToCanvas(camera.WorldToScreen(world, width, height)) + CanvasOffset;

        // The anchored position is the pivot's offset from the anchors' reference point in the parent rectangle.
        var r = Rect;
        var area = r.ParentRect?.CanvasRect ?? new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
        var lo = area.Min + r.AnchorMin * area.Size;
        var hi = area.Min + r.AnchorMax * area.Size;
        var anchored = point - (lo + (hi - lo) * r.Pivot);
        r.AnchoredPosition = OnlyX
            ? r.AnchoredPosition with { X = anchored.X }
            : new Vector2(anchored.X, MathF.Max(anchored.Y, MinY));
    }
}
