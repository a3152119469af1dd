using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Screen-space drawing in window pixels (origin top-left, y down). Components draw through this in
/// their Draw hook; headless runs draw nothing. World-space drawing goes through <see cref="WorldDraw"/>,
/// which maps through the camera and ends up here.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void FillRect(float x, float y, float width, float height, Color color);
    void RectOutline(float x, float y, float width, float height, float thickness, Color color);
    void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void CircleOutline(Vector2 center, float radius, float thickness, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; size is the glyph height in pixels.</summary>
    void Text(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Fills a triangle given in either winding.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Fills a convex polygon (a fan from its first point), either winding.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Tessellation.FillFan(this, points, color);

    /// <summary>
    /// A closed outline of <paramref name="thickness"/> pixels lying just inside the polygon's edge, with mitred
    /// corners, so it hugs a fill of the same points. Either winding; thicker than the polygon allows is clamped.
    /// </summary>
    void PolygonOutline(ReadOnlySpan<Vector2> points, float thickness, Color color) =>
        Tessellation.InnerOutline(this, points, thickness, color);

    /// <summary>
    /// A line through the points, centred on them, with mitred joins; an open one gets round caps,
    /// a closed one joins its last point back to the first.
    /// </summary>
    void Polyline(ReadOnlySpan<Vector2> points, float thickness, Color color, bool isClosed = false) =>
        Tessellation.Polyline(this, points, thickness, color, isClosed);

    /// <summary>
    /// Limits drawing to a window-pixel rectangle until <see cref="EndClip"/> (a scroll view's viewport). Clips do not
    /// nest: a second BeginClip replaces the first. Renderers that cannot clip draw everything.
    /// </summary>
    void BeginClip(float x, float y, float width, float height) { }

    /// <summary>Ends the clip of <see cref="BeginClip"/>.</summary>
    void EndClip() { }

    /// <summary>
    /// Sends the drawing that follows into <paramref name="target"/> (cleared by the caller) until
    /// <see cref="EndTarget"/>; meanwhile <see cref="Width"/> and <see cref="Height"/> are the target's. False, and
    /// nothing changes, when this renderer has no off-screen drawing (headless runs).
    /// </summary>
    bool BeginTarget(RenderTarget target) => false;

    /// <summary>Back to the window after <see cref="BeginTarget"/>.</summary>
    void EndTarget() { }

    /// <summary>Draws the last picture of <paramref name="target"/> stretched into a window-pixel rectangle, tinted; nothing when it has none.</summary>
    void DrawTarget(RenderTarget target, float x, float y, float width, float height, Color tint) { }
}
