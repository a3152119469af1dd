namespace Flailwork.Engine;

/// <summary>
/// The one game clock. Each frame advances unscaled time by the frame's real (or, headless, fixed) delta and
/// scaled time by that delta times <see cref="TimeScale"/>; scaled time feeds a fixed-step accumulator.
/// Physics and FixedUpdate always step by <see cref="FixedDeltaTime"/>; a slow frame runs at most
/// <see cref="MaxStepsPerFrame"/> steps and drops the rest, so the game slows down instead of spiralling.
/// </summary>
public sealed class GameClock
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>Longest frame delta accepted (a stall longer than this is treated as this long).</summary>
    public const float MaxFrameDelta = 0.25f;
    public const int MaxStepsPerFrame = 8;

    float timeScale = 1f;
    int targetFrameRate = 60;
    double accumulator;
    bool inFixedStep;
    float frameDelta;

    /// <summary>Global time scale; 0 freezes physics, scaled timers and routines' waits.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be finite and not negative.");
    }

    /// <summary>Frames per second the window loop aims for (headless frames are this long, too).</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value is > 0 and <= 1000 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The frame rate must be between 1 and 1000.");
    }

    /// <summary>Scaled seconds since the clock started (at the start of the current frame's updates).</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds of game-loop time since the clock started; not affected by the time scale.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Scaled time reached by the fixed steps.</summary>
    public double FixedTime { get; private set; }
    /// <summary>Scaled length of this frame, or <see cref="FixedDeltaTime"/> inside a fixed step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep => inFixedStep;
    /// <summary>
    /// Scaled time left in the accumulator as a fraction of a fixed step, 0..1: how far the frame has gone past the
    /// last step. Drawing places bodies this far between their last two physics poses.
    /// </summary>
    public float StepAlpha => Math.Clamp((float)(accumulator / FixedDeltaTime), 0f, 1f);

    /// <summary>Starts a frame and returns how many fixed steps it runs.</summary>
    public int BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDelta = MathF.Min(unscaledDelta, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        frameDelta = unscaledDelta * timeScale;
        Time += frameDelta;
        accumulator += frameDelta;
        var steps = (int)Math.Floor((accumulator + 1e-9) / FixedDeltaTime);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulator = Math.Min(accumulator, (steps + 1) * (double)FixedDeltaTime);
        }
        return steps;
    }

    /// <summary>While the game is frozen (an ad shows), only unscaled time moves.</summary>
    internal void AdvanceUnscaledOnly(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) return;
        unscaledDelta = MathF.Min(unscaledDelta, MaxFrameDelta);
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
    }

    internal void BeginFixedStep() => inFixedStep = true;

    internal void EndFixedStep()
    {
        inFixedStep = false;
        accumulator = Math.Max(0, accumulator - FixedDeltaTime);
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }
}
