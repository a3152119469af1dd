namespace Code.Extensions;

/// <summary>
/// Runs an action later on the main thread. Second-based waits count scaled game time (frozen while the
/// time scale is 0); frame-based waits count frames. A pending wait is not tied to whoever started it:
/// add the returned subscription to your bag so it is cancelled with you.
/// </summary>
public static class Delay
{
    /// <summary>Runs <paramref name="andThen"/> after <paramref name="seconds"/> of scaled time, or at once (before returning) when seconds ≤ 0.</summary>
    public static IDisposable For(float seconds, Action andThen)
    {
        if (seconds <= 0)
        {
            andThen();
            return Disposable.Empty;
        }
        return DoDelay(seconds, andThen);
    }

    /// <summary>Runs <paramref name="andThen"/> <paramref name="frames"/> frames after the frame loop picks the wait up (never during this call), or at once when frames ≤ 0.</summary>
    public static IDisposable For(int frames, Action andThen)
    {
        if (frames <= 0)
        {
            andThen();
            return Disposable.Empty;
        }
        return DoFrameDelay(frames, andThen);
    }

    /// <summary>Runs <paramref name="andThen"/> in a following frame; cannot be cancelled, so the action must tolerate its caller being gone.</summary>
    public static void OneFrame(Action andThen) => For(1, andThen);

    /// <summary>A source that emits 0 once after <paramref name="time"/> seconds of scaled time, then completes.</summary>
    public static Observable<long> For(float time) => Observable.Timer(ToSpan(time)).Select(static _ => 0L);

    public static IDisposable DoDelay(float time, Action andThen) =>
        Observable.Timer(ToSpan(time)).Subscribe(andThen, static (_, a) => a());

    public static IDisposable DoFrameDelay(int frames, Action andThen) =>
        Observable.TimerFrame(frames).Subscribe(andThen, static (_, a) => a());

    /// <summary>A wait as a time span; NaN counts as no wait, an endless or huge wait as one that never comes (about 30 years).</summary>
    internal static TimeSpan ToSpan(float seconds) => TimeSpan.FromSeconds(float.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, NeverSeconds));

    const double NeverSeconds = 1e9;
}

public static class Interval
{
    /// <summary>Runs <paramref name="action"/> every <paramref name="time"/> seconds of scaled time, the first run one full period after the call, until cancelled.</summary>
    public static IDisposable Repeat(float time, Action action)
    {
        if (!(time > 0)) throw new ArgumentOutOfRangeException(nameof(time), time, "The period must be more than 0 seconds.");
        return Observable.Interval(Delay.ToSpan(time)).Subscribe(action, static (_, a) => a());
    }
}
