/*
 * Drops balls, boxes and jointly built bodies onto floors or through triggers and checks which
 * contact hooks fire, in which step and with what data. A test builds its scene, attaches a
 * ContactLog or a small counter to the object that should listen, runs a number of fixed steps and
 * then reads the recorded events. Step numbers stored with the events are what prove the order: an
 * enter comes first and stays follow from the next step on. The runtime is the shared state and is
 * new for each test case.
 */
using System.Numerics;
using static Flailwork.Engine.Tests.PhysicsScene;

namespace Flailwork.Engine.Tests;

/// <summary>Contact and trigger hooks: who hears them, what they carry, and that they run after the step.</summary>
public sealed class PhysicsContactTests : IDisposable
{
    readonly GameRuntime runtime = Harness.Start();

    Scene Scene => runtime.Scene();

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void A_falling_ball_enters_the_floor_once_with_its_impact_velocity_then_stays_every_step()
    {
        var floor = Scene.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var ball = Scene.Ball("Ball", new Vector2(1, 2.25f), 0.25f);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        // FixedUpdate runs before the step's physics: the last speed seen before the enter is the impact speed.
        var impactSpeed = 0f;
        ball.SceneObject.AddComponent<StepDriver>().Fixed = _ =>
        {
            // Overwritten in each step until the enter is recorded, and frozen after that, so the
            // slower speeds following the impact don't replace it.
            if (log.Enters.Count == 0) impactSpeed = ball.Body().Velocity.Length();
        };

        runtime.Steps(100);

        var hit = Assert.Single(log.Enters);
        // An event is told from the listener's side: Collider is the thing that was hit,
        // OtherCollider the listener's own shape. Rigidbody is null because the floor has no body.
        Assert.Same(floor, hit.Collider);
        Assert.Same(ball, hit.OtherCollider);
        Assert.Null(hit.Rigidbody);
        Assert.Same(ball.Body(), hit.OtherRigidbody);
        var squared = impactSpeed * impactSpeed;
        Near(squared, hit.RelativeVelocity.LengthSquared(), squared * 0.02f, "squared impact speed");
        // Guards the comparison above, which would also hold for a ball that barely moved. The
        // ball's underside starts at 2.25 - 0.25 = 2, so the squared speed should be near 2 x G x
        // 2; 80 percent of it is enough here.
        Assert.True(squared > 0.8f * 2 * G * 2, $"The ball dropped 2 units but hit at {impactSpeed}.");
        Assert.True(hit.RelativeVelocity.Y > 0, $"Seen from the ball the floor comes up: {hit.RelativeVelocity}.");
        Near(Vector2.UnitY, hit.Normal, 1e-3f, "normal on the ball");
        Assert.True(hit.ContactCount >= 1);
        Near(new Vector2(1, 0), hit.Point, 0.05f, "contact point");

        // The floor hears the same contact from its side.
        var seen = Assert.Single(floorLog.Enters);
        Assert.Same(ball, seen.Collider);
        Assert.Same(floor, seen.OtherCollider);
        Assert.Equal(hit.Step, seen.Step);
        Near(-Vector2.UnitY, seen.Normal, 1e-3f, "normal on the floor");
        // The two sides describe one contact, so the normal and the relative velocity are mirrored
        // while the step number is the same.
        Near(-hit.RelativeVelocity, seen.RelativeVelocity, 1e-4f, "relative velocity on the floor");

        // Looks at the 20 steps right after the enter. An enter in step n must be followed by
        // stays in n + 1 to n + 20, with no gap, no repeat and none in step n itself.
        var stays = log.Stays.Where(s => s.Step <= hit.Step + 20).ToList();
        Assert.Equal(Enumerable.Range(1, 20).Select(i => hit.Step + i), stays.Select(s => s.Step));
        Assert.All(stays, s =>
        {
            Assert.Same(floor, s.Collider);
            Near(Vector2.UnitY, s.Normal, 1e-3f, "normal while resting");
        });
    }

