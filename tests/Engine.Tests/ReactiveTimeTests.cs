/*
 * Checks that a GameRuntime drives R3: timers, intervals and delays follow the scaled game clock,
 * frame actions count frames, and After follows unscaled time. Starting a runtime swaps R3's
 * global default providers for its own, so the operators used here need no provider argument, and
 * disposing it puts the old ones back. The timing tests subscribe, advance the runtime by hand,
 * then compare what the callbacks noted. Because the defaults are global, a runtime must be
 * disposed before another is started.
 */
using R3;

namespace Flailwork.Engine.Tests;

/// <summary>R3's timers and frame actions on the runtime's game clock. Frames of 0.125 s keep the times exact.</summary>
public sealed class ReactiveTimeTests
{
    const float Step = 0.125f;

    [Fact]
    public void The_runtime_installs_its_providers_as_R3_defaults_and_restores_the_previous_ones()
    {
        var timeBefore = ObservableSystem.DefaultTimeProvider;
        var framesBefore = ObservableSystem.DefaultFrameProvider;

        var runtime = Harness.Start();
        Assert.Same(runtime.TimeProvider, ObservableSystem.DefaultTimeProvider);
        Assert.Same(runtime.FrameProvider, ObservableSystem.DefaultFrameProvider);
        // Building a second runtime while one lives is refused, and the refusal must not disturb
        // the defaults already installed, as the next assertion checks.
        Assert.Throws<InvalidOperationException>(() => new GameRuntime(new RuntimeOptions()));
        Assert.Same(runtime.TimeProvider, ObservableSystem.DefaultTimeProvider);
        runtime.Dispose();

        Assert.Throws<ObjectDisposedException>(() => runtime.RunFrame(Harness.Frame));
        Assert.Same(timeBefore, ObservableSystem.DefaultTimeProvider);
        Assert.Same(framesBefore, ObservableSystem.DefaultFrameProvider);
        Assert.Null(GameRuntime.CurrentOrNull);
    }

    [Fact]
    public void Dispose_restores_R3s_unhandled_exception_handler()
    {
        var before = ObservableSystem.GetUnhandledExceptionHandler();

        Harness.Start().Dispose();

        // A disposed runtime must not keep catching (and rethrowing) R3's unhandled exceptions.
        Assert.Same(before, ObservableSystem.GetUnhandledExceptionHandler());
    }

    /// <summary>
    /// A frame adds 0.125 s times the scale, and the timer fires in the first frame that reaches
    /// its due time. At scale 0.5 that is 1 / 0.0625 = 16 frames; for 0.3 s, two frames give 0.25
    /// and the third 0.375, so it fires in frame 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, 8)]
    [InlineData(0.5f, 1.0, 16)]
    [InlineData(2f, 1.0, 4)]
    [InlineData(1f, 0.3, 3)]
    public void Timer_fires_on_the_scaled_game_clock_and_not_before(float timeScale, double seconds, int expectedFrame)
    {
        using var runtime = Harness.Start();
        runtime.Clock.TimeScale = timeScale;
        var firedAt = new List<long>();
        var thread = -1;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe(_ =>
        {
            firedAt.Add(runtime.Clock.FrameCount);
            thread = Environment.CurrentManagedThreadId;
        });

        runtime.Frames(40, Step);

        Assert.Equal([expectedFrame], firedAt);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Timer_does_not_fire_while_the_time_scale_is_zero()
    {
        using var runtime = Harness.Start();
        var fired = 0;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => fired++);
        runtime.Frames(2, Step);

        runtime.Clock.TimeScale = 0;
        runtime.Frames(200, Step);
        Assert.Equal(0, fired);

        runtime.Clock.TimeScale = 1;
        // A quarter second had passed before the pause, so two more frames of 0.125 s complete the
        // half second; the 200 paused frames count for nothing.
        Assert.Equal(2, runtime.FramesUntil(() => fired == 1, 10, Step));
    }

    [Fact]
    public void Interval_fires_once_per_period_of_scaled_time_never_at_the_start()
    {
        using var runtime = Harness.Start();
        runtime.Clock.TimeScale = 0.5f;
        var firedAt = new List<double>();
        using var sub = Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(_ => firedAt.Add(runtime.Clock.Time));

        runtime.Frames(16, Step); // 1 s of scaled time

        Assert.Equal([0.25, 0.5, 0.75, 1.0], firedAt);
    }

