using System.Numerics;
using Raylib_cs;
using Xunit;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Flailwork.Engine.Tests;

/// <summary>A test that opens a real window; skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display (DISPLAY is not set).";
    }
}

/// <summary>
/// The window renderer keeps shapes in a batch of its own and pictures and text in raylib's: one frame drawn through
/// it and read back shows that everything still lands in the order it was drawn.
/// </summary>
public sealed class WindowDrawingTests
{
    static readonly Color red = new(1, 0, 0), green = new(0, 1, 0), blue = new(0, 0, 1), yellow = new(1, 1, 0);
    static readonly Color white = new(1, 1, 1), magenta = new(1, 0, 1), cyan = new(0, 1, 1);

    [WindowFact]
    public void Shapes_pictures_and_targets_land_in_drawing_order()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(240, 80, "drawing order");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            using var renderer = new RaylibRenderer();
            var picture = new RenderTarget(40, 40);
            Raylib.BeginDrawing();
            renderer.Clear(new Color(0, 0, 0));

            // A picture: blue, its left half covered by a green shape drawn into it.
            Assert.True(renderer.BeginTarget(picture));
            renderer.Clear(blue);
            renderer.FillRect(0, 0, 20, 40, green);
            renderer.EndTarget();

            // A picture over a shape covers it; a shape over a picture covers it.
            renderer.FillRect(0, 0, 40, 40, red);
            renderer.DrawTarget(picture, 0, 0, 40, 40, white);
            renderer.DrawTarget(picture, 50, 0, 40, 40, white);
            renderer.FillRect(50, 0, 40, 40, yellow);

            // Triangles wound either way are both drawn.
            renderer.FillTriangle(new Vector2(100, 0), new Vector2(140, 0), new Vector2(100, 40), white);
            renderer.FillTriangle(new Vector2(140, 40), new Vector2(140, 0), new Vector2(100, 40), white);

            // More points than one batch holds, on one spot: the last circle drawn is the one seen.
            for (var i = 0; i < 1500; i++) renderer.FillCircle(new Vector2(170, 20), 15, i % 2 == 0 ? cyan : red);
            renderer.FillCircle(new Vector2(170, 20), 15, magenta);

            // A shape between two texts is drawn between them.
            renderer.Text("Wi", new Vector2(200, 0), 40, white);
            renderer.FillRect(200, 0, 40, 40, green);

            renderer.Flush();
            Rlgl.DrawRenderBatchActive();
            var frame = Raylib.LoadImageFromScreen();
            try
            {
                AssertPixel(frame, 10, 20, green, "the shape drawn into the picture");
                AssertPixel(frame, 30, 20, blue, "the picture drawn over a red shape");
                AssertPixel(frame, 70, 20, yellow, "a shape drawn over a picture");
                AssertPixel(frame, 110, 10, white, "a triangle wound one way");
                AssertPixel(frame, 130, 30, white, "a triangle wound the other way");
                AssertPixel(frame, 170, 20, magenta, "the last of many circles");
                AssertPixel(frame, 220, 20, green, "a shape drawn over text");
            }
            finally
            {
                Raylib.UnloadImage(frame);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void AssertPixel(RImage frame, int x, int y, Color expected, string what)
    {
        var got = Raylib.GetImageColor(frame, x, y);
        var want = new RColor(Color.ToByte(expected.R), Color.ToByte(expected.G), Color.ToByte(expected.B), (byte)255);
        Assert.True(Math.Abs(got.R - want.R) < 8 && Math.Abs(got.G - want.G) < 8 && Math.Abs(got.B - want.B) < 8,
            $"{what}: expected {want.R},{want.G},{want.B} at ({x}, {y}), found {got.R},{got.G},{got.B}");
    }
}