    [Theory]
    [InlineData("ball collider switched off")]
    [InlineData("ball body switched off")]
    [InlineData("pair ignored")]
    [InlineData("ball lifted away")]
    public void Stays_end_with_the_contact_and_a_new_contact_enters_before_it_stays(string change)
    {
        var floor = Scene.Floor();
        var ball = Scene.Ball("Ball", new Vector2(0, 0.3f), 0.25f);
        runtime.Steps(30);
        // A listener added while the ball rests hears the contact stay, with no enter.
        var log = ball.SceneObject.AddComponent<ContactLog>();
        // Five steps must give exactly five stays, which also shows that the resting contact was
        // in place before the change below.
        runtime.Steps(5);
        Assert.Empty(log.Enters);
        Assert.Equal(5, log.Stays.Count);

        // The chosen arm applies its change right here, while the switch is evaluated, and hands
        // back the action that reverses it. By the next line the contact has already been broken.
        Action undo = change switch
        {
            "ball collider switched off" => Toggle(() => ball.Enabled = false, () => ball.Enabled = true),
            "ball body switched off" => Toggle(() => ball.Body().Enabled = false, () => ball.Body().Enabled = true),
            "pair ignored" => Toggle(() => Scene.Physics.IgnoreCollision(ball, floor), () => Scene.Physics.IgnoreCollision(ball, floor, false)),
            _ => Toggle(() => ball.Body().Position = new Vector2(0, 0.6f), () => { }),
        };
        // Read after the change and before another step, so step numbers above it belong to the
        // time after the change.
        var changedAt = Scene.Physics.StepCount;
        // Three steps are too few for the lifted ball to fall back from 0.6, so stays must be
        // absent in that case too.
        runtime.Steps(3);
        Assert.DoesNotContain(log.Stays, s => s.Step > changedAt);

        undo();
        runtime.Steps(40);
        // The log was empty of enters before the change, so this one belongs to the renewed
        // contact. If it came in step n, the stays must start at n + 1 and run on without a gap.
        var enter = Assert.Single(log.Enters);
        Assert.Same(floor, enter.Collider);
        var after = log.Stays.Where(s => s.Step > changedAt).Select(s => s.Step).ToList();
        Assert.NotEmpty(after);
        Assert.True(after[0] == enter.Step + 1, $"Entered at {enter.Step}, stayed from {after[0]}.");
        Assert.Equal(Enumerable.Range(0, after.Count).Select(i => after[0] + i), after);
    }

    [Theory]
    [InlineData("enters only", false)]
    [InlineData("stays only", false)]
    [InlineData("enters only", true)]
    [InlineData("stays only", true)]
    public void A_listener_of_enters_or_of_stays_alone_hears_its_kind(string kind, bool onBody)
    {
        Scene.Floor();
        // The listener on the ball's own object, or on the object above it that holds the body the ball is a shape of.
        SceneObject host;
        if (onBody)
        {
            host = Scene.CreateObject("Holder");
            // The shape gets no body of its own. Once the holder has one, the shape must attach to
            // it, so the hooks have to reach an object that carries no collider itself.
            var shape = Scene.Shape<CircleCollider2D>("Ball", new Vector2(0, 1f), dynamic: false, c => c.Radius = 0.25f, parent: host);
            Assert.Same(host.AddComponent<Rigidbody2D>(), shape.AttachedRigidbody);
        }
        else host = Scene.Ball("Ball", new Vector2(0, 1f), 0.25f).SceneObject;
        // Each counter overrides a single hook, so the other kind has no listener on this object.
        // Contacts must still be reported to it.
        var counter = kind == "enters only" ? (HookCounter)host.AddComponent<EnterCounter>() : host.AddComponent<StayCounter>();

        runtime.Steps(60);

        // A second enter is tolerated in case the ball bounces once. Stays can't exceed 59 of the
        // 60 steps, since at least one goes to the enter.
        if (kind == "enters only") Assert.InRange(counter.Count, 1, 2);
        else Assert.InRange(counter.Count, 20, 59);
    }

    /// <summary>
    /// Gives both counters one type, so the test can read the count without knowing which hook
    /// raises it.
    /// </summary>
    abstract class HookCounter : Component
    {
        public int Count;
    }

    sealed class EnterCounter : HookCounter
    {
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Count++;
    }

    sealed class StayCounter : HookCounter
    {
        protected internal override void OnCollisionStay2D(Collision2D collision) => Count++;
    }

