using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Flailwork.Engine;

/// <summary>Screen-space drawing through raylib (window pixels, y down).</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    public int Width => target?.Width ?? Raylib.GetScreenWidth();
    public int Height => target?.Height ?? Raylib.GetScreenHeight();

    // Off-screen pictures: one texture per live target, made on first use, remade on resize, freed once released.
    readonly List<(RenderTarget Target, RenderTexture2D Texture)> targets = [];
    RenderTarget? target;

    public bool BeginTarget(RenderTarget t)
    {
        if (target is not null || t.IsReleased) return false;
        FreeReleased();
        var i = IndexOf(t);
        if (i >= 0 && (targets[i].Texture.Texture.Width != t.Width || targets[i].Texture.Texture.Height != t.Height))
        {
            Raylib.UnloadRenderTexture(targets[i].Texture);
            targets.RemoveAt(i);
            i = -1;
        }
        if (i < 0)
        {
            var texture = Raylib.LoadRenderTexture(t.Width, t.Height);
            if (!Raylib.IsRenderTextureValid(texture)) return false;
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            targets.Add((t, texture));
            i = targets.Count - 1;
        }
        Raylib.BeginTextureMode(targets[i].Texture);
        target = t;
        return true;
    }

    public void EndTarget()
    {
        if (target is null) return;
        Raylib.EndTextureMode();
        target = null;
    }

    public void DrawTarget(RenderTarget t, float x, float y, float width, float height, Color tint)
    {
        var i = IndexOf(t);
        if (i < 0 || t.IsReleased) return;
        var texture = targets[i].Texture.Texture;
        // A render texture is stored bottom-up: a negative source height turns it the right way.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0f, C(tint));
    }

    int IndexOf(RenderTarget t)
    {
        for (var i = 0; i < targets.Count; i++)
            if (targets[i].Target == t) return i;
        return -1;
    }

    void FreeReleased()
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            if (!targets[i].Target.IsReleased) continue;
            Raylib.UnloadRenderTexture(targets[i].Texture);
            targets.RemoveAt(i);
        }
    }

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

    // A shape goes to raylib whole, as one fan (a fill) or one strip (an outline), not one call per triangle, its
    // points in the order whose triangles raylib keeps.
    Vector2[] shapePoints = new Vector2[256];

    public unsafe void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var fan = Tessellation.KeptFan(points, ShapeBuffer(2 * points.Length)[..points.Length]);
        // Sent as a strip zigzagging across the fan (0, 1, n−1, 2, n−2, …): the same triangles, each turning the same
        // way, but raylib sends a strip's triangles as three points each and a fan's as quads of four (two triangles).
        var strip = shapePoints.AsSpan(points.Length, points.Length);
        var low = 1;
        var high = fan.Length - 1;
        strip[0] = fan[0];
        for (var i = 1; i < strip.Length; i++) strip[i] = (i & 1) == 1 ? fan[low++] : fan[high--];
        fixed (Vector2* p = strip) Raylib.DrawTriangleStrip(p, strip.Length, C(color));
    }

    public unsafe void PolygonOutline(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        if (points.Length < 3) return;
        var strip = Tessellation.KeptOutlineStrip(points, thickness, ShapeBuffer(2 * points.Length + 2));
        if (strip.IsEmpty) return;
        fixed (Vector2* p = strip) Raylib.DrawTriangleStrip(p, strip.Length, C(color));
    }

    Span<Vector2> ShapeBuffer(int count)
    {
        if (shapePoints.Length < count) shapePoints = new Vector2[Math.Max(count, shapePoints.Length * 2)];
        return shapePoints.AsSpan(0, count);
    }

    // Text: the game's font, loaded once the window is open; raylib's own small font when there is none.
    // Strings go to raylib as UTF-8 in one reused buffer, so drawing text allocates nothing per frame.
    const float DefaultFontSpacing = 0.1f; // raylib's font is tight: a tenth of the size between glyphs
    Font font;
    bool hasOwnFont;
    float spacingShare = DefaultFontSpacing;
    byte[] utf8 = new byte[256];

    /// <summary>Must be created after the window opens: the font goes straight to the GPU.</summary>
    public RaylibRenderer(FontAsset? fontAsset = null) : this(fontAsset, null) { }

    /// <summary>With <paramref name="preload"/>, the glyphs rasterised while the window opened are used.</summary>
    internal RaylibRenderer(FontAsset? fontAsset, FontPreload? preload)
    {
        font = Raylib.GetFontDefault();
        if (fontAsset is not null) LoadFont(fontAsset, preload);
    }

    void LoadFont(FontAsset asset, FontPreload? preload)
    {
        if (!File.Exists(asset.Path))
        {
            Log.Error($"Font '{asset.Path}' not found: text uses raylib's built-in font (Latin only).");
            return;
        }
        var loaded = preload is not null && preload.Asset == asset && preload.TryFinish(out var made)
            ? made
            : Raylib.LoadFontEx(asset.Path, asset.BaseSize, asset.Codepoints, asset.Codepoints.Length);
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"Font '{asset.Path}' could not be loaded: text uses raylib's built-in font (Latin only).");
            return;
        }
        // Drawn far below its base size most of the time: mipmaps keep small text smooth instead of grainy (a
        // preloaded atlas has them already).
        if (loaded.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref loaded.Texture);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        font = loaded;
        hasOwnFont = true;
        spacingShare = 0f;
    }

    public void Dispose()
    {
        foreach (var (_, texture) in targets) Raylib.UnloadRenderTexture(texture);
        targets.Clear();
        if (!hasOwnFont) return;
        Raylib.UnloadFont(font);
        font = Raylib.GetFontDefault();
        hasOwnFont = false;
    }

    public unsafe void Text(string text, Vector2 position, float size, Color color)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, size, size * spacingShare, C(color));
    }

    public unsafe Vector2 MeasureText(string text, float size)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, size * spacingShare);
    }

    /// <summary>The text as null-terminated UTF-8 in the shared buffer (grown, never shrunk).</summary>
    byte[] Utf8(string text)
    {
        var need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        var n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }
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

    /// <summary>Raylib's pad buttons in the order of <see cref="PadButton"/>.</summary>
    static readonly GamepadButton[] padButtons =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
    ];

    static readonly GamepadAxis[] padAxes = [GamepadAxis.LeftX, GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY, GamepadAxis.LeftTrigger, GamepadAxis.RightTrigger];

    public void PollPads(GamepadState pads)
    {
        for (var pad = 0; pad < GamepadState.MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            pads.Connected[pad] = true;
            for (var b = 0; b < padButtons.Length; b++)
                pads.Down[pad * GamepadState.ButtonCount + b] = Raylib.IsGamepadButtonDown(pad, padButtons[b]) || Raylib.IsGamepadButtonPressed(pad, padButtons[b]);
            for (var a = 0; a < padAxes.Length; a++)
                pads.Axes[pad * GamepadState.AxisCount + a] = Raylib.GetGamepadAxisMovement(pad, padAxes[a]);
        }
    }

    public int PollTouches(Span<TouchPoint> touches)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), touches.Length);
        for (var i = 0; i < count; i++) touches[i] = new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        return Math.Max(0, count);
    }
}
