/*
 * Tests what a fighter holds, wears and can reach in a campaign level. A test builds a level
 * through LevelFixture or LevelScene.Build, acts on its controller, input or weapon bodies, and
 * usually runs some frames before it reads hands, marks or phase. The mark for a weapon that can
 * be grabbed is read from the level's Input, while the weapons themselves come from the
 * controller's list. The last two classes cover the grab tutorial's aids and the gear a level file
 * can give a bot.
 */
using System.Numerics;
using Code;
using Flailwork.Content;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The player's equipment in a campaign level: the shop weapon, the skin's fighter and the distance-grab check.</summary>
public sealed class LevelEquipmentTests
{
    /// <summary>A weapon held still at the height of a standing fighter's hands (a sword on the floor is out of their reach).</summary>
    static LevelObject Weapon(string id, float x) => LevelFixture.Obj(id, x, values: new() { ["onRack"] = true }, y: HandHeight);

    const float HandHeight = -0.2f;

    /// <summary>A still, kinematic weapon with one round collider of <paramref name="radius"/> centred on its body.</summary>
    static Code.Weapon.Weapon Probe(Scene scene, Vector2 at, float radius)
    {
        var o = scene.CreateObject("Probe");
        o.Transform.Position = at;
        // A kinematic body is not pulled down by gravity, so the distance set up by the test still
        // holds after a frame has run.
        var body = o.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return o.AddComponent<Code.Weapon.Weapon>();
    }

    /// <summary>
    /// The collider's radius is body minus nearest. Row one has radius 1.0 and its nearest point at
    /// 0.9, too far; row two has radius 1.1 and 0.8, in reach. Row three has its nearest point at
    /// 0.5, but the body at 2.05 is beyond 2 units, so both limits have to hold.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0.9f, false)]
    [InlineData(1.9f, 0.8f, true)]
    [InlineData(2.05f, 0.5f, false)]
    public void A_weapon_is_in_reach_when_its_body_is_within_2_units_of_an_arm_and_its_nearest_point_within_about_0_84(float body, float nearest, bool inReach)
    {
        using var level = new LevelFixture();
        var player = level.Player;
        var at = player.Arm1.Position + new Vector2(0, body);
        // The other arm may be a little nearer: measure from the nearer one.
        var d = MathF.Min(Vector2.Distance(at, player.Arm1.Position), Vector2.Distance(at, player.Arm2.Position));
        // Raises the probe by as much as the other arm is nearer. With body 1.9 and the other arm
        // at 1.85, it goes 1.95 above the first arm, which brings the smaller distance back to
        // about 1.9.
        var probe = Probe(level.Scene, player.Arm1.Position + new Vector2(0, body + (body - d)), body - nearest);
        level.Game.Frames(1);
        Assert.Equal(inReach, level.Controller.IsInReach(probe, player));
    }

    [Fact]
    public void A_still_weapon_in_reach_is_marked_for_the_player_and_one_moving_fast_is_not_until_it_slows()
    {
        using var level = new LevelFixture(extra: Weapon("sword", -2.7f));
        level.Game.RunFor(0.5);
        var sword = level.Controller.Weapons.Single();
        Assert.True(level.Input.HasWeaponCanBeGrabbed);
        Assert.Same(sword, level.Input.WeaponCanBeGrabbed);

        // Kept in reach but moving at 4.5 units per second: the mark goes.
        var spot = sword.Rigidbody!.Position;
        for (var i = 0; i < 12; i++)
        {
            // Position and velocity are set again before each frame. Otherwise the sword would
            // travel off at 4.5 units per second, and the mark could go because of distance
            // instead of speed.
            sword.Rigidbody.Position = spot;
            sword.Rigidbody.Velocity = new Vector2(0, 4.5f);
            level.Game.Frames(1);
        }
        // Shows that the sword is still in reach, so its speed is what removed the mark.
        Assert.True(level.Controller.IsInReach(sword, level.Player));
        Assert.False(level.Input.HasWeaponCanBeGrabbed);
        sword.Rigidbody.Velocity = Vector2.Zero;
        sword.Rigidbody.Position = spot;
        level.Game.RunFor(0.3);
        Assert.True(level.Input.HasWeaponCanBeGrabbed);
    }

