/*
 * Checks how a component's iterators run as routines: when the first step runs, in which frame a
 * wait ends, how nesting works, and what stops a routine or happens when it throws. Steps writes
 * markers such as r1@2, meaning that step 1 was reached in frame 2, into the shared journal. Tests
 * start a routine, advance frames and compare the markers. A routine started before the first
 * frame begins at frame 0, while one started in the first Update begins at frame 1, which shifts
 * the expected numbers.
 */
using System.Collections;

namespace Flailwork.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>
    /// An iterator body does not run until it is first advanced, so even the name0 entry shows that
    /// a routine took a step. Entry i + 1 is written on resuming from waits[i]. A lone null
    /// argument would bind as the array itself, so pass at least two nulls or a non-null wait.
    /// </summary>
    static IEnumerator Steps(GameClock clock, string name, params object?[] waits)
    {
        Journal.Add($"{name}0@{clock.FrameCount}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Journal.Add($"{name}{i + 1}@{clock.FrameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_StartRoutine_and_frame_waits_resume_in_the_next_frame_after_Update()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        TimedRoutine? routine = null;
        probe.Updating = self =>
        {
            if (self.Updates != 1) return;
            routine = self.StartRoutine(Steps(self.Runtime.Clock, "r", null, Wait.Frame));
            Journal.Add("returned");
        };

        runtime.RunFrame(Harness.Frame);
        // Having r0@1 ahead of returned proves that the first step runs inside StartRoutine.
        // Skip(2) drops the two entries from before the frame, and fixed updates are filtered out
        // as they are not under test.
        Assert.Equal(["A.Start", "A.Update", "r0@1", "returned", "A.LateUpdate"], Journal.Entries.Skip(2).Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));

        var mark = Journal.Count;
        runtime.RunFrame(Harness.Frame);
        Assert.Equal(["A.Update", "r1@2", "A.LateUpdate"], Journal.Since(mark).Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));

        runtime.Frames(2);
        Assert.Equal(["r0@1", "r1@2", "r2@3"], Journal.Entries.Where(e => e.StartsWith('r') && e.Contains('@', StringComparison.Ordinal)));
        Assert.False(routine!.IsRunning);
    }

    /// <summary>
    /// The routine starts in frame 1 and the scaled wait is added to that: 0.5 s at scale 0.5 is
    /// 0.5 / 0.0625 = 8 frames, so it resumes in frame 9. A wait of zero or of less than a frame
    /// still costs one frame, giving 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 5)]
    [InlineData(0.5f, 0.5f, 9)]
    [InlineData(2f, 0.5f, 3)]
    [InlineData(1f, 0f, 2)]
    [InlineData(1f, 0.01f, 2)]
    public void Wait_Seconds_counts_scaled_time(float timeScale, float seconds, int resumeFrame)
    {
        // Frames of 0.125 s keep the arithmetic exact.
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        runtime.Clock.TimeScale = timeScale;
        probe.Updating = self =>
        {
            if (self.Updates == 1) self.StartRoutine(Steps(self.Runtime.Clock, "w", Wait.Seconds(seconds)));
        };

        runtime.Frames(20, 0.125f);

        Assert.Contains($"w1@{resumeFrame}", Journal.Entries);
    }

    [Fact]
    public void Wait_Seconds_stands_still_while_the_time_scale_is_zero()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        probe.StartRoutine(Steps(runtime.Clock, "w", Wait.Seconds(1f)));
        runtime.Frames(4, 0.125f); // half the wait

        runtime.Clock.TimeScale = 0;
        runtime.Frames(100, 0.125f);
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("w1@", StringComparison.Ordinal));

        runtime.Clock.TimeScale = 1;
        runtime.Frames(3, 0.125f);
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("w1@", StringComparison.Ordinal));
        runtime.Frames(1, 0.125f);
        // 4 frames before the pause, 100 paused and 4 after it make 108; the third of the last
        // four reaches just 0.875 s.
        Assert.Contains("w1@108", Journal.Entries);
    }

    [Fact]
    public void A_yielded_iterator_runs_to_its_end_before_the_outer_routine_goes_on()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        var clock = runtime.Clock;

        probe.StartRoutine(Outer());
        runtime.Frames(3);

        // The inner iterator starts in the frame that yields it, and o1 follows i2 in frame 2, so
        // nesting costs no extra frame at either end.
        Assert.Equal(["o0@0", "i0@0", "i1@1", "i2@2", "o1@2", "o2@3"], Journal.Entries.Where(e => e.Contains('@', StringComparison.Ordinal)));

        IEnumerator Outer()
        {
            Journal.Add($"o0@{clock.FrameCount}");
            yield return Steps(clock, "i", null, null);
            Journal.Add($"o1@{clock.FrameCount}");
            yield return null;
            Journal.Add($"o2@{clock.FrameCount}");
        }
    }

    [Fact]
    public void A_yielded_routine_is_waited_for_until_it_ends()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        var clock = runtime.Clock;
        var inner = probe.StartRoutine(Steps(clock, "i", null, null, null));
        long resumedAt = -1;

        probe.StartRoutine(Waiter());
        runtime.Frames(6);

        Assert.Contains("i3@3", Journal.Entries);
        // The waiter may go on in the frame in which inner ends or in the one after; -1 would mean
        // it did not resume.
        Assert.InRange(resumedAt, 3, 4);

        IEnumerator Waiter()
        {
            yield return inner;
            resumedAt = clock.FrameCount;
        }
    }

    [Theory]
    [InlineData("StopAllRoutines", false)]
    [InlineData("StopRoutine", false)]
    [InlineData("destroy component", false)]
    [InlineData("destroy object", false)]
    [InlineData("destroy parent", false)]
    [InlineData("disable component", true)]
    public void A_routine_ends_when_stopped_or_its_owner_goes(string how, bool keepsRunning)
    {
        using var runtime = Harness.Start();
        var scene = runtime.Scene();
        var parent = scene.CreateObject("Parent");
        var probe = scene.AddProbe("A", parent);
        var ticks = 0;
        var routine = probe.StartRoutine(Forever());
        runtime.Frames(3);
        // One tick inside StartRoutine plus one in each of three frames.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case "StopAllRoutines": probe.StopAllRoutines(); break;
            case "StopRoutine": probe.StopRoutine(routine); break;
            case "destroy component": scene.Destroy(probe); break;
            case "destroy object": scene.Destroy(probe.SceneObject); break;
            case "destroy parent": scene.Destroy(parent); break;
            case "disable component": probe.Enabled = false; break;
        }
        runtime.Frames(3);

        // Disabling leaves the routine ticking, so three more frames make 7; the other cases stay
        // at 4.
        Assert.Equal(keepsRunning ? 7 : 4, ticks);
        Assert.Equal(keepsRunning, routine.IsRunning);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_destroyed_component_cannot_start_a_routine()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        runtime.Scene().Destroy(probe.SceneObject);

        // No frame runs after Destroy, so the refusal has to take effect at once, before the
        // iterator's first step.
        Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(Steps(runtime.Clock, "x")));
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("x0", StringComparison.Ordinal));
    }

    static IEnumerator Failing(int goodSteps)
    {
        for (var i = 0; i < goodSteps; i++) yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_failing_routine_surfaces_as_GameCodeException_when_rethrowing(int goodSteps)
    {
        using var runtime = Harness.Start();
        Assert.True(runtime.Options.RethrowExceptions);
        var probe = runtime.Scene().AddProbe("Bot");

        GameCodeException e;
        // With no good steps the throw happens in the first step, which StartRoutine runs itself,
        // so the exception comes out of that call.
        if (goodSteps == 0) e = Assert.Throws<GameCodeException>(() => probe.StartRoutine(Failing(0)));
        else
        {
            probe.StartRoutine(Failing(goodSteps));
            // For two good steps the first yield is reached in StartRoutine and the second in
            // frame 1, so goodSteps - 1 frames pass quietly and the next one throws.
            runtime.Frames(goodSteps - 1);
            e = Assert.Throws<GameCodeException>(() => runtime.RunFrame(Harness.Frame));
        }
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("routine broke", e.Message, StringComparison.Ordinal);
        Assert.Contains("Bot", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended_without_stopping_the_others_when_not_rethrowing()
    {
        using var log = new LogCapture();
        using var runtime = Harness.Start(options: new RuntimeOptions { RethrowExceptions = false });
        var probe = runtime.Scene().AddProbe("Bot");
        // Yields once in StartRoutine and throws in frame 1, while healthy still has waits to go
        // through.
        var broken = probe.StartRoutine(Failing(1));
        var healthy = probe.StartRoutine(Steps(runtime.Clock, "h", null, null, null));

        runtime.Frames(5);

        Assert.False(broken.IsRunning);
        Assert.Contains("h3@3", Journal.Entries);
        Assert.Equal(5, probe.Updates);
        Assert.Single(log.Errors, m => m.Contains("routine broke", StringComparison.Ordinal));
    }
}
