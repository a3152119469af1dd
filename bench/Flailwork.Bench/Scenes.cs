using System.Collections;
using System.Numerics;
using Flailwork.Content;
using Flailwork.Engine;
using R3;

namespace Flailwork.Bench;

/// <summary>The benchmark's scenes, each made afresh with a fixed seed and script, so every run replays the same play.</summary>
static class Scenes
{
    const int RuntimeSceneIndex = 2100, FightIndex = 2000, HazardsIndex = 2001, CrowdIndex = 2002;
    const int Spinners = 400;

    /// <summary>Ticking components, routines with waits and R3 timers, at time scale 0.8: the runtime alone.</summary>
    public static GameRuntime Runtime()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Seed = 7 });
        runtime.Clock.TimeScale = 0.8f;
        runtime.Scenes.Register(new SceneDescription(RuntimeSceneIndex, "Bench", BuildSpinners));
        runtime.LoadSceneNow(RuntimeSceneIndex);
        return runtime;
    }

    /// <summary>The fighters sandbox with the player walking, jumping and kicking into the dummy.</summary>
    public static GameRuntime Fighters() => Game(3, Environment.GetEnvironmentVariable("BENCH_INPUT") ?? "D:0.5-8,W:3,S:4,S:4.6,A:9-16,W:12,S:14,D:17-30,S:20,W:25",
        runtime =>
        {
            runtime.Clock.TimeScale = 0.8f;
            runtime.LoadSceneNow(Sandboxes.IndexOf("fighters")!.Value);
        });

    /// <summary>
    /// The bench scene: the player with a sword, three more fighters, nine loose weapons and every effect, keys scripted.
    /// </summary>
    public static GameRuntime Fight() => Game(11, "SPACE:0-40,D:1-6,A:6-8,D:8-14,W:10,A:14-16,D:16-22,S:18,A:22-24,D:24-32", runtime =>
    {
        runtime.Scenes.Register(new SceneDescription(FightIndex, "Bench fight", BuildFight));
        runtime.Clock.TimeScale = 0.8f;
        runtime.LoadSceneNow(FightIndex);
    });

    /// <summary>The hazards sandbox's machines and props with the player and three walking bots among them.</summary>
    public static GameRuntime Hazards() => Game(13, "D:1-6,A:6-8,W:7,D:8-14,S:12,A:14-16,D:16-24,W:20,A:24-32", runtime =>
    {
        runtime.Scenes.Register(new SceneDescription(HazardsIndex, "Bench hazards", static scene => Sandboxes.BuildHazardsForBench(scene)));
        runtime.LoadSceneNow(HazardsIndex);
    });

    /// <summary>A level as a player meets it: its menu, the keys of <paramref name="keys"/>, the fight, the result.</summary>
    public static GameRuntime Level(int level, string keys) => Game(3, keys, runtime =>
    {
        Code.LocalStorage.Get().Level = level;
        runtime.LoadSceneNow(level);
    });

    /// <summary>The crowd sandbox of <paramref name="fighters"/> fighters with twice as many weapons.</summary>
    public static GameRuntime Crowd(int fighters) => Game(17, null, runtime =>
    {
        runtime.Scenes.Register(new SceneDescription(CrowdIndex, "Bench crowd", scene => CrowdSandbox.Build(scene, fighters)));
        runtime.LoadSceneNow(CrowdIndex);
    });

    /// <summary>The level screen sandbox over the bots' fight, in one look.</summary>
    public static GameRuntime Screen(string look) => Game(5, null, runtime =>
    {
        ScreenLooks.Look = look;
        runtime.LoadSceneNow(Sandboxes.IndexOf("screen")!.Value);
    });

    /// <summary>A fresh process state, a runtime with the game installed, then <paramref name="load"/> opens the scene.</summary>
    static GameRuntime Game(long seed, string? keys, Action<GameRuntime> load)
    {
        Code.GameSetup.ResetProcessState();
        var runtime = new GameRuntime(new RuntimeOptions { Seed = seed, InputScript = keys is null ? null : InputScript.Parse(keys) });
        Code.GameSetup.Install(runtime);
        load(runtime);
        return runtime;
    }

    static void BuildFight(Scene scene)
    {
        Sandboxes.BuildStage(scene);
        var floor = Sandboxes.FloorTop;
        var y = floor + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(-2f, y), 0f, Vector2.One);
        float[] others = [0.5f, 2f, -4.5f];
        foreach (var x in others)
            scene.Instantiate(FighterTemplates.Stickman(FighterLook.Dummy, isPlayer: false), new Vector2(x, y), 0f, new Vector2(x > -2f ? -1 : 1, 1));
        var sword = scene.Instantiate(WeaponTemplates.Sword, new Vector2(-1.98f, y - 0.02f), 0f);
        sword.GetComponent<Code.Weapon.Weapon>()!.DisablePhysics();
        var templates = WeaponTemplates.All;
        for (var i = 1; i <= 9; i++)
            scene.Instantiate(templates[i], new Vector2(-3.5f + i * 0.8f, floor + 0.12f), 0f);
    }

    static void BuildSpinners(Scene scene)
    {
        for (var i = 0; i < Spinners; i++)
        {
            var o = scene.CreateObject($"Spinner {i}");
            o.Transform.LocalPosition = new Vector2(i * 0.1f, 0);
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

    /// <summary>A routine with a cached wait and a repeating R3 timer, as the bots and pools use them.</summary>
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
