/*
 * Puts weapon stands, level weapons, the grappling gun, the jetpack and the waving fists into a
 * WeaponLab and checks them after set times. xUnit builds the class anew for each case, so no
 * scene, sound or decal state of the lab passes from one to the next. Some tests queue input with
 * lab.Arena.Keys and then run the game; the key times count in seconds from that call, so the
 * length of each run decides whether a key is down at the assert. The hit tests skip the physics
 * and pass a made contact to ProcessCollision through LevelHit.
 */
using System.Numerics;
using Code;
using Code.Env;
using Code.Misc;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>Weapon stands, the level weapons' own hit rule, and the grappling gun.</summary>
public sealed class GearTests : IDisposable
{
    readonly WeaponLab lab = new();

    public void Dispose() => lab.Dispose();

    // ---- stands --------------------------------------------------------------------------------

    [Theory]
    [InlineData(StandWeapons.Bokken, 16)]
    [InlineData(StandWeapons.Spear, 5)]
    [InlineData(StandWeapons.Axe, 17)]
    [InlineData(StandWeapons.Kunai, 6)]
    public void A_stand_holds_its_weapons_fixed_until_a_hand_takes_one_which_it_never_reports_again(StandWeapons type, int id)
    {
        var stand = GearTemplates.PlaceStand(lab.Scene, new Vector2(2, FighterArena.FloorTop), type, 3);
        var weapons = stand.GetWeapons()!;
        Assert.Equal(3, weapons.Length);
        Assert.All(weapons, w => Assert.Equal(id, w.ID));
        // ToArray takes the positions now; a lazy query would read them after the run and compare
        // them with themselves.
        var start = weapons.Select(w => w.Position).ToArray();

        lab.Game.RunFor(1);

        // Kinematic on the stand: they do not fall, and a hard contact does nothing.
        Assert.All(weapons, w => Assert.True(w.IsKinematic));
        for (var i = 0; i < 3; i++) Assert.Equal(start[i], weapons[i].Position);
        Assert.Equal(3, stand.KinematicWeapons.Count);
        Assert.Equal(weapons.Sum(w => w.Colliders.Length), stand.Colliders.Count());

        // Passing the stand as an ignorable is what lets a weapon in this fighter's hand pass
        // through those left on the stand.
        var fighter = lab.Fighter(isPlayer: true, x: 0, ignorables: [stand]);
        var taken = weapons[1];
        // JoinWeapon attaches the weapon directly, without a key press or a search under the hand.
        fighter.Grabbing1!.JoinWeapon(taken, isFront: false);
        lab.Game.Frames(2);

        Assert.False(taken.IsKinematic);
        Assert.Equal(2, stand.KinematicWeapons.Count);
        Assert.DoesNotContain(taken, stand.KinematicWeapons);
        var reported = stand.Colliders.ToList();
        Assert.Empty(taken.Colliders.Intersect(reported));
        // The held weapon passes through those still on the stand.
        Assert.All(reported, c => Assert.True(lab.Scene.Physics.IsIgnored(taken.MainCollider!, c)));

        // Letting go must not put the weapon back: it stays dynamic and off the stand's list
        // although it drops close by.
        fighter.Ungrab();
        lab.Game.RunFor(0.5);

        Assert.False(taken.IsKinematic);
        Assert.DoesNotContain(taken, stand.KinematicWeapons);
        // The weapons of one stand have equal collider counts, so the total divided by one
        // weapon's count gives the weapons left, here 2.
        Assert.Equal(2, stand.Colliders.Count() / taken.Colliders.Length);
    }

    [Fact]
    public void A_stand_of_no_known_type_has_no_weapons()
    {
        var o = lab.Scene.CreateObject("Odd stand");
        var stand = o.AddComponent<Stand>();
        // With a type it does not know, GetWeapons answers null while the two collections stay
        // empty, so callers must check only the former for null.
        stand.Type = (StandWeapons)7;

        Assert.Null(stand.GetWeapons());
        Assert.Empty(stand.KinematicWeapons);
        Assert.Empty(stand.Colliders);
    }

