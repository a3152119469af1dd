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
        return 0;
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
