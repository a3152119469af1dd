/*
 * Checks the state that Init and WakeUp leave a fighter in, and what the push, limit-reverting and
 * physics-removal calls do to it afterwards. Each test builds its own FighterArena, so no scene or
 * clock carries over from one to another. FighterArena.Add instantiates a template, runs the
 * configure callback, calls Init and, unless told otherwise, WakeUp; anything Init must see
 * therefore goes in through configure. Some tests assert straight after a call, before a physics
 * step can change the result, while others run the arena first to let bodies settle or move.
 */
using System.Numerics;
using Code;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>What set-up makes of a fighter: facing, the boss mark, its self-collision rules, and the body-part pushes.</summary>
public sealed class FighterSetUpTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Set_up_takes_the_facing_from_the_roots_scale(bool mirrored)
    {
        using var arena = new FighterArena();
        // An unmirrored fighter from the same template serves as the reference for the joint
        // limits, so the loop needs no table of expected ranges.
        var plain = arena.Add(isPlayer: true, x: -3);
        var f = arena.Add(isPlayer: true, x: 3, mirrored: mirrored);
        var s = mirrored ? -1f : 1f;

        Assert.Equal(s, f.Sign);
        Assert.Equal(s * FighterTemplatesMoveForce, f.CurrentMoveForce);
        Assert.Equal(s * 30f, f.ArmRotationSpeed);
        // The elbows' one-sided range is flipped for a mirrored fighter; every other joint keeps its limits.
        for (var i = 0; i < f.BodyParts.Length; i++)
        {
            var hinge = f.BodyParts[i].HingeJoint;
            var original = plain.BodyParts[i].HingeJoint;
            if (hinge is null) continue;
            var flipped = mirrored && (f.BodyParts[i] == f.Arm1 || f.BodyParts[i] == f.Arm2);
            // The flip negates each end in place without swapping them: 0 to 140 becomes 0 to
            // -140, so Min ends up numerically above Max.
            var expected = flipped ? new JointAngleLimits2D(-original!.Limits.Min, -original.Limits.Max) : original!.Limits;
            Assert.Equal(expected, hinge.Limits);
        }
        Assert.Equal(new JointAngleLimits2D(0, s * 140), f.Arm1.HingeJoint!.Limits);
        // The lower legs check for ground at their feet whichever way the figure faces.
        Assert.Equal(s * 0.2f, f.LegBack2.GroundCheckDistance);
        Assert.Equal(s * 0.2f, f.LegForward2.GroundCheckDistance);
        Assert.All(f.BodyParts.Where(p => p != f.LegBack2 && p != f.LegForward2), p => Assert.Equal(0.2f, p.GroundCheckDistance));
        Assert.True(f.LegBack2.GroundCheckPoint.Y < f.LegBack2.Position.Y - 0.15f);
        // No frame has run since Add, so the ground must be found from the spawn pose, which is
        // only 0.01 above standing height.
        Assert.True(f.CheckGround());
    }

    /// <summary>
    /// Applies to the facing test because both of its fighters are spawned as players.
    /// </summary>
    const float FighterTemplatesMoveForce = Flailwork.Content.FighterTemplates.PlayerMoveForce;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_set_up_keeps_the_facing_and_wires_each_stream_once(bool mirrored)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored, configure: s => Flailwork.Content.ArmorTemplates.PutOn(s));
        // These are values a repeated set-up could flip back or add to. The mirrored case is the
        // telling one for the signs: negating the elbow limits a second time would turn 0 to -140
        // back into 0 to 140.
        var configured = (f.Sign, f.CurrentMoveForce, f.ArmRotationSpeed, f.Arm1.HingeJoint!.Limits, f.Arm2.HingeJoint!.Limits,
            f.LegBack2.GroundCheckDistance, f.Colliders.Count);
        var other = arena.Scene.CreateObject("Second keyboard").AddComponent<Code.Input.InputDesktop>();

        f.Init(other, [], isPvP: false);

        Assert.Equal(configured, (f.Sign, f.CurrentMoveForce, f.ArmRotationSpeed, f.Arm1.HingeJoint!.Limits, f.Arm2.HingeJoint!.Limits,
            f.LegBack2.GroundCheckDistance, f.Colliders.Count));
        Assert.Same(other, f.Input);
        // One damage subscription per part.
        f.Torso2.Damage(30);
        // A second subscription would take the same hit twice, costing 60 times the factor instead
        // of 30.
        Assert.Equal(f.InitHealth - 30 * f.Torso2.DamageFactor, f.Health, 3);
        // The new control source steers the fighter, the old one no longer does.
        var sword = arena.Scene.Instantiate(Flailwork.Content.WeaponTemplates.Sword, new Vector2(-3, 1), 0f, Vector2.One).GetComponent<Code.Weapon.Weapon>()!;
        f.EquipWeapon(sword);
        // The old source is tried first, while the sword is still held; after the new one has
        // released it, silence from the old one would prove nothing.
        arena.Input.Ungrab();
        Assert.True(f.Grabbing1!.IsGrabbed);
        other.Ungrab();
        Assert.False(f.Grabbing1.IsGrabbed);
        // The helmet was put on once: knocked off, it gives the head back its own tag.
        var helmet = f.Helmet!;
        // The joint is destroyed and a short run follows before the helmet is moved, so it is no
        // longer fastened when it is placed 0.8 above the head.
        arena.Scene.Destroy(helmet.GetComponent<FixedJoint2D>());
        arena.RunFor(0.02);
        helmet.Rigidbody!.Position = f.Head.Position + new Vector2(0, 0.8f);
        arena.RunFor(0.15);
        Assert.True(helmet.IsLost);
        Assert.Equal(Tags.Player, f.Head.Tag);
    }

    [Fact]
    public void Pinned_legs_hold_the_feet_until_the_fighter_wakes()
    {
        using var arena = new FighterArena();
        // The test makes the WakeUp call itself, so the pinned phase can be observed first.
        var f = arena.Add(isPlayer: true, configure: s => s.FixLegsOnStart = true, wake: false);
        var feet = (f.LegBack2.Position, f.LegForward2.Position);
        var x0 = f.PhysicsPosition.X;

        // The player's keys act before wake-up: the arms swing and the legs are pushed, but the feet stay put.
        arena.Keys(("D", 0, 2));
        arena.RunFor(2);
        // A non-zero arm acceleration proves that the keys reached the fighter, so the still feet
        // are due to the pins and not to missing input.
        Assert.NotEqual(0f, f.ArmRotationAcceleration);
        Assert.True((f.LegBack2.Position - feet.Item1).Length() < 0.05f);
        Assert.True((f.LegForward2.Position - feet.Item2).Length() < 0.05f);
        Assert.False(f.CanMove);

        f.WakeUp();
        arena.RunFor(0.5);
        Assert.True(f.CanMove);
        Assert.False(f.FixLegsOnStart);
        Assert.Null(f.LegBack2.GetComponent<FixedJoint2D>());
        Assert.Null(f.LegForward2.GetComponent<FixedJoint2D>());
        // Keys counts from the current time and replaces the earlier script, so D is held for the
        // whole of the next run.
        arena.Keys(("D", 0, 3));
        arena.RunFor(3);
        Assert.True(f.PhysicsPosition.X - x0 >= 1, $"walked only {f.PhysicsPosition.X - x0:0.00} after waking");
    }

    /// <summary>
    /// Both conditions are needed: a name does not make the player a boss, and being a bot is not
    /// enough without one.
    /// </summary>
    [Theory]
    [InlineData(true, "Boss", false)]
    [InlineData(false, "Boss", true)]
    [InlineData(false, "", false)]
    [InlineData(false, null, false)]
    public void Only_a_bot_with_a_boss_name_is_a_boss(bool isPlayer, string? bossName, bool isBoss)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer, configure: s => s.BossName = bossName);

        Assert.Equal(isPlayer, f.IsPlayer);
        Assert.Equal(isBoss, f.IsBoss);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arms_collide_with_no_part_of_their_own_fighter_and_the_front_shin_not_with_the_head(bool mirrored)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored);
        var other = arena.Add(isPlayer: false, x: 3);
        var physics = arena.Scene.Physics;

        foreach (var arm in f.Hands)
            foreach (var part in f.BodyParts.Where(p => p != arm))
                Assert.True(physics.IsIgnored(arm.Collider!, part.Collider!), $"{arm.Name} touches {part.Name}");
        Assert.True(physics.IsIgnored(f.LegForward2.Collider!, f.Head.Collider!));
        (Code.Misc.BodyPart, Code.Misc.BodyPart)[] legs =
            [(f.LegForward1, f.LegBack1), (f.LegForward1, f.LegBack2), (f.LegForward2, f.LegBack1), (f.LegForward2, f.LegBack2)];
        // Every segment of one leg is paired with every segment of the other; thigh and shin of
        // the same leg are not covered here.
        Assert.All(legs, pair => Assert.True(physics.IsIgnored(pair.Item1.Collider!, pair.Item2.Collider!)));

        // The head and the torso still meet the legs and the other fighter.
        Assert.False(physics.IsIgnored(f.Head.Collider!, f.LegBack2.Collider!));
        Assert.False(physics.IsIgnored(f.Torso4.Collider!, f.LegForward1.Collider!));
        // Ignored pairs must stay within one fighter, or blows would pass through the opponent.
        Assert.All(f.BodyParts, p => Assert.All(other.BodyParts, q => Assert.False(physics.IsIgnored(p.Collider!, q.Collider!))));
    }

    [Fact]
    public void Reverting_joint_limits_negates_both_ends_and_a_part_without_a_hinge_is_left_alone()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        var hinge = f.LegBack1.HingeJoint!;
        // An uneven range tells negating in place, 30 to -90, from negating and swapping, -90 to
        // 30.
        hinge.Limits = new JointAngleLimits2D(-30, 90);

        f.LegBack1.RevertJointLimits();
        // The part at the hips has no hinge, so both calls must return without throwing or
        // creating one.
        f.Torso4.RevertJointLimits();
        f.Torso4.DeadJointLimits();

        Assert.Equal(new JointAngleLimits2D(30, -90), hinge.Limits);
        Assert.Null(f.Torso4.HingeJoint);
    }

    [Fact]
    public void A_push_on_a_part_gives_it_half_and_each_connected_part_the_whole()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        arena.RunFor(1);
        // The upper torso passes its pushes on to the head and the torso segment below.
        Assert.Equal([f.Head, f.Torso2], f.Torso1.ConnectedParts);
        // ToArray takes the velocities now; a lazy query would read them after the push and every
        // difference would be zero.
        var before = f.BodyParts.Select(p => p.Rigidbody!.Velocity).ToArray();

        f.Torso1.AddForce(new Vector2(10, 0));

        // Momentum change of every part, read before the next step lets the joints share it out.
        var impulses = f.BodyParts.Select((p, i) => (p.Rigidbody!.Velocity - before[i]) * p.Rigidbody.Mass).ToArray();
        for (var i = 0; i < impulses.Length; i++)
        {
            var part = f.BodyParts[i];
            // A push of 10 gives the upper torso 5 and its two neighbours 10 each, and does not
            // travel on to their own neighbours.
            var expected = part == f.Torso1 ? 5f : part == f.Head || part == f.Torso2 ? 10f : 0f;
            Assert.Equal(expected, impulses[i].X, 3);
            Assert.Equal(0f, impulses[i].Y, 3);
        }
    }

    [Fact]
    public void A_body_jump_gives_every_part_the_same_upward_impulse()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        arena.RunFor(1);
        var before = f.BodyParts.Select(p => p.Rigidbody!.Velocity).ToArray();

        f.AddForce(8f);

        // The impulse is equal, not the speed: a part of mass 2 would gain 4, one of mass 1 would
        // gain 8.
        Assert.All(f.BodyParts.Select((p, i) => (p.Rigidbody!.Velocity - before[i]) * p.Rigidbody.Mass), j =>
        {
            Assert.Equal(0f, j.X, 3);
            Assert.Equal(8f, j.Y, 3);
        });
    }

    [Fact]
    public void Removing_the_physics_leaves_a_still_figure_of_shapes()
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true);
        arena.RunFor(0.5);
        // Taken before the removal, since the fighter component itself goes too and the root is
        // still needed for the searches.
        var root = f.SceneObject;
        List<T> Below<T>() where T : class
        {
            var list = new List<T>();
            root.GetComponentsInChildren(list, includeInactive: true);
            return list;
        }
        // ToList fixes the positions before the removal; the last assertion compares them exactly
        // and in order.
        var shapes = Below<ShapeRenderer>().Select(s => s.Transform.Position).ToList();

        f.RemovePhysics();
        // A second of running would let any body left behind fall and shift its shapes.
        arena.RunFor(1);

        // The one remaining body is the arena's static floor.
        Assert.Equal(1, arena.Scene.Physics.BodyCount);
        Assert.Empty(Below<Rigidbody2D>());
        Assert.Empty(Below<Collider2D>());
        Assert.Empty(Below<Joint2D>());
        Assert.Empty(Below<Code.Misc.BodyPart>());
        Assert.Empty(Below<Grabbing>());
        Assert.Empty(Below<Code.Weapon.Fist>());
        Assert.Null(root.GetComponent<Stickman>());
        Assert.Equal(shapes, Below<ShapeRenderer>().Select(s => s.Transform.Position));
    }
}