    [Fact]
    public void A_weapon_taken_from_a_stand_and_swung_into_a_dummy_at_once_hurts_it()
    {
        const float playerX = 0f;
        // The stand is 0.12 units from the player, so a hand reaches the bokken without a step.
        var stand = GearTemplates.PlaceStand(lab.Scene, new Vector2(playerX + 0.12f, FighterArena.FloorTop), StandWeapons.Bokken, 1);
        var player = lab.Fighter(isPlayer: true, x: playerX, ignorables: [stand]);
        var dummy = lab.Fighter(isPlayer: false, x: playerX + 1.3f, mirrored: true, ignorables: [stand], configure: f => f.FieldOfView_Bot = 0);
        dummy.DestroyFists();
        var bokken = stand.GetWeapons()![0];

        // SPACE grabs during the first 0.4 s, then D swings the arm for three seconds.
        lab.Arena.Keys(("SPACE", 0, 0.4), ("D", 0.4, 3.4));
        // RunUntil ends at the first success or when the time is up, so the assert after it tells
        // the two apart.
        lab.Game.RunUntil(() => bokken.IsGrabbed, 0.5);
        Assert.True(bokken.IsGrabbed, $"the hand did not take the bokken from the stand: hands at {player.Grabbing1!.Position}, {player.Grabbing2!.Position}, bokken at {bokken.Position} t {lab.Game.Now}");
        var grabbedAt = lab.Game.Now;
        lab.Game.RunUntil(() => dummy.Health < dummy.InitHealth, 3);

        Assert.True(dummy.Health < dummy.InitHealth, "the swung bokken never hurt the dummy");
        Assert.True(lab.Game.Now - grabbedAt < 3);
        Assert.Equal(player.InitHealth, player.Health);
    }

    // ---- level weapons -------------------------------------------------------------------------

    EnvWeapon LevelBlade(float damage = 3f)
    {
        // The blade starts two units left of the spot (0, 2) where the hit tests put their body
        // part, so that the made contact and not the physics brings them together.
        var root = lab.Scene.Instantiate(GearTemplates.LevelBlade(0.8f, damage), new Vector2(-2, 2));
        return root.GetComponent<EnvWeapon>()!;
    }

    /// <summary>A contact of the blade piece (blade) or of the mount (blunt) with <paramref name="touched"/>.</summary>
    static void LevelHit(EnvWeapon weapon, Collider2D touched, float sqrV, bool isBlade) =>
        weapon.ProcessCollision(WeaponLab.Contact(touched, weapon.MainCollider!, WeaponLab.RelativeVelocity(sqrV)), weapon.Rigidbody!, isBlade);

    /// <summary>
    /// The rows sit on both sides of each limit of the squared speed. A blade hurts from 1 up, but
    /// on armour only up to 50; a blunt hit hurts from 30 up, sounds twice from 100 to 300, and
    /// above 300 sounds once with a crunch and a shake. Damage grows with the speed itself: at 100
    /// it is 3 × 10 = 30.
    /// </summary>
    [Theory]
    // blade, sqrV, target's tag, damaged, light hits heard, crunch and shake
    [InlineData(true, 1f, "", true, 1, false)]
    [InlineData(true, 0.99f, "", false, 0, false)]
    [InlineData(false, 30f, "", true, 1, false)]
    [InlineData(false, 29.9f, "", false, 0, false)]
    [InlineData(false, 99f, Tags.Player, true, 1, false)]      // the player is not spared
    [InlineData(false, 100f, "", true, 2, false)]              // a moderate hit: the light hit twice
    [InlineData(false, 300f, "", true, 2, false)]
    [InlineData(false, 301f, "", true, 1, true)]               // a hard hit: once, a crunch and a shake
    [InlineData(false, 200f, Tags.Armor, true, 2, false)]      // only blades take the armour branch
    [InlineData(true, 51f, Tags.Armor, false, 0, false)]
    [InlineData(true, 50f, Tags.Armor, true, 1, false)]
    public void The_level_hit_rule(bool isBlade, float sqrV, string tag, bool damaged, int lightHits, bool crunch)
    {
        var blade = LevelBlade();
        blade.Crit = 1; // a level weapon never rolls a critical hit, whatever its weapon fields say
        var part = lab.Part(new Vector2(0, 2), tag: tag == "" ? SceneObject.Untagged : tag);
        part.Rigidbody!.BodyType = RigidbodyType2D.Kinematic; // nothing to stick into: sound and damage only
        // The list fills as hits land, so it has to be taken before the hit.
        var damages = WeaponLab.Damages(part);
        lab.MarkSounds();
        // The answer is dropped on purpose: reading it here clears an earlier shake, so the last
        // call speaks for this hit alone.
        lab.CameraShook();

        LevelHit(blade, part.Collider!, sqrV, isBlade);

        // Single also proves that a moderate hit, though heard twice, damages only once.
        if (damaged) Assert.Equal(3f * MathF.Sqrt(sqrV), Assert.Single(damages), 4);
        else Assert.Empty(damages);
        var sounds = lab.SoundsSinceMark();
        // Counts are summed because two plays may be logged as one entry with a count of 2.
        var light = sounds.Where(s => s.Source == lab.Sound.Source020 && s.Clip == lab.Sound.MarketHit).Sum(s => s.Count);
        Assert.Equal(lightHits, light);
        Assert.Equal(crunch, sounds.Any(s => s.Clip is { } c && lab.Sound.Crunches.Contains(c)));
        Assert.Equal(crunch, lab.CameraShook());
        Assert.False(blade.HasStuck);
    }

