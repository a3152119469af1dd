/*
 * Builds small levels with LevelFixture, adds tutorial bots, hints or the tutorial star as level
 * objects, and steps them frame by frame to check when their scripts act. Obj describes an object,
 * Script finds its component in the scene, and Run advances scaled game time, the clock in which
 * the scripts' delays are measured. Timing checks usually come in pairs, one just before a delay
 * ends and one just after. BoxAt puts something to hold under a hand, and PinLying keeps a fighter
 * on its back.
 */
using System.Numerics;
using Code;
using Code.Tutor;
using Flailwork.Content;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The tutorial bots' scripts and the tutorial checks, stepped on small level scenes built from their templates.</summary>
public sealed class TutorBotTests
{
    /// <summary>
    /// The id is needed only where another object refers to this one, as a swing hint does with its
    /// bot. Missing values become an empty set.
    /// </summary>
    static LevelObject Obj(string template, float x, Dictionary<string, object>? values = null, string? id = null, Facing facing = Facing.Right, float? y = null, float rotation = 0) =>
        new() { Template = template, Path = "$.objects[1]", Id = id, X = x, Y = y, Facing = facing, Rotation = rotation, Values = values ?? [] };

    /// <summary>A still static box under a hand: something it can take hold of.</summary>
    static SceneObject BoxAt(Scene scene, Vector2 at) =>
        scene.Instantiate(LevelTemplates.Slab(new Vector2(0.2f, 0.2f), LevelTemplates.SlabColor, LevelTemplates.SlabEdge, LevelTemplates.SlabFriction), at);

    /// <summary>Runs frames for <paramref name="seconds"/> of scaled game time (the scripts' clock; levels run at 0.8).</summary>
    static void Run(LevelFixture level, double seconds)
    {
        // A frame of 1/60 s moves this clock by 1/75 s at a scale of 0.8, so 0.4 s takes 30
        // frames. The small amount taken off the end keeps rounding in the summed times from
        // adding a frame.
        var clock = level.Game.Runtime.Clock;
        var end = clock.Time + seconds - 1e-6;
        while (clock.Time < end) level.Game.Frames(1);
    }

    /// <summary>
    /// Scaled time, unlike TestGame.Now, which is unscaled; the two must not be mixed in one
    /// measurement.
    /// </summary>
    static double Now(LevelFixture level) => level.Game.Runtime.Clock.Time;

    /// <summary>
    /// Takes the first match, so it suits scenes with one such script; with none, the null shows up
    /// at the first use of the result.
    /// </summary>
    static T Script<T>(LevelFixture level) where T : Component => level.Scene.FindObjectOfType<T>()!;

    /// <summary>Builds one more object from its template into the running level.</summary>
    static SceneObject Build(LevelFixture level, LevelObject o)
    {
        // Goes through the same registry entry as the object's template name gives, with a nearly
        // empty level file as context, so nothing in the object may depend on other level data.
        Assert.True(LevelTemplates.Registry.TryGet(o.Template, out var entry));
        return entry.Build(new LevelContext(level.Scene, new LevelFile { FileName = "test.json" }), o);
    }

    // ---- BotGrab -------------------------------------------------------------------------------

    [Fact]
    public void A_grab_bot_that_holds_nothing_wakes_half_a_second_after_play_walks_and_swings_its_arms()
    {
        using var level = new LevelFixture(bots: 0, extra: Obj("botGrab", 2f, new() { ["walks"] = false }, facing: Facing.Left));
        var script = Script<BotGrab>(level);
        var bot = script.Bot!;
        // A full second before play changes nothing: the bot's delay counts from the start of
        // play, not from loading.
        Run(level, 1);
        Assert.False(script.IsGrabbed);
        Assert.False(bot.Move);

        level.Start();
        // 0.4 s is still inside the half-second delay, and the next 0.2 s takes it to 0.6 s, past
        // the end.
        Run(level, 0.4);
        Assert.False(bot.Move);
        Assert.Equal(0f, bot.ArmRotationAcceleration);
        Run(level, 0.2);
        Assert.True(bot.Move);
        Assert.True(bot.CanMove);
        Assert.NotEqual(0f, bot.ArmRotationAcceleration);
    }

