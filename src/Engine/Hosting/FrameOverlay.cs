using System.Diagnostics;
using System.Globalization;

namespace Flailwork.Engine;

/// <summary>
/// The F3 overlay of a window run: frames per second, the milliseconds the game spends on a frame (update and
/// drawing), and the physics library's milliseconds per fixed step, averaged over the last quarter second. Its text is
/// made four times a second, only while it shows.
/// </summary>
public sealed class FrameOverlay
{
    public const double RefreshSeconds = 0.25;
    const float TextSize = 18f, Padding = 8f;
    static readonly Color back = new(0f, 0f, 0f, 0.6f);
    static readonly Color ink = new(0.9f, 1f, 0.9f);

    public bool IsShown;

    long frameStart, workTicks, stepTicksAtStart, stepsAtStart;
    int frames;
    double windowStart;
    string text = "";

    /// <summary>The overlay's current line (empty until its first refresh).</summary>
    public string Text => text;

    public void BeginFrame(GameRuntime runtime)
    {
        frameStart = Stopwatch.GetTimestamp();
        if (frames == 0)
        {
            windowStart = runtime.Clock.UnscaledTime;
            stepsAtStart = runtime.Clock.FixedStepCount;
            stepTicksAtStart = runtime.Scenes.Active?.Physics.LibraryStepTicks ?? 0;
        }
    }

    public void EndFrame(GameRuntime runtime, IRenderer renderer)
    {
        workTicks += Stopwatch.GetTimestamp() - frameStart;
        frames++;
        var elapsed = runtime.Clock.UnscaledTime - windowStart;
        if (elapsed >= RefreshSeconds)
        {
            if (IsShown)
            {
                var steps = runtime.Clock.FixedStepCount - stepsAtStart;
                var stepTicks = (runtime.Scenes.Active?.Physics.LibraryStepTicks ?? 0) - stepTicksAtStart;
                text = Format(frames / elapsed, Ms(workTicks) / frames, steps > 0 && stepTicks >= 0 ? Ms(stepTicks) / steps : 0);
            }
            frames = 0;
            workTicks = 0;
        }
        if (!IsShown || text.Length == 0) return;
        // Bottom left, clear of the level screen's counters at the top.
        var size = renderer.MeasureText(text, TextSize);
        var top = runtime.ScreenHeight - size.Y - 2 * Padding;
        renderer.FillRect(0, top, size.X + 2 * Padding, size.Y + 2 * Padding, back);
        renderer.Text(text, new Vector2(Padding, top + Padding), TextSize, ink);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The overlay's line for these figures.</summary>
    public static string Format(double fps, double frameMs, double physicsMsPerStep) =>
        string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps   frame {frameMs:0.00} ms   physics {physicsMsPerStep:0.000} ms/step");
}
