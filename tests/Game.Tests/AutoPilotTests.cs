using System.Numerics;
using Code;
using Code.Misc;
using Code.Weapon;
using Flailwork.Content;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>
/// The autopilot (--autoplay) on fixture scenes stepped on the driven clock: it walks the player's fighter at the
/// nearest opponent either way the fighter faces, beats a bot, takes a weapon the level marks, never starts play
/// and moves nothing before the level wakes the fighters.
/// </summary>
public sealed class AutoPilotTests : IDisposable
{
    public AutoPilotTests() => GameSetup.ResetProcessState();

    public void Dispose() => GameSetup.ResetProcessState();

    static readonly float standY = Sandboxes.FloorTop + FighterTemplates.HipsHeight + 0.01f;

    /// <summary>A fighter of <paramref name="arena"/> steered by an autopilot (enabled for the call).</summary>
    static AutoPilot Steer(FighterArena arena, Stickman fighter)
    {
        AutoPilot.IsEnabled = true;
        var pilot = AutoPilot.SteerIfEnabled(fighter, arena.Input);
        Assert.NotNull(pilot);
        Assert.Same(pilot.Controls, fighter.Input);
        return pilot;
    }

    [Fact]
    public void Steering_is_off_unless_enabled_and_the_process_reset_turns_it_off()
    {
        using var arena = new FighterArena();
        var player = arena.Add(isPlayer: true);
        Assert.Null(AutoPilot.SteerIfEnabled(player, arena.Input));
        Assert.Same(arena.Input, player.Input);

        var pilot = Steer(arena, player);
        Assert.Same(pilot, AutoPilot.SteerIfEnabled(player, arena.Input)); // a second call reuses the autopilot
        var pilots = new List<AutoPilot>();
        Assert.Equal(1, player.SceneObject.GetComponents(pilots));
        GameSetup.ResetProcessState();
        Assert.False(AutoPilot.IsEnabled);
    }

    /// <summary>Clockwise is the forward swing whichever way the fighter faces; a target behind is walked to backwards.</summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    [InlineData(false, -1)]
    [InlineData(true, 1)]
    public void The_fighter_walks_towards_a_bot_on_either_side_whichever_way_it_faces(bool facingLeft, int botSide)
    {
        using var arena = new FighterArena();
        var player = arena.Add(isPlayer: true, x: 0, mirrored: facingLeft);
        var bot = arena.Add(isPlayer: false, x: 3 * botSide, mirrored: botSide > 0);
        var pilot = Steer(arena, player);
        arena.RunFor(0.1);
        Assert.Same(bot, pilot.Target);
        var ahead = botSide == (facingLeft ? -1 : 1);
        Assert.Equal(ahead, pilot.Controls!.RotateClockwise);
        Assert.Equal(!ahead, pilot.Controls.RotateCounterClockwise);

        arena.RunFor(4);
        var moved = (player.PhysicsPosition.X - 0) * botSide;
        Assert.True(moved > 1f, $"the fighter moved only {moved:0.00} towards the bot in 4 s");
    }

    [Fact]
    public void Before_the_level_wakes_the_fighter_the_autopilot_moves_nothing_and_it_never_starts_play()
    {
        using var arena = new FighterArena();
        var player = arena.Add(isPlayer: true, x: 0, wake: false);
        var bot = arena.Add(isPlayer: false, x: 2, mirrored: true, wake: false);
        bot.FieldOfView_Bot = 0; // only the autopilot may move anything here
        var pilot = Steer(arena, player);
        var starts = 0;
        using var any = pilot.Controls!.AnySubject.Subscribe(_ => starts++);
        using var levelAny = arena.Input.AnySubject.Subscribe(_ => starts++);
        arena.RunFor(0.3); // let the hips settle on the floor
        var at = player.PhysicsPosition;
        arena.RunFor(2);
        Assert.False(pilot.Controls.RotateClockwise || pilot.Controls.RotateCounterClockwise || pilot.Controls.IsGrabbing);
        Assert.True(Vector2.Distance(at, player.PhysicsPosition) < 0.05f, $"the sleeping fighter moved {Vector2.Distance(at, player.PhysicsPosition):0.000}");
        Assert.Null(pilot.Target);

        player.WakeUp();
        bot.WakeUp();
        arena.RunFor(3);
        Assert.Same(bot, pilot.Target);
        Assert.True(player.PhysicsPosition.X - at.X > 0.5f, "awake, the fighter does not walk to the bot");
        Assert.True(bot.Health < bot.InitHealth, "the fighter does not hit the bot it reached");
        Assert.Equal(0, starts);
    }