    [Fact]
    public void A_level_without_weapons_at_start_never_marks_one_even_a_dropped_shop_weapon()
    {
        using var level = new LevelFixture();
        level.Controller.EquipWeapon(WeaponTemplates.Sword);
        level.Game.Frames(2);
        // The controller does list the shop weapon, so the missing mark below is not due to a
        // weapon it has no record of.
        Assert.Single(level.Controller.Weapons);
        level.Player.Ungrab();
        level.Game.RunFor(1);
        Assert.False(level.Input.HasWeaponCanBeGrabbed);
    }

    [Fact]
    public void A_single_shop_weapon_replaces_a_dual_one_and_none_leaves_the_hands_empty()
    {
        using var level = new LevelFixture();
        var game = level.Controller;
        game.EquipWeapon(WeaponTemplates.Daggers);
        level.Game.Frames(1);
        // Keeps hold of the two daggers, because the controller's properties point to other
        // weapons after the next change and the old ones must still be asked whether they are
        // alive.
        var (first, second) = (game.ShopWeapon1!, game.ShopWeapon2!);
        Assert.True(level.Player.Holds(first) && level.Player.Holds(second));
        Assert.NotSame(first, second);

        game.EquipWeapon(WeaponTemplates.Sword);
        level.Game.Frames(1);
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Null(game.ShopWeapon2);
        Assert.Same(game.ShopWeapon1, level.Player.Grabbing1!.HeldWeapon);
        // A single weapon still occupies both hands: the second hand counts as grabbed, so the
        // fighter cannot take anything else.
        Assert.True(level.Player.Grabbing2!.IsGrabbed);
        Assert.False(level.Player.CanGrab);

        game.EquipWeapon(null);
        level.Game.Frames(1);
        Assert.Null(game.ShopWeapon1);
        Assert.True(level.Player.CanGrab);
        Assert.Null(level.Player.Grabbing1!.HeldWeapon);
    }