    [Fact]
    public void A_level_blade_sticks_into_a_body_once_in_its_life_even_after_the_joint_broke()
    {
        var blade = LevelBlade();
        var part = lab.Part(new Vector2(0, 2));

        // A squared speed of 4 is well above the blade's limit of 1, so both hits in this test are
        // strong enough to stick.
        LevelHit(blade, part.Collider!, 4f, isBlade: true);

        Assert.True(blade.HasStuck);
        // The blade's body is kinematic (no mass to speak of): the joint goes on it, to the body part.
        var joint = Assert.Single(Joints(blade.SceneObject));
        Assert.Equal(part.Rigidbody, joint.ConnectedBody);
        Assert.Equal(EnvWeapon.StuckBreakForce, joint.BreakForce);

        lab.Scene.Destroy(joint);
        // The frame lets the destroyed joint go before the second hit, so a joint found afterwards
        // could only be a new one.
        lab.Game.Frames(1);
        LevelHit(blade, part.Collider!, 4f, isBlade: true);

        // A joint may be put on either body, so both are searched.
        Assert.Empty(Joints(blade.SceneObject));
        Assert.Empty(Joints(part.SceneObject));
    }

    static List<FixedJoint2D> Joints(SceneObject o)
    {
        var list = new List<FixedJoint2D>();
        o.GetComponents(list);
        return list;
    }

    [Fact]
    public void A_level_weapon_leaves_its_decals_on_the_players_layer_only()
    {
        var blade = LevelBlade();
        blade.Rigidbody!.BodyType = RigidbodyType2D.Dynamic;
        blade.Rigidbody.GravityScale = 0;
        // The blade moves right, towards the walls, and with gravity off it keeps that direction
        // through the frame before the hit.
        blade.Rigidbody.Velocity = new Vector2(1, 0);
        var part = lab.Part(new Vector2(0, 2));
        part.Rigidbody!.BodyType = RigidbodyType2D.Kinematic;
        part.Decals = true;
        // Two walls right of the hit: the nearer on the hand-held weapons' decal layer, the farther on the player's.
        Wall(new Vector2(0.9f, 2), Layers.Decals);
        Wall(new Vector2(1.8f, 2), Layers.Player);
        lab.Game.Frames(1);
        var decals = lab.Effects.Decals;
        var before = decals.HandedOut;

        // A blunt 150 is a moderate hit, enough to leave a decal.
        LevelHit(blade, part.Collider!, 150f, isBlade: false);

        Assert.Equal(before + 1, decals.HandedOut);
        // Copies is used as a ring and the counter rises before a copy is taken: with a length of
        // 10, the 12th decal lies at index 2.
        var decal = decals.Copies[decals.HandedOut % decals.InitLength];
        // The walls' near faces are at 0.9 − 0.05 = 0.85 and 1.8 − 0.05 = 1.75, so a decal beyond
        // 1.7 has passed the nearer wall.
        Assert.True(decal.Transform.Position.X > 1.7f, $"decal at {decal.Transform.Position}");
    }

