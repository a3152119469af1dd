using System.Numerics;
using Code;
using Code.Misc;

namespace Flailwork.Game.Tests;

/// <summary>The bots' routines on a driven clock: noticing the player, the boss's fight and rest, turning to the player's side.</summary>
public sealed class BotTests : IDisposable
{
    readonly FighterArena arena = new();

    public void Dispose() => arena.Dispose();

    [Fact]
    public void A_player_within_the_field_of_view_is_fought_within_half_a_second_and_left_alone_once_away()
    {
        var player = arena.Add(isPlayer: true, x: 0);
        var bot = arena.Add(isPlayer: false, x: 1.0f, mirrored: true);
        // Slightly longer than the half second allowed, so a check that falls due at 0.5 s has run
        // by the time of the assertion.
        arena.RunFor(0.55);
        Assert.True(bot.IsFighting);

        // Carry the player far away: within 0.5 s the bot stops and its arm swing winds down to nothing.
        foreach (var part in player.BodyParts) part.Rigidbody!.Position += new Vector2(-8, 0);
        // The swing is asserted as exactly zero, so winding down has to finish inside the same
        // 0.55 s as the check that stops the fight.
        arena.RunFor(0.55);
        Assert.False(bot.IsFighting);
        Assert.Equal(0f, bot.ArmRotationAcceleration);
    }

    [Fact]
    public void A_boss_fights_three_seconds_then_rests_three_and_a_half_with_its_glint_hidden()
    {
        arena.Add(isPlayer: true, x: 0);
        var boss = arena.Add(isPlayer: false, x: 1.0f, mirrored: true, configure: b =>
        {
            b.BossName = "Boss";
            var glint = b.Head.SceneObject.CreateChild("Glint");
            // The glint starts at scale zero, so a scale above 0.9 later on can come from the
            // fight and not from the setup.
            glint.Transform.LocalScale = Vector2.Zero;
            b.BossEyeShine = glint;
        });
        Assert.True(boss.IsBoss);
        arena.RunFor(0.3);
        Assert.True(boss.IsFighting);
        Assert.True(boss.BossEyeShine!.Transform.LocalScale.X > 0.9f);
        // The clock reads 2.9 s here, just inside the three seconds of fighting. Rest then lasts
        // until about 3 + 3.5 = 6.5 s, which the samples at 6.3 s and 6.8 s enclose.
        arena.RunFor(2.6);
        Assert.True(boss.IsFighting);
        arena.RunFor(0.3); // 3.2 s: resting now, even with the player in range
        Assert.False(boss.IsFighting);
        Assert.True(boss.BossEyeShine.Transform.LocalScale.X < 0.1f);
        arena.RunFor(3.1); // 6.3 s: still resting
        Assert.False(boss.IsFighting);
        arena.RunFor(0.5); // 6.8 s: looking again
        Assert.True(boss.IsFighting);
    }

    [Fact]
    public void A_bot_turns_its_forces_only_when_the_player_crosses_to_the_other_side()
    {
        // The player starts one unit to the bot's left, inside the view of 3. Moving it by 2 puts
        // it about one unit to the right, so it stays in range throughout and just its side
        // changes.
        var player = arena.Add(isPlayer: true, x: -0.8f);
        var bot = arena.Add(isPlayer: false, x: 0.2f, configure: b => b.FieldOfView_Bot = 3f);
        arena.RunFor(0.2);
        // Facing right, it first sees the player on its left: its forces still point right.
        Assert.True(bot.IsFighting);
        Assert.True(bot.CurrentMoveForce > 0);
        Assert.True(bot.ArmRotationSpeed > 0);

        foreach (var part in player.BodyParts) part.Rigidbody!.Position += new Vector2(2, 0);
        arena.RunFor(1.2);
        Assert.True(bot.CurrentMoveForce > 0, "crossing to the side it already faces changes nothing");
        // This is the second crossing, back to the left. The bot was facing right, so now both the
        // walking force and the arm speed have to change sign.
        foreach (var part in player.BodyParts) part.Rigidbody!.Position += new Vector2(-2, 0);
        arena.RunFor(1.2);
        Assert.True(bot.CurrentMoveForce < 0);
        Assert.True(bot.ArmRotationSpeed < 0);
    }

