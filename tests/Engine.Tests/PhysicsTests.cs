/*
 * Checks how bodies fall, rest, move and take on mass by comparing them with values worked out by
 * hand. Most tests build a body with the PhysicsScene helpers, change it, step the runtime and
 * compare pose, velocity or inertia. The expected values follow the order of the solver, with
 * velocity updated before position, and a fixed step of 0.02 s. Other tests cover transforms that
 * drive bodies, mirrored parents, memory use while stepping, the link between frames and steps,
 * and shapes changed after waking.
 */
using System.Numerics;
using static Flailwork.Engine.Tests.PhysicsScene;

namespace Flailwork.Engine.Tests;

/// <summary>Bodies: falling, resting, moving, mass and inertia, teleports, mirrored shapes, and the allocation budget.</summary>
public sealed class PhysicsTests : IDisposable
{
    readonly GameRuntime runtime = Harness.Start();

    Scene Scene => runtime.Scene();

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void A_dynamic_box_falls_under_gravity_and_comes_to_rest_on_a_static_floor()
    {
        var floor = Scene.Floor();
        var box = Scene.Box("Box", new Vector2(2, 3), Vector2.One);
        var rb = box.Body();
        Assert.Null(floor.AttachedRigidbody);

        // Free fall over ten steps of semi-implicit Euler: v = n·g·dt, drop = g·dt²·n(n+1)/2.
        runtime.Steps(10);
        // 55 is 10·11/2. The drop is about 0.216, which puts the box at 2.784 with a speed of
        // 1.962, still far above the floor.
        Near(3 - G * Step * Step * 55, box.Transform.Position.Y, 1e-3f, "height after 10 steps");
        Near(-G * Step * 10, rb.Velocity.Y, 1e-3f, "fall speed");
        // Equality is exact because the transform takes its position from the body after a step.
        Assert.Equal(rb.Position, box.Transform.Position);

        runtime.Steps(150);
        Near(new Vector2(2, 0.5f), box.Transform.Position, 0.03f, "resting pose");
        NearAngle(0, box.Transform.Rotation, 0.5f);
        Assert.True(rb.Velocity.Length() < 0.01f, $"Still moving at {rb.Velocity}.");
    }

    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("circle", 0.25f)]
    [InlineData("upright capsule", 0.5f)]
    [InlineData("lying capsule", 0.25f)]
    [InlineData("triangle", 0.5f)]
    public void Each_shape_rests_on_the_floor_at_its_half_height(string shape, float restY)
    {
        Scene.Floor();
        var start = new Vector2(1, 1.5f);
        // The last arm sets no points, so the triangle is the collider's default shape.
        Collider2D c = shape switch
        {
            "box" => Scene.Box("Box", start, Vector2.One),
            "circle" => Scene.Ball("Ball", start, 0.25f),
            "upright capsule" => Scene.Shape<CapsuleCollider2D>("Capsule", start, dynamic: true, k => k.Size = new Vector2(0.5f, 1f)),
            "lying capsule" => Scene.Shape<CapsuleCollider2D>("Capsule", start, dynamic: true, k =>
            {
                k.Size = new Vector2(1f, 0.5f);
                k.Direction = CapsuleDirection2D.Horizontal;
            }),
            _ => Scene.Shape<PolygonCollider2D>("Triangle", start, dynamic: true),
        };

        runtime.Steps(150);

        Near(restY, c.Transform.Position.Y, 0.03f, $"{shape} resting height");
        // The shapes are dropped straight down, so sideways movement would mean that a contact
        // pushed them or that they rolled.
        Near(1, c.Transform.Position.X, 0.05f, $"{shape} drift");
    }

    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(90f, -45f)]
    [InlineData(-200f, 80f)]
    public void MoveRotation_turns_a_free_body_to_the_angle_in_one_step_and_gives_its_spin_back(float spin, float target)
    {
        var rb = Scene.Box("Blade", new Vector2(0, 5), new Vector2(1, 0.2f)).Body();
        rb.GravityScale = 0;
        rb.AngularVelocity = spin;
        runtime.Steps(1);
        // Read after a step instead of reusing spin, since a step may damp it. The move has to
        // hand back this value.
        var spinBefore = rb.AngularVelocity;

        rb.MoveRotation(target);
        runtime.Steps(1);

        NearAngle(target, rb.Rotation, 0.01f, "body");
        NearAngle(target, rb.Transform.Rotation, 0.01f, "transform");
        Near(spinBefore, rb.AngularVelocity, 1e-3f, "spin after the move");

        // The next step carries on from the target with the old spin.
        runtime.Steps(1);
        // With a target of -45° and a spin of about 90° per second, one step adds 1.8° and gives
        // -43.2°. The tolerance leaves room for angular damping.
        NearAngle(target + spinBefore * Step, rb.Rotation, 0.05f, "one step later");
    }

    [Fact]
    public void MoveRotation_takes_the_short_way_round_across_a_half_turn()
    {
        // An arm pointing left sits near ±180°; a target read from a transform comes back in (-180, 180].
        var rb = Scene.Box("Arm", new Vector2(0, 5), new Vector2(1, 0.2f), rotation: 170).Body();
        rb.GravityScale = 0;

        // From 170° to -170° is 20° across the half turn, while plain subtraction gives -340°.
        rb.MoveRotation(-170);
        runtime.Steps(1);

        NearAngle(-170, rb.Rotation, 0.01f, "20° further on, not 340° back");
        // The body was not spinning before, so the speed needed for the turn must not remain.
        Near(0, rb.AngularVelocity, 1e-3f, "spin after the move");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void MovePosition_moves_a_body_to_the_point_in_one_step_and_gives_its_velocity_back(float damping)
    {
        // Gravity is left on here, and one case adds damping, because neither may pull the body
        // off the point during the move.
        var rb = Scene.Box("Crate", new Vector2(0, 5), new Vector2(0.5f, 0.5f)).Body();
        rb.LinearDamping = damping;
        rb.Velocity = new Vector2(1, -2);

        rb.MovePosition(new Vector2(1.5f, 4f));
        runtime.Steps(1);

        Near(new Vector2(1.5f, 4f), rb.Position, 1e-4f, "body");
        Near(new Vector2(1.5f, 4f), rb.Transform.Position, 1e-4f, "transform");
        // This is the velocity set before the move, with no gravity or damping applied to it in
        // that step.
        Near(new Vector2(1, -2), rb.Velocity, 1e-4f, "velocity after the move");

        // Gravity and damping are back for the step after.
        runtime.Steps(1);
        // One step of gravity takes the vertical speed from -2 to about -2.196.
        var undamped = new Vector2(1, -2 - G * Step);
        if (damping == 0) Near(undamped, rb.Velocity, 1e-4f, "next step");
        else Assert.True(rb.Velocity.Length() < undamped.Length() * 0.99f, $"Damping did not come back: {rb.Velocity}.");
        // The bound is about -1.998. With damping 2, dividing by 1 + 2·0.02 gives about -2.11 if
        // gravity acted and -1.92 if it did not, so the check tells the two apart.
        Assert.True(rb.Velocity.Y < -2 * 0.95f - G * Step * 0.5f, $"Gravity did not come back: {rb.Velocity}.");
    }

    [Theory]
    [InlineData("box", 2f)] // 2 × 1 at density 1
    [InlineData("circle", MathF.PI / 2)] // radius 0.5 at density 2
    [InlineData("capsule", 0.5f + MathF.PI * 0.0625f)] // 0.5 × 1.5: a 0.5 × 1 box and two half discs of radius 0.25
    [InlineData("triangle", 1.5f)] // area 0.5 at density 3
    public void Mass_follows_area_and_density(string shape, float mass)
    {
        var at = new Vector2(0, 5);
        Collider2D c = shape switch
        {
            "box" => Scene.Box("Box", at, new Vector2(2, 1)),
            "circle" => Scene.Ball("Ball", at, 0.5f, configure: b => b.Density = 2),
            "capsule" => Scene.Shape<CapsuleCollider2D>("Capsule", at, dynamic: true, k => k.Size = new Vector2(0.5f, 1.5f)),
            _ => Scene.Shape<PolygonCollider2D>("Triangle", at, dynamic: true, p => p.Density = 3),
        };
        // No step has run yet: the mass must be known as soon as the body is made.
        Near(mass, c.Body().Mass, 1e-4f, shape);
    }

    [Fact]
    public void Setting_mass_scales_inertia_and_the_inertia_scale_multiplies_it_through_a_body_type_switch()
    {
        // Off-centre on purpose: inertia is reported about the centre of mass, not the body's origin.
        var rb = Scene.Box("Plank", new Vector2(0, 5), new Vector2(2, 1), configure: b => b.Offset = new Vector2(0.5f, 0.25f)).Body();
        // This is about 0.833. Taken about the body's origin it would be larger by m·d² = 2·(0.25
        // + 0.0625) = 0.625, so the check can tell the two points apart.
        const float natural = 2 * (4 + 1) / 12f; // m (w² + h²) / 12
        Near(2, rb.Mass, 1e-4f, "mass");
        Near(natural, rb.Inertia, 1e-4f, "inertia");
        Near(new Vector2(0.5f, 0.25f), rb.CenterOfMass, 1e-4f, "centre of mass");

        // The shape alone gives a mass of 2, so this doubles it, and inertia must grow by the same
        // factor.
        rb.Mass = 4;
        Near(4, rb.Mass, 1e-4f, "doubled mass");
        Near(2 * natural, rb.Inertia, 1e-4f, "inertia with doubled mass");

        // The scale applies on top of the mass change, 2·3 = 6 times the natural inertia, and
        // leaves the mass alone.
        rb.InertiaScale = 3;
        Near(4, rb.Mass, 1e-4f, "mass after the inertia scale");
        Near(6 * natural, rb.Inertia, 1e-4f, "scaled inertia");

        // Going through Kinematic and back must not fall back to the mass of 2 and the inertia
        // that the shape alone would give.
        rb.BodyType = RigidbodyType2D.Kinematic;
        rb.BodyType = RigidbodyType2D.Dynamic;
        Near(4, rb.Mass, 1e-4f, "mass after a type switch");
        Near(6 * natural, rb.Inertia, 1e-4f, "inertia after a type switch");
    }

    [Fact]
    public void A_mass_set_while_a_template_builds_the_body_applies_when_it_wakes()
    {
        var crate = new Template("Crate", root =>
        {
            var body = root.AddComponent<Rigidbody2D>();
            root.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
            // The box would weigh 2 by its area. The value set here is stored before the body
            // wakes and has to win over that.
            body.Mass = 3;
        });
        var rb = Scene.Instantiate(crate, new Vector2(0, 5)).GetComponent<Rigidbody2D>()!;

        Near(3, rb.Mass, 1e-4f, "mass");
        // The same m (w² + h²) / 12 as for a 2 × 1 box, but with the mass that was set: 1.25.
        Near(3 * 5 / 12f, rb.Inertia, 1e-4f, "inertia");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Impulses_change_velocity_by_impulse_over_mass_and_forces_last_one_step(float density)
    {
        var rb = Scene.Box("Crate", new Vector2(0, 5), new Vector2(2, 1), configure: b => b.Density = density).Body();
        rb.GravityScale = 0;
        // Read from the body, so the expected values below hold for each density.
        var mass = rb.Mass;
        var inertia = rb.Inertia;
        Near(2 * density, mass, 1e-4f, "mass");

        rb.AddForce(new Vector2(3, -1), ForceMode2D.Impulse);
        rb.AddTorque(0.5f, ForceMode2D.Impulse);
        // Impulses act at once, without a step. At density 1 the mass is 2 and the velocity
        // becomes (1.5, -0.5).
        Near(new Vector2(3, -1) / mass, rb.Velocity, 1e-4f, "velocity from the impulse");
        // Inertia works in radians and AngularVelocity in degrees, hence the conversion: 0.5 /
        // 0.833 = 0.6 radians, about 34.4° per second.
        Near(0.5f / inertia * 180f / MathF.PI, rb.AngularVelocity, 1e-2f, "spin from the angular impulse (degrees per second)");

        // A force and a torque act over the next step only: forces are cleared after every step.
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        rb.AddForce(new Vector2(10, 0));
        rb.AddTorque(0.2f);
        runtime.Steps(1);
        Near(v.X + 10 / mass * Step, rb.Velocity.X, 1e-4f, "velocity after one step of force");
        // The torque is added first and the sum is then damped by dividing by 1 + Step·damping, so
        // the order of the terms matters.
        var spun = (w + 0.2f / inertia * Step * 180f / MathF.PI) / (1 + Step * rb.AngularDamping);
        Near(spun, rb.AngularVelocity, MathF.Abs(spun) * 2e-3f, "spin after one step of torque");
        var afterForce = rb.Velocity.X;
        runtime.Steps(3);
        // If the force were still acting, three more steps would add 0.3 at density 1.
        Near(afterForce, rb.Velocity.X, 1e-4f, "no force left over");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    [InlineData(2f, true)]
    [InlineData(-1f, false)]
    public void Gravity_scale_scales_the_fall_and_zero_floats(float scale, bool setByTemplate)
    {
        var box = Scene.Box("Crate", new Vector2(0, 5), new Vector2(0.5f, 0.5f), configure: b =>
        {
            // The body can be found here because Shape adds it before the collider and before it
            // calls configure.
            if (setByTemplate) b.GetComponent<Rigidbody2D>()!.GravityScale = scale;
        });
        var rb = box.Body();
        // The other way in: the scale is set on a body that is already awake.
        if (!setByTemplate) rb.GravityScale = scale;

        runtime.Steps(25);

        Near(-G * scale * 25 * Step, rb.Velocity.Y, 1e-3f, "fall speed");
        // 25·26/2 = 325, so a scale of 0.5 drops the box by about 0.638. A negative scale makes it
        // rise by the same formula.
        Near(5 - G * scale * Step * Step * 25 * 26 / 2, box.Transform.Position.Y, 1e-3f, "height");
        if (scale == 0) Assert.Equal(new Vector2(0, 5), box.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_the_transform_teleports_the_body_before_the_next_step_and_keeps_its_velocity(bool viaParent)
    {
        var rig = Scene.CreateObject("Rig");
        var box = Scene.Shape<BoxCollider2D>("Crate", new Vector2(0, 8), dynamic: true, parent: rig);
        var rb = box.Body();
        runtime.Steps(5);
        var v = rb.Velocity;

        // Moving the rig leaves the crate's local position alone, so the body has to notice a
        // change in its world position.
        if (viaParent) rig.Transform.Position += new Vector2(4, -2);
        else box.Transform.Position = new Vector2(4, 6);
        box.Transform.Rotation = 30;
        // Read back instead of assumed: in the parent case the crate has already fallen a little,
        // so it is not exactly at (4, 6).
        var placed = box.Transform.Position;
        runtime.Steps(1);

        // The kept velocity gains one step of gravity before it moves the body: -0.981 becomes
        // about -1.177, a drop of 0.024 from the new place.
        var fall = v.Y - G * Step;
        Near(placed + new Vector2(0, fall * Step), rb.Position, 1e-4f, "body");
        Near(rb.Position, box.Transform.Position, 1e-4f, "transform");
        NearAngle(30, rb.Rotation, 0.01f, "rotation");
        Near(fall, rb.Velocity.Y, 1e-4f, "velocity kept");
    }

    [Fact]
    public void A_resting_body_put_elsewhere_by_its_transform_moves_on_from_there()
    {
        Scene.Floor();
        var box = Scene.Box("Crate", new Vector2(0, 0.52f), Vector2.One);
        runtime.Steps(100);
        Assert.False(box.Body().IsAwake, "The crate should have settled and gone to sleep.");

        // Only the transform is written, so the teleport itself must wake the sleeping body.
        box.Transform.Position = new Vector2(0, 3);
        // Falling 2.5 takes about 36 steps; the rest is time to settle.
        runtime.Steps(75);

        Near(0.5f, box.Transform.Position.Y, 0.03f, "height after dropping from where it was put");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_under_a_mirrored_parent_is_mirrored_with_it(bool withBody)
    {
        var rig = new Template("Rig", root =>
        {
            var part = root.CreateChild("Part");
            // Without gravity the part stays in place during the step, so both cases can share the
            // same expected positions.
            if (withBody) part.AddComponent<Rigidbody2D>().GravityScale = 0;
            var collider = part.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(0.4f, 0.4f);
            collider.Offset = new Vector2(0.5f, 0);
        });
        // The scale of -1 turns the offset of 0.5 around: the box is centred at 1 - 0.5 = 0.5 and
        // spans 0.3 to 0.7. Without mirroring it would be centred at 1.5, where the second query
        // looks.
        var root = Scene.Instantiate(rig, new Vector2(1, 2), 0, new Vector2(-1, 1));
        var box = root.Transform.Find("Part")!.SceneObject.GetComponent<BoxCollider2D>()!;
        runtime.Steps(1);

        var found = new Collider2D[4];
        Assert.Equal(1, Scene.Physics.OverlapCircle(new Vector2(0.5f, 2), 0.05f, found));
        Assert.Same(box, found[0]);
        Assert.Equal(0, Scene.Physics.OverlapCircle(new Vector2(1.5f, 2), 0.05f, found));
        Assert.True(Scene.Physics.Raycast(new Vector2(-3, 2), Vector2.UnitX, 10, out var hit));
        Near(0.3f, hit.Point.X, 1e-3f, "left face");
        // The body's mass data has to be mirrored along with the shape.
        if (withBody) Near(0.5f, box.Body().WorldCenterOfMass.X, 1e-3f, "centre of mass");
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(-1f, 1f, 0.5f)]
    [InlineData(1f, -1f, 0.5f)]
    [InlineData(-2f, 2f, 1f)]
    public void A_polygon_under_a_scaled_or_mirrored_parent_lands_on_the_floor(float scaleX, float scaleY, float restY)
    {
        Scene.Floor();
        var rig = new Template("Rig", root =>
        {
            var wedge = root.CreateChild("Wedge");
            wedge.AddComponent<Rigidbody2D>();
            // The points run counter-clockwise, and a single negative scale reverses that order.
            // The outline is lopsided, so a mirrored copy differs from the plain one, but its top
            // and bottom are both 0.5 from the origin, so it rests at 0.5 times the size of the
            // scale.
            wedge.AddComponent<PolygonCollider2D>().Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.1f, 0.5f)];
        });
        var wedge = Scene.Instantiate(rig, new Vector2(0, 3), 0, new Vector2(scaleX, scaleY)).Transform.Find("Wedge")!;

        runtime.Steps(150);

        Near(restY, wedge.Position.Y, 0.03f, "resting height");
    }

    /// <summary>
    /// Only counts, so the hook itself allocates nothing; a log that adds to a list could allocate
    /// as the list grows.
    /// </summary>
    sealed class StayCounter : Component
    {
        public int Stays;

        protected internal override void OnCollisionStay2D(Collision2D collision) => Stays++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stepping_a_settled_scene_with_a_hinge_and_contact_hooks_allocates_nothing(bool withQueries)
    {
        Scene.Floor();
        for (var i = 0; i < 3; i++) Scene.Box($"Crate{i}", new Vector2(-2 + 2 * i, 0.52f), Vector2.One);
        var counter = Scene.Objects.First(o => o.Name == "Crate1").AddComponent<StayCounter>();
        // A pendulum hinged to the world keeps the solver busy: it swings for the whole test.
        Scene.Box("Pendulum", new Vector2(5.5f, 3), new Vector2(1, 0.2f), configure: b =>
            b.SceneObject.AddComponent<HingeJoint2D>().Anchor = new Vector2(-0.5f, 0));
        var pendulum = Scene.Objects.First(o => o.Name == "Pendulum").GetComponent<Rigidbody2D>()!;
        var buffer = new Collider2D[8];
        var found = 0;
        var hits = 0;
        if (withQueries)
        {
            // The delegate and the buffer are created once during setup, so the queries can reuse
            // them in the measured steps.
            Scene.CreateObject("Query").AddComponent<StepDriver>().Fixed = self =>
            {
                found += self.Scene.Physics.OverlapCircle(new Vector2(0, 0.5f), 2.5f, buffer);
                if (self.Scene.Physics.Raycast(new Vector2(-6, 0.5f), Vector2.UnitX, 12, out _)) hits++;
            };
        }

        // The crates come to rest here, and one-time allocations such as growing lists happen
        // before the measurement starts.
        runtime.Steps(300);
        // If everything were asleep, a result of zero bytes would say little about the solver.
        Assert.True(pendulum.IsAwake, "The pendulum should still swing.");
        // Cleared so that the totals cover the 100 measured steps and not the warm-up.
        found = 0;
        hits = 0;
        var stays = counter.Stays;

        var before = GC.GetAllocatedBytesForCurrentThread();
        runtime.Steps(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Crate1 touches only the floor, since its neighbours are 1 away on either side, so it
        // gets one call per step.
        Assert.Equal(stays + 100, counter.Stays);
        if (!withQueries) return;
        // The pendulum is hinged at x = 5 and is 1 long, so it stays outside the circle, which
        // reaches x = 2.5.
        Assert.Equal(400, found); // the floor and the three crates, every step
        Assert.Equal(100, hits);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Physics_steps_once_per_fixed_step_of_scaled_time(float timeScale, int steps)
    {
        var box = Scene.Box("Crate", new Vector2(0, 5), Vector2.One);
        runtime.Clock.TimeScale = timeScale;
        var physicsBefore = Scene.Physics.StepCount;
        var fixedBefore = runtime.Clock.FixedStepCount;

        runtime.Frames(60); // one second of frames at 60 per second

        // Both counters are checked, so physics can neither skip a fixed step nor run an extra
        // one. At half speed, one second of frames holds 0.5 / 0.02 = 25 steps.
        Assert.Equal(steps, Scene.Physics.StepCount - physicsBefore);
        Assert.Equal(steps, runtime.Clock.FixedStepCount - fixedBefore);
        // There is no floor, so the height shows the steps taken: 25 of them drop the box by about
        // 1.275, and none leave it at 5.
        Near(5 - G * Step * Step * steps * (steps + 1) / 2, box.Transform.Position.Y, 1e-3f, "height");
    }

    [Fact]
    public void Shapes_and_joints_configured_after_they_wake_are_rebuilt()
    {
        Scene.Floor();
        // Built directly in the scene and not from a template, so the components are already awake
        // when their properties are set.
        var plank = Scene.CreateObject("Plank");
        plank.Transform.Position = new Vector2(0, 2);
        var rb = plank.AddComponent<Rigidbody2D>();
        var box = plank.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 0.5f);
        // 2 × 0.5 at density 1, read without a step in between: resizing the collider must update
        // the mass right away.
        Near(1, rb.Mass, 1e-4f, "mass of the resized box");
        runtime.Steps(100);
        Near(0.25f, plank.Transform.Position.Y, 0.03f, "resting on its new size");

        // Hinged at its left end after waking: it pivots there, not about its centre.
        var lever = Scene.Box("Lever", new Vector2(0, 4), new Vector2(1, 0.2f));
        var hinge = lever.SceneObject.AddComponent<HingeJoint2D>();
        // The hinge already exists when its anchor changes, so the joint has to be rebuilt around
        // the new point.
        hinge.Anchor = new Vector2(-0.5f, 0);
        runtime.Steps(25);
        // The lever's left end started at (-0.5, 4) and must still be there after the swing.
        Near(new Vector2(-0.5f, 4), lever.Transform.TransformPoint(new Vector2(-0.5f, 0)), 0.02f, "pivot");
        Assert.True(lever.Transform.Rotation < -30, $"The lever should swing down about its pivot; it is at {lever.Transform.Rotation}°.");
    }
}