    [Fact]
    public void Delay_counts_scaled_game_time()
    {
        using var runtime = Harness.Start();
        runtime.Clock.TimeScale = 0.5f;
        using var subject = new Subject<int>();
        var got = new List<(int Value, long Frame)>();
        using var sub = subject.Delay(TimeSpan.FromSeconds(0.5)).Subscribe(v => got.Add((v, runtime.Clock.FrameCount)));

        // Sent before the first frame, so the 0.5 s delay takes 0.5 / 0.0625 = 8 frames and ends
        // in frame 8.
        subject.OnNext(7);
        runtime.Frames(10, Step);

        Assert.Equal([(7, 8L)], got);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(1, 0f)] // frame actions count frames, not game time
    [InlineData(3, 1f)]
    public void TimerFrame_subscribed_in_Update_fires_frames_later_never_in_the_same_frame(int frames, float timeScale)
    {
        using var runtime = Harness.Start();
        runtime.Clock.TimeScale = timeScale;
        var probe = runtime.Scene().AddProbe("A");
        var firedAt = new List<long>();
        IDisposable? sub = null;
        probe.Updating = self =>
        {
            // Update number 2 runs in frame 2, so a wait of one frame ends in frame 3 and a wait
            // of three in frame 5; firing in the subscribing frame would show as 2.
            if (self.Updates == 2) sub = Observable.TimerFrame(frames).Subscribe(_ => firedAt.Add(self.Runtime.Clock.FrameCount));
        };

        runtime.Frames(10);
        sub?.Dispose();

        Assert.Equal([2L + frames], firedAt);
    }

    [Fact]
    public void A_failing_frame_action_leaves_the_other_frame_actions_as_they_were()
    {
        using var runtime = Harness.Start();
        var everyFrame = 0;
        // This one completes in the same frame in which broken throws, so the set of pending
        // actions shrinks during the pass that fails.
        using var done = Observable.TimerFrame(1).Subscribe(_ => { });
        using var counter = Observable.EveryUpdate().Subscribe(_ => everyFrame++);
        using var broken = Observable.TimerFrame(1).Subscribe(_ => throw new InvalidOperationException("frame action broke"));
        runtime.RunFrame(Harness.Frame); // picked up

        var e = Assert.Throws<GameCodeException>(() => runtime.RunFrame(Harness.Frame));
        Assert.Contains("frame action broke", e.ToString(), StringComparison.Ordinal);
        // The exception left RunFrame early, so the frame is closed by hand before the next one
        // starts.
        runtime.EndFrame();
        var before = everyFrame;
        runtime.Frames(3);

        Assert.Equal(before + 3, everyFrame);
    }

    [Fact]
    public void A_failing_timer_leaves_the_timer_queue_working()
    {
        using var runtime = Harness.Start();
        var probe = runtime.Scene().AddProbe("A");
        using var broken = Observable.Timer(TimeSpan.FromSeconds(0.01)).Subscribe(_ => throw new InvalidOperationException("timer broke"));
        Assert.Throws<GameCodeException>(() => runtime.RunFrame(Harness.Frame));
        runtime.EndFrame();

        // A zero-length timer asked for in Update fires in that frame's timer pass, as it does normally.
        var firedAt = new List<long>();
        IDisposable? sub = null;
        // The ??= subscribes in the first Update after the failure, which is in frame 2, and not
        // again.
        probe.Updating = self => sub ??= Observable.Timer(TimeSpan.Zero).Subscribe(_ => firedAt.Add(self.Runtime.Clock.FrameCount));
        runtime.Frames(3);
        sub?.Dispose();

        Assert.Equal([2L], firedAt);
    }

    [Theory]
    [InlineData("Timer")]
    [InlineData("Interval")]
    [InlineData("TimerFrame")]
    [InlineData("After")]
    public void Disposing_the_subscription_cancels_what_is_pending(string kind)
    {
        using var runtime = Harness.Start();
        var fired = 0;
        var sub = kind switch
        {
            "Timer" => Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => fired++),
            "Interval" => Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(_ => fired++),
            "TimerFrame" => Observable.TimerFrame(5).Subscribe(_ => fired++),
            _ => runtime.After(1f, () => fired++),
        };
        // Three frames, or 0.375 s, fall short of the earliest due point of all four kinds; the 40
        // frames after the Dispose would pass them all.
        runtime.Frames(3, Step);

        sub.Dispose();
        runtime.Frames(40, Step);

        Assert.Equal(0, fired);
        // Counts of zero show that the entry left the queue and was not just silenced; After runs
        // on unscaled time, so both providers are checked.
        Assert.Equal(0, runtime.TimeProvider.PendingTimerCount);
        Assert.Equal(0, runtime.UnscaledTimeProvider.PendingTimerCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void After_runs_on_unscaled_time_whatever_the_time_scale(float timeScale)
    {
        using var runtime = Harness.Start();
        runtime.Clock.TimeScale = timeScale;
        var firedAt = new List<long>();
        using var sub = runtime.After(1f, () => firedAt.Add(runtime.Clock.FrameCount));

        runtime.Frames(20, Step);

        // One second is eight frames of 0.125 s at any scale, even zero, where the game clock
        // stands still.
        Assert.Equal([8L], firedAt);
    }
}
