using System.Numerics;
using Code;
using Code.Env;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>
/// Hands: what they join, the weapon's holder list and whom a weapon may hurt, releases and the cool-down after them,
/// torn grab joints, the distance grab, and the fighter's reaction to what its hands hold.
/// </summary>
public sealed class GrabTests : IDisposable
{
    readonly WeaponLab lab = new();

    public void Dispose() => lab.Dispose();

    Stickman Player(bool mirrored = false, WeaponIgnorable[]? ignorables = null)
    {
        var f = lab.Fighter(isPlayer: true, mirrored: mirrored, ignorables: ignorables);
        lab.Arena.RunFor(0.3);
        return f;
    }

    /// <summary>A sword floating with its grip under the hand's grab point.</summary>
    Weapon SwordAt(Grabbing hand) => lab.Spawn(WeaponTemplates.Sword, hand.Position);

    /// <summary>A small trigger box under the hand: a floor (static, with the floor component) or a prop (kinematic); it pushes nothing.</summary>
    SceneObject Block(Vector2 at, bool floor)
    {
        var o = lab.Scene.CreateObject(floor ? "Floor block" : "Prop");
        o.Transform.Position = at;
        o.AddComponent<Rigidbody2D>().BodyType = floor ? RigidbodyType2D.Static : RigidbodyType2D.Kinematic;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.1f, 0.1f);
        box.IsTrigger = true;
        if (floor) o.AddComponent<Floor>();
        return o;
    }

    Floor ArenaFloor() => lab.Arena.Floor!.SceneObject.AddComponent<Floor>();

    bool Ignored(Collider2D a, Collider2D b) => lab.Scene.Physics.IsIgnored(a, b);

    // ---- what a hand joins ---------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hands_never_take_hold_of_their_own_body(bool isPlayer)
    {
        var f = lab.Fighter(isPlayer);
        lab.Arena.RunFor(0.3);
        // The hands hang over the hips and thighs.
        var under = new Collider2D[4];
        Assert.True(lab.Scene.Physics.OverlapCircle(f.Grabbing1!.Position, Grabbing.GrabRadius, under) > 0);
        Assert.All(under.Where(c => c is not null), c => Assert.Same(f, c.SceneObject.GetComponentInParent<Stickman>()));

        f.Grab();

        Assert.False(f.Grabbing1.IsGrabbed);
        Assert.False(f.Grabbing2!.IsGrabbed);
    }

    [Theory]
    [InlineData("weapon")]
    [InlineData("piece")]         // a stick of the nunchaku: the hand holds the stick's own body
    [InlineData("floor")]
    [InlineData("bare collider")] // no rigid body on it or above it: nothing to join
    public void A_hand_joins_what_lies_under_its_grab_point(string what)
    {
        var f = Player();
        var hand = f.Grabbing1!;
        var weapons = new List<Weapon>();
        var floors = new List<bool>();
        hand.GrabbedSubject.Subscribe(weapons.Add);
        hand.GrabbedFloorSubject.Subscribe(floors.Add);
        Weapon? weapon = null;
        Rigidbody2D? body = null;
        switch (what)
        {
            case "weapon":
                weapon = SwordAt(hand);
                body = weapon.Rigidbody;
                break;
            case "piece":
                // Root and links lie well clear of the grab point; the stick's middle is under it.
                weapon = lab.Spawn(WeaponTemplates.Nunchaku, hand.Position - new Vector2(0.67f, 0));
                body = weapon.SceneObject.Transform.Find("Stick")!.SceneObject.GetComponent<Rigidbody2D>();
                break;
            case "floor":
                body = Block(hand.Position, floor: true).GetComponent<Rigidbody2D>();
                break;
            default:
                var bare = lab.Scene.CreateObject("Bare");
                bare.Transform.Position = hand.Position;
                var box = bare.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(0.1f, 0.1f);
                box.IsTrigger = true;
                break;
        }

        var joined = hand.TryGrab();

        Assert.Equal(body is not null, joined);
        Assert.Equal(joined, hand.IsGrabbed);
        if (!joined)
        {
            Assert.Null(hand.Joint);
            return;
        }
        var joint = hand.Joint!;
        Assert.Same(body, joint.ConnectedBody);
        Assert.True(joint.IsActiveAndEnabled);
        Assert.True(joint.UseLimits);
        Assert.Equal(new JointAngleLimits2D(0, 90), joint.Limits);
        // The hand's anchor is pinned to the spot of the target that lay under the grab point.
        Assert.True(Vector2.Distance(hand.Position, body!.Transform.TransformPoint(joint.ConnectedAnchor)) < 1e-4f);
        Assert.Same(weapon, hand.HeldWeapon);
        Assert.Equal(weapon is null ? [] : [weapon], weapons);
        Assert.Equal(what == "floor" ? [true] : [], floors);
        if (weapon is not null) Assert.True(weapon.IsGrabbedBy(hand.ID));
    }

    // ---- the holder list -----------------------------------------------------------------------

    [Theory]
    // player or bot, two-player match → may hurt the player while held, and once dropped
    [InlineData(true, false, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, true)]
    public void A_hand_that_takes_a_free_weapon_enters_the_holder_list_and_decides_whom_the_weapon_may_hurt(
        bool isPlayer, bool isPvP, bool heldHurts, bool droppedHurts)
    {
        var f = lab.Fighter(isPlayer, isPvP: isPvP);
        lab.Arena.RunFor(0.3);
        var hand = f.Grabbing1!;
        var sword = SwordAt(hand);
        // The editor value is only where it starts.
        sword.CanHurtPlayer = !heldHurts;

        Assert.True(hand.TryGrab());
        Assert.True(sword.IsGrabbed);
        Assert.Equal([hand.ID], sword.GrabbedArmsIds);
        Assert.Equal(heldHurts, sword.CanHurtPlayer);

        hand.TryUngrab();

        Assert.False(hand.IsGrabbed);
        Assert.Null(hand.HeldWeapon);
        Assert.False(sword.IsGrabbed);
        Assert.Empty(sword.GrabbedArmsIds);
        Assert.Equal(droppedHurts, sword.CanHurtPlayer);
    }

    [Fact]
    public void A_second_hand_holds_the_weapon_physically_but_only_the_first_counts_as_its_holder()
    {
        var f = Player();
        var (first, second) = (f.Grabbing1!, f.Grabbing2!);
        Assert.NotEqual(first.ID, second.ID);
        // A little off the grab point, and falling unless held.
        var sword = lab.Spawn(WeaponTemplates.Sword, first.Position - new Vector2(0.06f, 0), floating: false);
        sword.FitOnGrab = true;
        var from = sword.Transform.Position;

        Assert.True(first.TryGrab());
        // Moved half-way to the hand, drawn from the first hand's order on.
        Assert.True(Vector2.Distance(from + (first.Point!.Position - from) * 0.5f, sword.Transform.Position) < 1e-4f);
        Assert.Equal(Enumerable.Range(first.OrderInLayer, sword.Sprites.Length), sword.Sprites.Select(s => s.Order));
        var at = sword.Transform.Position;

        second.JoinWeapon(sword, isFront: false);

        Assert.True(second.IsGrabbed);
        Assert.Same(sword.Rigidbody, second.Joint!.ConnectedBody);
        Assert.Equal([first.ID], sword.GrabbedArmsIds);
        Assert.Equal(at, sword.Transform.Position);
        Assert.Equal(Enumerable.Range(first.OrderInLayer, sword.Sprites.Length), sword.Sprites.Select(s => s.Order));

        // The first hand lets go: the weapon counts as free, yet the second hand still carries it.
        first.TryUngrab();
        Assert.False(sword.IsGrabbed);
        lab.Arena.RunFor(0.5);
        Assert.True(second.IsGrabbed);
        var joint = second.Joint!;
        Assert.True(Vector2.Distance(joint.WorldAnchor, sword.Transform.TransformPoint(joint.ConnectedAnchor)) < 0.05f);
        Assert.True(sword.Rigidbody!.Position.Y > FighterArena.FloorTop + 0.5f, "the sword fell");

        // Letting go with a hand outside the list changes nothing on the weapon, not even whom it may hurt.
        sword.CanHurtPlayer = true;
        second.TryUngrab();
        Assert.True(sword.CanHurtPlayer);
        Assert.False(second.IsGrabbed);
    }

    // ---- releases ------------------------------------------------------------------------------

    [Theory]
    [InlineData("weapon", false)]
    [InlineData("prop", true)]
    [InlineData("floor", true)]
    public void Letting_go_of_anything_but_a_weapon_keeps_the_hand_from_grabbing_for_a_tenth_of_a_second(string what, bool blocks)
    {
        var f = Player();
        var hand = f.Grabbing1!;
        var floors = new List<bool>();
        hand.GrabbedFloorSubject.Subscribe(floors.Add);
        if (what == "weapon") SwordAt(hand);
        else Block(hand.Position, floor: what == "floor");
        Assert.True(hand.TryGrab());

        hand.TryUngrab();

        Assert.Equal(what switch { "floor" => [true, false], "prop" => [false], _ => [] }, floors);
        Assert.Equal(!blocks, hand.TryGrab());
        if (!blocks) return;
        lab.Arena.RunFor(0.08);
        Assert.False(hand.TryGrab());
        lab.Arena.RunFor(0.04);
        Assert.True(hand.TryGrab());
    }

    [Fact]
    public void A_grab_joint_torn_by_more_than_2000_lets_go_exactly_as_a_release_does()
    {
        var f = Player();
        var hand = f.Grabbing1!;
        var sword = SwordAt(hand);
        var released = new List<Weapon>();
        hand.UngrabbedSubject.Subscribe(released.Add);
        Assert.True(hand.TryGrab());
        // A jerk of some hundred newtons on the joint: it holds.
        sword.Rigidbody!.AddForce(new Vector2(0, 10), ForceMode2D.Impulse);
        lab.Arena.RunFor(0.3);
        Assert.True(hand.IsGrabbed, "let go under an ordinary load");

        // A yank no hand can hold (the joint's force goes far past 2000 in the first step).
        sword.Rigidbody.AddForce(new Vector2(0, 1000), ForceMode2D.Impulse);

        Assert.True(lab.Game.RunUntil(() => !hand.IsGrabbed, 0.1), "the joint held");
        Assert.Equal([sword], released);
        Assert.Null(hand.Joint);
        Assert.Null(hand.HeldWeapon);
        Assert.False(sword.IsGrabbed);
        Assert.Empty(sword.GrabbedArmsIds);
        // The fighter took it as a drop, and a weapon's release starts no cool-down.
        Assert.DoesNotContain(sword.MainCollider!, f.Colliders);
        Assert.True(hand.CanGrabNow);
    }

    [Fact]
    public void A_hand_that_lets_go_and_grabs_again_holds_with_the_same_hinge()
    {
        var f = Player();
        var hand = f.Grabbing1!;
        var sword = SwordAt(hand);
        var hinges = new List<HingeJoint2D>();
        hand.SceneObject.GetComponents(hinges);
        var count = hinges.Count;
        Assert.True(hand.TryGrab());
        var first = hand.Joint!;
        lab.Arena.RunFor(0.2);
        hand.TryUngrab();
        Assert.Null(hand.Joint);
        // It holds to the end of the frame, as the hand's hinge always has.
        lab.Game.Frames(1);
        Assert.False(first.IsActiveAndEnabled);
        lab.Arena.RunFor(0.2);

        // Torn loose by a yank, then taken again: every time the one hinge, in the pose of that grab.
        sword.Rigidbody!.Position = hand.Position;
        Assert.True(hand.TryGrab());
        sword.Rigidbody.AddForce(new Vector2(0, 1000), ForceMode2D.Impulse);
        Assert.True(lab.Game.RunUntil(() => !hand.IsGrabbed, 0.1), "the joint held");
        lab.Game.Frames(1);
        sword.Rigidbody.Position = hand.Position;
        sword.Rigidbody.Velocity = Vector2.Zero;
        Assert.True(hand.TryGrab());
        Assert.Same(first, hand.Joint);
        hinges.Clear();
        hand.SceneObject.GetComponents(hinges);
        Assert.Equal(count, hinges.Count);
        lab.Arena.RunFor(0.5);
        Assert.True(hand.IsGrabbed);
        Assert.Same(sword, hand.HeldWeapon);
        var gap = (first.WorldAnchor - sword.Transform.TransformPoint(first.ConnectedAnchor)).Length();
        Assert.True(gap < 0.05f, $"the hand is {gap:0.000} off the spot it took");
    }

    // ---- the distance grab ---------------------------------------------------------------------

    [Theory]
    // which hands are busy → the hand that takes the weapon (-1: none)
    [InlineData("none", 0)]
    [InlineData("first", 1)]
    [InlineData("both", -1)]
    public void A_distance_grab_snaps_the_weapon_into_the_first_free_hand_and_does_nothing_with_both_busy(string busy, int taker)
    {
        var f = Player();
        if (busy == "first")
        {
            Block(f.Grabbing1!.Position, floor: false);
            Assert.True(f.Grabbing1.TryGrab());
        }
        if (busy == "both") f.EquipWeapon(lab.Spawn(WeaponTemplates.Sword, new Vector2(-3, 1)));
        var kunai = lab.Spawn(WeaponTemplates.Kunai, new Vector2(3, 1));

        f.TryDistanceGrab(kunai);

        if (taker < 0)
        {
            Assert.False(kunai.IsGrabbed);
            Assert.Equal(new Vector2(3, 1), kunai.Transform.Position);
            Assert.All(f.Grabbing, h => Assert.NotSame(kunai, h.HeldWeapon));
            return;
        }
        var hand = f.Grabbing[taker];
        Assert.Same(kunai, hand.HeldWeapon);
        Assert.Equal([hand.ID], kunai.GrabbedArmsIds);
        Assert.True(Vector2.Distance(hand.Point!.Position, kunai.Rigidbody!.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_weapon_snapped_into_a_hand_sits_at_the_grip_turned_45_degrees_and_faces_the_fighters_way(bool mirrored)
    {
        var f = Player(mirrored);
        var hand = f.Grabbing1!;
        var kunai = lab.Spawn(WeaponTemplates.Kunai, new Vector2(3, 1));

        f.TryDistanceGrab(kunai);

        var grip = hand.Point!;
        Assert.True(Vector2.Distance(grip.Position, kunai.Transform.Position) < 1e-4f);
        Assert.True(Vector2.Distance(grip.Position, kunai.Rigidbody!.Position) < 1e-4f);
        var turn = ((kunai.Transform.Rotation - grip.Rotation - 45f) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(turn) < 0.01f, $"turned {turn} from grip + 45°");
        Assert.Equal(mirrored ? -1f : 1f, MathF.Sign(kunai.Transform.LossyScale.X));
        // A mirrored fighter holds it with the front limits.
        Assert.Equal(mirrored ? new JointAngleLimits2D(-90, 0) : new JointAngleLimits2D(0, 90), hand.Joint!.Limits);
    }

    [Fact]
    public void A_marked_composite_weapon_is_dragged_towards_the_first_free_hand_while_grab_is_held()
    {
        var f = Player();
        var hand = f.Grabbing1!;
        var nunchaku = lab.Spawn(WeaponTemplates.Nunchaku, hand.Position + new Vector2(3, 0.5f));
        var body = nunchaku.Rigidbody!;
        var distance = Vector2.Distance(hand.Position, body.Position);
        lab.Arena.Input.SetWeaponCanBeGrabbed(nunchaku);
        lab.Arena.Input.IsGrabbing = true;

        lab.Arena.RunFor(0.2);

        var to = hand.Position - body.Position;
        Assert.True(Vector2.Dot(Vector2.Normalize(body.Velocity), Vector2.Normalize(to)) > 0.95f, $"moving {body.Velocity}, the hand lies {to} away");
        Assert.True(Vector2.Distance(hand.Position, body.Position) < distance - 0.05f);
        // Pulled, not snapped.
        Assert.False(nunchaku.IsGrabbed);
    }

    // ---- the fighter's reaction ----------------------------------------------------------------

    [Fact]
    public void A_held_weapon_passes_through_the_floor_and_its_holder_and_collides_again_after_release()
    {
        var floor = ArenaFloor();
        var f = Player(ignorables: [floor]);
        var hand = f.Grabbing1!;
        var sword = SwordAt(hand);
        var ground = lab.Arena.Floor!.GetComponent<Collider2D>()!;

        Assert.True(hand.TryGrab());

        Assert.All(sword.Colliders, c => Assert.True(Ignored(c, ground)));
        Assert.All(f.BodyParts, p => Assert.All(sword.Colliders, c => Assert.True(Ignored(c, p.Collider!))));
        Assert.Contains(sword.MainCollider!, f.Colliders);

        hand.TryUngrab();

        // The floor at once, the body 0.1 s later (a dropped weapon does not hit its holder's hand on the way out).
        Assert.All(sword.Colliders, c => Assert.False(Ignored(c, ground)));
        Assert.DoesNotContain(sword.MainCollider!, f.Colliders);
        lab.Arena.RunFor(0.08);
        Assert.True(Ignored(sword.MainCollider!, f.Torso2.Collider!));
        lab.Arena.RunFor(0.04);
        Assert.All(f.BodyParts, p => Assert.All(sword.Colliders, c => Assert.False(Ignored(c, p.Collider!))));
    }

    [Fact]
    public void Collisions_stay_off_while_a_hand_of_the_fighter_is_still_in_the_holder_list()
    {
        var f = Player();
        var (first, second) = (f.Grabbing1!, f.Grabbing2!);
        var sword = SwordAt(first);
        Assert.True(first.TryGrab());
        second.JoinWeapon(sword, isFront: false);

        second.TryUngrab();
        lab.Arena.RunFor(0.3);
        Assert.True(Ignored(sword.MainCollider!, f.Torso2.Collider!));

        first.TryUngrab();
        lab.Arena.RunFor(0.12);
        Assert.False(Ignored(sword.MainCollider!, f.Torso2.Collider!));
    }

    [Theory]
    // Which hand lets go first: the one in the holder list or the one that only holds on.
    [InlineData(true)]
    [InlineData(false)]
    public void A_weapon_held_in_both_hands_stays_out_of_its_holders_way_until_the_last_hand_lets_go(bool firstLetsGo)
    {
        var floor = ArenaFloor();
        var f = Player(ignorables: [floor]);
        var sword = lab.Spawn(WeaponTemplates.Sword, new Vector2(-3, 1));
        var ground = lab.Arena.Floor!.GetComponent<Collider2D>()!;
        f.EquipWeapon(sword);
        var (early, late) = firstLetsGo ? (f.Grabbing1!, f.Grabbing2!) : (f.Grabbing2!, f.Grabbing1!);

        early.TryUngrab();
        lab.Arena.RunFor(0.3);

        // Still in one hand: the holder's body, the floor and the armed swing are as they were.
        Assert.True(late.IsGrabbed);
        Assert.Contains(sword.MainCollider!, f.Colliders);
        Assert.All(f.BodyParts, p => Assert.All(sword.Colliders, c => Assert.True(Ignored(c, p.Collider!), p.Name)));
        Assert.All(sword.Colliders, c => Assert.True(Ignored(c, ground)));
        lab.Arena.Keys(("D", 0, 2));
        lab.Arena.RunFor(1.5);
        Assert.Equal(Stickman.AccelerationMaxArmed, MathF.Abs(f.ArmRotationAcceleration));

        late.TryUngrab();
        lab.Arena.RunFor(0.12);
        Assert.DoesNotContain(sword.MainCollider!, f.Colliders);
        Assert.All(f.BodyParts, p => Assert.All(sword.Colliders, c => Assert.False(Ignored(c, p.Collider!), p.Name)));
        Assert.All(sword.Colliders, c => Assert.False(Ignored(c, ground)));
    }

    [Fact]
    public void A_shield_is_held_rigidly_and_still_meets_the_floor_and_its_holders_trunk()
    {
        var floor = ArenaFloor();
        var f = Player(ignorables: [floor]);
        var hand = f.Grabbing1!;
        var shield = lab.Spawn(WeaponTemplates.Shield, hand.Position);
        var ground = lab.Arena.Floor!.GetComponent<Collider2D>()!;

        Assert.True(hand.TryGrab());

        Assert.Equal(new JointAngleLimits2D(0, 0), hand.Joint!.Limits);
        Assert.All(shield.Colliders, c => Assert.False(Ignored(c, ground)));
        Assert.All(f.Limbs, p => Assert.True(Ignored(shield.MainCollider!, p.Collider!)));
        Assert.False(Ignored(shield.MainCollider!, f.Torso2.Collider!));
        Assert.False(Ignored(shield.MainCollider!, f.Head.Collider!));
    }

    [Fact]
    public void The_arm_swing_builds_up_to_50_with_a_weapon_and_to_135_without()
    {
        var f = Player();
        f.EquipWeapon(lab.Spawn(WeaponTemplates.Sword, new Vector2(-3, 1)));
        lab.Arena.Keys(("D", 0, 6));

        lab.Arena.RunFor(2.5);
        Assert.Equal(Stickman.AccelerationMaxArmed, MathF.Abs(f.ArmRotationAcceleration));

        f.Ungrab();
        lab.Arena.RunFor(2.5);
        Assert.Equal(Stickman.AccelerationMaxFree, MathF.Abs(f.ArmRotationAcceleration));
    }
}
