using Code;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The sandboxes play as a player expects: the dummy is a harmless target, the bots come and kill an idle player.</summary>
public sealed class SandboxPlayTests : IDisposable
{
    public SandboxPlayTests() => Log.WriteToStderr = false;

    public void Dispose() => GameSetup.ResetProcessState();

    /// <summary>A sandbox on a runtime of its own with scripted keys; <paramref name="everyFrame"/> runs after each frame until it returns false or the time is up.</summary>
    static void Play(string sandbox, int seed, string keys, double seconds, Func<Scene, bool> everyFrame)
    {
        GameSetup.ResetProcessState();
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = seed });
        GameSetup.Install(runtime);
        runtime.LoadSceneNow(Sandboxes.IndexOf(sandbox)!.Value);
        runtime.InputScript = InputScript.Parse(keys);
        runtime.RunFrame(TestGame.Frame);
        Assert.Equal(SDK.NormalTimeScale, runtime.Clock.TimeScale);
        while (runtime.Clock.UnscaledTime < seconds && everyFrame(runtime.Scenes.Active!)) runtime.RunFrame(TestGame.Frame);
    }

    [Theory]
    [InlineData("fighters")]
    [InlineData("weapons")]
    [InlineData("skins")]
    public void The_dummy_never_swings_and_a_player_pressing_into_it_for_20_s_loses_no_health(string sandbox)
    {
        Stickman? player = null, dummy = null;
        var closest = float.MaxValue;
        var pressed = 0.0;
        Play(sandbox, 3, "D:0-20,SPACE:0-20", 20, scene =>
        {
            var fighters = scene.FindObjectsOfType<Stickman>();
            player ??= fighters.Single(f => f.IsPlayer);
            dummy ??= fighters.Single(f => !f.IsPlayer);
            // The weapons sandbox has bombs behind the dummy: once the player has shoved it into them, the blasts
            // and what they fling do hurt, and that is not the dummy's doing.
            if (Code.Misc.FightStats.Explosions > 0) return false;
            Assert.False(dummy.IsFighting, "the dummy swings at the player");
            Assert.Equal(player.InitHealth, player.Health);
            var gap = MathF.Abs(dummy.PhysicsPosition.X - player.PhysicsPosition.X);
            closest = MathF.Min(closest, gap);
            if (gap < 1f) pressed += TestGame.Frame;
            return true;
        });

        Assert.True(closest < 1f, $"the player never came nearer the dummy than {closest:0.00}");
        Assert.True(pressed > 4, $"the player pressed against the dummy for only {pressed:0.0} s");
        var fists = new List<Code.Weapon.Fist>();
        dummy!.SceneObject.GetComponentsInChildren(fists, includeInactive: true);
        Assert.Empty(fists);
        Assert.False(player!.IsDead);
        Assert.Equal(player.InitHealth, player.Health);
    }

    /// <summary>
    /// The fight is chaotic: a seed may let the player live (the bots' weapons hurt each other too, and the boss, left
    /// alone on a pile of the others, seldom reaches the player). Over seeds 1 to 10 the idle player dies within a
    /// minute in at least 8 (about 91 % over 400 seeds). Every bot gets within reach of the player, unless it dies on
    /// the way or the player is dead before it arrives.
    /// </summary>
    [Fact]
    public void The_bots_walk_up_to_an_idle_player_and_kill_it_within_a_minute()
    {
        var deaths = 0;
        var outcomes = new List<string>();
        for (var seed = 1; seed <= 10; seed++)
        {
            Stickman? player = null;
            List<Stickman> bots = [];
            var reached = new HashSet<Stickman>();
            Play("bots", seed, "", 60, scene =>
            {
                if (player is null)
                {
                    var fighters = scene.FindObjectsOfType<Stickman>();
                    player = fighters.Single(f => f.IsPlayer);
                    bots = [.. fighters.Where(f => !f.IsPlayer)];
                }
                foreach (var bot in bots)
                    if (bot.IsFighting) reached.Add(bot);
                return !player.IsDead;
            });
            if (player!.IsDead) deaths++;
            outcomes.Add($"seed {seed}: {(player.IsDead ? "dead" : $"alive ({player.Health:0})")}, {reached.Count}/{bots.Count} bots reached it");
            Assert.True(player.IsDead || bots.All(b => reached.Contains(b) || b.IsDead), string.Join("; ", outcomes));
        }
        Assert.True(deaths >= 8, string.Join("; ", outcomes));
    }

    /// <summary>
    /// Seed 10 once made a spear stuck in a bot's upper arm, still held by another bot, fling the dead bot's parts
    /// apart until every body of the scene was no number: fighters that never die and a report that failed.
    /// </summary>
    [Fact]
    public void A_weapon_stuck_in_a_dead_bot_keeps_the_physics_sane_and_the_report_whole()
    {
        using var folder = new TempFolder();
        var report = folder.File("report.json");
        var code = Program.Run(["--headless", "--sandbox", "bots", "--seconds", "6", "--seed", "10", "--report", report,
            "--data-dir", folder.Path], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        foreach (var f in System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!["fighters"]!.AsArray())
        {
            var (x, y, health) = ((double?)f!["x"], (double?)f["y"], (double?)f["health"]);
            Assert.True(x is { } fx && Math.Abs(fx) < 25 && y is { } fy && Math.Abs(fy) < 25 && health is not null, f.ToJsonString());
        }
    }
}