    [Fact]
    public void A_grab_bot_keeps_trying_and_locks_its_grip_on_what_comes_under_a_hand_then_wakes_at_play_at_once()
    {
        using var level = new LevelFixture(bots: 0, extra: Obj("botGrab", 2f, new() { ["walks"] = false }, facing: Facing.Left));
        var script = Script<BotGrab>(level);
        var bot = script.Bot!;
        Run(level, 1);
        Assert.False(script.IsGrabbed);

        // The box arrives after a second of failed tries, so a grab now shows that the bot is
        // still trying.
        BoxAt(level.Scene, bot.Grabbing1!.Position);
        // Five frames are enough, so the tries must follow each other closely.
        Run(level, 0.06);
        Assert.True(bot.Grabbing1.IsGrabbed);
        Assert.True(script.IsGrabbed);
        // Equal limits leave the wrist no room to turn, which is what locks the grip.
        Assert.Equal(new JointAngleLimits2D(0, 0), bot.Grabbing1.Joint!.Limits);

        // Holding something, the bot wakes with play at once and frees its wrists to the front limits.
        Run(level, 0.5);
        level.Start();
        // No frame runs after Start, so the bot must wake inside that call, without the half
        // second that an empty-handed one waits.
        Assert.True(bot.Move);
        Assert.Equal(new JointAngleLimits2D(-90, 0), bot.Grabbing1.Joint!.Limits);
    }

    [Fact]
    public void A_grab_bot_s_death_removes_its_script()
    {
        using var level = new LevelFixture(bots: 0, extra: Obj("botGrab", 2f, facing: Facing.Left));
        var script = Script<BotGrab>(level);
        // Two frames are left for the script to be removed after the death.
        script.Bot!.Die();
        level.Game.Frames(2);
        Assert.False(script.IsAlive);
        Assert.Null(level.Scene.FindObjectOfType<BotGrab>());
    }

    // ---- BotGrabOnStart ------------------------------------------------------------------------

    [Fact]
    public void A_grab_on_start_bot_with_full_hands_stops_and_drops_after_its_drop_time_without_grabbing()
    {
        using var level = new LevelFixture(bots: 1);
        var bot = level.Controller.Bots[0];
        var swordA = level.Scene.Instantiate(WeaponTemplates.Sword, bot.Grabbing1!.Position).GetComponent<Code.Weapon.Weapon>()!;
        var swordB = level.Scene.Instantiate(WeaponTemplates.Sword, bot.Grabbing2!.Position).GetComponent<Code.Weapon.Weapon>()!;
        // The swords are put straight into the hands, so the script finds both full and has no
        // reason to grab.
        bot.Grabbing1.EquipWeapon(swordA);
        bot.Grabbing2.EquipWeapon(swordB);
        // Sets the bot walking, so that Move being false later is the script's doing. CanMove
        // stays true: it stands still but is awake.
        bot.StartMove();
        var script = bot.SceneObject.AddComponent<BotGrabOnStart>();
        // Set before the first frame after adding the script, so the wait runs with this value.
        script.DropTime = 1f;
        level.Game.Frames(2);
        Assert.False(bot.Move);
        Assert.True(bot.CanMove);

        // With the two frames before it this is about 0.93 s, short of the drop time of 1 s; the
        // next 0.2 s goes past it.
        Run(level, 0.9);
        Assert.Same(swordA, bot.Grabbing1.HeldWeapon);
        Assert.Same(swordB, bot.Grabbing2.HeldWeapon);
        Run(level, 0.2);
        Assert.True(script.HasDropped);
        Assert.False(bot.Grabbing1.IsGrabbed);
        Assert.False(bot.Grabbing2.IsGrabbed);
    }

