using System.Diagnostics;
using System.Globalization;
using Flailwork.Engine;

namespace Flailwork.Bench;

/// <summary>
/// Headless benchmark. The JIT is warmed first (the bench scene run over and over for at least <c>--warmup</c> seconds
/// of wall time), and every scene is then made and run once unmeasured before its measured runs: each run is a replay
/// of the same seeded, scripted play, and every figure printed is the median over the runs. The whole step is the
/// frame's wall time (without drawing) per fixed step; the physics library's share is the time inside its steps less
/// the game's callbacks it calls from there. Bytes are split the same way in every scene.
/// </summary>
public static class Program
{
    static readonly string[] sections = ["runtime", "fighters", "fight", "screens", "levels", "hazards", "scale"];
    static readonly string[] screenLooks = ["menu", "play", "result-win", "settings", "match"];
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    static int runs = 5;
    static double seconds = 30;
    static double warmUpWall = 3;
    static int[] scale = [2, 4, 10, 20, 50];
    static bool allocTrace;
    const double SceneWarmUpSeconds = 2;

    public static int Main(string[] args)
    {
        if (Options(args, out var only) is { } problem)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("usage: Flailwork.Bench [--only " + string.Join(",", sections) + "] [--runs N] [--seconds S] [--warmup S] [--scale 2,4,10,20,50] [--alloc-trace]");
            return 2;
        }
        Log.WriteToStderr = false;
        Print($"bench_runs={runs} bench_seconds_per_run={seconds} bench_warmup_wall_s={warmUpWall}");
        WarmUp();
        foreach (var section in sections)
        {
            if (only is not null && !only.Contains(section)) continue;
            switch (section)
            {
                case "runtime": RuntimeScene(); break;
                case "fighters": Standard("fighters_", Collect(Scenes.Fighters)); break;
                case "fight": Fight(); break;
                case "screens": foreach (var look in screenLooks) Screen(look); break;
                case "levels": Levels(); break;
                case "hazards": Hazards(); break;
                case "scale": Scale(); break;
            }
        }
        return 0;
    }

    static string? Options(string[] args, out HashSet<string>? only)
    {
        only = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--only" when value is not null:
                    only = [.. value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
                    if (only.FirstOrDefault(s => !sections.Contains(s)) is { } unknown) return $"--only: unknown section '{unknown}'.";
                    break;
                case "--runs" when int.TryParse(value, NumberStyles.None, inv, out var n) && n >= 1: runs = n; break;
                case "--seconds" when double.TryParse(value, NumberStyles.Float, inv, out var s) && s > 0: seconds = s; break;
                case "--warmup" when double.TryParse(value, NumberStyles.Float, inv, out var w) && w >= 0: warmUpWall = w; break;
                case "--alloc-trace":
                    allocTrace = true;
                    continue;
                case "--scale" when value is not null:
                    try { scale = [.. value.Split(',').Select(t => int.Parse(t, NumberStyles.None, inv))]; }
                    catch (FormatException) { return $"--scale: '{value}' is not a list of whole numbers."; }
                    break;
                default: return $"unknown or incomplete option '{args[i]}'.";
            }
            i++;
        }
        return null;
    }

    /// <summary>The bench scene, run again and again until the warm-up's wall time has passed (at least once).</summary>
    static void WarmUp()
    {
        var watch = Stopwatch.StartNew();
        var count = 0;
        do
        {
            using var runtime = Scenes.Fight();
            Measure.Steps(runtime, SceneWarmUpSeconds, seconds);
            count++;
        } while (watch.Elapsed.TotalSeconds < warmUpWall);
        Print($"bench_warmup_runs={count} bench_warmup_wall_s={watch.Elapsed.TotalSeconds:0.0}");
    }

    /// <summary>One unmeasured run, then <see cref="runs"/> measured ones, each on a scene made afresh.</summary>
    static List<T> Collect<T>(Func<GameRuntime> make, Func<GameRuntime, T> measure)
    {
        var list = new List<T>(runs);
        for (var i = -1; i < runs; i++)
        {
            using var runtime = make();
            var value = measure(runtime);
            if (i >= 0) list.Add(value);
        }
        return list;
    }

    static List<StepSample> Collect(Func<GameRuntime> make) => Collect(make, static r => Measure.Steps(r, SceneWarmUpSeconds, seconds));

    /// <summary>The figures every physics scene prints, under its prefix.</summary>
    static StepSample Standard(string prefix, List<StepSample> list, string? msKey = null)
    {
        var m = Measure.Median(list);
        Print($"{msKey ?? prefix + "ms_per_step"}={m.WholeMsPerStep:0.0000}");
        Print($"{prefix}physics_ms_per_step={m.PhysicsMsPerStep:0.0000}");
        Print($"{prefix}ratio={m.Ratio:0.00}");
        Print($"{prefix}overhead_ratio={m.OverheadRatio:0.00}");
        Print($"{prefix}game_bytes_per_step={m.GameBytesPerStep:0.00}");
        Print($"{prefix}physics_library_bytes_per_step={m.LibraryBytesPerStep:0.00}");
        Print($"{prefix}gen0_per_min={m.Gen0 * 60 / seconds:0.0}");
        return m;
    }

    static void RuntimeScene()
    {
        var m = Measure.Median(Collect(Scenes.Runtime));
        Print($"runtime_ms_per_frame={m.MsPerFrame:0.0000}");
        Print($"runtime_fixed_steps={m.Steps}");
        Print($"runtime_bytes_per_frame={m.GameBytesPerFrame + m.LibraryBytesPerFrame:0.00}");
    }

    /// <summary>
    /// The bench scene (<see cref="Scenes.Fight"/>): the whole step against the library's, each run's ratio and their
    /// spread, then the fight's drawing on the same runs.
    /// </summary>
    static void Fight()
    {
        var pairs = Collect(Scenes.Fight, static r => (Steps: Measure.Steps(r, SceneWarmUpSeconds, seconds), Draw: Draws.Fight(r)));
        var list = pairs.Select(p => p.Steps).ToList();
        var m = Standard("", list, "game_ms_per_step");
        Print($"game_own_ms_per_step={m.WholeMsPerStep - m.PhysicsMsPerStep:0.0000}");
        Print($"physics_callbacks_ms_per_step={m.CallbackMsPerStep:0.0000}");
        Print($"fight_run_ratios={string.Join(",", list.Select(s => s.Ratio.ToString("0.000", inv)))}");
        Print($"fight_ratio_spread_pct={Measure.SpreadPercent(list.Select(s => s.Ratio)):0.0}");
        Print($"fight_runs_replay={(list.All(s => s.Checksum == list[0].Checksum && s.Steps == list[0].Steps) ? "same" : "differ")}");
        var d = pairs.Select(p => p.Draw).ToList();
        Print($"fight_draw_ms_per_frame={Measure.Median(d.Select(x => x.DrawMs)):0.0000}");
        Print($"fight_draw_uninterpolated_ms_per_frame={Measure.Median(d.Select(x => x.PlainMs)):0.0000}");
        Print($"fight_interpolation_ms_per_frame={Measure.Median(d.Select(x => x.PoseMs)):0.0000}");
        Print($"fight_bodies={d[0].Bodies} fight_posed_bodies_per_frame={Measure.Median(d.Select(x => x.PosedPerFrame)):0.0}");
        Print($"fight_draw_bytes_per_frame={Measure.Median(d.Select(x => x.BytesPerFrame)):0.00}");
        if (allocTrace) TraceAllocations("scene=fight", Scenes.Fight);
    }

    static void Screen(string look)
    {
        var list = Collect(() => Scenes.Screen(look), Draws.Screen);
        var name = look.Replace('-', '_');
        Print($"screen_{name}_draw_ms_per_frame={Measure.Median(list.Select(x => x.Ms)):0.0000}");
        Print($"screen_{name}_draw_bytes_per_frame={Measure.Median(list.Select(x => x.Bytes)):0.00}");
    }

    /// <summary>Level 5 from its menu through the fight to the result; the tutorials: 8 s of their menu, then the fight they teach.</summary>
    static void Levels()
    {
        Level(5, "SPACE:0.5", "level5");
        Level(1, "D:10-60", "tutorial1");
        Level(2, "SPACE:10-60,D:11-60", "tutorial2");
        Level(3, "S:10,D:10.5-60,W:14,S:17", "tutorial3");
    }

    static void Level(int level, string keys, string name)
    {
        var m = Standard(name + "_", Collect(() => Scenes.Level(level, keys)));
        Print($"{name}_ms_per_frame={m.MsPerFrame:0.0000}");
        Print($"{name}_game_bytes_per_frame={m.GameBytesPerFrame:0.00}");
        Print($"{name}_physics_library_bytes_per_frame={m.LibraryBytesPerFrame:0.00}");
    }

    /// <summary>The hazards sandbox's machines and props with a fight among them; its game bytes count the balls and drops the machines make.</summary>
    static void Hazards()
    {
        var bodies = 0;
        var list = Collect(Scenes.Hazards, r =>
        {
            var s = Measure.Steps(r, SceneWarmUpSeconds, seconds);
            bodies = r.Scenes.Active!.Physics.BodyCount;
            return s;
        });
        Print($"hazards_bodies={bodies}");
        Standard("hazards_", list, "hazards_game_ms_per_step");
    }

    /// <summary>
    /// The crowd at each size: per step the whole cost, the ratio to the library's step, the bytes, and how many times
    /// faster than real time one thread runs it (game-clock seconds, at the game's time scale, per wall second).
    /// </summary>
    static void Scale()
    {
        foreach (var n in scale)
        {
            var alive = 0;
            var bodies = 0;
            var list = Collect(() => Scenes.Crowd(n), r =>
            {
                var s = Measure.Steps(r, SceneWarmUpSeconds, seconds);
                alive = r.Scenes.Active!.FindObjectsOfType<Code.Stickman>().Count(f => !f.IsDead);
                bodies = r.Scenes.Active!.Physics.BodyCount;
                return s;
            });
            var m = Measure.Median(list);
            Print($"scale fighters={n} weapons={2 * n} bodies={bodies} ms_per_step={m.WholeMsPerStep:0.0000} physics_ms_per_step={m.PhysicsMsPerStep:0.0000} ratio={m.Ratio:0.00} game_bytes_per_step={m.GameBytesPerStep:0.00} physics_library_bytes_per_step={m.LibraryBytesPerStep:0.00} gen0_per_min={m.Gen0 * 60 / seconds:0.0} realtime_x={m.RealtimeMultiple:0.0} alive={alive} spread_pct={Measure.SpreadPercent(list.Select(s => s.WholeMsPerStep)):0.0}");
            if (allocTrace) TraceAllocations($"fighters={n}", () => Scenes.Crowd(n));
        }
    }

    /// <summary>
    /// One more run of a scene, its bytes counted by component and hook over the run (after the warm-up): the sites
    /// that allocate, each as its own line, labelled <paramref name="label"/>.
    /// </summary>
    static void TraceAllocations(string label, Func<GameRuntime> make)
    {
        using var runtime = make();
        const float dt = 1f / 60;
        while (runtime.Clock.UnscaledTime < SceneWarmUpSeconds) runtime.RunFrame(dt);
        var steps = runtime.Clock.FixedStepCount;
        AllocationTrace.Start();
        while (runtime.Clock.UnscaledTime < SceneWarmUpSeconds + seconds) runtime.RunFrame(dt);
        AllocationTrace.Stop();
        steps = runtime.Clock.FixedStepCount - steps;
        foreach (var (site, bytes) in AllocationTrace.Sites().Take(15))
            Print($"alloc_site {label} bytes_per_step={(double)bytes / steps:0.00} site={site}");
    }

    static void Print(FormattableString line) => Console.WriteLine(line.ToString(inv));
}
