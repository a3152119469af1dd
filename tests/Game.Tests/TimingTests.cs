/*
 * Pins down when callbacks given to Delay and Interval run, measured in scaled seconds or in
 * frames. Each test creates a TestGame first, because the waits are passed no runtime, then
 * registers a wait and steps frames by hand, so results depend on the game clock and not on real
 * time. RunFor counts unscaled time, which lets a test go on running frames while scaled time is
 * slowed or stopped.
 */
using Code.Extensions;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

public sealed class TimingTests
{
    /// <summary>
    /// A wait can only be noticed when a frame runs, so it may fire up to 1/60 s late; the extra
    /// 0.0001 absorbs rounding.
    /// </summary>
    const double OneFrame = 1.0 / 60 + 1e-4;

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_wait_of_no_seconds_runs_before_returning(float seconds)
    {
        using var game = new TestGame();
        var runs = 0;

        var subscription = Delay.For(seconds, () => runs++);

        Assert.Equal(1, runs);
        // A wait that has already run still returns a subscription; neither disposing it nor
        // running on may run the action again.
        subscription.Dispose();
        game.RunFor(1);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_wait_of_no_frames_runs_before_returning(int frames)
    {
        using var game = new TestGame();
        var runs = 0;

        // An int argument selects the overload that counts frames; the float in the test above
        // selects seconds.
        Delay.For(frames, () => runs++).Dispose();

        Assert.Equal(1, runs);
        game.Frames(5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_wait_counts_scaled_time()
    {
        using var game = new TestGame();
        game.Runtime.Clock.TimeScale = 0.8f;
        double? firedAt = null;
        double? scaledAt = null;

        using var subscription = Delay.For(3f, () => { firedAt = game.Now; scaledAt = game.Runtime.Clock.Time; });

        // At scale 0.8, 3 scaled seconds take 3 / 0.8 = 3.75 on the unscaled clock. After 3.7 only
        // 2.96 have passed; after 3.8 it is 3.04.
        game.RunFor(3.7);
        Assert.Null(firedAt);
        game.RunFor(0.1);
        Assert.NotNull(firedAt);
        Assert.InRange(firedAt.Value, 3.75 - OneFrame, 3.75 + OneFrame);
        Assert.InRange(scaledAt!.Value, 3.0, 3.0 + OneFrame);
    }

    [Fact]
    public void A_wait_cancelled_before_its_time_never_runs()
    {
        using var game = new TestGame();
        var runs = 0;
        var subscription = Delay.For(3f, () => runs++);

        game.RunFor(2);
        subscription.Dispose();
        game.RunFor(5);

        Assert.Equal(0, runs);
    }

    [Fact]
    public void A_wait_stands_still_while_the_time_scale_is_0()
    {
        using var game = new TestGame();
        var runs = 0;
        using var subscription = Delay.For(1f, () => runs++);

        game.RunFor(0.5);
        game.Runtime.Clock.TimeScale = 0f;
        // Ten unscaled seconds add nothing to the wait, which stays at 0.5. The next 0.45 brings
        // it to 0.95, still short, and the last 0.1 to 1.05.
        game.RunFor(10);
        Assert.Equal(0, runs);

        game.Runtime.Clock.TimeScale = 1f;
        game.RunFor(0.45);
        Assert.Equal(0, runs);
        game.RunFor(0.1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Repeat_runs_once_a_period_of_scaled_time_starting_one_period_after_the_call()
    {
        using var game = new TestGame();
        game.Runtime.Clock.TimeScale = 0.8f;
        var times = new List<double>();

        var subscription = Interval.Repeat(2f, () => times.Add(game.Runtime.Clock.Time));
        Assert.Empty(times);
        // This gives 6.2 scaled seconds, enough for the runs at 2, 4 and 6. The 5 seconds after
        // the dispose add 4 more, passing 8 and 10, where a live subscription would run again.
        game.RunFor(6.2 / 0.8);
        subscription.Dispose();
        game.RunFor(5);

        Assert.Equal(3, times.Count);
        // The bounds are multiples of the period from the start, so lateness must not add up from
        // one run to the next.
        for (var i = 0; i < 3; i++) Assert.InRange(times[i], 2.0 * (i + 1), 2.0 * (i + 1) + OneFrame);
    }

    [Fact]
    public void Frame_waits_never_run_during_the_call_and_run_in_a_later_frame_also_at_time_scale_0()
    {
        using var game = new TestGame();
        game.Runtime.Clock.TimeScale = 0f;
        var start = game.Runtime.Clock.FrameCount;
        long? oneAt = null;
        long? threeAt = null;
        long? oneFrameAt = null;

        using var one = Delay.For(1, () => oneAt = game.Runtime.Clock.FrameCount);
        using var three = Delay.For(3, () => threeAt = game.Runtime.Clock.FrameCount);
        Delay.OneFrame(() => oneFrameAt = game.Runtime.Clock.FrameCount);
        Assert.Null(oneAt);
        Assert.Null(oneFrameAt);

        game.Frames(6);

        Assert.NotNull(oneAt);
        Assert.True(oneAt > start);
        Assert.Equal(oneAt, oneFrameAt);
        // Only the distance is fixed: if the one-frame wait runs in frame 1, the three-frame wait
        // runs in frame 3.
        Assert.Equal(oneAt + 2, threeAt);
    }

    /// <summary>
    /// Asks for a wait once, from inside a frame's update. The -1 marks a step that has not
    /// happened, and the guard keeps later updates from asking again.
    /// </summary>
    sealed class AsksInUpdate : Component
    {
        public long AskedAt = -1;
        public long RanAt = -1;

        protected override void Update()
        {
            if (AskedAt >= 0) return;
            AskedAt = Runtime.Clock.FrameCount;
            Delay.OneFrame(() => RanAt = Runtime.Clock.FrameCount);
        }
    }

    [Fact]
    public void A_one_frame_wait_asked_for_during_a_frame_runs_in_a_later_frame()
    {
        using var game = new TestGame();
        var asker = game.LoadFixtureScene().CreateObject("Asker").AddComponent<AsksInUpdate>();

        game.Frames(4);

        Assert.True(asker.AskedAt > 0);
        // Strictly greater: running later within the asking frame would give equal numbers and
        // fail.
        Assert.True(asker.RanAt > asker.AskedAt);
    }

    [Fact]
    public void The_delay_source_emits_0_once_after_its_time_then_ends()
    {
        using var game = new TestGame();
        var values = new List<long>();
        var completed = false;

        using var subscription = Delay.For(1.5f).Subscribe(values.Add, _ => completed = true);
        game.RunFor(1.4);
        Assert.Empty(values);
        // Runs well past 1.5 s, to 4.4 in all, so that a second value would show up in the list.
        game.RunFor(3);

        Assert.Equal(new[] { 0L }, values);
        Assert.True(completed);
    }
}
