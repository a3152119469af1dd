using System.Numerics;
using Code;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>
/// The fighter's force model on a real floor: standing, walking, jumping, kicking and the arm swing, measured on
/// the player's fighter from the default template, facing right and mirrored.
/// </summary>
public sealed class FighterTests
{
    static float Tilt(Stickman f) => f.TiltOf(Vector2.UnitY);

    // ---- standing and walking ------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Left_alone_the_fighter_stands_upright_on_the_spot(bool mirrored)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored);
        var start = f.PhysicsPosition;
        var maxTilt = 0f;
        var minHead = float.MaxValue;

        arena.Trace(10, () =>
        {
            maxTilt = MathF.Max(maxTilt, Tilt(f));
            minHead = MathF.Min(minHead, f.Head.Position.Y - f.PhysicsPosition.Y);
            return 0;
        });

        Assert.True(maxTilt < 15, $"hips tilted {maxTilt:0.0}°");
        Assert.True(minHead > 0.4f, $"head only {minHead:0.00} above the hips");
        var drift = (f.PhysicsPosition - start).Length();
        Assert.True(drift < 0.3f, $"hips drifted {drift:0.00}");
        Assert.False(f.IsFallen);
    }

    [Theory]
    // D swings the arms clockwise and pushes the back leg forward; the push carries the facing sign.
    [InlineData(false, "D", 1)]
    [InlineData(false, "A", -1)]
    [InlineData(true, "D", -1)]
    [InlineData(true, "A", 1)]
    public void Holding_a_rotate_key_walks_the_fighter_and_keeps_it_on_its_feet(bool mirrored, string key, int direction)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored);
        arena.RunFor(0.5);
        var startX = f.PhysicsPosition.X;
        arena.Keys((key, 0, 5));

        var tilts = arena.Trace(5, () => Tilt(f));

        var walked = (f.PhysicsPosition.X - startX) * direction;
        Assert.True(walked >= 2, $"walked {walked:0.00} the expected way");
        Assert.False(f.IsFallen);
        Assert.True(Tilt(f) < 45, $"tilt {Tilt(f):0.0}° at the end");
        Assert.True(tilts.Max() < 45, $"tilt reached {tilts.Max():0.0}° on the way");
    }

    [Fact]
    public void A_mirrored_fighter_moves_as_the_mirror_image_of_a_right_facing_one()
    {
        // The same keys on both: walk, walk back, jump, kick in the air (up to before the landing: landings are chaotic
        // enough that float rounding shows). Every step the mirrored hips are the reflection (x, y, tilt).
        List<Vector3> Run(bool mirrored)
        {
            using var arena = new FighterArena();
            var f = arena.Add(isPlayer: true, mirrored: mirrored);
            arena.RunFor(0.5);
            arena.Keys(("D", 0, 1.5), ("A", 1.5, 2.5), ("W", 2.6, null), ("S", 2.9, null));
            var poses = new List<Vector3>();
            arena.Trace(3.3, () =>
            {
                var p = f.PhysicsPosition;
                poses.Add(new Vector3(mirrored ? -p.X : p.X, p.Y, Tilt(f)));
                return 0;
            });
            return poses;
        }

        var right = Run(mirrored: false);
        var left = Run(mirrored: true);

        Assert.Equal(right.Count, left.Count);
        for (var i = 0; i < right.Count; i++)
        {
            var (r, l) = (right[i], left[i]);
            Assert.True(new Vector2(r.X - l.X, r.Y - l.Y).Length() < 0.01f && MathF.Abs(r.Z - l.Z) < 0.5f, $"step {i}: {r} against the mirror's {l}");
        }
        Assert.True(right.Max(p => p.X) > 1, "the walk did not get going");
        Assert.True(right.Max(p => p.Y) > right[0].Y + 0.5f, "the jump did not take off");
    }

    // ---- jumping -------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void W_on_the_ground_jumps_and_slows_the_walk_for_half_a_second(bool mirrored)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored);
        arena.RunFor(1);
        var y0 = f.PhysicsPosition.Y;
        var sign = mirrored ? -1 : 1;
        arena.Keys(("W", 0, null));

        arena.RunFor(0.1);
        Assert.Equal(sign * 0.25f, f.CurrentMoveForce);
        var heights = arena.Trace(0.9, () => f.PhysicsPosition.Y);

        Assert.True(heights.Max() - y0 >= 0.5f, $"hips rose {heights.Max() - y0:0.00}");
        Assert.Equal(sign * 0.5f, f.CurrentMoveForce);
    }

    [Theory]
    // Only a foot on a collider with a body of its own, moving slower than 1, stands on ground.
    [InlineData(RigidbodyType2D.Static, 0f, true)]
    [InlineData(RigidbodyType2D.Kinematic, 0.9f, true)]
    [InlineData(RigidbodyType2D.Kinematic, 1f, false)]
    [InlineData(RigidbodyType2D.Kinematic, 1.5f, false)]
    [InlineData(null, 0f, false)]
    public void W_jumps_only_off_a_still_body(RigidbodyType2D? floor, float floorSpeed, bool jumps)
    {
        using var arena = new FighterArena(floor);
        var f = arena.Add(isPlayer: true);
        arena.RunFor(1);
        arena.Floor?.Velocity = new Vector2(floorSpeed, 0);
        var y0 = f.PhysicsPosition.Y;

        Assert.Equal(jumps, f.CheckGround());
        arena.Keys(("W", 0, null));
        var heights = arena.Trace(0.6, () => f.PhysicsPosition.Y - y0);

        if (jumps) Assert.True(heights.Max() >= 0.5f, $"hips rose only {heights.Max():0.00}");
        else Assert.True(heights.Max() < 0.1f, $"hips rose {heights.Max():0.00}");
    }

    [Fact]
    public void W_in_the_air_adds_nothing_to_the_jump()
    {
        // Two identical fighters in two identical scenes; the second presses W again while airborne.
        List<float> Jump(bool again)
        {
            using var arena = new FighterArena();
            var f = arena.Add(isPlayer: true);
            arena.RunFor(1);
            var y0 = f.PhysicsPosition.Y;
            if (again) arena.Keys(("W", 0, null), ("W", 0.2, null));
            else arena.Keys(("W", 0, null));
            var heights = arena.Trace(1.2, () => f.PhysicsPosition.Y - y0);
            // The second W comes while the fighter is well clear of the floor.
            Assert.True(heights[10] > 0.3f, $"hips only {heights[10]:0.00} up 0.2 s into the jump");
            return heights;
        }

        var once = Jump(again: false);
        var twice = Jump(again: true);

        Assert.Equal(once, twice);
    }

    // ---- kicking -------------------------------------------------------------------------------

    /// <summary>The front thigh's hinge angle after every physics step of <paramref name="seconds"/>, keys as given.</summary>
    static List<float> ThighTrace(FighterArena arena, Stickman f, double seconds, params (string, double, double?)[] keys)
    {
        arena.Keys(keys);
        var hinge = f.LegForward1.HingeJoint!;
        return arena.Trace(seconds, () => hinge.JointAngle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kick_key_swings_the_front_thigh_at_once(bool mirrored)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored);
        arena.RunFor(1);
        var before = f.LegForward1.HingeJoint!.JointAngle;

        var angles = ThighTrace(arena, f, 0.1, ("S", 0, null));

        // A right-facing kick turns the thigh counter-clockwise (forward), a mirrored one clockwise.
        var sign = mirrored ? -1 : 1;
        var turn = angles.Max(a => (a - before) * sign);
        Assert.True(turn >= 60, $"thigh turned only {turn:0}°");
        Assert.False(f.CanKick);
    }

    [Fact]
    public void A_second_kick_within_0_4_s_does_nothing_and_one_after_that_kicks_again()
    {
        // Two identical fighters in two identical scenes; the second presses S again 0.25 s into its kick.
        List<float> once;
        using (var single = new FighterArena())
        {
            var f = single.Add(isPlayer: true);
            single.RunFor(1);
            once = ThighTrace(single, f, 0.35, ("S", 0, null));
        }
        using var arena = new FighterArena();
        var fighter = arena.Add(isPlayer: true);
        arena.RunFor(1);

        var twice = ThighTrace(arena, fighter, 0.35, ("S", 0, null), ("S", 0.25, null));

        Assert.Equal(once, twice);
        Assert.False(fighter.CanKick);
        arena.RunFor(0.1);
        Assert.True(fighter.CanKick);
        var before = fighter.LegForward1.HingeJoint!.JointAngle;
        var angles = ThighTrace(arena, fighter, 0.1, ("S", 0, null));
        Assert.True(angles.Max() - before >= 60, $"the kick after the recovery turned the thigh {angles.Max() - before:0}°");
        Assert.False(fighter.CanKick);
    }

    // ---- the arm swing -------------------------------------------------------------------------

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // Changing from one rotate key to the other keeps the acceleration growing.
    [InlineData(false, true)]
    public void A_held_rotate_key_grows_the_arm_acceleration_by_1_per_step_up_to_135_and_release_resets_it(bool mirrored, bool switchKeys)
    {
        using var arena = new FighterArena();
        var f = arena.Add(isPlayer: true, mirrored: mirrored);
        arena.RunFor(0.5);
        if (switchKeys) arena.Keys(("D", 0, 1), ("A", 1, 3.5));
        else arena.Keys(("D", 0, 3.5));

        var trace = arena.Trace(4, () => f.ArmRotationAcceleration);

        var sign = mirrored ? -1 : 1;
        var held = trace.SkipWhile(a => a == 0).TakeWhile(a => a != 0).ToList();
        Assert.InRange(held.Count, 170, 180);
        Assert.Equal(Enumerable.Range(1, 135).Select(i => (float)(sign * i)), held.Take(135));
        Assert.All(held.Skip(135), a => Assert.Equal(sign * 135f, a));
        Assert.All(trace.SkipWhile(a => a == 0).SkipWhile(a => a != 0), a => Assert.Equal(0f, a));
        Assert.Equal(0f, f.ArmRotationAcceleration);
    }

    // ---- the balance component -----------------------------------------------------------------

    [Fact]
    public void The_balance_component_keeps_a_body_at_its_starting_angle_to_another()
    {
        using var arena = new FighterArena();
        Rigidbody2D Body(string name, float x, float rotation)
        {
            var o = arena.Scene.CreateObject(name);
            o.Transform.SetPositionAndRotation(new Vector2(x, 5), rotation);
            var rb = o.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0;
            rb.AngularDamping = 0;
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.1f);
            return rb;
        }
        var reference = Body("Reference", -3, 10);
        var held = Body("Held", 3, -20);
        var balance = arena.Scene.CreateObject("Balance").AddComponent<Code.Misc.Balance>();
        balance.ConnectedRigidbody = reference;
        balance.Rigidbody = held;
        arena.Game.Frames(1);

        // The reference turns at 90°/s: 1.8° per step, which the held body follows one step behind at most.
        reference.AngularVelocity = 90;
        var offsets = arena.Trace(1, () => reference.Rotation - held.Rotation);

        Assert.All(offsets, o => Assert.InRange(o, 30 - 0.01f, 30 + 1.8f + 0.01f));
        Assert.InRange(reference.Rotation, 95, 105);
    }
}
