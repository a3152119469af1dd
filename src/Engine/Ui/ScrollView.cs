namespace Flailwork.Engine;

/// <summary>
/// A vertical scroll view: its own rectangle is the viewport, which clips what is drawn under it; <see cref="Content"/>
/// (a child) is laid out from the viewport's top edge, and is moved up and down by the mouse wheel or by dragging.
/// A drag that starts on a button inside it becomes a scroll once it moves farther than <see cref="DragThreshold"/>.
/// </summary>
public sealed class ScrollView : Component, IUiPointerHandler
{
    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float WheelStep = 120f;
    /// <summary>Canvas units a press on a button inside must move before it turns into a scroll.</summary>
    public float DragThreshold = 16f;
    /// <summary>The scrolled rectangle; its height (size delta y) is how tall the content is.</summary>
    public RectTransform? Content;

    RectTransform? rect;
    float dragStartY;
    float dragStartOffset;

    public RectTransform Rect => rect is { IsAlive: true } r ? r : rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = Rect;

    /// <summary>How far the content can move: its height over the viewport's, or 0 when it fits.</summary>
    public float ScrollRange => Content is null ? 0 : MathF.Max(0, Content.Height - Rect.Height);

    /// <summary>0 with the content's top at the viewport's top, 1 with its bottom at the viewport's bottom.</summary>
    public float NormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            return range <= 0 || Content is null ? 0 : Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set => SetOffset(Math.Clamp(value, 0, 1) * ScrollRange);
    }

    /// <summary>Scrolls by <paramref name="units"/> canvas units (positive shows what lies further down).</summary>
    public void ScrollBy(float units) => SetOffset((Content?.AnchoredPosition.Y ?? 0) + units);

    void SetOffset(float offset)
    {
        if (Content is null) return;
        // The content hangs from the viewport's top edge; a positive y moves it up and shows what lies below.
        Content.AnchorMin = new Vector2(Content.AnchorMin.X, 1);
        Content.AnchorMax = new Vector2(Content.AnchorMax.X, 1);
        Content.Pivot = new Vector2(Content.Pivot.X, 1);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(offset, 0, ScrollRange));
    }

    internal void Wheel(float notches) => ScrollBy(-notches * WheelStep);

    void IUiPointerHandler.PointerDown(Vector2 canvasPoint)
    {
        dragStartY = canvasPoint.Y;
        dragStartOffset = Content?.AnchoredPosition.Y ?? 0;
    }

    void IUiPointerHandler.PointerDrag(Vector2 canvasPoint) => SetOffset(dragStartOffset + canvasPoint.Y - dragStartY);
    void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool isInside) { }
    void IUiPointerHandler.PointerCancel() { }
    void IUiPointerHandler.SetHovered(bool value) { }

    /// <summary>Takes over a drag that started on a button inside, from where that pointer went down.</summary>
    internal void BeginDragFrom(Vector2 pressPoint) => ((IUiPointerHandler)this).PointerDown(pressPoint);
}
