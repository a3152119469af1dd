using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Flailwork.Engine;

/// <summary>
/// Screen-space drawing through raylib (window pixels, y down). Shapes go through a <see cref="ShapeBatch"/>; text
/// and pictures through raylib's own batch. Whichever holds drawing is flushed before the other takes any, so
/// everything lands in the order it was drawn.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    public int Width => target?.Width ?? Raylib.GetScreenWidth();
    public int Height => target?.Height ?? Raylib.GetScreenHeight();

    // Off-screen pictures: one texture per live target, made on first use, remade on resize, freed once released.
    readonly List<(RenderTarget Target, RenderTexture2D Texture)> targets = [];
    RenderTarget? target;

    readonly ShapeBatch shapes;
    bool raylibPending; // raylib's batch holds text or pictures not yet drawn

    /// <summary>The shape batch, once raylib's batch has been drawn (it holds what came before).</summary>
    ShapeBatch Shapes
    {
        get
        {
            if (raylibPending)
            {
                Rlgl.DrawRenderBatchActive();
                raylibPending = false;
            }
            return shapes;
        }
    }

    /// <summary>Draws the shapes gathered so far: before raylib draws anything itself, and before the frame ends.</summary>
    public void Flush() => shapes.Flush();

    /// <summary>Before text or a picture goes to raylib's batch.</summary>
    void BeforeRaylib()
    {
        shapes.Flush();
        raylibPending = true;
    }

    public bool BeginTarget(RenderTarget t)
    {
        if (target is not null || t.IsReleased) return false;
        shapes.Flush();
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
        shapes.Flush();
        Raylib.EndTextureMode();
        target = null;
    }

    public void DrawTarget(RenderTarget t, float x, float y, float width, float height, Color tint)
    {
        var i = IndexOf(t);
        if (i < 0 || t.IsReleased) return;
        var texture = targets[i].Texture.Texture;
        BeforeRaylib();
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

    public void Clear(Color color)
    {
        shapes.Flush();
        Raylib.ClearBackground(C(color));
    }

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        if (!(width > 0) || !(height > 0)) return;
        Shapes.Quad(new Vector2(x, y), new Vector2(x + width, y), new Vector2(x + width, y + height), new Vector2(x, y + height), C(color));
    }

    /// <summary>A band just inside the rectangle, no thicker than half its smaller side.</summary>
    public void RectOutline(float x, float y, float width, float height, float thickness, Color color)
    {
        if (!(width > 0) || !(height > 0) || !(thickness > 0)) return;
        var t = MathF.Min(thickness, MathF.Min(width, height) * 0.5f);
        FillRect(x, y, width, t, color);
        FillRect(x, y + height - t, width, t, color);
        FillRect(x, y + t, t, height - 2 * t, color);
        FillRect(x + width - t, y + t, t, height - 2 * t, color);
    }

    /// <summary>Corners rounded by <paramref name="roundness"/> × half the smaller side.</summary>
    public void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color)
    {
        var radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(width, height) * 0.5f;
        if (!(radius >= 0.5f))
        {
            FillRect(x, y, width, height, color);
            return;
        }
        var quarter = Math.Max(2, Tessellation.CircleSegments(radius) / 4);
        var points = ShapeBuffer(4 * (quarter + 1));
        var step = MathF.PI * 0.5f / quarter;
        // Round each corner from the end of one side to the start of the next (y down: clockwise on screen).
        Tessellation.Arc(points[..(quarter + 1)], new Vector2(x + width - radius, y + radius), new Vector2(0, -radius), step);
        Tessellation.Arc(points.Slice(quarter + 1, quarter + 1), new Vector2(x + width - radius, y + height - radius), new Vector2(radius, 0), step);
        Tessellation.Arc(points.Slice(2 * (quarter + 1), quarter + 1), new Vector2(x + radius, y + height - radius), new Vector2(0, radius), step);
        Tessellation.Arc(points.Slice(3 * (quarter + 1), quarter + 1), new Vector2(x + radius, y + radius), new Vector2(-radius, 0), step);
        FillPolygon(points, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (!(radius > 0)) return;
        var n = Tessellation.CircleSegments(radius);
        var points = ShapeBuffer(n);
        Tessellation.Arc(points, center, new Vector2(radius, 0), MathF.Tau / n);
        FillPolygon(points, color);
    }

    /// <summary>A ring inside the circle's edge.</summary>
    public void CircleOutline(Vector2 center, float radius, float thickness, Color color)
    {
        if (!(radius > 0) || !(thickness > 0)) return;
        var inner = MathF.Max(0, radius - thickness);
        var n = Tessellation.CircleSegments(radius);
        var ring = ShapeBuffer(2 * n + 2);
        var (sin, cos) = MathF.SinCos(MathF.Tau / n);
        var v = new Vector2(1, 0);
        for (var i = 0; i <= n; i++)
        {
            ring[2 * i] = center + v * radius;
            ring[2 * i + 1] = center + v * inner;
            v = new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }
        // The last pair closes the ring exactly where it began.
        ring[2 * n] = ring[0];
        ring[2 * n + 1] = ring[1];
        DrawStrip(ring, color);
    }

    /// <summary>A straight band <paramref name="thickness"/> wide with square ends at the two points.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var d = to - from;
        var length = d.Length();
        if (!(length > 0) || !(thickness > 0)) return;
        var side = new Vector2(-d.Y, d.X) * (thickness * 0.5f / length);
        Shapes.Quad(from + side, to + side, to - side, from - side, C(color));
    }

    public void BeginClip(float x, float y, float width, float height)
    {
        shapes.Flush();
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(width), (int)MathF.Ceiling(height));
    }

    public void EndClip()
    {
        shapes.Flush();
        Raylib.EndScissorMode();
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes.Triangle(a, b, c, C(color));

    Vector2[] shapePoints = new Vector2[256];
    Vector2[] bigShape = [];

    public unsafe void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        if (Shapes.Fan(points, C(color))) return;
        // Bigger than a whole batch: raylib draws it, in the winding it keeps.
        BeforeRaylib();
        if (bigShape.Length < points.Length) bigShape = new Vector2[points.Length];
        var fan = Tessellation.KeptFan(points, bigShape);
        fixed (Vector2* p = fan) Raylib.DrawTriangleFan(p, fan.Length, C(color));
    }

    public void PolygonOutline(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        if (points.Length < 3) return;
        var strip = Tessellation.KeptOutlineStrip(points, thickness, ShapeBuffer(2 * points.Length + 2));
        if (!strip.IsEmpty) DrawStrip(strip, color);
    }

    unsafe void DrawStrip(ReadOnlySpan<Vector2> strip, Color color)
    {
        if (Shapes.Strip(strip, C(color))) return;
        BeforeRaylib();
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
        shapes = new ShapeBatch();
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
        shapes.Dispose();
        foreach (var (_, texture) in targets) Raylib.UnloadRenderTexture(texture);
        targets.Clear();
        if (!hasOwnFont) return;
        Raylib.UnloadFont(font);
        font = Raylib.GetFontDefault();
        hasOwnFont = false;
    }

    public unsafe void Text(string text, Vector2 position, float size, Color color)
    {
        BeforeRaylib();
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
