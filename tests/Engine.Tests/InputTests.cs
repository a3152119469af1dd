/*
 * Checks how scripted, mouse, touch and pad input reaches the per-frame snapshot in runtime.Input,
 * and which script texts parse. The timing tests start a headless runtime, hand it an InputScript
 * or a TouchScreen backend, run frames and compare the snapshot with each frame's start time or
 * with the points put on the screen. Play and Record do that sampling for the key and mouse tests.
 * The script or backend must be set before the frames that should see it, because the snapshot
 * only changes when a frame runs. The parsing tests need no runtime.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class InputTests
{
    /// <summary>Runs <paramref name="frames"/> frames and returns, per frame, its start time and what the snapshot said of <paramref name="key"/>.</summary>
    static List<(double Start, bool Down, bool Pressed, bool Released)> Play(GameRuntime runtime, Key key, int frames) =>
        Record(runtime, frames, input => (input.IsKeyDown(key), input.IsKeyPressed(key), input.IsKeyReleased(key)))
            .Select(f => (f.Start, f.Seen.Item1, f.Seen.Item2, f.Seen.Item3)).ToList();

    /// <summary>Runs <paramref name="frames"/> frames and returns, per frame, its start time and what <paramref name="read"/> saw in the snapshot.</summary>
    static List<(double Start, T Seen)> Record<T>(GameRuntime runtime, int frames, Func<InputState, T> read)
    {
        // One entry per frame, in order, so an index in this list can be used to reach the frame
        // before or after.
        var seen = new List<(double, T)>();
        for (var i = 0; i < frames; i++)
        {
            // Read before the frame runs, since RunFrame moves the clock on. An item is matched
            // against the time at which a frame starts, so taking the time afterwards would shift
            // each comparison by one frame.
            var start = runtime.Clock.UnscaledTime;
            runtime.RunFrame(Harness.Frame);
            seen.Add((start, read(runtime.Input)));
        }
        return seen;
    }

    [Fact]
    public void A_held_item_holds_the_key_for_the_frames_starting_inside_its_span()
    {
        using var runtime = Harness.Start();
        runtime.InputScript = InputScript.Parse("D:0.5-1");

        var frames = Play(runtime, Key.D, 90);

        // The span is half open: a frame starting at exactly 0.5 holds the key, one starting at
        // exactly 1.0 does not.
        Assert.All(frames, f => Assert.Equal(f.Start is >= 0.5 and < 1.0, f.Down));
        // Half a second at 60 frames a second is 30 frames. One more or less is allowed because
        // summed frame times may fall just beside a boundary. The check also stops the previous
        // one from passing with no held frame at all.
        Assert.InRange(frames.Count(f => f.Down), 29, 31);
        var first = frames.FindIndex(f => f.Down);
        var last = frames.FindLastIndex(f => f.Down);
        // Comparing whole index lists proves both that the press falls on the first held frame and
        // that no other frame reports one.
        Assert.Equal([first], frames.Select((f, i) => (f, i)).Where(x => x.f.Pressed).Select(x => x.i));
        // The release shows in the first frame after the hold, where the key already reads as up.
        Assert.Equal([last + 1], frames.Select((f, i) => (f, i)).Where(x => x.f.Released).Select(x => x.i));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // scripted input runs on unscaled time, also while paused
    public void A_tap_item_presses_the_key_for_exactly_one_frame(float timeScale)
    {
        using var runtime = Harness.Start();
        // With a scale of 0 the scaled clock stands still, so the tap at 1 s can only arrive if
        // the script follows UnscaledTime.
        runtime.Clock.TimeScale = timeScale;
        runtime.InputScript = InputScript.Parse("SPACE:1");

        var frames = Play(runtime, Key.Space, 120);

        var down = frames.Select((f, i) => (f, i)).Where(x => x.f.Down).ToList();
        // Assert.Single returns the one held frame together with its index, which the last check
        // needs to look at its predecessor.
        var (tap, index) = Assert.Single(down);
        Assert.True(tap.Pressed);
        Assert.True(tap.Start >= 1.0);
        // Together with the line above this pins the tap to the first frame that starts at or
        // after 1.0, not merely to some later one.
        Assert.True(frames[index - 1].Start < 1.0);
    }

    [Fact]
    public void Components_see_the_same_snapshot_in_every_hook_of_a_frame()
    {
        using var runtime = Harness.Start();
        runtime.InputScript = InputScript.Parse("W:0.1");
        var probe = runtime.Scene().AddProbe("Player");
        var pressedIn = new List<string>();
        // The frame number goes into each entry, so a press that leaked into a neighbouring frame
        // would show up as a different text.
        probe.FixedUpdating = self => { if (self.Runtime.Input.IsKeyPressed(Key.W)) pressedIn.Add($"fixed@{self.Runtime.Clock.FrameCount}"); };
        probe.Updating = self => { if (self.Runtime.Input.IsKeyPressed(Key.W)) pressedIn.Add($"update@{self.Runtime.Clock.FrameCount}"); };
        probe.LateUpdating = self => { if (self.Runtime.Input.IsKeyPressed(Key.W)) pressedIn.Add($"late@{self.Runtime.Clock.FrameCount}"); };

        runtime.Frames(6, 0.04f); // two fixed steps per frame

        // Frames start at 0, 0.04, 0.08 and 0.12, so the fourth is the first to start at or after
        // 0.1. Both of its fixed steps see the press: it is not used up by the first reader.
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
    [InlineData("MOUSE_LEFT", MouseButton.Left)]
    [InlineData("mouse_right", MouseButton.Right)]
    [InlineData("MouseMiddle", MouseButton.Middle)]
    [InlineData("MOUSE_BUTTON_LEFT", MouseButton.Left)]
    public void Key_and_mouse_button_names_parse_in_any_case_with_or_without_underscores(string name, object expected)
    {
        // The expected value arrives boxed, and its enum type picks the parser to call.
        Assert.Equal(expected, expected is Key ? InputScript.ParseKey(name) : InputScript.ParseMouseButton(name));
        // The same name must also work inside a whole item, and 0 must be accepted as a time.
        var script = InputScript.Parse($"{name}:0");
        Assert.Equal(1, script.Count);
    }

    /// <summary>
    /// Each row pairs a bad text with the fragment the message must quote. The rows cover missing
    /// or unreadable times, an end before its start (2-1), unknown names, numbers in place of names
    /// (32, PAD0_3), points on things that take none (W@10/20), a span on a named button, and pad
    /// numbers or axis values out of range. In a list of items, the bad one must be found behind a
    /// good one.
    /// </summary>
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
    [InlineData("MOUSE:1", "'MOUSE:1'")]
    [InlineData("W@10/20:1", "'W@10/20:1'")]
    [InlineData("MOUSE_LEFT@10:1", "'10'")]
    [InlineData("MOUSE_LEFT@a/b:1", "'a/b'")]
    [InlineData("MOUSE_BACK:1", "MOUSE_BACK")]
    [InlineData("MOUSE@960:1", "'960'")]
    [InlineData("BUTTON:1", "'BUTTON:1'")]
    [InlineData("BUTTON: :1", "'BUTTON: :1'")]
    [InlineData("BUTTON:Play:1-2", "'BUTTON:Play:1-2'")]
    [InlineData("BUTTON:Play:soon", "'soon'")]
    [InlineData("PAD4_A:1", "'PAD4_A:1'")]
    [InlineData("PAD0_Z:1", "'Z'")]
    [InlineData("PAD0_3:1", "'3'")]
    [InlineData("PAD0_QX=1:1", "'QX'")]
    [InlineData("PAD0_LX=2:1", "'PAD0_LX=2:1'")]
    [InlineData("PAD0_LX=left:1", "'PAD0_LX=left:1'")]
    public void A_bad_item_throws_FormatException_naming_it(string text, string named)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        // Ordinal comparison keeps case significant, so the message has to repeat the fragment as
        // it was typed.
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Coordinates are split by a slash because the comma already separates items, and they may
    /// have decimals. A named button has its name between two colons and its time after the second.
    /// </summary>
    [Theory]
    [InlineData("MOUSE@960/540:1", 1)]
    [InlineData("mouse@0.5/1079.5:1-2,MOUSE_LEFT@3/4:1", 2)]
    [InlineData("BUTTON:Play:1", 1)]
    [InlineData("button:Shop Menu:0.5, BUTTON:Close:2", 2)] // a name may hold spaces
    public void Canvas_points_and_named_buttons_parse(string text, int count) => Assert.Equal(count, InputScript.Parse(text).Count);

    [Fact]
    public void Several_items_and_blank_space_parse()
    {
        // The empty item between the two commas is skipped, which leaves three items and not four.
        var script = InputScript.Parse(" D:0.5-3 , SPACE:1,,W:2 ");
        Assert.Equal(3, script.Count);
    }

    // --- The mouse and touch points -------------------------------------------------------------------------

    [Fact]
    public void Scripted_mouse_items_hold_buttons_and_place_the_mouse_which_headless_stays_put()
    {
        using var runtime = Harness.Start();
        runtime.InputScript = InputScript.Parse("MOUSE_LEFT@250/450:0.5-0.6,MOUSE_LEFT@330/450.5:0.6-1,MOUSE_RIGHT:0.8-1.2");
        // The samples are taken as a tuple in one read per frame, so position, buttons and pointer
        // count all come from the same snapshot.
        var seen = Record(runtime, 90, input => (At: input.MousePosition, Left: input.IsMouseDown(MouseButton.Left),
                LeftPressed: input.IsMousePressed(MouseButton.Left), Right: input.IsMouseDown(MouseButton.Right), Pointers: input.PointerCount))
            .Select(f => (f.Start, f.Seen.At, f.Seen.Left, f.Seen.LeftPressed, f.Seen.Right, f.Seen.Pointers)).ToList();

        Assert.All(seen, f => Assert.Equal(f.Start is >= 0.5 and < 1.0, f.Left));
        Assert.All(seen, f => Assert.Equal(f.Start is >= 0.8 and < 1.2, f.Right));
        // Two items back to back are one unbroken hold that moves.
        Assert.Single(seen, f => f.LeftPressed);
        // Only the left button makes the mouse a pointer. From 1.0 to 1.2 the right button is held
        // alone and the count must be 0.
        Assert.All(seen, f => Assert.Equal(f.Left ? 1 : 0, f.Pointers));
        Assert.All(seen, f =>
        {
            // The mouse starts at zero and keeps its last point once the items have ended, so the
            // final arm also covers the frames after 1.0. MOUSE_RIGHT carries no point and must
            // not move it.
            var expected = f.Start switch
            {
                < 0.5 => Vector2.Zero,
                < 0.6 => new Vector2(250, 450),
                _ => new Vector2(330, 450.5f),
            };
            Assert.Equal(expected, f.At);
        });
    }

    [Fact]
    public void Touch_points_are_the_pointers_and_each_is_new_only_in_its_first_frame()
    {
        using var runtime = Harness.Start();
        var screen = new TouchScreen();
        runtime.InputBackend = screen;
        // One InputState is kept for the whole test; each frame refreshes it in place.
        var input = runtime.Input;

        // The 7 is the finger's id, while IsPointerPressed takes a position in the list. The ids
        // are deliberately unlike the positions, so mixing the two up would fail.
        screen.Touches.Add(new TouchPoint(7, new Vector2(100, 200)));
        runtime.Frames(1);
        Assert.Equal(1, input.PointerCount);
        Assert.True(input.IsPointerPressed(0));

        // The same id at a new place is a finger that moved, not a new press.
        screen.Touches[0] = new TouchPoint(7, new Vector2(120, 210));
        screen.Touches.Add(new TouchPoint(3, new Vector2(900, 500)));
        runtime.Frames(1);
        Assert.Equal(2, input.PointerCount);
        Assert.Equal([false, true], new[] { input.IsPointerPressed(0), input.IsPointerPressed(1) });
        Assert.True(input.TryGetPointer(7, out var moved));
        Assert.Equal(new Vector2(120, 210), moved);

        // The finger that went down first lifts: the other one is no newer for moving up the list.
        screen.Touches.RemoveAt(0);
        runtime.Frames(1);
        Assert.Equal(1, input.PointerCount);
        Assert.False(input.IsPointerPressed(0));
        // A lifted finger can no longer be found by its id, even though position 0 is still
        // occupied, now by finger 3.
        Assert.False(input.TryGetPointer(7, out _));
        Assert.True(input.TryGetPointer(3, out _));
    }

    [Fact]
    public void The_mouse_is_a_pointer_only_while_no_finger_is_down_as_touch_platforms_mirror_the_first_finger_on_it()
    {
        using var runtime = Harness.Start();
        var screen = new TouchScreen { IsLeftDown = true, MousePosition = new Vector2(40, 50) };
        runtime.InputBackend = screen;
        var input = runtime.Input;

        runtime.Frames(1);
        Assert.Equal(1, input.PointerCount);
        // With no touches the held mouse is listed under its own id, at the mouse position.
        Assert.Equal(new TouchPoint(InputState.MousePointerId, new Vector2(40, 50)), input.GetPointer(0));

        screen.Touches.Add(new TouchPoint(0, new Vector2(40, 50)));
        runtime.Frames(1);
        // IsLeftDown is still true here, so a single entry with the finger's id shows that the
        // touch replaced the mouse instead of joining it.
        Assert.Equal(new TouchPoint(0, new Vector2(40, 50)), Assert.Single(Pointers(input)));
    }

    [Fact]
    public void More_touch_points_than_the_snapshot_holds_are_left_out_and_reading_them_allocates_nothing()
    {
        using var runtime = Harness.Start();
        var screen = new TouchScreen();
        for (var i = 0; i < InputState.MaxPointers + 3; i++) screen.Touches.Add(new TouchPoint(i, new Vector2(i, i)));
        runtime.InputBackend = screen;
        // These frames come before the measurement so that the touches are no longer new when
        // counting starts, and so that one-time allocations of the first frames stay out of it.
        runtime.Frames(2);

        // The counter covers this thread only, so the frames must run on it, as they do here. Keep
        // asserts, lambdas and the Pointers helper out of the loop below, as what they allocate
        // would be counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var seen = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            runtime.RunFrame(Harness.Frame);
            for (var i = 0; i < runtime.Input.PointerCount; i++)
                if (runtime.Input.TryGetPointer(runtime.Input.GetPointer(i).Id, out _) && !runtime.Input.IsPointerPressed(i)) seen++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each of the 60 frames must find every listed pointer again by its id and see it as not
        // new. The three surplus touches add nothing.
        Assert.Equal(60 * InputState.MaxPointers, seen);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Copies the current pointers into a list in position order, so that one assert can check the
    /// count and the content together.
    /// </summary>
    static List<TouchPoint> Pointers(InputState input) => [.. Enumerable.Range(0, input.PointerCount).Select(input.GetPointer)];

    [Fact]
    public void A_scripted_pad_is_plugged_in_from_its_first_item_with_its_buttons_and_axes_until_unplugged()
    {
        using var runtime = Harness.Start();
        runtime.InputScript = InputScript.Parse("PAD1_A:0.5-1,PAD1_LX=-0.8:0.5-1,PAD1_LY=0.1:0.5-1,PAD1_UNPLUG:1.5-2");
        var pads = runtime.Input.Pads;

        // 24 frames end at 0.4 s, before the first item, so the pad must not exist yet.
        runtime.Frames(24);
        Assert.False(pads.IsConnected(1));
        // 36 frames end at 0.6 s, inside the span of the first three items. Only pad 1 may appear.
        runtime.Frames(12);
        Assert.True(pads.IsConnected(1));
        Assert.False(pads.IsConnected(0));
        Assert.True(pads.IsDown(1, PadButton.A));
        Assert.False(pads.IsDown(1, PadButton.B));
        // Outside the dead zone the value passes through unscaled: -0.8 stays -0.8, to three
        // decimals.
        Assert.Equal(-0.8f, pads.Axis(1, PadAxis.LeftX), 3);
        // Inside the dead zone a stick reads as centred.
        Assert.Equal(0f, pads.Axis(1, PadAxis.LeftY));
        runtime.Frames(48); // 1.4 s: still plugged in, nothing held
        Assert.True(pads.IsConnected(1));
        Assert.False(pads.IsDown(1, PadButton.A));
        Assert.Equal(0f, pads.Axis(1, PadAxis.LeftX));
        runtime.Frames(12); // 1.6 s: pulled out
        Assert.False(pads.IsConnected(1));
        runtime.Frames(30); // 2.1 s: back
        Assert.True(pads.IsConnected(1));
    }

    [Fact]
    public void A_stick_pushed_out_of_its_dead_zone_counts_as_pushed_in_that_frame_only()
    {
        using var runtime = Harness.Start();
        runtime.InputScript = InputScript.Parse("PAD0_LX=0.2:0.2-0.5,PAD0_LX=0.9:0.5-1");
        var pads = runtime.Input.Pads;
        var pushes = new List<double>();
        // Running to 1.2 s goes past the end of the second item, so the stick's return to centre
        // is also shown not to count as a push.
        while (runtime.Clock.UnscaledTime < 1.2)
        {
            runtime.RunFrame(1f / 60);
            // The time is read after the frame, so it is that frame's end. The frame starting at
            // about 0.5 ends near 0.517, which is why the range below reaches up to 0.54. The
            // earlier 0.2 must add no entry.
            if (pads.AxisPushed(0, PadAxis.LeftX, 1)) pushes.Add(runtime.Clock.UnscaledTime);
            Assert.False(pads.AxisPushed(0, PadAxis.LeftX, -1));
        }
        var push = Assert.Single(pushes);
        Assert.InRange(push, 0.5, 0.54);
    }
}
