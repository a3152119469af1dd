using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Flailwork.Engine;
using R3;

namespace Flailwork.Bench;

/// <summary>
/// Headless runtime benchmark: a scene of ticking components, routines with waits and R3 timers, run for
/// 30 s of game time at time scale 0.8. Prints the cost of a frame and the bytes the runtime allocates per
/// frame once the scene runs (the target is 0).
/// </summary>
public static class Program
{
    const int Objects = 400;
    const double WarmUpSeconds = 2;
    const double RunSeconds = 30;

    public static int Main()
    {
        Log.WriteToStderr = false;
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 7 });
        runtime.Clock.TimeScale = 0.8f;
        runtime.Scenes.Register(new SceneDescription(1, "Bench", BuildScene));
        runtime.LoadSceneNow(1);

        const float dt = 1f / 60;
        while (runtime.Clock.UnscaledTime < WarmUpSeconds) runtime.RunFrame(dt);

        GC.Collect();
        var frames = 0;
        var steps = runtime.Clock.FixedStepCount;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (runtime.Clock.UnscaledTime < WarmUpSeconds + RunSeconds)
        {
            runtime.RunFrame(dt);
            frames++;
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        steps = runtime.Clock.FixedStepCount - steps;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"runtime_ms_per_frame={watch.Elapsed.TotalMilliseconds / frames:0.0000}"));
        Console.WriteLine(string.Create(inv, $"runtime_fixed_steps={steps}"));
        Console.WriteLine(string.Create(inv, $"runtime_bytes_per_frame={(double)bytes / frames:0.00}"));
        runtime.Dispose();
        Fighters();
        Fight();
        foreach (var look in screenLooks) Screen(look);
        Level(5, "SPACE:0.5", "level5");
        // The tutorials: 8 s of the menu with the hints moving, then the fight they teach.
        Level(1, "D:10-60", "tutorial1");
        Level(2, "SPACE:10-60,D:11-60", "tutorial2");
        Level(3, "S:10,D:10.5-60,W:14,S:17", "tutorial3");
        Hazards();
        return 0;
    }

    /// <summary>
    /// The hazards sandbox's machines and props with a fight among them (the player and three walking bots, keys
    /// scripted), for 30 s of game time: the game's own time per physics step against the physics library's, and
    /// <c>overhead_ratio</c> = (game − library) ÷ library.
    /// </summary>
    static void Hazards()
    {
        Code.GameSetup.ResetProcessState();
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = 13,
            InputScript = InputScript.Parse("D:1-6,A:6-8,W:7,D:8-14,S:12,A:14-16,D:16-24,W:20,A:24-32"),
        });
        Code.GameSetup.Install(runtime);
        runtime.Scenes.Register(new SceneDescription(2001, "Bench hazards", scene =>
        {
            Flailwork.Content.Sandboxes.BuildHazardsForBench(scene);
        }));
        runtime.LoadSceneNow(2001);
        var (gameMs, physicsMs, gameBytes, _, physics) = MeasureSteps(runtime);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"hazards_bodies={physics.BodyCount}"));
        Console.WriteLine(string.Create(inv, $"hazards_game_ms_per_step={gameMs:0.0000}"));
        Console.WriteLine(string.Create(inv, $"hazards_physics_ms_per_step={physicsMs:0.0000}"));
        Console.WriteLine(string.Create(inv, $"overhead_ratio={(gameMs - physicsMs) / physicsMs:0.00}"));
        Console.WriteLine(string.Create(inv, $"hazards_game_bytes_per_step={gameBytes:0.00}"));
    }

    /// <summary>
    /// A level as a player meets it (level 5: the menu, Space, the fight under the level's controller with its distance-grab
    /// checks and health bars, to the finish and the result popup, for 30 s of game time after a short warm-up. Per
    /// frame: the cost, and the bytes the game allocates beside the physics library's own.
    /// </summary>
    static void Level(int level, string keys, string name)
    {
        const float dt = 1f / 60;
        Code.GameSetup.ResetProcessState();
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 3, InputScript = InputScript.Parse(keys) });
        Code.GameSetup.Install(runtime);
        Code.LocalStorage.Get().Level = level;
        runtime.LoadSceneNow(level);
        while (runtime.Clock.UnscaledTime < WarmUpSeconds) runtime.RunFrame(dt);
        var physics = runtime.Scenes.Active!.Physics;
        GC.Collect();
        var frames = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var libraryBytes = physics.LibraryAllocatedBytes;
        var watch = Stopwatch.StartNew();
        while (runtime.Clock.UnscaledTime < WarmUpSeconds + RunSeconds)
        {
            runtime.RunFrame(dt);
            frames++;
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        libraryBytes = physics.LibraryAllocatedBytes - libraryBytes;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{name}_ms_per_frame={watch.Elapsed.TotalMilliseconds / frames:0.0000}"));
        Console.WriteLine(string.Create(inv, $"{name}_game_bytes_per_frame={(double)(bytes - libraryBytes) / frames:0.00}"));
        Console.WriteLine(string.Create(inv, $"{name}_physics_library_bytes_per_frame={(double)libraryBytes / frames:0.00}"));
    }

    /// <summary>
    /// The fight benchmark: the player with a sword, three more fighters, ten loose weapons and every effect, for 30 s of
    /// game time. Compared with the physics library stepping the same world alone.
    /// </summary>
    static void Fight()
    {
        Code.GameSetup.ResetProcessState();
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = 11,
            InputScript = InputScript.Parse("SPACE:0-40,D:1-6,A:6-8,D:8-14,W:10,A:14-16,D:16-22,S:18,A:22-24,D:24-32"),
        });
        Code.GameSetup.Install(runtime);
        runtime.Scenes.Register(new SceneDescription(2000, "Bench fight", BuildFight));
        runtime.Clock.TimeScale = 0.8f;
        runtime.LoadSceneNow(2000);
        var (gameMs, physicsMs, gameBytes, libraryBytes, physics) = MeasureSteps(runtime);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"game_ms_per_step={gameMs:0.0000}"));
        Console.WriteLine(string.Create(inv, $"physics_ms_per_step={physicsMs:0.0000}"));
        Console.WriteLine(string.Create(inv, $"ratio={gameMs / physicsMs:0.00}"));
        Console.WriteLine(string.Create(inv, $"game_bytes_per_step={gameBytes:0.00}"));
        Console.WriteLine(string.Create(inv, $"physics_library_bytes_per_step={libraryBytes:0.00}"));
        Draw(runtime, physics);
    }

    /// <summary>
    /// A warm-up, then <see cref="RunSeconds"/> of frames: per physics step the whole cost, the physics library's own
    /// share of it, and the bytes the game allocated beside the library's.
    /// </summary>
    static (double GameMs, double PhysicsMs, double GameBytes, double LibraryBytes, PhysicsWorld Physics) MeasureSteps(GameRuntime runtime)
    {
        const float dt = 1f / 60;
        while (runtime.Clock.UnscaledTime < WarmUpSeconds) runtime.RunFrame(dt);
        var physics = runtime.Scenes.Active!.Physics;
        GC.Collect();
        var steps = runtime.Clock.FixedStepCount;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var libraryBytes = physics.LibraryAllocatedBytes;
        var libraryTicks = physics.LibraryStepTicks;
        var watch = Stopwatch.StartNew();
        while (runtime.Clock.UnscaledTime < WarmUpSeconds + RunSeconds) runtime.RunFrame(dt);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        libraryBytes = physics.LibraryAllocatedBytes - libraryBytes;
        libraryTicks = physics.LibraryStepTicks - libraryTicks;
        steps = runtime.Clock.FixedStepCount - steps;
        return (watch.Elapsed.TotalMilliseconds / steps, libraryTicks * 1000.0 / Stopwatch.Frequency / steps,
            (double)(bytes - libraryBytes) / steps, (double)libraryBytes / steps, physics);
    }

    static readonly string[] screenLooks = ["menu", "play", "result-win", "settings", "match"];

    /// <summary>
    /// The level screen over the bots' fight (the screen sandbox) in one of its looks: per frame, the cost and the
    /// bytes of drawing the scene with its screen once it is shown.
    /// </summary>
    static void Screen(string look)
    {
        const int Frames = 600;
        const float dt = 1f / 60;
        Code.GameSetup.ResetProcessState();
        Flailwork.Content.ScreenLooks.Look = look;
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 5 });
        Code.GameSetup.Install(runtime);
        runtime.LoadSceneNow(Flailwork.Content.Sandboxes.IndexOf("screen")!.Value);
        var renderer = new NullRenderer();
        // Long enough for the looks' own animations (the crown, the stars, the fades) to settle.
        for (var i = 0; i < 240; i++) runtime.RunFrame(dt, renderer);
        GC.Collect();
        long drawBytes = 0;
        double drawTicks = 0;
        for (var i = 0; i < Frames; i++)
        {
            runtime.Update(dt);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            runtime.Draw(renderer);
            drawTicks += Stopwatch.GetTimestamp() - started;
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            runtime.EndFrame();
        }
        var inv = CultureInfo.InvariantCulture;
        var name = look.Replace('-', '_');
        Console.WriteLine(string.Create(inv, $"screen_{name}_draw_ms_per_frame={drawTicks * 1000.0 / Stopwatch.Frequency / Frames:0.0000}"));
        Console.WriteLine(string.Create(inv, $"screen_{name}_draw_bytes_per_frame={(double)drawBytes / Frames:0.00}"));
    }

    /// <summary>
    /// Drawing the same fight into a renderer that discards everything, with and without interpolated poses, and the
    /// posing alone (every moving body put at its drawn pose and back): per frame, with the bytes drawing allocates.
    /// </summary>
    static void Draw(GameRuntime runtime, PhysicsWorld physics)
    {
        const int Frames = 600;
        const float dt = 1f / 60;
        var renderer = new NullRenderer();
        double drawTicks = 0, plainTicks = 0, poseTicks = 0;
        long posed = 0, bytes = 0;
        // The first draws size the draw list and the shape buffers.
        for (var i = 0; i < 10; i++) runtime.RunFrame(dt, renderer);
        for (var i = 0; i < Frames; i++)
        {
            runtime.Update(dt);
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
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"fight_draw_ms_per_frame={drawTicks * ms:0.0000}"));
        Console.WriteLine(string.Create(inv, $"fight_draw_uninterpolated_ms_per_frame={plainTicks * ms:0.0000}"));
        Console.WriteLine(string.Create(inv, $"fight_interpolation_ms_per_frame={poseTicks * ms:0.0000}"));
        Console.WriteLine(string.Create(inv, $"fight_bodies={physics.BodyCount} fight_posed_bodies_per_frame={(double)posed / Frames:0.0}"));
        Console.WriteLine(string.Create(inv, $"fight_draw_bytes_per_frame={(double)bytes / Frames:0.00}"));
    }

    static void BuildFight(Scene scene)
    {
        Flailwork.Content.Sandboxes.BuildStage(scene);
        var floor = Flailwork.Content.Sandboxes.FloorTop;
        var y = floor + Flailwork.Content.FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(Flailwork.Content.FighterTemplates.Stickman(Flailwork.Content.FighterLook.Player, isPlayer: true), new System.Numerics.Vector2(-2f, y), 0f, System.Numerics.Vector2.One);
        float[] others = [0.5f, 2f, -4.5f];
        foreach (var x in others)
            scene.Instantiate(Flailwork.Content.FighterTemplates.Stickman(Flailwork.Content.FighterLook.Dummy, isPlayer: false), new System.Numerics.Vector2(x, y), 0f, new System.Numerics.Vector2(x > -2f ? -1 : 1, 1));
        var sword = scene.Instantiate(Flailwork.Content.WeaponTemplates.Sword, new System.Numerics.Vector2(-1.98f, y - 0.02f), 0f);
        sword.GetComponent<Code.Weapon.Weapon>()!.DisablePhysics();
        var templates = Flailwork.Content.WeaponTemplates.All;
        for (var i = 1; i <= 9; i++)
            scene.Instantiate(templates[i], new System.Numerics.Vector2(-3.5f + i * 0.8f, floor + 0.12f), 0f);
    }

    /// <summary>The fighters sandbox with the player walking, jumping and kicking into the dummy: cost and allocation per fixed step.</summary>
    static void Fighters()
    {
        Code.GameSetup.ResetProcessState();
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = 3,
            InputScript = InputScript.Parse(Environment.GetEnvironmentVariable("BENCH_INPUT") ?? "D:0.5-8,W:3,S:4,S:4.6,A:9-16,W:12,S:14,D:17-30,S:20,W:25"),
        });
        Code.GameSetup.Install(runtime);
        runtime.Clock.TimeScale = 0.8f;
        runtime.LoadSceneNow(Flailwork.Content.Sandboxes.IndexOf("fighters")!.Value);
        const float dt = 1f / 60;
        while (runtime.Clock.UnscaledTime < WarmUpSeconds) runtime.RunFrame(dt);
        GC.Collect();
        var steps = runtime.Clock.FixedStepCount;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (runtime.Clock.UnscaledTime < WarmUpSeconds + RunSeconds) runtime.RunFrame(dt);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        steps = runtime.Clock.FixedStepCount - steps;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"fighters_ms_per_step={watch.Elapsed.TotalMilliseconds / steps:0.0000}"));
        Console.WriteLine(string.Create(inv, $"fighters_bytes_per_step={(double)bytes / steps:0.00}"));
    }

    static void BuildScene(Scene scene)
    {
        for (var i = 0; i < Objects; i++)
        {
            var o = scene.CreateObject($"Spinner {i}");
            o.Transform.LocalPosition = new System.Numerics.Vector2(i * 0.1f, 0);
            o.AddComponent<Spinner>();
            if (i % 10 == 0) o.AddComponent<Pulse>();
        }
    }

    /// <summary>Per-step and per-frame work of a typical component: transform reads and writes.</summary>
    sealed class Spinner : Component
    {
        float angle;

        protected override void FixedUpdate()
        {
            angle += 90f * Runtime.Clock.DeltaTime;
            Transform.LocalRotation = angle;
        }

        protected override void Update()
        {
            var p = Transform.Position;
            Transform.Position = p with { Y = MathF.Sin(angle * 0.01f) };
        }
    }

    /// <summary>A routine with a cached wait and a repeating R3 timer, as the bots and pools will use them.</summary>
    sealed class Pulse : Component
    {
        static readonly WaitForSeconds wait = Wait.Seconds(0.25f);
        IDisposable? timer;
        int count;

        protected override void Start()
        {
            StartRoutine(Beat());
            timer = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(this, static (_, p) => p.count++);
        }

        IEnumerator Beat()
        {
            while (true)
            {
                count++;
                yield return wait;
                yield return null;
            }
        }

        protected override void OnDestroy() => timer?.Dispose();
    }
}
