using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class UiLayoutTests
{
    /// <summary>A runtime whose scene holds one canvas, for a window of the given size.</summary>
    internal static (GameRuntime Runtime, Canvas Canvas) StartCanvas(int width, int height)
    {
        Canvas? canvas = null;
        var runtime = Harness.Start(scene => canvas = scene.CreateObject("Canvas").AddComponent<Canvas>(),
            new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        return (runtime, canvas!);
    }

    internal static RectTransform AddRect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    static void AssertRect(UiRect expected, UiRect actual)
    {
        const float tolerance = 1e-3f;
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"Expected {expected}, got {actual}.");
    }

    [Theory]
    // window, anchor (point), pivot, anchored position, size → window-pixel rectangle
    // A 96-unit button 24 units in from the top-left corner.
    [InlineData(1920, 1080, 0f, 1f, 0f, 1f, 24f, -24f, 96f, 96f, 24f, 24f, 96f, 96f)]
    [InlineData(1280, 720, 0f, 1f, 0f, 1f, 24f, -24f, 96f, 96f, 16f, 16f, 64f, 64f)]
    [InlineData(2560, 1080, 0f, 1f, 0f, 1f, 24f, -24f, 96f, 96f, 24f, 24f, 96f, 96f)]
    // The same from the top-right corner: a wide window moves it out with the edge.
    [InlineData(1920, 1080, 1f, 1f, 1f, 1f, -24f, -24f, 96f, 96f, 1800f, 24f, 96f, 96f)]
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, -24f, -24f, 96f, 96f, 1200f, 16f, 64f, 64f)]
    [InlineData(2560, 1080, 1f, 1f, 1f, 1f, -24f, -24f, 96f, 96f, 2440f, 24f, 96f, 96f)]
    // Centred, pivot in the middle, 100 units up.
    [InlineData(2560, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 100f, 200f, 100f, 1180f, 390f, 200f, 100f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 100f, 200f, 100f, 573.333f, 260f, 133.333f, 66.667f)]
    // Bottom centre with the pivot at its bottom; a tall (portrait) window gets more room at the top and bottom.
    [InlineData(1080, 1920, 0.5f, 0f, 0.5f, 0f, 0f, 40f, 400f, 120f, 427.5f, 1830f, 225f, 67.5f)]
    public void Anchors_and_pivot_place_a_rectangle_on_windows_of_any_shape(int width, int height, float anchorX, float anchorY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var (runtime, canvas) = StartCanvas(width, height);
        using var _ = runtime;
        var anchor = new Vector2(anchorX, anchorY);
        var rect = AddRect(canvas.SceneObject, "r", anchor, anchor, new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        AssertRect(new UiRect(x, y, w, h), rect.WindowRect);
        Assert.Equal(MathF.Min(width / 1920f, height / 1080f), canvas.Scale, 5);
    }

    [Fact]
    public void Nested_and_stretched_rectangles_lay_out_inside_their_parent()
    {
        var (runtime, canvas) = StartCanvas(1920, 1080);
        using var _ = runtime;
        var panel = canvas.SceneObject.CreateChild("panel").AddComponent<RectTransform>();
        panel.Stretch(100);
        AssertRect(new UiRect(100, 100, 1720, 880), panel.WindowRect);

        // Bottom-right corner of the panel.
        var corner = AddRect(panel.SceneObject, "corner", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(50, 50));
        AssertRect(new UiRect(1770, 930, 50, 50), corner.WindowRect);

        // The lower half of the panel, 10 in from each side: size delta shrinks the stretched span.
        var half = AddRect(panel.SceneObject, "half", Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-20, 0));
        AssertRect(new UiRect(110, 540, 1700, 440), half.WindowRect);
        Assert.Equal(new Vector2(1700, 440), half.Size);

        // The pivot moves a point-anchored rectangle about its anchor.
        var topRightPivot = AddRect(half.SceneObject, "p", new Vector2(0.5f), new Vector2(0.5f), Vector2.One, Vector2.Zero, new Vector2(100, 40));
        AssertRect(new UiRect(860, 760, 100, 40), topRightPivot.WindowRect);
    }

    [Fact]
    public void The_layout_follows_changes_of_a_parent_and_of_the_window_size()
    {
        var (runtime, canvas) = StartCanvas(1920, 1080);
        using var _ = runtime;
        var panel = AddRect(canvas.SceneObject, "panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 600));
        var child = AddRect(panel.SceneObject, "child", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10));
        AssertRect(new UiRect(560, 240, 10, 10), child.WindowRect);

        // Frames that change nothing do not lay out again.
        var stamp = child.LayoutStamp;
        runtime.RunFrame(Harness.Frame, new NullRenderer { Width = 1920, Height = 1080 });
        AssertRect(new UiRect(560, 240, 10, 10), child.WindowRect);
        Assert.Equal(stamp, child.LayoutStamp);

        panel.SizeDelta = new Vector2(1000, 600);
        AssertRect(new UiRect(460, 240, 10, 10), child.WindowRect);
        Assert.NotEqual(stamp, child.LayoutStamp);

        canvas.Resize(1280, 720);
        AssertRect(new UiRect(460 * 2 / 3f, 160, 10 * 2 / 3f, 10 * 2 / 3f), child.WindowRect);

        // A scale on the panel scales its children about the panel's pivot (the screen centre here).
        canvas.Resize(1920, 1080);
        panel.Transform.LocalScale = new Vector2(0.5f);
        AssertRect(new UiRect(710, 390, 5, 5), child.WindowRect);
        AssertRect(new UiRect(710, 390, 500, 300), panel.WindowRect);

        // Reference pixels are the canvas's units from its top-left corner.
        AssertRect(new UiRect(710, 390, 500, 300), panel.ReferenceRect);
    }
}