    [Fact]
    public void A_sword_the_level_marks_in_reach_is_taken_and_kept_an_unmarked_one_is_left_and_the_levels_grab_is_untouched()
    {
        using var arena = new FighterArena();
        var player = arena.Add(isPlayer: true, x: 0);
        var sword = arena.Scene.Instantiate(WeaponTemplates.Sword, new Vector2(0.6f, FighterArena.FloorTop + 0.06f), 0f).GetComponent<Weapon>()!;
        var pilot = Steer(arena, player);
        var levelGrabs = 0;
        using var grabs = arena.Input.GrabSubject.Merge(arena.Input.UngrabSubject).Subscribe(_ => levelGrabs++);
        arena.RunFor(1);
        Assert.False(player.Holds(sword), "the autopilot took a weapon the level did not mark");
        Assert.False(pilot.Controls!.IsGrabbing);

        arena.Input.SetWeaponCanBeGrabbed(sword); // the level's reach check
        arena.RunFor(0.2);
        Assert.True(player.Holds(sword));
        Assert.False(arena.Input.HasWeaponCanBeGrabbed, "the level's mark stays on a weapon already taken");
        arena.RunFor(3);
        Assert.True(player.Holds(sword), "the fighter dropped the sword");
        Assert.True(pilot.Controls.IsGrabbing);
        Assert.Equal(0, levelGrabs); // the level's grab control stays the continue key's
        Assert.False(arena.Input.IsGrabbing);
    }

    [Fact]
    public void A_step_of_the_autopilot_allocates_nothing()
    {
        using var arena = new FighterArena();
        var player = arena.Add(isPlayer: true, x: 0);
        arena.Add(isPlayer: false, x: 0.8f, mirrored: true);
        arena.Add(isPlayer: false, x: -2f);
        var pilot = Steer(arena, player);
        arena.RunFor(1.5); // close in: grab, kicks and the candidates' refresh all come round
        for (var i = 0; i < 60; i++) pilot.CallFixedUpdate();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) pilot.CallFixedUpdate(); // four refreshes of the candidates
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void In_a_two_player_match_each_steered_fighter_goes_for_the_other()
    {
        using var arena = new FighterArena();
        var left = arena.Add(isPlayer: true, x: -1.5f);
        var right = arena.Add(isPlayer: true, x: 1.5f, mirrored: true);
        left.Init(arena.Input, [], isPvP: true);
        right.Init(arena.Input, [], isPvP: true);
        var a = Steer(arena, left);
        var b = Steer(arena, right);
        Assert.True(left.IsPvP && right.IsPvP, "the autopilot's set-up dropped the two-player flag");
        arena.RunFor(3);
        Assert.Same(right, a.Target);
        Assert.Same(left, b.Target);
        Assert.True(right.PhysicsPosition.X - left.PhysicsPosition.X < 1.5f, "the two fighters did not close in");
    }

    /// <summary>
    /// The bots sandbox's set-up with one bare-handed walking bot 3 units off, the player bare-handed or with a sword
    /// the level marks at its feet. The fight is chaotic: bare-handed the player hurts the bot in every seed and kills
    /// it first in about 3 of 4 (8 of seeds 1 to 10); with the sword it wins every one of 60 seeds.
    /// </summary>
    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 10)]
    public void An_autopiloted_player_beats_a_bare_handed_bot_within_half_a_minute(bool withSword, int leastWins)
    {
        var wins = new List<string>();
        for (var seed = 1; seed <= 10; seed++)
        {
            using var game = new TestGame(o => o.Seed = seed);
            var scene = game.LoadFixtureScene();
            Sandboxes.BuildStage(scene);
            var player = scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(0, standY), 0f, Vector2.One).GetComponent<Stickman>()!;
            var bot = Sandboxes.AddBot(scene, new Vector2(3, standY), facingLeft: true, FightMode.None, null);
            if (withSword)
            {
                var sword = scene.Instantiate(WeaponTemplates.Sword, new Vector2(0.6f, Sandboxes.FloorTop + 0.06f), 0f).GetComponent<Weapon>()!;
                scene.FindObjectOfType<Code.Input.InputBase>()!.SetWeaponCanBeGrabbed(sword);
            }
            AutoPilot.IsEnabled = true;
            game.RunUntil(() => player.IsDead || bot.IsDead, 30);
            Assert.True(player.GetComponent<AutoPilot>() is not null, "the sandbox did not put the autopilot on the player");
            Assert.True(bot.Health < bot.InitHealth, $"seed {seed}: the bot took no hit");
            if (bot.IsDead && !player.IsDead) wins.Add($"{seed}@{game.Now:0.0}");
        }
        Assert.True(wins.Count >= leastWins, "wins: " + string.Join(" ", wins));
    }
}
