using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Code;
using Code.Misc;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The weapons sandbox: the player takes the sword and fights the dummy; the bombs go off and take each other along.</summary>
public sealed class WeaponSandboxTests : IDisposable
{
    /// <summary>
    /// Space from the start (the sword is at the hands), swinging forward while walking there and back: 4 s at the
    /// dummy, 2.5 s back to get room for the next swing (pressed against the dummy, a sword cannot swing).
    /// </summary>
    const string SwingThereAndBack = "SPACE:0-38,D:1-5,A:5-7.5,D:7.5-11.5,A:11.5-14,D:14-18,A:18-20.5,D:20.5-24.5,A:24.5-27,D:27-31,A:31-33.5,D:33.5-37.5";

    readonly TempFolder folder = new();

    public WeaponSandboxTests() => Log.WriteToStderr = false;

    JsonNode RunProgram(double seconds, string keys, int seed)
    {
        var report = folder.File("report.json");
        File.Delete(report);
        var code = Program.Run(
            ["--headless", "--sandbox", "weapons", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--input", keys,
             "--report", report, "--data-dir", folder.Path, "--seed", seed.ToString(CultureInfo.InvariantCulture)], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(report))!;
    }

    static Scene LoadSandbox(TestGame game)
    {
        game.Runtime.LoadSceneNow(Sandboxes.IndexOf("weapons")!.Value);
        return game.Runtime.Scenes.Active!;
    }

    [Fact]
    public void Holding_space_the_player_takes_the_sword_and_hurts_the_dummy_within_5_s()
    {
        using var game = new TestGame(o => o.Seed = 1);
        var scene = LoadSandbox(game);
        game.Runtime.InputScript = InputScript.Parse(SwingThereAndBack);
        // Set up at the sandbox's first frame; the player is the one tagged so.
        var fighters = scene.FindObjectsOfType<Stickman>();
        var player = fighters.Single(f => f.Tag == Tags.Player);
        var dummy = fighters.Single(f => f.Tag != Tags.Player);
        var sword = scene.FindObjectsOfType<Weapon>().Single(w => w.ID == 1);

        game.RunFor(0.5);
        Assert.True(sword.IsGrabbed);
        Assert.Contains(player.Grabbing, h => sword.IsGrabbedBy(h.ID));
        // The player's sword never hurts the player.
        Assert.False(sword.CanHurtPlayer);

        Assert.True(game.RunUntil(() => dummy.Health < dummy.InitHealth, 4.5), "the dummy is unhurt after 5 s");
        Assert.True(sword.IsGrabbed);
        // It was the sword: its last hit landed on the dummy.
        Assert.True(Vector2.Distance(sword.LastHitPoint, dummy.PhysicsPosition) < 1.2f, $"the sword last hit at {sword.LastHitPoint}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Swinging_the_sword_there_and_back_kills_the_dummy_within_30_s_of_world_time(int seed)
    {
        // The sandbox runs at the game's time scale of play: 30 s of world time take 37.5 s on the game clock.
        var report = RunProgram(30 / SDK.NormalTimeScale, SwingThereAndBack, seed);

        var dummy = report["fighters"]!.AsArray().Single(f => !(bool)f!["isPlayer"]!)!;
        Assert.True((bool)dummy["isDead"]!, $"the dummy lives with {dummy["health"]} health");
        Assert.True((int)report["events"]!["kills"]! >= 1);
        Assert.True((int)report["events"]!["hits"]! > 0);
    }

    [Fact]
    public void A_bomb_hit_hard_blows_up_hurts_and_pushes_what_is_near_and_sets_off_the_other_bomb()
    {
        using var game = new TestGame(o => o.Seed = 7);
        var scene = LoadSandbox(game);
        game.RunFor(0.5);
        var bombs = scene.Objects.Where(o => o.Tag == Tags.Bomb).OrderBy(o => o.Transform.Position.X).ToList();
        Assert.Equal(2, bombs.Count);
        var dummy = scene.FindObjectsOfType<Stickman>().Single(f => !f.IsPlayer);
        var weapons = scene.FindObjectsOfType<Weapon>();
        var mace = weapons.Single(w => w.ID == 7);
        // The bat lies on the floor just right of the bombs, the dummy stands left of them.
        var bat = weapons.Single(w => w.ID == 2);
        var dummyAt = dummy.PhysicsPosition.X;
        var batAt = bat.Position.X;
        Assert.True(dummyAt < bombs[0].Transform.Position.X && batAt > bombs[1].Transform.Position.X);

        // The mace drops head first onto the left bomb at 8 units/s: 3.6 × 8 is far above 7.
        var body = mace.Rigidbody!;
        body.Rotation = -90;
        body.Position = bombs[0].Transform.Position + new Vector2(0, 0.82f + 0.16f + 0.05f);
        body.Velocity = new Vector2(0, -8);
        body.AngularVelocity = 0;

        Assert.True(game.RunUntil(() => bombs.All(b => !b.ActiveSelf), 1), "a bomb is left");
        game.RunFor(0.4);

        Assert.True(dummy.Health < dummy.InitHealth);
        Assert.True(dummy.PhysicsPosition.X < dummyAt - 0.1f, $"the dummy stayed at {dummy.PhysicsPosition.X} (was {dummyAt})");
        Assert.True(bat.Position.X > batAt + 0.1f, $"the bat stayed at {bat.Position.X} (was {batAt})");
        // One blast per bomb.
        Assert.Equal(2, (int)GameSetup.Report(game.Runtime)["events"]!["explosions"]!);
    }

    public void Dispose()
    {
        GameSetup.ResetProcessState();
        folder.Dispose();
    }
}
