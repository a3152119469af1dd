namespace Flailwork.Engine;

/// <summary>
/// Frame times of a window run (the interval from one frame to the next, as the window shows them), kept for the
/// report: the count and, over the latest <see cref="Capacity"/> frames, the median and the 99th percentile.
/// Recording allocates nothing.
/// </summary>
public sealed class FrameTimes
{
    public const int Capacity = 1 << 16;

    readonly float[] seconds = new float[Capacity];
    int next;

    public int Count { get; private set; }

    public void Add(float frameSeconds)
    {
        seconds[next] = frameSeconds;
        next = (next + 1) % Capacity;
        Count++;
    }

    /// <summary>The <paramref name="fraction"/> quantile (0..1, nearest rank) in milliseconds; 0 with no frames.</summary>
    public double QuantileMs(double fraction)
    {
        var n = Math.Min(Count, Capacity);
        if (n == 0) return 0;
        var sorted = seconds[..n];
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * n) - 1;
        return sorted[Math.Clamp(rank, 0, n - 1)] * 1000.0;
    }
}