    /// <summary>
    /// The box is 0.1 wide and centred on the given point, so its faces lie 0.05 to either side.
    /// </summary>
    void Wall(Vector2 at, int layer)
    {
        var o = lab.Scene.CreateObject("Wall");
        o.Layer = layer;
        o.Transform.Position = at;
        o.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 2);
    }

    [Fact]
    public void A_fighter_walking_into_a_level_blade_loses_health()
    {
        var player = lab.Fighter(isPlayer: true, x: 0);
        // No contact is made by hand here: the walk itself has to bring about the collision and
        // the loss of health.
        lab.Scene.Instantiate(GearTemplates.LevelBlade(0.8f, 3f), new Vector2(1.2f, FighterArena.FloorTop));

        lab.Arena.Keys(("D", 0, 5));
        lab.Game.RunUntil(() => player.Health < player.InitHealth, 5);

        Assert.True(player.Health < player.InitHealth, $"the player at x {player.PhysicsPosition.X} was never cut");
    }

    // ---- the grappling gun ---------------------------------------------------------------------

    /// <summary>The gun at the origin, a wall whose near face is 2.8 units to its right, and the mouse held on the wall.</summary>
    GrapplingGun AimedGun(float maxDistance) => AimedGun(maxDistance, new Vector2(3f, 0.3f));

    /// <summary>
    /// The button goes down 0.1 s after this returns and up at 1.5 s; callers time their runs by
    /// that.
    /// </summary>
    GrapplingGun AimedGun(float maxDistance, Vector2 aim)
    {
        var gun = lab.Scene.Instantiate(GearTemplates.GrapplingGun(maxDistance), Vector2.Zero).GetComponent<GrapplingGun>()!;
        var wall = lab.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector2(3f, 0.3f);
        wall.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 2f);
        lab.Game.Frames(1);
        // The aim is turned into whole window pixels for the key text, so the mouse can be a
        // fraction of a pixel off the point asked for.
        var at = lab.Effects.Camera.WorldToScreen(aim);
        lab.Arena.Keys(($"MOUSE_LEFT@{at.X:0}/{at.Y:0}", 0.1, 1.5));
        return gun;
    }

    [Fact]
    public void A_click_within_reach_throws_the_rope_to_the_hit_point_and_releasing_the_button_drops_it()
    {
        var gun = AimedGun(maxDistance: 5f);
        var rope = gun.Rope!;
        Assert.False(rope.IsShown);

        // The button has now been down for 0.1 s.
        lab.Game.RunFor(0.2);

        Assert.True(gun.IsRopeOut);
        Assert.True(rope.IsShown);
        // The wall is centred at 3 and 0.4 wide, so its near face is at 3 − 0.2 = 2.8; its height
        // of 2 around 0.3 gives the range for Y.
        Assert.Equal(2.8f, gun.GrapplePoint.X, 2);
        Assert.InRange(gun.GrapplePoint.Y, -0.7f, 1.3f); // on the wall's face (the ray leaves the muzzle parallel to pivot → mouse)
        Assert.False(gun.Joint!.Enabled); // nothing pulls

        // At 1.2 s in all, the button is still held and the rope has had time to straighten.
        lab.Game.RunFor(1.0);

        // Waved, then straightened: a straight line from the hit point to the muzzle, the barrel pointing at the hit.
        Assert.True(rope.IsStraight);
        var line = rope.Line!;
        Assert.Equal(2, line.PointCount);
        Assert.Equal(gun.GrapplePoint, line.Points[0]);
        Assert.Equal(gun.FirePosition, line.Points[1]);
        var toHit = gun.GrapplePoint - gun.GunPivot!.Position;
        Assert.Equal(MathF.Atan2(toHit.Y, toHit.X) * 180f / MathF.PI, gun.GunPivot.Rotation, 2);

        // This brings the time to 1.7 s, past the release at 1.5.
        lab.Game.RunFor(0.5);

        Assert.False(gun.IsRopeOut);
        Assert.False(rope.IsShown);
        Assert.False(gun.Joint.Enabled);
    }

    /// <summary>
    /// The first row has a reach of 2 against a wall 2.8 away; the second has ample reach but aims
    /// straight up, past the wall.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 0.3f)]  // the wall is beyond reach
    [InlineData(50f, 0f, 2.5f)] // the aim meets nothing
    public void A_click_beyond_reach_or_at_nothing_changes_nothing(float maxDistance, float aimX, float aimY)
    {
        var aim = new Vector2(aimX, aimY);
        var gun = AimedGun(maxDistance, aim);

        lab.Game.RunFor(1.0);

        Assert.False(gun.IsRopeOut);
        Assert.False(gun.Rope!.IsShown);
        Assert.Equal(Vector2.Zero, gun.GrapplePoint);
        // Held with the rope in: the gun follows the mouse.
        var toMouse = aim - gun.GunPivot!.Position;
        // Compared to whole degrees only, because the mouse position was rounded to pixels.
        Assert.Equal(MathF.Atan2(toMouse.Y, toMouse.X) * 180f / MathF.PI, gun.GunPivot.Rotation, 0);
    }

    [Fact]
    public void Enabling_the_rope_alone_keeps_its_line_hidden()
    {
        var gun = lab.Scene.Instantiate(GearTemplates.GrapplingGun(5f), Vector2.Zero).GetComponent<GrapplingGun>()!;
        lab.Game.Frames(2);

        // Enabling the component is not enough to show the line; it also takes a throw by the gun.
        gun.Rope!.Enabled = true;
        lab.Game.Frames(30);

        Assert.False(gun.Rope.IsShown);
    }

    [Fact]
    public void The_jetpack_thrusts_and_shows_its_flame_only_while_W_is_held()
    {
        var pack = lab.Scene.Instantiate(GearTemplates.Jetpack(8f), new Vector2(5, FighterArena.FloorTop + 0.18f)).GetComponent<Jetpack>()!;
        // Half a second lets the pack settle on the floor, so the height read next is a true
        // resting height.
        lab.Game.RunFor(0.5);
        var rest = pack.Rigidbody!.Position.Y;
        Assert.False(pack.IsFiring);

        lab.Arena.Keys(("W", 0, 0.5));
        lab.Game.RunFor(0.3);

        Assert.True(pack.IsFiring);
        Assert.True(pack.Fire!.IsEmitting);
        Assert.True(pack.Rigidbody.Position.Y > rest + 0.1f);

        // 0.7 s after the keys were queued, W has been up for 0.2 s.
        lab.Game.RunFor(0.4);

        Assert.False(pack.IsFiring);
        Assert.False(pack.Fire.IsEmitting);
    }

    [Fact]
    public void Waving_fists_circle_the_hands_and_destroying_them_frees_the_hands()
    {
        var fighter = lab.Fighter(isPlayer: false, x: 0, configure: f => f.FieldOfView_Bot = 0);
        var fists = GearTemplates.AddWavingFists(fighter);
        // Kept in a local so that the joint itself can still be asked whether it is alive once the
        // fists are gone.
        var joint = fists.Joint1!;
        var start = fists.Transform.LocalRotation;

        lab.Game.Frames(6); // 0.1 s: five physics steps

        // Speed is in degrees per physics step and the angle wraps at 360: from 350 with a speed
        // of 4, five steps give 370, so 10.
        Assert.Equal((start + 5 * fists.Speed) % 360f, fists.Transform.LocalRotation, 1);
        // The hand is pulled to where its target was in the last step (the torso has moved on a little since).
        Assert.True(Vector2.Distance(fists.Target1!.Position, joint.Target) < 0.02f);

        fighter.DestroyWavingFists();
        // The joints are checked a frame after the call, when their destruction has taken effect.
        lab.Game.Frames(1);

        Assert.False(joint.IsAlive);
        // The pattern accepts a second joint that is null as well as one that is destroyed.
        Assert.False(fists.Joint2 is { IsAlive: true });
        Assert.Null(fighter.WavingFists);
    }
}
