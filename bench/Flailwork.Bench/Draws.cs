using System.Diagnostics;
using Flailwork.Engine;

namespace Flailwork.Bench;

/// <summary>Drawing into a renderer that discards everything: the cost of the draw calls the game makes, and their bytes.</summary>
static class Draws
{
    const int Frames = 600;

    public readonly record struct FightDraw(double DrawMs, double PlainMs, double PoseMs, double PosedPerFrame, int Bodies, double BytesPerFrame);

    /// <summary>
    /// The fight drawn with and without interpolated poses, and the posing alone (every moving body put at its drawn
    /// pose and back): per frame, with the bytes drawing allocates.
    /// </summary>
    public static FightDraw Fight(GameRuntime runtime)
    {
        var physics = runtime.Scenes.Active!.Physics;
        var renderer = new NullRenderer();
        double drawTicks = 0, plainTicks = 0, poseTicks = 0;
        long posed = 0, bytes = 0;
        // The first draws size the draw list and the shape buffers.
        for (var i = 0; i < 10; i++) runtime.RunFrame(Measure.FrameSeconds, renderer);
        for (var i = 0; i < Frames; i++)
        {
            runtime.Update(Measure.FrameSeconds);
            var before = GC.GetAllocatedBytesForCurrentThread();
            physics.IsInterpolating = false;
            var started = Stopwatch.GetTimestamp();
            runtime.Draw(renderer);
            plainTicks += Stopwatch.GetTimestamp() - started;
            physics.IsInterpolating = true;
            started = Stopwatch.GetTimestamp();
            runtime.Draw(renderer);
            drawTicks += Stopwatch.GetTimestamp() - started;
            started = Stopwatch.GetTimestamp();
            physics.BeginDrawPoses(runtime.Clock.StepAlpha);
            posed += physics.PosedCount;
            physics.EndDrawPoses();
            poseTicks += Stopwatch.GetTimestamp() - started;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            runtime.EndFrame();
        }
        var ms = 1000.0 / Stopwatch.Frequency / Frames;
        return new FightDraw(drawTicks * ms, plainTicks * ms, poseTicks * ms, (double)posed / Frames, physics.BodyCount, (double)bytes / Frames);
    }

    /// <summary>The level screen over the bots' fight in one look, once its own animations have settled: per frame, ms and bytes.</summary>
    public static (double Ms, double Bytes) Screen(GameRuntime runtime)
    {
        var renderer = new NullRenderer();
        // Long enough for the looks' own animations (the crown, the stars, the fades) to settle.
        for (var i = 0; i < 240; i++) runtime.RunFrame(Measure.FrameSeconds, renderer);
        GC.Collect();
        long drawBytes = 0;
        double drawTicks = 0;
        for (var i = 0; i < Frames; i++)
        {
            runtime.Update(Measure.FrameSeconds);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            runtime.Draw(renderer);
            drawTicks += Stopwatch.GetTimestamp() - started;
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            runtime.EndFrame();
        }
        return (drawTicks * 1000.0 / Stopwatch.Frequency / Frames, (double)drawBytes / Frames);
    }
}
