using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Flailwork.Engine;

/// <summary>Screen-space drawing through raylib (window pixels, y down).</summary>
internal sealed class RaylibRenderer : IRenderer
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    static RColor C(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    public void Clear(Color color) => Raylib.ClearBackground(C(color));

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), C(color));

    public void RectOutline(float x, float y, float width, float height, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, width, height), thickness, C(color));

    public void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), Math.Clamp(roundness, 0f, 1f), 12, C(color));

    public void FillCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(center, radius, C(color));

    public void CircleOutline(Vector2 center, float radius, float thickness, Color color) =>
        Raylib.DrawRing(center, MathF.Max(0, radius - thickness), radius, 0, 360, 48, C(color));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Raylib.DrawLineEx(from, to, thickness, C(color));

    public void BeginClip(float x, float y, float width, float height) =>
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(width), (int)MathF.Ceiling(height));

    public void EndClip() => Raylib.EndScissorMode();

    // raylib culls triangles that run clockwise on screen: flip those (a y-down cross product above zero).
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, C(color));
        else Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void Text(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, size / 10f, C(color));

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
}

/// <summary>
/// Keyboard, mouse and touch screen of the window. A key that went down and up within one frame still counts as
/// down for that frame. Touch points come from raylib's touch list (none on a desktop, where the mouse stands in).
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    static readonly Key[] keys = Enum.GetValues<Key>();

    public void PollKeys(bool[] keysDown)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var k = (KeyboardKey)(int)keys[i];
            if (keys[i] != Key.None && (Raylib.IsKeyDown(k) || Raylib.IsKeyPressed(k))) keysDown[(int)keys[i]] = true;
        }
    }

    public void PollMouse(out Vector2 position, out bool left, out bool right, out bool middle, out float wheel)
    {
        position = Raylib.GetMousePosition();
        left = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left);
        right = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right) || Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Right);
        middle = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        wheel = Raylib.GetMouseWheelMove();
    }

    public int PollTouches(Span<TouchPoint> touches)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), touches.Length);
        for (var i = 0; i < count; i++) touches[i] = new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        return Math.Max(0, count);
    }
}