    [Fact]
    public void A_bot_keeps_one_side_check_however_long_the_player_stays_in_range()
    {
        arena.Add(isPlayer: true, x: 0);
        var bot = arena.Add(isPlayer: false, x: 1.0f, mirrored: true);
        arena.RunFor(1);
        Assert.True(bot.IsFighting);
        // Counted after a second, when the fight and its side check are already running. A side
        // check started at each player check would make the later count larger.
        var routines = arena.Scene.Routines.CountRunning(bot);

        // Ten more player checks find the player in range; none of them may start another side check.
        arena.RunFor(5);
        Assert.True(bot.IsFighting);
        Assert.Equal(routines, arena.Scene.Routines.CountRunning(bot));
    }

    [Fact]
    public void A_bat_bot_holds_its_bat_in_both_hands_and_kunai_do_not_hit_each_other()
    {
        var bat = arena.Scene.Instantiate(Flailwork.Content.WeaponTemplates.Bat, new Vector2(3, 0), 0f).GetComponent<Code.Weapon.Weapon>()!;
        var k1 = arena.Scene.Instantiate(Flailwork.Content.WeaponTemplates.Kunai, new Vector2(-3, 0), 0f).GetComponent<Code.Weapon.Weapon>()!;
        var k2 = arena.Scene.Instantiate(Flailwork.Content.WeaponTemplates.Kunai, new Vector2(-3.5f, 0), 0f).GetComponent<Code.Weapon.Weapon>()!;
        // The weapons exist before the fighter, because the callback gives them to its fight mode;
        // by the time Add returns, the hands are expected to hold them.
        var batter = arena.Add(isPlayer: false, x: 2, configure: b =>
        {
            var mode = b.AddComponent<BotFightMode>();
            mode.Mode = FightMode.Bat;
            mode.Bat = bat;
        });
        var knifer = arena.Add(isPlayer: false, x: -2, configure: b =>
        {
            var mode = b.AddComponent<BotFightMode>();
            mode.Mode = FightMode.Kunai;
            mode.Kunai = [k1, k2];
        });
        Assert.Same(bat, batter.Grabbing1!.HeldWeapon);
        Assert.Same(bat, batter.Grabbing2!.HeldWeapon);
        // Order matters in the array: the first kunai goes to the first hand and the second to the
        // other.
        Assert.Same(k1, knifer.Grabbing1!.HeldWeapon);
        Assert.Same(k2, knifer.Grabbing2!.HeldWeapon);
        Assert.True(arena.Scene.Physics.IsIgnored(k1.Colliders[0], k2.Colliders[0]));
    }

    [Fact]
    public void A_knocked_down_bot_gets_back_on_its_feet()
    {
        var bot = arena.Add(isPlayer: false, x: 0);
        arena.RunFor(0.5);
        // Knock it flat: the whole body is laid on its back on the floor, at rest.
        FighterArena.LayOnBack(bot);
        var wasDown = false;
        var stoodUp = false;
        for (var t = 0; t < 400 && !stoodUp; t++)
        {
            arena.RunFor(1.0 / 60);
            if (bot.IsFallen) wasDown = true;
            else if (wasDown && bot.Head.Position.Y - bot.PhysicsPosition.Y > 0.4f) stoodUp = true;
        }
        Assert.True(wasDown, "the push did not knock the bot down");
        Assert.True(stoodUp, "the bot stayed down");
    }

    [Fact]
    public void A_bots_own_weapon_never_collides_with_its_helmet()
    {
        var bat = arena.Scene.Instantiate(Flailwork.Content.WeaponTemplates.Bat, new Vector2(3, 0), 0f).GetComponent<Code.Weapon.Weapon>()!;
        Helmet? helmet = null;
        // The helmet is made inside the callback and kept in the outer variable, so that its
        // collider can be checked against the bat's once the bot is complete.
        arena.Add(isPlayer: false, x: 2, configure: b =>
        {
            helmet = Flailwork.Content.ArmorTemplates.PutOn(b);
            var mode = b.AddComponent<BotFightMode>();
            mode.Mode = FightMode.Bat;
            mode.Bat = bat;
            mode.Helmet = helmet;
        });
        Assert.NotNull(helmet!.HatCollider);
        foreach (var c in bat.Colliders) Assert.True(arena.Scene.Physics.IsIgnored(c, helmet.HatCollider!));
    }
}