    [Fact]
    public void A_grab_on_start_bot_wakes_before_play_and_keeps_grabbing_while_a_hand_is_free()
    {
        using var level = new LevelFixture(bots: 0, extra: Obj("botGrabOnStart", 2f, new() { ["walks"] = false, ["dropTime"] = 0.5 }, facing: Facing.Left));
        var script = Script<BotGrabOnStart>(level);
        var bot = script.GetComponent<Stickman>()!;
        Assert.Equal(0.5f, script.DropTime);
        Assert.True(bot.CanMove);
        // Four times the drop time with empty hands and still no drop: the countdown needs both
        // hands full.
        Run(level, 2);
        Assert.False(script.HasDropped);

        // One hand takes hold; the other is still free, so it goes on grabbing (every 0.5 s) until both are full.
        BoxAt(level.Scene, bot.Grabbing1!.Position);
        BoxAt(level.Scene, bot.Grabbing2!.Position);
        // A little over one 0.5 s grab interval, so at least one try falls within it wherever the
        // interval stood.
        Run(level, 0.55);
        Assert.False(bot.CanGrab);
        // Again a little over 0.5 s, now the drop time given above, after which both hands are
        // empty and can grab again.
        Run(level, 0.55);
        Assert.True(script.HasDropped);
        Assert.True(bot.CanGrab);
    }

    [Fact]
    public void A_weapon_a_grab_on_start_bot_takes_at_the_start_is_held_as_a_bot_s_able_to_hurt_the_player()
    {
        // Where a bot's first hand is at the start, measured on a plain bot.
        Vector2 offset;
        // The block ends the probe's game before the next one begins, as games share process-wide
        // state and cannot run side by side.
        using (var probe = new LevelFixture(bots: 0, extra: Obj(LevelTemplates.BotId, 2f, new() { ["walks"] = false }, facing: Facing.Left)))
        {
            var b = probe.Controller.Bots[0];
            offset = b.Grabbing1!.Position - b.Transform.Position;
        }
        // The height at which the bot's root is expected to stand; adding the measured offset puts
        // the sword in its first hand.
        var rootY = FighterArena.FloorTop + FighterTemplates.HipsHeight + 0.01f;
        using var level = new LevelFixture(bots: 0, extra:
        [
            Obj("botGrabOnStart", 2f, new() { ["walks"] = false }, facing: Facing.Left),
            Obj("sword", 2f + offset.X, new() { ["onRack"] = true }, y: rootY + offset.Y),
        ]);
        Run(level, 0.1);
        var bot = level.Controller.Bots[0];
        var sword = level.Scene.FindObjectsOfType<Code.Weapon.Weapon>().Single(w => w.Name == "Sword");
        Assert.Same(sword, bot.Grabbing1!.HeldWeapon);
        // Shows that a weapon taken this early is already marked as a bot's, though it was picked
        // up before play.
        Assert.True(sword.CanHurtPlayer);
    }

    // ---- BotClimbing and its stop zone ---------------------------------------------------------

    static LevelObject Climber(float x, double grabTime = 0.1, double pullTime = 0.6, double ungrabTime = 0.3, bool walks = false, Facing facing = Facing.Left) =>
        Obj("botClimbing", x, new() { ["walks"] = walks, ["grabTime"] = grabTime, ["pullTime"] = pullTime, ["ungrabTime"] = ungrabTime }, facing: facing);

