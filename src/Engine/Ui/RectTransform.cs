using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Layout rectangle of a UI element on a canvas (reference resolution 1920×1080, y up): anchors as fractions of the
/// parent rectangle, a pivot, a position relative to the anchors and a size added to the anchored span.
/// </summary>
public sealed class RectTransform : Component
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Size of the parent rectangle (the canvas when there is no parent rectangle).</summary>
    public Vector2 ParentSize =>
        Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent ? parent.Size : ReferenceResolution;

    /// <summary>Width and height of this rectangle.</summary>
    public Vector2 Size => SizeDelta + (AnchorMax - AnchorMin) * ParentSize;

    public float Width => Size.X;
    public float Height => Size.Y;
}
