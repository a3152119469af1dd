using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Takes every drawing call and draws nothing: headless timing of the game's side of drawing, and the base of
/// renderers that only watch some calls (override those).
/// </summary>
public class NullRenderer : IRenderer
{
    public virtual int Width { get; set; } = 1280;
    public virtual int Height { get; set; } = 720;
    public virtual void Clear(Color color) { }
    public virtual void FillRect(float x, float y, float width, float height, Color color) { }
    public virtual void RectOutline(float x, float y, float width, float height, float thickness, Color color) { }
    public virtual void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color) { }
    public virtual void FillCircle(Vector2 center, float radius, Color color) { }
    public virtual void CircleOutline(Vector2 center, float radius, float thickness, Color color) { }
    public virtual void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
    public virtual void Text(string text, Vector2 position, float size, Color color) { }
    public virtual Vector2 MeasureText(string text, float size) => Vector2.Zero;
    public virtual void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public virtual void BeginClip(float x, float y, float width, float height) { }
    public virtual void EndClip() { }
    /// <summary>No off-screen drawing: cameras with a target draw nothing.</summary>
    public virtual bool BeginTarget(RenderTarget target) => false;
    public virtual void EndTarget() { }
    public virtual void DrawTarget(RenderTarget target, float x, float y, float width, float height, Color color) { }
}
