using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Code;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The fighters sandbox: the player against the inert dummy, driven by scripted keys, in process and through the program.</summary>
public sealed class FighterSandboxTests : IDisposable
{
    readonly TempFolder folder = new();

    public FighterSandboxTests() => Log.WriteToStderr = false;

    /// <summary>Random holds of the fighter keys from a seed, short and long, often overlapping.</summary>
    static string RandomKeys(int seed, double seconds)
    {
        var random = new Random(seed);
        string[] keys = ["A", "D", "W", "S", "SPACE"];
        var text = new StringBuilder();
        for (var t = 0.3; t < seconds; t += random.NextDouble() * 0.8)
        {
            var hold = 0.04 + random.NextDouble() * 1.5;
            if (text.Length > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"{keys[random.Next(keys.Length)]}:{t:0.###}-{t + hold:0.###}");
        }
        return text.ToString();
    }

    /// <summary>
    /// A sandbox on a runtime of its own (the test fixture's empty scene shares the sandbox's index), run for
    /// <paramref name="seconds"/>; <paramref name="everyFrame"/> runs before each frame.
    /// </summary>
    internal static void RunSandbox(string sandbox, int seed, double seconds, Action<GameRuntime> everyFrame, Action<Scene> check)
    {
        GameSetup.ResetProcessState();
        try
        {
            using var runtime = new GameRuntime(new RuntimeOptions { Seed = seed });
            GameSetup.Install(runtime);
            runtime.LoadSceneNow(Sandboxes.IndexOf(sandbox)!.Value);
            while (runtime.Clock.UnscaledTime < seconds)
            {
                everyFrame(runtime);
                runtime.RunFrame(TestGame.Frame);
            }
            check(runtime.Scenes.Active!);
        }
        finally { GameSetup.ResetProcessState(); }
    }

    /// <summary>The fighter keys of the keyboard.</summary>
    internal static readonly string[] FighterKeys = ["A", "D", "W", "S", "SPACE"];

    /// <summary>
    /// A sandbox run for <paramref name="seconds"/> under random holds of <paramref name="keys"/> drawn from
    /// <paramref name="seed"/>, the game seeded with <paramref name="gameSeed"/>, the walking keys turned towards the middle when the player
    /// nears the floor's end (a fall off the stage is not what this is about); then <paramref name="check"/>.
    /// </summary>
    internal static void RunWithRandomKeys(string sandbox, int seed, int gameSeed, double seconds, string[] keys, Action<Scene> check)
    {
        var random = new Random(seed);
        var script = new StringBuilder();
        var next = 0.3;
        void Press(GameRuntime runtime)
        {
            var now = runtime.Clock.UnscaledTime;
            if (now < next) return;
            var key = keys[random.Next(keys.Length)];
            var x = runtime.Scenes.Active!.FindObjectsOfType<Stickman>().Single(f => f.IsPlayer).PhysicsPosition.X;
            if (key is "A" or "D" && MathF.Abs(x) > 12) key = x > 0 ? "A" : "D";
            var hold = 0.04 + random.NextDouble() * 1.5;
            if (script.Length > 0) script.Append(',');
            script.Append(CultureInfo.InvariantCulture, $"{key}:{now:0.####}-{now + hold:0.####}");
            runtime.InputScript = InputScript.Parse(script.ToString());
            next = now + random.NextDouble() * 0.8;
        }
        RunSandbox(sandbox, gameSeed, seconds, Press, check);
    }

    /// <summary>Every body of the scene has a finite pose and speed, nearer the origin than <paramref name="bound"/>.</summary>
    internal static void AssertBodiesFinite(Scene scene, float bound, float? maxSpeed = null)
    {
        foreach (var body in scene.Physics.Bodies)
        {
            var p = body.Position;
            var v = body.Velocity;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(body.Rotation), $"{body.Name} at {p}");
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(body.AngularVelocity), $"{body.Name} moving {v}");
            Assert.True(p.Length() < bound, $"{body.Name} at {p}");
            if (maxSpeed is { } max) Assert.True(v.Length() < max, $"{body.Name} moving {v}");
        }
    }

    JsonArray RunProgram(double seconds, string keys)
    {
        var report = folder.File("report.json");
        File.Delete(report);
        var code = Program.Run(
            ["--sandbox", "fighters", "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--input", keys,
             "--report", report, "--data-dir", folder.Path, "--seed", "7"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(report))!["fighters"]!.AsArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_minute_of_random_keys_leaves_every_body_finite_in_bounds_and_every_joint_together(int seed)
    {
        RunWithRandomKeys("fighters", seed, gameSeed: 7, 60, FighterKeys, scene =>
        {
            Assert.True(scene.Physics.BodyCount >= 2 * 13);
            AssertBodiesFinite(scene, 100, maxSpeed: 100);
            // No hinge has been pulled apart: both ends of every joint still meet.
            foreach (var hinge in scene.FindObjectsOfType<HingeJoint2D>())
            {
                // A hand's hinge is switched off while it holds nothing.
                if (!hinge.IsActiveAndEnabled) continue;
                var gap = (hinge.WorldAnchor - hinge.ConnectedBody!.Transform.TransformPoint(hinge.ConnectedAnchor)).Length();
                Assert.True(gap < 0.05f, $"{hinge.Name}'s joint is {gap:0.000} apart");
            }
            var fighters = scene.FindObjectsOfType<Stickman>();
            Assert.Equal(2, fighters.Count);
            Assert.All(fighters, f => Assert.True(f.PhysicsPosition.Y > Sandboxes.FloorTop - 0.5f, $"{f.Name} at {f.PhysicsPosition}"));
        });
    }

    [Fact]
    public void The_same_seed_and_keys_give_the_same_run()
    {
        var keys = RandomKeys(11, 30);

        var first = RunProgram(30, keys);
        var second = RunProgram(30, keys);

        Assert.Equal(2, first.Count);
        for (var i = 0; i < first.Count; i++)
            foreach (var field in new[] { "x", "y", "tilt", "health" })
                Assert.Equal((double)first[i]![field]!, (double)second[i]![field]!);
        // The keys did move the player: the run is not trivially the same.
        Assert.NotEqual(-1.5, (double)first[0]!["x"]!, 1);
    }

    [Fact]
    public void Holding_D_in_the_sandbox_walks_the_player_to_the_dummy_on_its_feet()
    {
        var fighters = RunProgram(6, "D:0.5-5.5");

        var player = fighters.Single(f => (bool)f!["isPlayer"]!)!;
        var dummy = fighters.Single(f => !(bool)f!["isPlayer"]!)!;
        // From -1.5 up against the dummy, which started at 1.5.
        Assert.True((double)player["x"]! >= 0.5, $"player at {player["x"]}");
        Assert.True((double)player["headAboveHips"]! > 0.4);
        Assert.True((double)player["tilt"]! < 45);
        Assert.True((double)dummy["x"]! > (double)player["x"]!);
        Assert.True((double)dummy["headAboveHips"]! > 0.2);
        Assert.False((bool)player["isDead"]!);
        Assert.False((bool)dummy["isDead"]!);
    }

    public void Dispose()
    {
        GameSetup.ResetProcessState();
        folder.Dispose();
    }
}
