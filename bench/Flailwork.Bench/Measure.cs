using System.Diagnostics;
using System.Reflection;
using Flailwork.Engine;
using nkast.Aether.Physics2D.Dynamics;

namespace Flailwork.Bench;

/// <summary>
/// One measured stretch of a scene: frames run without drawing, per fixed step the whole cost, the physics library's
/// own share of it and the bytes each side allocated, and what it adds up to.
/// </summary>
readonly record struct StepSample(
    double WholeMsPerStep,
    double PhysicsMsPerStep,
    double CallbackMsPerStep,
    double GameBytesPerStep,
    double LibraryBytesPerStep,
    double GameBytesPerFrame,
    double LibraryBytesPerFrame,
    double MsPerFrame,
    long Steps,
    int Frames,
    int Gen0,
    double RealtimeMultiple,
    double Checksum)
{
    /// <summary>The whole step over the library's own step.</summary>
    public double Ratio => WholeMsPerStep / PhysicsMsPerStep;
    /// <summary>The game's own time per step (everything but the library's step) over the library's step.</summary>
    public double OverheadRatio => (WholeMsPerStep - PhysicsMsPerStep) / PhysicsMsPerStep;
}

static class Measure
{
    public const float FrameSeconds = 1f / 60;

    /// <summary>
    /// Runs <paramref name="runtime"/>'s active scene for <paramref name="warmUpSeconds"/> of game-clock time unmeasured,
    /// then <paramref name="seconds"/> measured. The whole step is the wall time of every frame (input, fixed steps,
    /// updates, routines, timers, late updates; no drawing) divided by the steps taken. The library's share is the
    /// time inside its steps less the game's own callbacks the library calls from there (contact filter, contact
    /// begin and end), which <see cref="CallbackProbe"/> times; the same for the bytes.
    /// </summary>
    public static StepSample Steps(GameRuntime runtime, double warmUpSeconds, double seconds)
    {
        while (runtime.Clock.UnscaledTime < warmUpSeconds) runtime.RunFrame(FrameSeconds);
        var physics = runtime.Scenes.Active!.Physics;
        var probe = CallbackProbe.Attach(physics);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var steps = runtime.Clock.FixedStepCount;
        var libraryBytes = physics.LibraryAllocatedBytes;
        var libraryTicks = physics.LibraryStepTicks;
        var startTime = runtime.Clock.UnscaledTime;
        var frames = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        while (runtime.Clock.UnscaledTime < warmUpSeconds + seconds)
        {
            runtime.RunFrame(FrameSeconds);
            frames++;
        }
        var wallTicks = Stopwatch.GetTimestamp() - started;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        steps = runtime.Clock.FixedStepCount - steps;
        libraryTicks = physics.LibraryStepTicks - libraryTicks - probe.Ticks;
        libraryBytes = physics.LibraryAllocatedBytes - libraryBytes - probe.Bytes;
        var gameSeconds = runtime.Clock.UnscaledTime - startTime;
        probe.Detach();

        var ms = 1000.0 / Stopwatch.Frequency;
        var perStep = Math.Max(1, steps);
        return new StepSample(
            WholeMsPerStep: wallTicks * ms / perStep,
            PhysicsMsPerStep: libraryTicks * ms / perStep,
            CallbackMsPerStep: probe.Ticks * ms / perStep,
            GameBytesPerStep: (double)(bytes - libraryBytes) / perStep,
            LibraryBytesPerStep: (double)libraryBytes / perStep,
            GameBytesPerFrame: (double)(bytes - libraryBytes) / frames,
            LibraryBytesPerFrame: (double)libraryBytes / frames,
            MsPerFrame: wallTicks * ms / frames,
            Steps: steps,
            Frames: frames,
            Gen0: gen0,
            RealtimeMultiple: gameSeconds / (wallTicks / (double)Stopwatch.Frequency),
            Checksum: Checksum(physics));
    }