    static Action Toggle(Action change, Action undo)
    {
        // Runs the change at once and returns the undo without running it; the caller decides when
        // the contact may come back.
        change();
        return undo;
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_its_body_object()
    {
        var floor = Scene.Floor();
        var fighter = new Template("Fighter", root =>
        {
            root.AddComponent<Rigidbody2D>();
            root.AddComponent<ContactLog>();
            var foot = root.CreateChild("Foot");
            foot.Transform.LocalPosition = new Vector2(0, -0.5f);
            foot.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
            foot.AddComponent<ContactLog>();
        });
        var root = Scene.Instantiate(fighter, new Vector2(0, 2));
        var foot = root.Transform.Find("Foot")!.SceneObject;
        var collider = foot.GetComponent<BoxCollider2D>()!;

        runtime.Steps(80);

        // One contact must appear in both logs with the same data. The root has no collider, so it
        // hears the contact through its body, and OtherCollider still names the foot.
        foreach (var log in new[] { root.GetComponent<ContactLog>()!, foot.GetComponent<ContactLog>()! })
        {
            var hit = Assert.Single(log.Enters);
            Assert.Same(floor, hit.Collider);
            Assert.Same(collider, hit.OtherCollider);
            Assert.Same(root.GetComponent<Rigidbody2D>(), hit.OtherRigidbody);
            Assert.NotEmpty(log.Stays);
        }
        // The foot's centre is 0.5 below the root and its half height is 0.25, which puts the root
        // at 0.75 above the floor.
        Near(0.75f, root.Transform.Position.Y, 0.03f, "the body rests on its foot");
    }

    [Fact]
    public void A_trigger_reports_a_ball_passing_through_and_does_not_push_it()
    {
        var floor = Scene.Floor();
        var zone = Scene.Box("Zone", new Vector2(0, 2), new Vector2(2, 1), dynamic: false, configure: b => b.IsTrigger = true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var ball = Scene.Ball("Ball", new Vector2(0, 4), 0.25f);
        var log = ball.SceneObject.AddComponent<ContactLog>();

        // Forty steps take the ball through the zone and leave it just above the floor, in free fall all the way.
        runtime.Steps(40);
        // Speed after 40 steps must be exactly what gravity alone adds up to. A push or braking
        // from the zone would show here.
        Near(-G * Step * 40, ball.Body().Velocity.Y, 1e-3f, "free fall through the zone");
        // The zone spans y = 1.5 to 2.5, so the ball's centre has already passed its lower edge.
        Assert.True(ball.Transform.Position.Y < 1.5f);

        runtime.Steps(60);
        Near(0.25f, ball.Transform.Position.Y, 0.03f, "resting on the floor");
        // Both sides hear the trigger once and each names the other. The floor contact arrives as
        // a collision enter on the ball, while the zone records no collision enters at all.
        Assert.Same(zone, Assert.Single(log.TriggerEnters).Other);
        var entered = Assert.Single(zoneLog.TriggerEnters);
        Assert.Same(ball, entered.Other);
        Assert.True(zoneLog.TriggerStays.Count >= 5, $"{zoneLog.TriggerStays.Count} trigger stays while crossing.");
        Assert.All(zoneLog.TriggerStays, s => Assert.True(s.Step > entered.Step));
        Assert.Empty(zoneLog.Enters);
        Assert.Same(floor, Assert.Single(log.Enters).Collider);
    }

    [Fact]
    public void Contact_hooks_run_after_the_step_so_they_may_change_bodies_colliders_and_filters()
    {
        var floor = Scene.Floor();
        var ball = Scene.Ball("Ball", new Vector2(0, 1.5f), 0.25f);
        var entered = 0;
        ball.SceneObject.AddComponent<ContactLog>().Entering = c =>
        {
            // Keeps the changes below tied to the floor contact, so entered counts floor enters
            // alone.
            if (c.Collider != floor) return;
            entered++;
            var body = c.OtherRigidbody!;
            body.Mass = 5;
            body.MoveRotation(10);
            // Adds a second shape to a body that is touching the floor at that moment. It is made
            // a trigger because the ignored pair covers the original collider only, and a solid
            // one would keep holding the ball up.
            var extra = c.OtherCollider.SceneObject.AddComponent<CircleCollider2D>();
            extra.IsTrigger = true;
            c.OtherCollider.Scene.Physics.IgnoreCollision(c.Collider, c.OtherCollider);
        };

        runtime.Steps(100);

        // One enter shows that the ignored pair stays silent afterwards. The changed mass and the
        // fall below the floor show that edits made inside the hook took effect.
        Assert.Equal(1, entered);
        Assert.True(ball.Body().Mass > 4.9f, $"Mass {ball.Body().Mass}.");
        Assert.True(ball.Transform.Position.Y < -2, "Once the pair is ignored and the new collider is a trigger, the ball drops through.");
    }
}
