using System.Numerics;
using R3;

namespace Flailwork.Engine.Tests;

/// <summary>Scripted input aimed at the UI: canvas points in reference pixels and buttons clicked by name through the router.</summary>
public sealed class UiScriptTests
{
    /// <summary>A button with an image whose top-left corner is at the reference point (x, y).</summary>
    static Button AddButton(Canvas canvas, string name, float x, float y, float width, float height)
    {
        var rect = UiLayoutTests.AddRect(canvas.SceneObject, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(x, -y), new Vector2(width, height));
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<Button>();
    }

    static List<(double Start, Vector2 At, bool Left, bool Pressed)> Record(GameRuntime runtime, int frames)
    {
        var seen = new List<(double, Vector2, bool, bool)>();
        for (var i = 0; i < frames; i++)
        {
            var start = runtime.Clock.UnscaledTime;
            runtime.RunFrame(Harness.Frame);
            seen.Add((start, runtime.Input.MousePosition, runtime.Input.IsMouseDown(MouseButton.Left), runtime.Input.IsMousePressed(MouseButton.Left)));
        }
        return seen;
    }

    [Theory]
    [InlineData(1280, 720, true, 640, 360)] // the canvas at 2/3
    [InlineData(1280, 720, false, 640, 360)] // no canvas: the canvas's own rule
    [InlineData(3840, 1080, true, 960, 540)] // a wide window: the height matches, the extra width is at the right
    [InlineData(1920, 2160, false, 960, 540)]
    public void A_canvas_point_holds_the_left_button_at_reference_pixels_scaled_to_the_window(int width, int height, bool withCanvas, float x, float y)
    {
        using var runtime = withCanvas
            ? UiLayoutTests.StartCanvas(width, height).Runtime
            : Harness.Start(options: new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        runtime.InputScript = InputScript.Parse("MOUSE@960/540:0.2-0.4,MOUSE@10/20:0.6");

        var seen = Record(runtime, 60);

        Assert.All(seen, f => Assert.Equal(f.Start is >= 0.2 and < 0.4 || f.Pressed && f.Start >= 0.6, f.Left));
        Assert.Equal(2, seen.Count(f => f.Pressed));
        var held = seen.First(f => f.Left);
        Assert.Equal(new Vector2(x, y), held.At);
        // The tap lasts one frame, and the mouse stays where it left it.
        var tap = seen.Single(f => f.Pressed && f.Start >= 0.6);
        Assert.Equal(new Vector2(10, 20) * (x / 960), tap.At);
        Assert.Equal(tap.At, seen[^1].At);
    }

    [Fact]
    public void A_named_button_is_clicked_at_its_middle_through_the_router_and_a_missing_name_is_logged_not_fatal()
    {
        var (runtime, canvas) = UiLayoutTests.StartCanvas(1280, 720);
        using var _ = runtime;
        var play = AddButton(canvas, "Play", 300, 600, 300, 150);
        var clicks = 0;
        play.OnClickSubject.Subscribe(_ => clicks++);
        var lines = new List<string>();
        void OnLog(LogLevel level, string line) => lines.Add(line);
        var wasWriting = Log.WriteToStderr;
        Log.WriteToStderr = false;
        Log.Written += OnLog;
        try
        {
            runtime.InputScript = InputScript.Parse("BUTTON:Play:0.2,BUTTON:Nowhere:0.3");
            var consumed = 0;
            var at = Vector2.Zero;
            for (var i = 0; i < 30; i++)
            {
                runtime.RunFrame(Harness.Frame);
                if (runtime.Input.IsMouseConsumed) { consumed++; at = runtime.Input.MousePosition; }
            }

            Assert.Equal(1, clicks);
            // The press went through the router: the UI took the pointer for its one frame, at the button's middle.
            Assert.Equal(1, consumed);
            Assert.Equal(new Vector2(450, 675) * (2f / 3), at);
            Assert.Single(lines, l => l.Contains("'Nowhere'", StringComparison.Ordinal));
        }
        finally
        {
            Log.Written -= OnLog;
            Log.WriteToStderr = wasWriting;
        }
    }

    [Fact]
    public void A_named_button_not_interactable_at_its_time_is_skipped_and_not_clicked_later()
    {
        var (runtime, canvas) = UiLayoutTests.StartCanvas(1920, 1080);
        using var _ = runtime;
        var play = AddButton(canvas, "Play", 100, 100, 200, 100);
        play.Interactable = false;
        var clicks = 0;
        play.OnClickSubject.Subscribe(_ => clicks++);
        var wasWriting = Log.WriteToStderr;
        Log.WriteToStderr = false;
        try
        {
            runtime.InputScript = InputScript.Parse("BUTTON:Play:0.1");
            runtime.Frames(20);
            play.Interactable = true;
            runtime.Frames(20);
        }
        finally { Log.WriteToStderr = wasWriting; }

        // Not there when its time came: skipped for good, not clicked later.
        Assert.Equal(0, clicks);
    }
}
