/*
 * Checks what the UI sends to a renderer: wrapped and aligned text runs, filled images and icon
 * shapes. UiRecordingRenderer stands in for a real renderer and stores the calls it gets, with a
 * fixed character width so that line breaks and positions can be worked out by hand. Most tests
 * start a canvas, add a widget, call Draw and compare the stored window coordinates. The rich text
 * test calls the parser directly, and the icon test draws shapes without any canvas. Reset must
 * run between two draws whose output is compared separately, since the lists keep growing.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

/// <summary>Keeps what the UI draws: the text calls, and every coordinate of every shape. Text is 0.5 × size wide per character.</summary>
sealed class UiRecordingRenderer : NullRenderer
{
    public readonly List<(string Text, Vector2 Position, float Size, Color Color)> Texts = [];
    /// <summary>
    /// Coordinates, sizes, radii and thicknesses of all shapes in one flat list, which suits only
    /// checks on extremes and ranges.
    /// </summary>
    public readonly List<float> Numbers = [];
    public readonly List<(float X, float Y, float W, float H)> Rects = [];
    public readonly List<Color> RectColors = [];
    public readonly List<(float X, float Y, float W, float H)> Clips = [];
    public int Shapes;
    /// <summary>
    /// When false, shapes are still counted but no list grows, so a test can measure allocations
    /// without counting the recorder's own.
    /// </summary>
    public bool IsRecording = true;

    public void Reset()
    {
        Texts.Clear();
        Numbers.Clear();
        Rects.Clear();
        Clips.Clear();
        RectColors.Clear();
        Shapes = 0;
    }

    /// <summary>
    /// Takes a span, so passing the values needs no array on the heap. The count goes up even when
    /// recording is off, which still proves that something was drawn.
    /// </summary>
    void Add(params ReadOnlySpan<float> values)
    {
        Shapes++;
        if (IsRecording) foreach (var v in values) Numbers.Add(v);
    }

    public override Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public override void Text(string text, Vector2 position, float size, Color color)
    {
        if (IsRecording) Texts.Add((text, position, size, color));
    }
    public override void FillRect(float x, float y, float width, float height, Color color)
    {
        Add(x, y, width, height);
        if (!IsRecording) return;
        Rects.Add((x, y, width, height));
        RectColors.Add(color);
    }
    /// <summary>
    /// A clip is stored but not counted as a shape. Each begin adds an entry, so an outer clip that
    /// is begun again after a nested one appears twice.
    /// </summary>
    public override void BeginClip(float x, float y, float width, float height)
    {
        if (IsRecording) Clips.Add((x, y, width, height));
    }
    public override void RectOutline(float x, float y, float width, float height, float thickness, Color color) => Add(x, y, width, height, thickness);
    /// <summary>
    /// Goes into Rects without an entry in RectColors, so the two lists match by index only while
    /// no rounded rectangle has been drawn.
    /// </summary>
    public override void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color)
    {
        Add(x, y, width, height);
        if (IsRecording) Rects.Add((x, y, width, height));
    }
    public override void FillCircle(Vector2 center, float radius, Color color) => Add(center.X, center.Y, radius);
    public override void CircleOutline(Vector2 center, float radius, float thickness, Color color) => Add(center.X, center.Y, radius, thickness);
    public override void Line(Vector2 from, Vector2 to, float thickness, Color color) => Add(from.X, from.Y, to.X, to.Y, thickness);
    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(a.X, a.Y, b.X, b.Y, c.X, c.Y);
}

public sealed class UiGraphicsTests
{
    static (GameRuntime Runtime, Canvas Canvas) Start(int width = 1920, int height = 1080) => UiLayoutTests.StartCanvas(width, height);

    static Text AddText(Canvas canvas, string value, float width, float height, float size = 40)
    {
        // Hangs from the canvas's top-left corner. Canvas y grows upward, so (100, -100) is the
        // window point (100, 100) on a 1920 × 1080 window.
        var rect = UiLayoutTests.AddRect(canvas.SceneObject, "text", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(width, height));
        var text = rect.SceneObject.AddComponent<Text>();
        text.Size = size;
        text.Value = value;
        return text;
    }

    [Fact]
    public void Text_wraps_at_spaces_to_the_rectangle_width_and_keeps_colour_runs()
    {
        var (runtime, canvas) = Start();
        // A deconstructed tuple can't be declared with using, so the runtime gets a second
        // variable that disposes it at the end of the test.
        using var _ = runtime;
        var renderer = new UiRecordingRenderer { Width = 1920, Height = 1080 };
        // 20 px per character: 15 fit on a line of 300.
        var text = AddText(canvas, "alpha <color=#FF0000>beta gamma</color> delta", 300, 200);
        runtime.Draw(renderer);

        Assert.Equal("alpha beta gamma delta", text.PlainText);
        Assert.Equal(2, text.LineCount);
        var red = new Color(1, 0, 0);
        // "alpha beta gamma" has 16 characters and only 15 fit, so gamma wraps and the space
        // before it is dropped. "alpha " takes 6 × 20 = 120 px, which puts beta at 220; gamma
        // takes 100, which puts " delta" at 200. The second line is 48 lower, 1.2 times the size
        // of 40.
        Assert.Equal(
            [("alpha ", new Vector2(100, 100), Color.White), ("beta", new Vector2(220, 100), red),
             ("gamma", new Vector2(100, 148), red), (" delta", new Vector2(200, 148), Color.White)],
            renderer.Texts.Select(t => (t.Text, t.Position, t.Color)));

        // Chinese wraps between characters (50 px each: 6 to a line); a word longer than the line keeps a line of its own.
        renderer.Reset();
        // Changing the value and size after a draw must cause a new wrap. Lines are now 1.2 × 100
        // = 120 px apart.
        text.Value = "你好世界你好世界 extraordinarily";
        text.Size = 100;
        runtime.Draw(renderer);
        Assert.Equal(["你好世界你好", "世界", "extraordinarily"], renderer.Texts.Select(t => t.Text));
        Assert.Equal([100f, 220f, 340f], renderer.Texts.Select(t => t.Position.Y));
    }

    [Theory]
    // alignment → where the 4-character line "abcd" (80 × 40 px) starts in a 400 × 200 rectangle at (100, 100)
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 100f, 100f)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 260f, 180f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 420f, 260f)]
    public void Text_aligns_inside_its_rectangle(TextAlign align, TextVerticalAlign vertical, float x, float y)
    {
        var (runtime, canvas) = Start();
        using var _ = runtime;
        var renderer = new UiRecordingRenderer { Width = 1920, Height = 1080 };
        var text = AddText(canvas, "abcd", 400, 200);
        text.Align = align;
        text.VerticalAlign = vertical;
        runtime.Draw(renderer);
        // Centred, x is 100 + (400 - 80) / 2 = 260 and y is 100 + (200 - 40) / 2 = 180; right and
        // bottom add the whole free space, 320 and 160.
        Assert.Equal(new Vector2(x, y), Assert.Single(renderer.Texts).Position);
    }

    [Theory]
    [InlineData("<color=#00FF00>green", "green", true)]          // never closed: green to the end
    [InlineData("<b>bold</b>", "<b>bold</b>", false)]             // other tags stay text
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", false)]
    [InlineData("a</color>b", "a</color>b", false)]               // a close with nothing open stays text
    public void Rich_text_markup_that_does_not_parse_stays_text(string source, string plain, bool isColoured)
    {
        var runs = new List<TextRun>();
        // Parse returns the text without the tags it understood and fills the list with the runs,
        // so both outputs are checked.
        Assert.Equal(plain, RichText.Parse(source, runs));
        Assert.Equal(isColoured, runs.Any(r => r.HasColor));
    }

    [Fact]
    public void A_filled_image_fills_its_share_of_the_width_at_the_window_scale()
    {
        var (runtime, canvas) = Start(1280, 720);
        using var _ = runtime;
        var renderer = new UiRecordingRenderer { Width = 1280, Height = 720 };
        var rect = UiLayoutTests.AddRect(canvas.SceneObject, "bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(120, 14));
        var bar = rect.SceneObject.AddComponent<Image>();
        bar.IsFilled = true;
        bar.FillAmount = 0.25f;
        bar.BackgroundColor = Color.Black;
        runtime.Draw(renderer);
        // Background, then the fill over its left quarter; the canvas is at 2/3 here.
        Assert.Equal(2, renderer.Rects.Count);
        var (x, y, w, h) = renderer.Rects[1];
        Assert.Equal(200f, x, 3);
        // The rectangle is placed from the bottom left, while window y runs down from the top. Its
        // upper edge is 314 units up, so y is 720 - 314 × 2/3, about 510.7.
        Assert.Equal(720 - (300 + 14) * 2 / 3f, y, 3);
        Assert.Equal(120 * 0.25f * 2 / 3f, w, 3);
        Assert.Equal(14 * 2 / 3f, h, 3);
    }

    /// <summary>
    /// Built from the enum itself, so an icon added later is tested without a change here.
    /// </summary>
    public static TheoryData<Icon> EveryIcon => new(Enum.GetValues<Icon>());

    [Theory]
    [MemberData(nameof(EveryIcon))]
    public void An_icon_is_shapes_inside_its_box_that_scale_with_its_size(Icon icon)
    {
        var small = new UiRecordingRenderer();
        var large = new UiRecordingRenderer();
        // Drawn round the origin, so a box of 64 spans -32 to 32. Widths and heights are in the
        // same list and can reach 64, hence the uneven limits at the end.
        IconShapes.Draw(small, icon, Vector2.Zero, 64, Color.White, Color.Black);
        IconShapes.Draw(large, icon, Vector2.Zero, 128, Color.White, Color.Black);
        Assert.True(small.Shapes > 0);
        // Round caps get finer on a larger icon, so compare the extents rather than call by call.
        Assert.InRange(large.Numbers.Max(), small.Numbers.Max() * 2 - 1.5f, small.Numbers.Max() * 2 + 1.5f);
        Assert.InRange(large.Numbers.Min(), small.Numbers.Min() * 2 - 1.5f, small.Numbers.Min() * 2 + 1.5f);
        // Every coordinate (and radius, and width) stays within the box of 64 round the centre.
        Assert.All(small.Numbers, v => Assert.InRange(v, -32.5f, 64f));
    }
}