/// <summary>Bots walking on flat ground: their pace and their hops. Each case builds its own arena.</summary>
public sealed class BotWalkTests
{
    /// <summary>The physics step at which each walking bot first hops, with <paramref name="count"/> bots far from the player.</summary>
    static List<int> FirstHopSteps(int count)
    {
        // Four bots stand at x = -6, -3, 0 and 3, so the nearest begins 9 units from the player at
        // -15.
        using var arena = new FighterArena();
        arena.Add(isPlayer: true, x: -15);
        var bots = new List<Stickman>();
        for (var i = 0; i < count; i++)
            bots.Add(arena.Add(isPlayer: false, x: -6 + 3 * i, configure: b =>
            {
                b.Move = true;
                b.MoveJumpInterval = 2f;
            }));
        // -1 marks a bot that has not hopped, which the range check in the test then rejects.
        var first = bots.Select(_ => -1).ToList();
        var last = bots.Select(b => b.NextHopSeconds).ToList();
        var step = 0;
        // The run is a little longer than the 2 s hop interval, so that a bot with a phase near
        // the interval's end still hops within it.
        arena.Trace(2.1, () =>
        {
            for (var i = 0; i < bots.Count; i++)
            {
                // The countdown starts again at a hop.
                if (first[i] < 0 && bots[i].NextHopSeconds > last[i]) first[i] = step;
                last[i] = bots[i].NextHopSeconds;
            }
            return step++;
        });
        return first;
    }

    [Fact]
    public void Walking_bots_hop_each_at_a_phase_of_its_own_and_a_run_replays_the_same_phases()
    {
        var steps = FirstHopSteps(4);

        // Each hopped once within its first interval, on a step of its own.
        Assert.All(steps, s => Assert.InRange(s, 0, 2.1 / 0.02));
        Assert.Equal(steps.Count, steps.Distinct().Count());
        // The second call builds a new arena, so equal lists mean the phases come out the same
        // from a fresh start.
        Assert.Equal(steps, FirstHopSteps(4));
    }

    [Theory]
    [InlineData(FightMode.None)]
    [InlineData(FightMode.Mace)]
    public void A_bot_walks_at_the_player_at_least_0_4_units_a_second_on_flat_ground_without_hopping(FightMode mode)
    {
        using var arena = new FighterArena();
        arena.Add(isPlayer: true, x: -8);
        var mace = arena.Scene.Instantiate(Flailwork.Content.WeaponTemplates.Mace, new Vector2(3, -0.2f), 0f).GetComponent<Code.Weapon.Weapon>()!;
        // The mace is switched off in the None case, where it would otherwise lie in the scene as
        // an extra body.
        mace.SceneObject.SetActive(mode == FightMode.Mace);
        // The template's walking force, no hops.
        var bot = arena.Add(isPlayer: false, x: 3, mirrored: true, configure: b =>
        {
            b.Move = true;
            b.MoveJumpInterval = float.PositiveInfinity;
            var style = b.AddComponent<BotFightMode>();
            style.Mode = mode;
            style.Mace = mace;
        });
        // Guards the premise: the speed below is meaningful for the template's force, so the fight
        // mode must not have changed it.
        Assert.Equal(Flailwork.Content.FighterTemplates.BotMoveForce, bot.MoveForce);
        arena.RunFor(1);
        // Measured after one second, which leaves the start from rest out of the average.
        var x0 = bot.PhysicsPosition.X;
        var heights = arena.Trace(4, () => bot.PhysicsPosition.Y);

        // The bot walks left towards the player, so its x falls and start minus end is positive.
        // The limit of 0.4 asks for at least 1.6 units in the 4 s.
        var speed = (x0 - bot.PhysicsPosition.X) / 4;
        Assert.True(speed >= 0.4f, $"the bot walks {speed:0.000} units/s");
        // On its feet all the way, not hopping or sliding on its back.
        Assert.True(heights.Max() - heights.Min() < 0.15f, $"hips between {heights.Min():0.00} and {heights.Max():0.00}");
        Assert.False(bot.IsFallen);
    }
}