    /// <summary>The times of the climbing script's grab attempts over <paramref name="seconds"/>.</summary>
    static List<double> AttemptTimes(LevelFixture level, BotClimbing script, double seconds)
    {
        // Compares the counter after each frame, so times are exact to one frame of 1/75 s, and
        // several attempts in one frame would count as one.
        var times = new List<double>();
        var seen = script.Attempts;
        var end = Now(level) + seconds;
        while (Now(level) < end)
        {
            level.Game.Frames(1);
            if (script.Attempts != seen) times.Add(Now(level));
            seen = script.Attempts;
        }
        return times;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_climbing_bot_retries_after_its_grab_time_and_in_fight_mode_waits_1_s_before_each_single_grab(bool fighting)
    {
        // A player within the bot's field of view: the bot fights from its first look.
        using var level = new LevelFixture(bots: 0, extra: Climber(fighting ? -2.2f : 2f));
        var script = Script<BotClimbing>(level);
        Assert.True(script.Bot!.CanMove, "the climbing bot wakes at once");
        Assert.Equal(fighting, script.Bot.IsFighting);
        var times = AttemptTimes(level, script, 3.5);
        // The fight wait is added to the grab time. Without a fight the gap is 0.1 s, so 3.5 s
        // must hold between 29 attempts (3.5 / 0.12) and 36 (3.5 / 0.1, plus one for an attempt at
        // the very start).
        var gap = fighting ? BotClimbing.FightSeconds + 0.1 : 0.1;
        // Each wait ends at the first frame after it runs out (frames of 1/60 s at a time scale of 0.8).
        Assert.InRange(times.Count, (int)(3.5 / (gap + 0.02)), (int)(3.5 / gap) + 1);
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], gap - 0.03, gap + 0.03);
    }

    [Fact]
    public void A_climbing_bot_jumps_when_a_hand_takes_hold_holds_its_pull_time_and_lets_go()
    {
        using var level = new LevelFixture(bots: 0, extra: Climber(2f, pullTime: 1, ungrabTime: 0.3));
        var script = Script<BotClimbing>(level);
        var bot = script.Bot!;
        BoxAt(level.Scene, bot.Grabbing1!.Position);
        // Keeps the highest upward speed of the head, as the jump's push may be over before the
        // 0.15 s are.
        var rise = 0f;
        var end = Now(level) + 0.15;
        while (Now(level) < end)
        {
            level.Game.Frames(1);
            rise = MathF.Max(rise, bot.Head.Rigidbody!.Velocity.Y);
        }
        Assert.Equal(1, script.Pulls);
        Assert.True(bot.Grabbing1.IsGrabbed);
        Assert.True(rise > 1f, $"the grab is followed by a jump (the head rose at {rise:0.00} at most)");
        // 0.95 s after the box appeared, less than the pull time of 1 s, so the hand still holds.
        // The next 0.15 s makes 1.1 s, by which time it has let go.
        Run(level, 0.8);
        Assert.True(bot.Grabbing1.IsGrabbed);
        Run(level, 0.15);
        Assert.False(bot.Grabbing1.IsGrabbed);
    }

    [Fact]
    public void The_stop_zone_removes_the_climbing_script_of_a_bot_and_frees_its_hands_but_ignores_the_player()
    {
        // A pull time far longer than the test, so a hand that opens was opened by the zone.
        using var level = new LevelFixture(bots: 0, extra: Climber(2f, pullTime: 20));
        var script = Script<BotClimbing>(level);
        var bot = script.Bot!;
        BoxAt(level.Scene, bot.Grabbing1!.Position);
        Run(level, 0.2);
        Assert.True(bot.Grabbing1.IsGrabbed);

        // Round the player first: nothing happens.
        Build(level, Obj("destroyBotClimbing", level.Player.PhysicsPosition.X, new() { ["width"] = 2.0, ["height"] = 3.0 }));
        Run(level, 0.2);
        Assert.True(script.IsAlive);
        Assert.True(bot.Grabbing1.IsGrabbed);

        // The same size of zone, now round the bot: the script goes and the hands open, but the
        // bot itself lives on.
        Build(level, Obj("destroyBotClimbing", bot.PhysicsPosition.X, new() { ["width"] = 2.0, ["height"] = 3.0 }));
        Run(level, 0.2);
        Assert.False(script.IsAlive);
        Assert.Null(bot.GetComponent<BotClimbing>());
        Assert.False(bot.Grabbing1.IsGrabbed);
        Assert.False(bot.Grabbing2!.IsGrabbed);
        Assert.False(bot.IsDead);
    }

    // ---- CheckBotSide_A_D ----------------------------------------------------------------------

    [Fact]
    public void The_side_hint_shows_D_when_the_player_is_level_with_the_bot_and_only_from_the_first_check()
    {
        using var level = new LevelFixture(bots: 0, extra:
        [
            Obj(LevelTemplates.BotId, -5.5f, new() { ["walks"] = false }, id: "left"),
            Obj("hint-swing", 0, new() { ["bot"] = "left" }),
        ]);
        var check = Script<CheckBotSide_A_D>(level);
        // The bot compared with is the player itself: exactly level in x.
        check.Bot = level.Player;
        var a = check.A!;
        var d = check.D!;
        // Starts from the opposite of the expected picture, so the switch to D can only come from
        // a check.
        a.SetActive(true);
        d.SetActive(false);
        // The 0.4 s stop short of the first check at 0.5 s, and 0.2 s more go past it.
        Run(level, 0.4);
        Assert.True(a.ActiveSelf, "no check before 0.5 s");
        Run(level, 0.2);
        Assert.False(a.ActiveSelf);
        Assert.True(d.ActiveSelf);
    }

    [Fact]
    public void The_side_hint_shows_A_right_of_the_bot_and_pulses_only_when_it_changes_side()
    {
        using var level = new LevelFixture(bots: 1, extra:
        [
            Obj(LevelTemplates.BotId, -5.5f, new() { ["walks"] = false }, id: "left"),
            Obj("hint-swing", 0, new() { ["bot"] = "left" }),
        ]);
        var check = Script<CheckBotSide_A_D>(level);
        var puncher = check.Puncher!;
        Assert.True(check.D!.ActiveSelf);
        Assert.False(check.A!.ActiveSelf);
        // Pulses are counted from here, so one made while the hint was being set up does not
        // matter.
        var pulses = puncher.Count;

        // The bot called "left" stands at -5.5, left of the player, so the first check turns the
        // hint from D to A with one pulse.
        Run(level, 0.55);
        Assert.True(check.A.ActiveSelf);
        Assert.False(check.D.ActiveSelf);
        Assert.Equal(pulses + 1, puncher.Count);
        // Another second holds further checks with the same answer, and none of them may pulse.
        Run(level, 1);
        Assert.Equal(pulses + 1, puncher.Count);

        // The bot on the player's right: back to D, with one more pulse.
        check.Bot = level.Controller.Bots.First(b => b.PhysicsPosition.X > 0);
        // One check interval is enough to notice the new bot.
        Run(level, 0.5);
        Assert.True(check.D.ActiveSelf);
        Assert.False(check.A.ActiveSelf);
        Assert.Equal(pulses + 2, puncher.Count);
    }

    // ---- PlayerFallCheck -----------------------------------------------------------------------

    [Fact]
    public void A_lying_player_gets_one_jump_a_second_and_the_w_hint_goes_at_the_first_check_after_it_is_up()
    {
        using var level = new LevelFixture(bots: 0, extra: Obj("hint-getup", 0));
        var w = Script<PlayerFallCheck>(level).W!;
        Assert.False(w.ActiveSelf);
        var player = level.Player;

        // Held down on its back for 3.5 s (head and hips pinned to the world where they lie).
        var pins = PinLying(player);
        var jumps = new List<double>();
        var wasSlowed = false;
        var end = Now(level) + 3.5;
        while (Now(level) < end)
        {
            level.Game.Frames(1);
            Assert.True(player.IsFallen);
            // A jump halves the walking force for 0.5 s: each halving is one jump.
            var slowed = MathF.Abs(player.CurrentMoveForce) < player.MoveForce * 0.75f;
            // Counts only the frame in which the slowing begins; the half second it lasts would
            // otherwise give a jump per frame.
            if (slowed && !wasSlowed) jumps.Add(Now(level));
            wasSlowed = slowed;
        }
        // Checks one second apart fit three times into 3.5 s.
        Assert.Equal(3, jumps.Count);
        for (var i = 1; i < jumps.Count; i++) Assert.InRange(jumps[i] - jumps[i - 1], 0.98, 1.03);
        Assert.True(w.ActiveSelf);
        foreach (var pin in pins) level.Scene.Destroy(pin);

        // Let go, it stands up; the hint stays until the next check, then goes.
        var changes = new List<(double At, bool Shown, bool Fallen)>();
        // The first frame in which the player is up; ??= keeps it if the player should wobble
        // later.
        double? upAt = null;
        end = Now(level) + 3;
        while (Now(level) < end)
        {
            level.Game.Frames(1);
            if (!player.IsFallen) upAt ??= Now(level);
            // With an empty list the default entry says shown, so the first change recorded is the
            // hint going away. A hint that came back would add a second entry and fail the Single
            // below.
            if (w.ActiveSelf != changes.LastOrDefault((0, true, true)).Shown) changes.Add((Now(level), w.ActiveSelf, player.IsFallen));
        }
        Assert.NotNull(upAt);
        var gone = Assert.Single(changes);
        Assert.False(gone.Shown);
        Assert.False(gone.Fallen);
        // The player can get up just after a check, so the hint may outlast its fall by one whole
        // interval, plus a frame.
        Assert.InRange(gone.At - upAt.Value, 0, 1.02);
        // The hint goes at a check, and checks keep the rhythm of the jumps: 2.01 s after the last
        // jump leaves 0.01, within the two frames allowed.
        Assert.InRange((gone.At - jumps[^1]) % 1.0, 0, 0.03);
    }

    [Fact]
    public void The_fall_check_ends_with_the_player_s_death_and_takes_the_hint_away()
    {
        using var level = new LevelFixture(bots: 0, extra: Obj("hint-getup", 0));
        var w = Script<PlayerFallCheck>(level).W!;
        PinLying(level.Player);
        // Just past the first check at one second, which shows the hint.
        Run(level, 1.1);
        Assert.True(w.ActiveSelf);
        level.Player.Die();
        Run(level, 1);
        Assert.False(w.ActiveSelf);
        // The dead player lies on: the hint stays away.
        Run(level, 2);
        Assert.False(w.ActiveSelf);
    }

    /// <summary>Lays the fighter on its back and pins its head and hips to the world there (it would right itself at once).</summary>
    static List<FixedJoint2D> PinLying(Stickman fighter)
    {
        // The torso is pinned at both ends along with the head. The pins are returned so that a
        // test can destroy them and let the fighter stand up.
        FighterArena.LayOnBack(fighter);
        var pins = new List<FixedJoint2D>();
        foreach (var part in new[] { fighter.Head, fighter.Torso1, fighter.Torso4 }) pins.Add(part.SceneObject.AddComponent<FixedJoint2D>());
        return pins;
    }

    // ---- TutorShuriken -------------------------------------------------------------------------

    [Fact]
    public void Every_weapon_made_before_or_after_the_tutorial_star_passes_through_it_and_fists_do_not()
    {
        // The sword is listed before the star and the axe after it, so both orders of building are
        // covered.
        using var level = new LevelFixture(bots: 0, extra:
        [
            Obj("sword", -1f),
            Obj("tutorShuriken", 0f),
            Obj("axe", 1f),
        ]);
        var star = Script<TutorShuriken>(level);
        var collider = star.Collider!;
        var physics = level.Scene.Physics;
        foreach (var weapon in level.Scene.FindObjectsOfType<Code.Weapon.Weapon>())
        {
            // The star is itself among the weapons found and is not compared with itself.
            if (weapon.GetComponent<TutorShuriken>() is not null) continue;
            var ignored = physics.IsIgnored(weapon.MainCollider!, collider);
            Assert.Equal(weapon is not Code.Weapon.Fist, ignored);
        }
        // Made while the level is already running, and checked with no frame between, so the
        // collision must be switched off as the weapon is created.
        var later = level.Scene.Instantiate(WeaponTemplates.Kunai, new Vector2(2, 0)).GetComponent<Code.Weapon.Weapon>()!;
        Assert.True(physics.IsIgnored(later.MainCollider!, collider));
    }

    [Theory]
    [InlineData("tutorShuriken", false)]
    [InlineData("sword", true)]
    public void The_distance_grab_never_offers_the_tutorial_star(string template, bool offered)
    {
        using var level = new LevelFixture(extra: Obj(template, -2.7f, new() { ["onRack"] = true }, y: -0.2f));
        Run(level, 0.5);
        var weapon = level.Controller.Weapons.Single();
        // Both weapons are within reach, so when the star is not offered, distance is not the
        // reason; the sword in the same spot shows that the offer works.
        Assert.True(level.Controller.IsInReach(weapon, level.Player));
        Assert.Equal(offered, level.Input.HasWeaponCanBeGrabbed);
    }
}
