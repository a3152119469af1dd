namespace Flailwork.Engine.Tests;

public sealed class InputTests
{
    /// <summary>Runs <paramref name="frames"/> frames and returns, per frame, its start time and what the snapshot said.</summary>
    static List<(double Start, bool Down, bool Pressed, bool Released)> Play(GameRuntime runtime, Key key, int frames, float delta = Harness.Frame)
    {
        var seen = new List<(double, bool, bool, bool)>();
        for (var i = 0; i < frames; i++)
        {
            var start = runtime.Clock.UnscaledTime;
            runtime.RunFrame(delta);
            seen.Add((start, runtime.Input.IsKeyDown(key), runtime.Input.IsKeyPressed(key), runtime.Input.IsKeyReleased(key)));
        }
        return seen;
    }

    [Fact]
    public void A_held_item_holds_the_key_for_the_frames_starting_inside_its_span()
    {
        using var runtime = Harness.Start();
        runtime.InputScript = InputScript.Parse("D:0.5-1");

        var frames = Play(runtime, Key.D, 90);

        Assert.All(frames, f => Assert.Equal(f.Start is >= 0.5 and < 1.0, f.Down));
        Assert.InRange(frames.Count(f => f.Down), 29, 31);
        var first = frames.FindIndex(f => f.Down);
        var last = frames.FindLastIndex(f => f.Down);
        Assert.Equal([first], frames.Select((f, i) => (f, i)).Where(x => x.f.Pressed).Select(x => x.i));
        Assert.Equal([last + 1], frames.Select((f, i) => (f, i)).Where(x => x.f.Released).Select(x => x.i));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // scripted input runs on unscaled time, also while paused
    public void A_tap_item_presses_the_key_for_exactly_one_frame(float timeScale)
    {
        using var runtime = Harness.Start();
        runtime.Clock.TimeScale = timeScale;
        runtime.InputScript = InputScript.Parse("SPACE:1");

        var frames = Play(runtime, Key.Space, 120);

        var down = frames.Select((f, i) => (f, i)).Where(x => x.f.Down).ToList();
        var (tap, index) = Assert.Single(down);
        Assert.True(tap.Pressed);
        Assert.True(tap.Start >= 1.0);
        Assert.True(frames[index - 1].Start < 1.0);
    }

    [Fact]
    public void Components_see_the_same_snapshot_in_every_hook_of_a_frame()
    {
        using var runtime = Harness.Start();
        runtime.InputScript = InputScript.Parse("W:0.1");
        var probe = runtime.Scene().AddProbe("Player");
        var pressedIn = new List<string>();
        probe.FixedUpdating = self => { if (self.Runtime.Input.IsKeyPressed(Key.W)) pressedIn.Add($"fixed@{self.Runtime.Clock.FrameCount}"); };
        probe.Updating = self => { if (self.Runtime.Input.IsKeyPressed(Key.W)) pressedIn.Add($"update@{self.Runtime.Clock.FrameCount}"); };
        probe.LateUpdating = self => { if (self.Runtime.Input.IsKeyPressed(Key.W)) pressedIn.Add($"late@{self.Runtime.Clock.FrameCount}"); };

        runtime.Frames(6, 0.04f); // two fixed steps per frame

        Assert.Equal(["fixed@4", "fixed@4", "update@4", "late@4"], pressedIn);
    }

    [Theory]
    [InlineData("LEFT_SHIFT", Key.LeftShift)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("leftshift", Key.LeftShift)]
    [InlineData("RIGHT", Key.Right)]
    [InlineData("space", Key.Space)]
    [InlineData("KEY_SPACE", Key.Space)]
    [InlineData("d", Key.D)]
    [InlineData("ESCAPE", Key.Escape)]
    public void Key_names_parse_in_any_case_with_or_without_underscores(string name, Key expected)
    {
        Assert.Equal(expected, InputScript.ParseKey(name));
        var script = InputScript.Parse($"{name}:0");
        Assert.Equal(1, script.Count);
    }

    [Theory]
    [InlineData("D", "'D'")]
    [InlineData("Q:x", "'x'")]
    [InlineData("NOPE:1", "NOPE")]
    [InlineData("D:2-1", "'D:2-1'")]
    [InlineData(":1", "':1'")]
    [InlineData("D:", "'D:'")]
    [InlineData("D:-1", "'D:-1'")]
    [InlineData("D:1-", "'D:1-'")]
    [InlineData("32:1", "32")]
    [InlineData("NONE:1", "NONE")]
    [InlineData("D:0.5-1,W:oops", "oops")]
    public void A_bad_item_throws_FormatException_naming_it(string text, string named)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Several_items_and_blank_space_parse()
    {
        var script = InputScript.Parse(" D:0.5-3 , SPACE:1,,W:2 ");
        Assert.Equal(3, script.Count);
    }
}
