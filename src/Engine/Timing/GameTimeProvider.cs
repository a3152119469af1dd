using R3;

namespace Flailwork.Engine;

/// <summary>
/// A <see cref="TimeProvider"/> that counts game time: scaled (frozen while the time scale is 0) or unscaled.
/// Its timers fire on the main thread when the runtime ticks it once per frame, never on a pool thread,
/// which is what R3's Timer, Delay and Interval need in game code.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    const double Epsilon = 1e-6;
    readonly GameClock clock;
    readonly bool scaled;
    readonly Action<Exception> onError;
    readonly List<GameTimer> timers = [];
    readonly List<GameTimer> added = [];
    bool ticking;

    /// <param name="onError">Receives the first exception a timer threw during a tick, after the tick finished.</param>
    public GameTimeProvider(GameClock clock, bool scaled, Action<Exception> onError)
    {
        this.clock = clock;
        this.scaled = scaled;
        this.onError = onError;
    }

    public double Now => scaled ? clock.Time : clock.UnscaledTime;
    public int PendingTimerCount => timers.Count + added.Count;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// Fires every timer whose time has come, each as often as its period fits (catch-up). A timer that throws
    /// does not disturb the others; the first exception is reported once the tick is complete.
    /// </summary>
    public void Tick()
    {
        ticking = true;
        Exception? failure = null;
        var now = Now;
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            var guard = 0;
            while (t.IsScheduled && t.Due <= now + Epsilon && guard++ < 1000)
            {
                if (t.Period > 0) t.Due += t.Period;
                else t.IsScheduled = false;
                try { t.Fire(); }
                catch (Exception e) { failure ??= e; }
            }
        }
        ticking = false;
        timers.RemoveAll(static t => !t.IsScheduled);
        if (added.Count > 0)
        {
            for (var i = 0; i < added.Count; i++)
                if (added[i].IsScheduled && !timers.Contains(added[i])) timers.Add(added[i]);
            added.Clear();
        }
        if (failure is not null) onError(failure);
    }

    void Schedule(GameTimer timer)
    {
        if (ticking) { if (!added.Contains(timer)) added.Add(timer); }
        else if (!timers.Contains(timer)) timers.Add(timer);
    }

    sealed class GameTimer(GameTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public double Due;
        public double Period;
        public bool IsScheduled;
        bool disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (disposed) return false;
            if (dueTime == Timeout.InfiniteTimeSpan) { IsScheduled = false; return true; }
            Due = owner.Now + Math.Max(0, dueTime.TotalSeconds);
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            IsScheduled = true;
            owner.Schedule(this);
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            disposed = true;
            IsScheduled = false;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// R3's frame provider for game code: work items advance once per rendered frame, on the main thread.
/// Items registered during a frame are picked up at its end and first advanced in the next frame,
/// so a one-frame wait never completes in the frame that asked for it.
/// </summary>
public sealed class GameFrameProvider : FrameProvider
{
    readonly List<IFrameRunnerWorkItem> items = [];
    readonly List<IFrameRunnerWorkItem> added = [];
    readonly Action<Exception> onError;
    long frameCount;

    public GameFrameProvider(Action<Exception> onError) => this.onError = onError;

    public int PendingCount => items.Count + added.Count;

    public override long GetFrameCount() => frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        added.Add(callback);
    }

    public void Tick()
    {
        frameCount++;
        Exception? failure = null;
        var write = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool keep;
            try { keep = item.MoveNext(frameCount); }
            catch (Exception e) { failure ??= e; keep = false; }
            if (keep) items[write++] = item;
        }
        items.RemoveRange(write, items.Count - write);
        // Picked up now, first advanced in the next frame.
        items.AddRange(added);
        added.Clear();
        // Reported after the pass, so a failing action leaves the others as they were.
        if (failure is not null) onError(failure);
    }
}