    /// <summary>Sum of every body's position: equal over runs when each run replays the same fight.</summary>
    static double Checksum(PhysicsWorld physics)
    {
        double sum = 0;
        foreach (var rb in physics.Bodies)
        {
            var p = rb.Transform.Position;
            sum += p.X + 3.0 * p.Y;
        }
        return Math.Round(sum, 6);
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Each field the median over the runs (the runs are replays, so the counts agree; the times differ).</summary>
    public static StepSample Median(IReadOnlyList<StepSample> runs) => new(
        Median(runs.Select(r => r.WholeMsPerStep)),
        Median(runs.Select(r => r.PhysicsMsPerStep)),
        Median(runs.Select(r => r.CallbackMsPerStep)),
        Median(runs.Select(r => r.GameBytesPerStep)),
        Median(runs.Select(r => r.LibraryBytesPerStep)),
        Median(runs.Select(r => r.GameBytesPerFrame)),
        Median(runs.Select(r => r.LibraryBytesPerFrame)),
        Median(runs.Select(r => r.MsPerFrame)),
        (long)Median(runs.Select(r => (double)r.Steps)),
        (int)Median(runs.Select(r => (double)r.Frames)),
        (int)Median(runs.Select(r => (double)r.Gen0)),
        Median(runs.Select(r => r.RealtimeMultiple)),
        runs[^1].Checksum);

    /// <summary>Largest deviation of a run's value from the median, in per cent of it.</summary>
    public static double SpreadPercent(IEnumerable<double> values)
    {
        var list = values.ToList();
        var median = Median(list);
        return list.Count == 0 ? 0 : list.Max(v => Math.Abs(v - median)) / median * 100;
    }
}

/// <summary>
/// Times the game's callbacks that the physics library calls from inside its step (the contact filter, contact begin
/// and end), so that their time and bytes are counted as the game's, not the library's. It reaches the scene's
/// library world by reflection (the engine does not expose it) and wraps the delegates installed there.
/// </summary>
sealed class CallbackProbe
{
    static readonly FieldInfo? worldField = typeof(PhysicsWorld)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
        .FirstOrDefault(f => f.FieldType == typeof(World));
    static bool isWarned;

    ContactManager? manager;
    CollisionFilterDelegate? filter;
    BeginContactDelegate? begin;
    EndContactDelegate? end;

    public long Ticks;
    public long Bytes;

    public static CallbackProbe Attach(PhysicsWorld physics)
    {
        var probe = new CallbackProbe();
        if (worldField?.GetValue(physics) is not World world)
        {
            Warn("the physics world's library world is not reachable: its callbacks count as the library's time");
            return probe;
        }
        var m = probe.manager = world.ContactManager;
        if (m.PreSolve is not null || m.PostSolve is not null) Warn("pre-solve and post-solve callbacks are not timed: they count as the library's time");
        if ((probe.filter = m.ContactFilter) is { } f)
            m.ContactFilter = (a, b) =>
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                var r = f(a, b);
                probe.Ticks += Stopwatch.GetTimestamp() - t;
                probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                return r;
            };
        if ((probe.begin = m.BeginContact) is { } bc)
            m.BeginContact = c =>
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                var r = bc(c);
                probe.Ticks += Stopwatch.GetTimestamp() - t;
                probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                return r;
            };
        if ((probe.end = m.EndContact) is { } ec)
            m.EndContact = c =>
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                ec(c);
                probe.Ticks += Stopwatch.GetTimestamp() - t;
                probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            };
        return probe;
    }

    /// <summary>Puts the game's own delegates back.</summary>
    public void Detach()
    {
        if (manager is null) return;
        if (filter is not null) manager.ContactFilter = filter;
        if (begin is not null) manager.BeginContact = begin;
        if (end is not null) manager.EndContact = end;
        manager = null;
    }

    static void Warn(string what)
    {
        if (isWarned) return;
        isWarned = true;
        Console.WriteLine("note=" + what.Replace(' ', '_'));
    }
}
