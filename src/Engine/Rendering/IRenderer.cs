using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Screen-space drawing in window pixels (origin top-left, y down). Components draw through this in
/// their Draw hook; headless runs draw nothing.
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
}