    [Fact]
    public void A_new_skin_takes_the_players_place_health_and_both_dual_weapons()
    {
        using var level = new LevelFixture();
        var game = level.Controller;
        var old = level.Player;
        // Set on the old fighter before the change, so that finding 1500 on the new one shows the
        // value was carried over.
        old.InitHealth = 1500;
        game.EquipWeapon(WeaponTemplates.Daggers);
        level.Game.Frames(1);
        // The skin is looked up by its id, so the test does not depend on its place in the list.
        game.ChangeSkin(Code.Data.Skins.Default.IndexOf("banana"));
        level.Game.Frames(2);
        var skin = game.Player!;
        Assert.NotSame(old, skin);
        Assert.False(old.IsAlive);
        Assert.Contains("Banana", skin.SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal(1500, skin.InitHealth);
        Assert.True(skin.IsPlayer);
        Assert.True(skin.Holds(game.ShopWeapon1!) && skin.Holds(game.ShopWeapon2!));
        // The new fighter is the one the level plays with.
        level.Start();
        Assert.True(skin.CanMove);
        // The level finishes on the new fighter's death, which shows that the controller follows
        // that one and not the fighter it replaced.
        skin.Die();
        level.Game.Frames(1);
        Assert.Equal(GamePhase.Finished, game.Phase);
    }

    [Fact]
    public void The_saved_skin_is_put_on_when_the_level_starts()
    {
        using var level = new LevelFixture(configure: _ => { });
        // A fresh level in the same run, with the skin chosen earlier.
        Prefs.SelectedSkin = Code.Data.Skins.Default.IndexOf("squid");
        // The second scene takes the number after the fixture's, so the two do not collide. The
        // preference is already set by now, as the skin is put on while this level starts.
        level.Game.Runtime.Scenes.Register(new SceneDescription(TestGame.FixtureScene + 1, "Second",
            scene => LevelScene.Build(scene, new LevelFile { FileName = "t.json", Objects = [LevelFixture.Obj(LevelTemplates.Player, -3), LevelFixture.Obj(LevelTemplates.BotId, 3, Facing.Left)] })));
        level.Game.Runtime.LoadSceneNow(TestGame.FixtureScene + 1);
        level.Game.Frames(2);
        var game = level.Game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!;
        Assert.Contains("Squid", game.Player!.SceneObject.Name, StringComparison.Ordinal);
        // Exactly one player may remain: the fighter built from the file must be gone once the
        // skin's fighter has taken over.
        Assert.Single(level.Game.Runtime.Scenes.Active!.FindObjectsOfType<Stickman>(), f => f.IsPlayer);
    }

    [Fact]
    public void With_distance_grab_for_bots_a_bot_takes_a_plain_sword_but_only_marks_a_composite_weapon()
    {
        // The weapon hangs 0.25 units from the bot's x and 6.75 from the player's, far outside the
        // 2 units of reach, so a grab or a mark comes from the bot. With walks off the bot stays
        // beside it.
        static LevelFile File(string weapon) => new()
        {
            FileName = "t.json",
            BotCanDistanceGrab = true,
            Objects =
            [
                LevelFixture.Obj(LevelTemplates.Player, -4),
                LevelFixture.Obj(LevelTemplates.BotId, 3, Facing.Left, new() { ["walks"] = false }),
                Weapon(weapon, 2.75f),
            ],
        };
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var level = (Code.Game)LevelScene.Build(scene, File("sword"));
        game.Frames(2);
        var bot = level.Bots[0];
        var sword = level.Weapons.Single();
        // About one pass in five is not skipped: within 15 s the bot has taken it.
        Assert.True(game.RunUntil(() => bot.Holds(sword), 15));
        // A sword that was taken leaves no mark behind; the chain blade below gives the opposite
        // result, a mark and no grab.
        Assert.False(level.Input!.HasWeaponCanBeGrabbed);

        game.Runtime.Scenes.Register(new SceneDescription(TestGame.FixtureScene + 1, "Chain", s => LevelScene.Build(s, File("chain-blade"))));
        game.Runtime.LoadSceneNow(TestGame.FixtureScene + 1);
        game.Frames(2);
        var chain = game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!;
        var blade = chain.Weapons.Single();
        Assert.True(game.RunUntil(() => chain.Input!.WeaponCanBeGrabbed == blade, 15));
        Assert.False(chain.Bots[0].Holds(blade));
    }
}

/// <summary>
/// Covers the help shown by a level with EnableGrabTutor: the panel on display must be the desktop
/// one, with the mobile one hidden.
/// </summary>
public sealed class GrabTutorTests
{
    [Fact]
    public void A_grab_tutorial_level_shows_the_keyboard_panel_and_the_hand_circles_while_grab_is_held()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var level = (Code.Game)LevelScene.Build(scene, new LevelFile
        {
            FileName = "t.json",
            EnableGrabTutor = true,
            Objects = [LevelFixture.Obj(LevelTemplates.Player, -3), LevelFixture.Obj(LevelTemplates.BotId, 3, Facing.Left)],
        });
        game.Frames(2);
        Assert.True(level.DesktopTutor!.ActiveInHierarchy);
        Assert.False(level.MobileTutor!.ActiveInHierarchy);
        var circles = level.Player!.GrabCircles;
        // Assert.All passes on an empty list, so without this line a fighter with no circles would
        // go unnoticed.
        Assert.NotEmpty(circles);
        // No frame runs between the input call and the check, so the circles have to switch within
        // Grab and Ungrab themselves.
        level.Input!.Grab();
        Assert.All(circles, c => Assert.True(c.Enabled));
        level.Input.Ungrab();
        Assert.All(circles, c => Assert.False(c.Enabled));
    }
}

public sealed class LevelFighterFieldTests
{
    [Fact]
    public void A_level_file_can_give_a_bot_waving_fists_a_helmet_and_a_breastplate()
    {
        // With bots set to 0 the fixture adds none of its own, so Single below can only find the
        // bot described here with its extra fields.
        using var level = new LevelFixture(bots: 0, extra: LevelFixture.Obj(LevelTemplates.BotId, 3, Facing.Left,
            new() { ["wavingFists"] = true, ["helmet"] = true, ["chestPlate"] = true, ["walks"] = false }));
        var bot = level.Controller.Bots.Single();
        Assert.NotNull(bot.WavingFists);
        Assert.NotNull(bot.Helmet);
        Assert.NotNull(bot.Torso1.GetComponent<Code.Misc.Armorable>());
    }
}
