/*
 * Runs joints in a stepped scene and measures where the bodies end up. A test builds its bodies
 * with the scene helpers and usually adds the joint in the configure callback, so its settings are
 * in place before the object wakes; the switching test adds one to a live object instead. It then
 * advances whole fixed steps and compares angles, anchors or positions within a tolerance that
 * leaves room for solver error. Swinging bodies are sampled after every step, because a joint that
 * opens briefly could look closed again at the end.
 */
using System.Numerics;
using static Flailwork.Engine.Tests.PhysicsScene;

namespace Flailwork.Engine.Tests;

/// <summary>Hinges (anchors, limits, angle sign), fixed joints to the world, breaking, springs and targets.</summary>
public sealed class PhysicsJointTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each data row gets its own
    /// runtime, and Dispose ends it after that row.
    /// </summary>
    readonly GameRuntime runtime = Harness.Start();

    Scene Scene => runtime.Scene();

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Stores the joint's flags as values read inside the hook. The joint is destroyed afterwards,
    /// so reading them from the stored reference later would not show what the hook saw.
    /// </summary>
    sealed class BreakLog : Component
    {
        public readonly List<(Joint2D Joint, bool WasAlive, bool WasBroken)> Breaks = [];

        protected internal override void OnJointBreak2D(Joint2D joint)
        {
            Breaks.Add((joint, joint.IsAlive, joint.IsBroken));
            // The step is over: the body may be changed from here.
            AddComponent<CircleCollider2D>().Radius = 0.1f;
        }
    }

    /// <summary>A weightless bar hinged to the world at its centre, pushed by a steady torque every step.</summary>
    HingeJoint2D PushedBar(float torque, JointAngleLimits2D limits, bool useLimits = true)
    {
        // No anchor is set, so the hinge sits at the bar's centre, and gravity is switched off
        // below; the torque alone decides which way the bar turns.
        var bar = Scene.Box("Bar", new Vector2(0, 3), new Vector2(1, 0.2f), configure: b =>
        {
            var hinge = b.SceneObject.AddComponent<HingeJoint2D>();
            hinge.UseLimits = useLimits;
            hinge.Limits = limits;
        });
        var rb = bar.Body();
        rb.GravityScale = 0;
        // The driver runs in FixedUpdate, ahead of the physics of the same step, so the torque is
        // renewed for each step and keeps pressing the bar against its limit.
        bar.SceneObject.AddComponent<StepDriver>().Fixed = _ => rb.AddTorque(torque);
        return bar.GetComponent<HingeJoint2D>()!;
    }

    /// <summary>
    /// The arm must exist first, since the forearm's hinge connects to its body. Both are placed
    /// with their hinge points already meeting: the arm spans x = 0 to 1 and the forearm 1 to 2.
    /// </summary>
    [Fact]
    public void A_hinge_chain_stays_joined_at_its_anchors_while_it_swings()
    {
        // An arm hinged to the world by its left end at (0, 3), a forearm hinged to the arm's right end.
        var arm = Scene.Box("Arm", new Vector2(0.5f, 3), new Vector2(1, 0.2f), configure: b =>
            b.SceneObject.AddComponent<HingeJoint2D>().Anchor = new Vector2(-0.5f, 0));
        var forearm = Scene.Box("Forearm", new Vector2(1.5f, 3), new Vector2(1, 0.2f), configure: b =>
        {
            var hinge = b.SceneObject.AddComponent<HingeJoint2D>();
            hinge.Anchor = new Vector2(-0.5f, 0);
            hinge.ConnectedBody = arm.Body();
        });
        // The connected anchor was never assigned, so this checks the derived one: the forearm's
        // left end is at (1, 3) in the world, and taking away the arm's centre (0.5, 3) gives
        // (0.5, 0).
        Near(new Vector2(0.5f, 0), forearm.GetComponent<HingeJoint2D>()!.ConnectedAnchor, 1e-4f, "connected anchor, in the arm's space");

        var worst = 0f;
        var lowest = 0f;
        for (var i = 0; i < 100; i++)
        {
            runtime.Steps(1);
            var shoulder = arm.Transform.TransformPoint(new Vector2(-0.5f, 0));
            var elbowOnArm = arm.Transform.TransformPoint(new Vector2(0.5f, 0));
            var elbowOnForearm = forearm.Transform.TransformPoint(new Vector2(-0.5f, 0));
            // Keeps the larger of the two gaps, shoulder to world point and elbow to elbow, over
            // all steps.
            worst = MathF.Max(worst, MathF.Max(Vector2.Distance(shoulder, new Vector2(0, 3)), Vector2.Distance(elbowOnArm, elbowOnForearm)));
            // The arm swings down clockwise from 0°, so its rotation goes negative and the minimum
            // is its furthest swing, even if it has swung back by the last step.
            lowest = MathF.Min(lowest, arm.Transform.Rotation);
        }

        Assert.True(lowest < -60, $"The arm should have swung down; it reached {lowest}°.");
        Assert.True(worst < 0.02f, $"The joints opened by {worst}.");
    }

    /// <summary>
    /// The sign of the push picks the limit that must hold: positive torque ends at the upper one,
    /// negative at the lower. In the 10 to 60 row the bar starts at 0° and is pushed away from the
    /// range, so the limit has to move it to 10° against the torque.
    /// </summary>
    [Theory]
    [InlineData(-30f, 45f, 1f, 45f)]
    [InlineData(-30f, 45f, -1f, -30f)]
    [InlineData(45f, -30f, 1f, 45f)] // the limits may come in either order
    [InlineData(10f, 60f, -1f, 10f)] // made outside its range: pushed in and held at the near end
    public void A_hinge_limit_holds_against_a_steady_torque(float min, float max, float push, float expected)
    {
        var hinge = PushedBar(0.05f * push, new JointAngleLimits2D(min, max));

        runtime.Steps(50);

        Near(expected, hinge.JointAngle, 3, "joint angle at the limit");
        // Hinged to the unturned world, the joint angle is the bar's own rotation.
        Near(hinge.JointAngle, hinge.Transform.Rotation, 0.5f, "bar rotation");
    }

    /// <summary>
    /// The torque stays the same throughout, so each new resting angle comes from the changed
    /// setting. Tightening from 45° to 10° leaves the bar outside its range and it must be driven
    /// back; widening to 80° lets the torque carry it on.
    /// </summary>
    [Fact]
    public void Limits_changed_at_run_time_apply_and_without_limits_the_hinge_turns_freely()
    {
        var hinge = PushedBar(0.05f, new JointAngleLimits2D(-30, 45));
        runtime.Steps(50);
        Near(45, hinge.JointAngle, 3, "first limit");

        hinge.Limits = new JointAngleLimits2D(-30, 10);
        runtime.Steps(50);
        Near(10, hinge.JointAngle, 3, "tightened limit");

        hinge.Limits = new JointAngleLimits2D(-30, 80);
        runtime.Steps(50);
        Near(80, hinge.JointAngle, 3, "widened limit");

        hinge.UseLimits = false;
        runtime.Steps(50);
        Assert.True(hinge.JointAngle > 150, $"Without limits the bar should have turned on; it is at {hinge.JointAngle}°.");
    }

    /// <summary>
    /// The hinge lies at the plate's centre, so turning the plate does not move the hinge point and
    /// only the relative angle changes. Turning the bar must give a positive angle, turning the
    /// plate a negative one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_positive_hinge_angle_means_this_body_turned_counter_clockwise_relative_to_the_connected_one(bool thisBodyTurns)
    {
        // A kinematic plate at 20° and a bar whose left end is hinged at the plate's centre.
        var plate = Scene.Box("Plate", new Vector2(0, 3), Vector2.One, rotation: 20, configure: b =>
            b.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic).Body();
        var bar = Scene.Box("Bar", new Vector2(0.5f, 3), new Vector2(1, 0.2f), configure: b =>
        {
            var h = b.SceneObject.AddComponent<HingeJoint2D>();
            h.Anchor = new Vector2(-0.5f, 0);
            h.ConnectedBody = plate;
        }).Body();
        bar.GravityScale = 0;
        var hinge = bar.GetComponent<HingeJoint2D>()!;
        Near(0, hinge.JointAngle, 1e-3f, "joint angle when made");

        if (thisBodyTurns) bar.AngularVelocity = 90;
        else plate.AngularVelocity = 90;
        runtime.Steps(20);

        // The joint read 0 with the plate at 20°, so that start angle is taken off. With the bar
        // still at 0° and the plate turned on to 50°, this gives 0 - (50 - 20) = -30.
        var relative = bar.Rotation - (plate.Rotation - 20);
        Near(relative, hinge.JointAngle, 0.5f, "joint angle against the two rotations");
        if (thisBodyTurns) Assert.True(hinge.JointAngle > 5, $"Joint angle {hinge.JointAngle}°.");
        else Assert.True(hinge.JointAngle < -5, $"Joint angle {hinge.JointAngle}°.");
    }

    /// <summary>
    /// With the anchor off the centre, gravity also tries to turn the sign about it, so the second
    /// row needs the joint to hold the angle as well as the point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.1f)]
    public void A_fixed_joint_without_a_connected_body_pins_the_body_to_the_world(float anchorX, float anchorY)
    {
        var sign = Scene.Box("Sign", new Vector2(2, 3), new Vector2(1, 0.5f), rotation: 15, configure: b =>
            b.SceneObject.AddComponent<FixedJoint2D>().Anchor = new Vector2(anchorX, anchorY));

        runtime.Steps(100);

        Near(new Vector2(2, 3), sign.Transform.Position, 0.01f, "position");
        NearAngle(15, sign.Transform.Rotation, 0.5f, "rotation");
        Assert.False(sign.GetComponent<FixedJoint2D>()!.IsBroken);
    }

    [Fact]
    public void A_joint_switched_off_and_on_again_holds_its_new_body_where_it_met_it_and_makes_no_garbage()
    {
        Rigidbody2D Post(string name, float x)
        {
            var rb = Scene.Box(name, new Vector2(x, 3), new Vector2(0.4f, 0.4f)).Body();
            rb.BodyType = RigidbodyType2D.Kinematic;
            return rb;
        }
        var first = Post("First", 0);
        var second = Post("Second", 4);
        // The blade stays dynamic, so gravity pulls on it whenever the joint does not hold it.
        var blade = Scene.Box("Blade", new Vector2(0.6f, 3), new Vector2(0.8f, 0.1f));
        var joint = blade.SceneObject.AddComponent<FixedJoint2D>();
        joint.ConnectedBody = first;
        runtime.Steps(30);
        Near(new Vector2(0.6f, 3), blade.Transform.Position, 0.02f, "held by the first post");

        // Off, moved beside the second post at an angle, and on again with it: held there, not pulled back.
        var hold = 0L;
        // The rounds connect to the second, first and second post in turn, so each one changes the
        // connected body.
        for (var round = 0; round < 3; round++)
        {
            joint.Enabled = false;
            var target = round % 2 == 0 ? second : first;
            var at = target.Transform.Position + new Vector2(0.6f, 0.2f);
            blade.Body().Position = at;
            blade.Body().Rotation = 30;
            // Speed left over from before the move would carry the blade away from the spot during
            // the step without a joint.
            blade.Body().Velocity = Vector2.Zero;
            blade.Body().AngularVelocity = 0;
            runtime.Steps(1);
            // The measured stretch covers only the reconnecting and enabling, not the steps around
            // it. Round 0 is left out of the sum, so first-use allocations there are allowed.
            var before = GC.GetAllocatedBytesForCurrentThread();
            joint.ConnectedBody = target;
            joint.Enabled = true;
            if (round > 0) hold += GC.GetAllocatedBytesForCurrentThread() - before;
            runtime.Steps(60);
            Near(at, blade.Transform.Position, 0.03f, $"held by {target.Name} in round {round}");
            NearAngle(30, blade.Transform.Rotation, 1f, $"angle in round {round}");
        }
        Assert.Equal(0, hold);
    }

    /// <summary>
    /// The lamp is 1 × 1, so its mass equals its density and the load on the joint is density ×
    /// 9.81.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f, true)] // weighs 9.81 N
    [InlineData(4f, 20f, true)] // weighs 39 N
    [InlineData(1f, 50f, false)]
    public void A_fixed_joint_breaks_under_a_load_above_its_break_force_and_is_destroyed(float density, float breakForce, bool breaks)
    {
        var lamp = Scene.Box("Lamp", new Vector2(0, 5), Vector2.One, configure: b =>
        {
            b.Density = density;
            b.SceneObject.AddComponent<FixedJoint2D>().BreakForce = breakForce;
            b.SceneObject.AddComponent<BreakLog>();
        });
        var joint = lamp.GetComponent<FixedJoint2D>()!;
        var log = lamp.GetComponent<BreakLog>()!;
        Assert.Contains(joint, Scene.Physics.Joints);

        // A single step under the full weight must already be enough to break the overloaded
        // joint.
        runtime.Steps(1);

        if (!breaks)
        {
            runtime.Steps(50);
            Assert.Empty(log.Breaks);
            Assert.Same(joint, joint.AsNullable());
            Assert.False(joint.IsBroken);
            Near(new Vector2(0, 5), lamp.Transform.Position, 0.01f, "held");
            return;
        }

        var broke = Assert.Single(log.Breaks);
        Assert.Same(joint, broke.Joint);
        Assert.True(broke.WasAlive, "The hook runs before the joint is destroyed.");
        Assert.True(broke.WasBroken);
        // The test still holds the reference, but AsNullable turns a destroyed joint into null.
        Assert.Null(joint.AsNullable());
        Assert.Null(lamp.GetComponent<FixedJoint2D>());
        Assert.DoesNotContain(joint, Scene.Physics.Joints);

        // More steps show that the break is reported once only and that nothing holds the lamp any
        // longer.
        runtime.Steps(25);
        Assert.Single(log.Breaks);
        Assert.True(lamp.Transform.Position.Y < 4.5f, $"The lamp should fall once loose; it is at {lamp.Transform.Position}.");
    }

    /// <summary>
    /// The anchor is 0.25 off the handle's centre, so the checks read WorldAnchor; the body's own
    /// position would not match the target.
    /// </summary>
    [Fact]
    public void A_target_joint_pulls_its_anchor_to_the_target_and_follows_it_when_moved()
    {
        var handle = Scene.Box("Handle", new Vector2(0, 2), new Vector2(0.5f, 0.5f), configure: b =>
        {
            var t = b.SceneObject.AddComponent<TargetJoint2D>();
            t.Anchor = new Vector2(0.25f, 0);
            t.Target = new Vector2(1, 3);
        });
        var joint = handle.GetComponent<TargetJoint2D>()!;

        runtime.Steps(150);
        Near(new Vector2(1, 3), joint.WorldAnchor, 0.05f, "at the first target");

        joint.Target = new Vector2(-2, 4);
        runtime.Steps(150);
        Near(new Vector2(-2, 4), joint.WorldAnchor, 0.05f, "at the moved target");
    }

    /// <summary>
    /// The bob starts 1.5 from the anchor while the distance is 1, so the first ten steps let the
    /// joint pull it in before the stretch is measured.
    /// </summary>
    [Fact]
    public void A_rigid_spring_joint_keeps_a_swinging_bob_at_its_distance_from_the_world_anchor()
    {
        var bob = Scene.Ball("Bob", new Vector2(1.5f, 5), 0.2f, configure: c =>
        {
            var s = c.SceneObject.AddComponent<SpringJoint2D>();
            s.ConnectedAnchor = new Vector2(0, 5);
            s.Distance = 1;
            s.Frequency = 0;
        });
        runtime.Steps(10);

        var worst = 0f;
        var lowest = float.MaxValue;
        for (var i = 0; i < 100; i++)
        {
            runtime.Steps(1);
            worst = MathF.Max(worst, MathF.Abs(Vector2.Distance(bob.Transform.Position, new Vector2(0, 5)) - 1));
            lowest = MathF.Min(lowest, bob.Transform.Position.Y);
        }

        // At the bottom of the swing the bob would be at y = 4. Passing below 4.2 proves it moved,
        // since a bob that hung still would also keep its distance.
        Assert.True(lowest < 4.2f, $"The bob should have swung down; lowest {lowest}.");
        Assert.True(worst < 0.02f, $"The rod stretched by {worst}.");
    }
}
