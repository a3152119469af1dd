/*
 * Checks how the game clock turns frame deltas into scaled time, unscaled time and fixed steps of
 * 0.02 seconds. A test starts a runtime through Harness, adds a probe that counts its hook calls,
 * runs frames of a chosen length and compares the probe's counts with what runtime.Clock reports.
 * Callbacks on the probe read the clock from inside a hook, because DeltaTime and InFixedStep
 * depend on which hook is running. Only the time scale check uses a bare GameClock without a
 * runtime.
 */
namespace Flailwork.Engine.Tests;

public sealed class ClockTests
{
    /// <summary>
    /// The expected steps are frames / fps * timeScale / 0.02. For 600 frames at 60 fps and scale
    /// 0.8 that is 10 s * 0.8 = 8 s of scaled time, so 400 steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 60, 50)]
    [InlineData(0.8f, 60, 60, 40)]
    [InlineData(0.8f, 60, 600, 400)] // no drift over ten seconds
    [InlineData(0.5f, 50, 100, 50)]
    [InlineData(2f, 60, 60, 100)]
    [InlineData(1f, 30, 30, 50)]
    [InlineData(1f, 144, 144, 50)]
    public void Fixed_steps_follow_scaled_time(float timeScale, int fps, int frames, int expectedSteps)
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("Body");
        runtime.Clock.TimeScale = timeScale;

        runtime.Frames(frames, 1f / fps);

        // One step either way is allowed, since rounding in the summed frame deltas can put the
        // last step just before or just after the final frame.
        Assert.InRange(probe.FixedUpdates, expectedSteps - 1, expectedSteps + 1);
        Assert.Equal(probe.FixedUpdates, runtime.Clock.FixedStepCount);
        var scaled = frames / (double)fps * timeScale;
        Assert.Equal(scaled, runtime.Clock.Time, 1e-4);
        Assert.Equal(frames / (double)fps, runtime.Clock.UnscaledTime, 1e-4);
        // Fixed time trails scaled time by less than one step.
        Assert.InRange(runtime.Clock.Time - runtime.Clock.FixedTime, -1e-6, GameClock.FixedDeltaTime + 1e-6);
    }

    [Fact]
    public void Time_scale_zero_runs_no_steps_and_holds_scaled_time_while_unscaled_time_moves()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("Body");
        var deltas = new List<float>();
        probe.Updating = self => deltas.Add(self.Runtime.Clock.DeltaTime);
        runtime.Frames(30);
        var steps = probe.FixedUpdates;
        var time = runtime.Clock.Time;
        var unscaled = runtime.Clock.UnscaledTime;
        // Drops the deltas of the running frames, so that the checks below see only the paused
        // ones.
        deltas.Clear();

        runtime.Clock.TimeScale = 0;
        runtime.Frames(60);

        Assert.Equal(steps, probe.FixedUpdates);
        Assert.Equal(time, runtime.Clock.Time);
        // Sixty frames of Harness.Frame make one second, which unscaled time gains in full while
        // scaled time must stay exactly equal.
        Assert.Equal(unscaled + 1, runtime.Clock.UnscaledTime, 1e-4);
        Assert.Equal(60, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(0f, d));

        runtime.Clock.TimeScale = 1;
        runtime.Frames(60);
        // One second at scale 1 is 50 steps. A larger count would mean that the paused second was
        // saved up and replayed.
        Assert.InRange(probe.FixedUpdates - steps, 49, 51);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(30f)]
    public void A_long_frame_runs_at_most_MaxStepsPerFrame_steps_and_drops_the_rest(float stall)
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("Body");
        runtime.Frames(10);
        var before = probe.FixedUpdates;
        var unscaled = runtime.Clock.UnscaledTime;

        runtime.RunFrame(stall);
        Assert.Equal(GameClock.MaxStepsPerFrame, probe.FixedUpdates - before);
        // Unscaled time is capped too: a stall of 30 s and one of 0.25 s both move it by
        // MaxFrameDelta.
        Assert.Equal(unscaled + GameClock.MaxFrameDelta, runtime.Clock.UnscaledTime, 1e-6);

        // The dropped time is not replayed in a burst afterwards.
        before = probe.FixedUpdates;
        runtime.RunFrame(Harness.Frame);
        // A frame of 1/60 s is shorter than a step and brings at most one by itself; the second
        // allows for time left over in the clock.
        Assert.InRange(probe.FixedUpdates - before, 0, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    public void FixedUpdate_sees_the_fixed_step_and_Update_the_scaled_frame_delta(float timeScale)
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("Body");
        var inStep = new List<(float Delta, bool InStep)>();
        var inFrame = new List<(float Delta, float Unscaled, bool InStep)>();
        probe.FixedUpdating = self => inStep.Add((self.Runtime.Clock.DeltaTime, self.Runtime.Clock.InFixedStep));
        probe.Updating = self => inFrame.Add((self.Runtime.Clock.DeltaTime, self.Runtime.Clock.UnscaledDeltaTime, self.Runtime.Clock.InFixedStep));
        runtime.Clock.TimeScale = timeScale;

        runtime.Frames(30);

        Assert.NotEmpty(inStep);
        // The step length does not follow the time scale. Scale 0.8 gives fewer steps, each still
        // of 0.02 s.
        Assert.All(inStep, s => Assert.Equal((0.02f, true), s));
        Assert.All(inFrame, f =>
        {
            // At scale 0.8 this is 1/60 * 0.8, about 0.0133 s, while the unscaled delta stays at
            // 1/60.
            Assert.Equal(Harness.Frame * timeScale, f.Delta, 1e-6f);
            Assert.Equal(Harness.Frame, f.Unscaled, 1e-6f);
            Assert.False(f.InStep);
        });
    }

    [Fact]
    public void Fixed_step_handlers_run_once_per_step_right_after_FixedUpdate()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("Body");
        runtime.AddFixedStepHandler(() =>
        {
            Assert.True(runtime.Clock.InFixedStep);
            Journal.Add("physics");
        });

        runtime.Frames(30);

        var steps = Journal.Entries.Where(e => e is "Body.FixedUpdate" or "physics").ToList();
        // Each step leaves two entries, one from the probe and one from the handler, so the list
        // can be read in pairs.
        Assert.Equal(2 * probe.FixedUpdates, steps.Count);
        for (var i = 0; i < steps.Count; i += 2) Assert.Equal(["Body.FixedUpdate", "physics"], steps.Skip(i).Take(2));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_invalid_time_scale_is_rejected(float value)
    {
        // Starts from 0.8 so that the last check can tell a kept value from a reset to some
        // default.
        var clock = new GameClock { TimeScale = 0.8f };
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = value);
        Assert.Equal(0.8f, clock.TimeScale);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_bad_frame_delta_moves_no_time(float delta)
    {
        using var runtime = Harness.Start();
        runtime.Frames(5);
        var time = runtime.Clock.Time;
        var unscaled = runtime.Clock.UnscaledTime;

        runtime.RunFrame(delta);

        Assert.Equal(time, runtime.Clock.Time);
        Assert.Equal(unscaled, runtime.Clock.UnscaledTime);
        // The bad frame still counts as a frame, 5 + 1 = 6, though it adds no time.
        Assert.Equal(6, runtime.Clock.FrameCount);
    }
}
