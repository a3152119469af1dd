/*
 * Drives cannons, spawners, floors, bags and other props on a test clock and checks when they act
 * and what they leave in the scene. The constructor builds a scene with the effects rig, a
 * PropsPlay controller and a wide slab to catch what falls; xUnit makes a new instance for each
 * test case, so no state passes between them. A test instantiates a prop from its template, calls
 * play.Begin() if the prop waits for play, and advances time with Steps or RisesOf. RisesOf turns
 * a counter into a list of times, which AssertNear compares with the expected rhythm.
 */
using System.Numerics;
using Code;
using Code.Env;
using Code.Pooling;
using Flailwork.Content;
using Flailwork.Content.Levels;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>A level controller for prop tests: play begins when the test says.</summary>
internal sealed class PropsPlay : GameBase
{
    public override bool IsPvP => false;

    public void Begin()
    {
        // The phase is entered before the subject fires, so whatever reacts to PlaySubject runs
        // after the change of phase.
        EnterPhase(GamePhase.Fight);
        PlaySubject.OnNext(R3.Unit.Default);
    }
}

/// <summary>
/// The launchers, spawners and props on the driven clock: the cannon's and the spawner's rhythm, the sparking
/// floor's threshold, the punching bag, the pole, the switch, the physics utilities and their level templates.
/// </summary>
public sealed class PropsTests : IDisposable
{
    readonly TestGame game = new();
    readonly Scene scene;
    readonly PropsPlay play;

    public PropsTests()
    {
        scene = game.LoadFixtureScene();
        // The rig goes in before any prop, because the tests for floor and bag count what the
        // effect pools hand out.
        EffectsRig.AddTo(scene);
        play = scene.CreateObject("Play").AddComponent<PropsPlay>();
        // Far down and wide: what the props throw lands on it instead of being cleared away as fallen.
        scene.Instantiate(LevelTemplates.Slab(new Vector2(200, 1), LevelTemplates.SlabColor, LevelTemplates.SlabEdge, 0.6f), new Vector2(0, -6));
    }

    public void Dispose() => game.Dispose();

    double Time => game.Runtime.Clock.Time;

    /// <summary>Runs <paramref name="seconds"/> of scaled time and returns the times at which <paramref name="count"/> went up (once per rise).</summary>
    List<double> RisesOf(Func<int> count, double seconds)
    {
        // The counter is read once after each frame, so a rise is timed at the end of its frame,
        // up to one frame late. Rises before the call don't count, because the first reading is
        // the baseline.
        var times = new List<double>();
        var last = count();
        var end = Time + seconds;
        while (Time < end)
        {
            game.Runtime.RunFrame(TestGame.Frame);
            var now = count();
            // Adds one time per unit, so a counter going from 3 to 5 within a frame gives the same
            // time twice. If the counter falls, nothing is added until it passes its former peak.
            for (; last < now; last++) times.Add(Time);
        }
        return times;
    }

    void Steps(double seconds)
    {
        // Only whole frames are run, so the clock can stop up to one frame past the end.
        var end = Time + seconds;
        while (Time < end) game.Runtime.RunFrame(TestGame.Frame);
    }

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter list and would let missing or
    /// surplus times through. The tolerance, in seconds, leaves room for RisesOf timing a rise by
    /// its frame.
    /// </summary>
    static void AssertNear(IReadOnlyList<double> expected, IReadOnlyList<double> actual, double tolerance = 0.05) =>
        Assert.True(expected.Count == actual.Count && expected.Zip(actual).All(p => Math.Abs(p.First - p.Second) <= tolerance),
            $"expected about [{string.Join(", ", expected)}], got [{string.Join(", ", actual.Select(t => t.ToString("0.00")))}]");

    // ---- the cannon ------------------------------------------------------------------------------

    [Fact]
    public void The_cannon_fires_on_its_ticks_only_while_played_and_stops_at_its_30th_ball()
    {
        var cannon = scene.Instantiate(PropTemplates.Cannon(force: 15f, interval: 1f), new Vector2(0, -1)).GetComponentInChildren<BallCannon>()!;
        var start = Time;
        // With an interval of 1, this stretch takes in the ticks at 1, 2 and 3 seconds, and none
        // of them may fire before play.
        var before = RisesOf(() => cannon.Shots, 3.5);
        Assert.Empty(before);
        Assert.Equal(0, scene.FindObjectsOfType<Rigidbody2D>().Count(b => b.Name == PropTemplates.CannonBall.Name));

        play.Begin();
        // Runs from 3.5 to about 39.5 seconds after the start. The last ball is due at 33, so six
        // more ticks pass in which a 31st ball would show.
        var shots = RisesOf(() => cannon.Shots, 36);

        // Ticks 1 to 3 came before play and counted nothing: the 30 balls fall on ticks 4 to 33, then no more.
        AssertNear([.. Enumerable.Range(4, BallCannon.MaxBalls).Select(k => start + k)], shots);
        Assert.Equal(BallCannon.MaxBalls, scene.FindObjectsOfType<Rigidbody2D>().Count(b => b.Name == PropTemplates.CannonBall.Name));
    }

    [Fact]
    public void A_ball_leaves_along_the_cannons_facing_through_its_barrel_and_the_barrel_rocks()
    {
        // The scale of -1 on X mirrors the cannon, so the ball has to leave towards negative X.
        var mirrored = scene.Instantiate(PropTemplates.Cannon(force: 15f, interval: 1f), new Vector2(0, -1), 0f, new Vector2(-1, 1)).GetComponentInChildren<BallCannon>()!;
        play.Begin();
        var barrel = mirrored.Rigidbody!;
        var angles = new List<float>();
        game.Runtime.AddFixedStepHandler(() => angles.Add(barrel.Rotation));
        Rigidbody2D? ball = null;
        // The predicate stores the ball as it searches, so the run stops on the frame in which the
        // first ball is found. Balls fired later don't replace it.
        game.RunUntil(() => (ball = scene.FindObjectsOfType<Rigidbody2D>().Find(b => b.Name == PropTemplates.CannonBall.Name)) is not null, 2);
        Assert.NotNull(ball);
        // Has to be read now and asserted later: the ball is ignored by the cannon's colliders
        // only around its launch, and the check after the flight expects them to collide again.
        var ignored = mirrored.Colliders.All(c => scene.Physics.IsIgnored(c, ball.GetComponent<Collider2D>()!));
        Steps(0.3);
        var flight = ball.Velocity;
        Steps(1.2);

        Assert.True(ignored, "the new ball collides with its own barrel");
        Assert.True(mirrored.Colliders.All(c => !scene.Physics.IsIgnored(c, ball.GetComponent<Collider2D>()!)), "the ball still passes through the cannon after its launch");
        Assert.True(flight.X < -5f, $"the mirrored cannon's ball flies at {flight}");
        Assert.True(angles.Max() - angles.Min() > 5f, $"the barrel turned through only {angles.Max() - angles.Min():0.0}°");
    }

    // ---- the spawner -----------------------------------------------------------------------------

    [Theory]
    [InlineData(0, new[] { 1.0, 2, 3, 9, 10, 11 })]
    [InlineData(2, new[] { 3.0, 4, 5, 11, 12, 13 })]
    public void The_spawner_drops_its_bursts_from_scene_start_without_play(int delay, double[] expected)
    {
        // Each drop comes one interval after the last, and a new burst waits for the cycle
        // interval as well. Without delay the first burst falls at 1, 2 and 3, and the second
        // starts at 3 + 5 + 1 = 9. A delay of 2 moves all six times by 2.
        var spawner = scene.Instantiate(PropTemplates.Spawner([PropTemplates.Crate], s =>
        {
            s.Cycles = 2;
            s.MaxCount = 3;
            s.Delay = delay;
            // Equal bounds leave the random interval a single value, which makes the drop times
            // predictable.
            s.RandomInterval = new Vector2(1, 1);
            s.CycleInterval = 5;
        }), new Vector2(0, 2)).GetComponent<Spawner>()!;
        var start = Time;

        var drops = RisesOf(() => spawner.Dropped, 16);

        AssertNear([.. expected.Select(t => start + t)], drops);
        // Two cycles of three crates. Counting the bodies as well shows that Dropped stands for
        // crates really put into the scene.
        Assert.Equal(6, scene.FindObjectsOfType<Rigidbody2D>().Count(b => b.Name == PropTemplates.Crate.Name));
    }

    [Fact]
    public void A_spawner_with_nothing_to_drop_or_no_count_drops_nothing()
    {
        // The short interval gives the empty spawner many chances to drop within the three
        // seconds, so picking from an empty list would show up as an error.
        var empty = scene.Instantiate(PropTemplates.Spawner([], static s => s.RandomInterval = new Vector2(0.1f, 0.1f)), new Vector2(-2, 2)).GetComponent<Spawner>()!;
        var none = scene.Instantiate(PropTemplates.Spawner([PropTemplates.Crate], static s => s.MaxCount = 0), new Vector2(2, 2)).GetComponent<Spawner>()!;
        Steps(3);
        Assert.Equal(0, empty.Dropped + none.Dropped);
        Assert.Empty(game.Errors);
    }

    // ---- the floor -------------------------------------------------------------------------------

    [Theory]
    [InlineData(6.9f, false)]
    [InlineData(7.0f, false)]
    [InlineData(7.1f, true)]
    [InlineData(12f, true)]
    public void A_floor_throws_up_dust_only_where_it_is_hit_faster_than_square_50(float speed, bool dust)
    {
        // The slab is 1 high and centred at -0.5, which puts its top at 0, just below the ball.
        scene.Instantiate(LevelTemplates.Slab(new Vector2(10, 1), LevelTemplates.SlabColor, LevelTemplates.SlabEdge, 0.6f), new Vector2(0, -0.5f));
        var ball = scene.Instantiate(PropTemplates.CannonBall, new Vector2(0, 0.3f)).GetComponent<Rigidbody2D>()!;
        // Without gravity and damping the ball reaches the floor at the speed it was given, which
        // the cases close to the threshold depend on.
        ball.GravityScale = 0;
        ball.LinearDamping = 0;
        game.Frames(1);
        // The threshold is on the square of the speed: 7.0 gives 49 and raises no dust, 7.1 gives
        // 50.41 and does.
        ball.Velocity = new Vector2(0, -speed);
        var pool = HitBlockParticlesPool.Instance!;
        var before = pool.HandedOut;

        Steps(0.3);

        // Compares with the count taken before the hit and wants exactly one, so a second puff
        // from the same landing fails too.
        Assert.Equal(dust ? 1 : 0, pool.HandedOut - before);
    }

    [Fact]
    public void A_floors_collider_is_what_held_weapons_pass_through()
    {
        var slab = scene.Instantiate(LevelTemplates.Slab(new Vector2(10, 1), LevelTemplates.SlabColor, LevelTemplates.SlabEdge, 0.6f), Vector2.Zero);
        var floor = slab.GetComponent<Floor>()!;
        Assert.Equal([slab.GetComponent<Collider2D>()!], floor.Colliders);
    }

    // ---- the punching bag ------------------------------------------------------------------------

    /// <summary>A sword flying level at the bag from its left, weightless, at <paramref name="speed"/>.</summary>
    Code.Weapon.Weapon Throw(Template template, float damage, Vector2 at, float speed)
    {
        var w = scene.Instantiate(template, at, 0f).GetComponent<Code.Weapon.Weapon>()!;
        w.Damage = damage;
        // Weightless, so the weapon flies in a straight line and meets the bag at the height it
        // was thrown from.
        w.Rigidbody!.GravityScale = 0;
        w.Rigidbody.Velocity = new Vector2(speed, 0);
        return w;
    }

    [Fact]
    public void A_bag_of_health_10_swings_when_hit_and_drops_at_the_second_hit_of_damage_6()
    {
        var root = scene.Instantiate(PropTemplates.PunchingBag(health: 10, ropeLength: 1), new Vector2(0, 3));
        var bag = root.GetComponentInChildren<PunchingBag>()!;
        var body = bag.GetComponent<Rigidbody2D>()!;
        game.Frames(2);
        // Taken after two frames and used twice: the first sword is aimed from it, and the swing
        // is measured against it.
        var rest = body.Position;
        var hits = HitPool.Instance!;
        var shown = hits.HandedOut;

        var first = Throw(WeaponTemplates.Sword, 6, rest + new Vector2(-1.2f, 0), 10);
        var swing = 0f;
        // Follows the peak step by step, since the bag swings back and its final position says
        // little.
        game.Runtime.AddFixedStepHandler(() => swing = MathF.Max(swing, MathF.Abs(body.Position.X - rest.X)));
        Steps(0.5);
        // 10 - 6 = 4: the hit may cost its damage only once, however long sword and bag stay in
        // touch.
        Assert.Equal(4f, bag.Health, 3);
        Assert.True(hits.HandedOut > shown, "the hit showed no cross");
        Assert.True(swing > 0.1f, $"the bag swung only {swing:0.00} sideways");
        Assert.True(bag.Joint!.IsAlive);
        // Takes the first sword away so that it can't touch the bag again while it settles and
        // spend the health left for the second throw.
        scene.Destroy(first.SceneObject);

        Steps(3); // it settles
        // Aimed from where the bag hangs now, not from the first rest position. The 4 health left
        // are less than the damage of 6, so this hit has to bring it down.
        Throw(WeaponTemplates.Sword, 6, body.Position + new Vector2(-1.2f, 0), 10);
        Steps(0.5);
        Assert.True(bag.HasDropped);
        Assert.False(bag.IsAlive);
        Assert.False(bag.Joint.IsAlive);
        var y = body.Position.Y;
        Steps(0.5);
        // While the rope held, the bag could not sink this far, so the fall shows that it really
        // let go and didn't just set its flags.
        Assert.True(body.Position.Y < y - 0.5f, "the dropped bag still hangs");
    }

    [Fact]
    public void A_weaponless_knock_shows_the_hit_and_costs_the_bag_nothing()
    {
        var bag = scene.Instantiate(PropTemplates.PunchingBag(health: 10, ropeLength: 1), new Vector2(0, 3)).GetComponentInChildren<PunchingBag>()!;
        var body = bag.GetComponent<Rigidbody2D>()!;
        game.Frames(2);
        var shown = HitPool.Instance!.HandedOut;
        // Starts from the same distance and at the same speed as the swords in the test above, so
        // the missing weapon is what makes the difference.
        var crate = scene.Instantiate(PropTemplates.Crate, body.Position + new Vector2(-1.2f, 0)).GetComponent<Rigidbody2D>()!;
        crate.GravityScale = 0;
        crate.Velocity = new Vector2(10, 0);
        Steps(0.5);
        Assert.True(HitPool.Instance.HandedOut > shown);
        Assert.Equal(10f, bag.Health);
    }

    // ---- the pole, the switch, the physics utilities ----------------------------------------------------------------

    [Fact]
    public void A_pole_in_a_scene_without_a_player_does_nothing()
    {
        var pole = scene.Instantiate(PropTemplates.Pole(2f), Vector2.Zero).GetComponent<Pole>()!;
        // Three frames are enough for a pole to open in a scene that has a player, as the fighter
        // tests show.
        game.Frames(3);
        Assert.False(pole.IsOpenToPlayer);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_switch_holds_its_machinery_until_play_begins()
    {
        var held = scene.Instantiate(PropTemplates.Spawner([PropTemplates.Crate], static s => s.RandomInterval = new Vector2(0.5f, 0.5f)), new Vector2(0, 2));
        var spawner = held.GetComponent<Spawner>()!;
        var lever = scene.Instantiate(PropTemplates.Switch(PropTemplates.HeldBy(held)), Vector2.Zero).GetComponent<EnableComponentsOnPlay>()!;
        // Whatever its name suggests, RotationRigidbody lists the components the switch holds,
        // here the spawner.
        Assert.Equal([spawner], lever.RotationRigidbody);

        // At an interval of 0.5 a spawner left running would have dropped several crates by now.
        Steps(4);
        Assert.False(spawner.Enabled);
        Assert.Equal(0, spawner.Dropped);

        play.Begin();
        var start = Time;
        var drops = RisesOf(() => spawner.Dropped, 3);
        Assert.True(lever.HasEnabled);
        // The times count from the start of play, not from the scene's: the spawner's rhythm
        // begins when it is enabled, so the four seconds of waiting bring no early drop.
        AssertNear([start + 0.5, start + 1, start + 1.5], drops);
    }

    [Fact]
    public void A_switch_that_starts_after_play_began_lets_go_at_once()
    {
        play.Begin();
        // Lets the play signal pass before the switch exists, so the switch can't depend on
        // hearing it and has to find out that play is already on.
        game.Frames(1);
        var held = scene.Instantiate(PropTemplates.Spawner([PropTemplates.Crate], static _ => { }), new Vector2(0, 2));
        scene.Instantiate(PropTemplates.Switch(PropTemplates.HeldBy(held)), Vector2.Zero);
        game.Frames(2);
        Assert.True(held.GetComponent<Spawner>()!.Enabled);
    }

    [Fact]
    public void High_physics_raises_the_position_iterations_to_10_and_gives_back_3_when_it_goes()
    {
        // 5 is neither the raised value nor the normal one, so the last check shows that a fixed 3
        // comes back and not the value found at the start.
        scene.Physics.PositionIterations = 5;
        var high = scene.Instantiate(PropTemplates.HighPhysics, Vector2.Zero);
        game.Frames(1);
        Assert.Equal(HighPhysics.HighPositionIterations, scene.Physics.PositionIterations);

        scene.Destroy(high);
        game.Frames(1);
        Assert.Equal(HighPhysics.NormalPositionIterations, scene.Physics.PositionIterations);
    }

    [Fact]
    public void An_upright_crate_knocked_from_the_side_slides_without_tipping()
    {
        scene.Instantiate(LevelTemplates.Slab(new Vector2(20, 1), LevelTemplates.SlabColor, LevelTemplates.SlabEdge, 0.6f), new Vector2(0, -0.5f));
        var upright = scene.Instantiate(PropTemplates.UprightCrate(0.5f), new Vector2(-2, 0.01f)).GetComponent<Rigidbody2D>()!;
        // The plain crate is the control: it has to topple under a matching shove, or the upright
        // crate's steadiness would prove nothing.
        var plain = scene.Instantiate(PropTemplates.Crate, new Vector2(2, PropTemplates.CrateSize / 2 + 0.01f)).GetComponent<Rigidbody2D>()!;
        game.Frames(2);
        var tilt = 0f;
        game.Runtime.AddFixedStepHandler(() => tilt = MathF.Max(tilt, MathF.Abs(upright.Transform.Rotation)));
        var x = upright.Position.X;
        // A shove high on the side, the kind that topples a plain crate.
        upright.AddForceAtPosition(new Vector2(6, 0), upright.Position + new Vector2(0, 0.45f), ForceMode2D.Impulse);
        // Scaling by the mass ratio gives both crates the same change of speed: an impulse of 6 *
        // plain / upright, divided by the plain crate's mass, is again 6 / upright.
        plain.AddForceAtPosition(new Vector2(6 * plain.Mass / upright.Mass, 0), plain.Position + new Vector2(0, 0.16f), ForceMode2D.Impulse);
        Steps(2);

        Assert.True(tilt < 1f, $"the upright crate tilted {tilt:0.0}°");
        Assert.True(upright.Position.X > x + 0.3f, "the upright crate did not slide");
        Assert.True(float.IsFinite(upright.AngularVelocity));
        Assert.True(MathF.Abs(plain.Rotation) > 45f, $"the plain crate was not knocked over ({plain.Rotation:0}°): the shove is too weak to show anything");
    }

    [Fact]
    public void A_bouncy_balls_parts_ignore_one_another_and_it_bounces_back_into_shape()
    {
        scene.Instantiate(LevelTemplates.Slab(new Vector2(20, 1), LevelTemplates.SlabColor, LevelTemplates.SlabEdge, 0.6f), new Vector2(0, -0.5f));
        var ball = scene.Instantiate(PropTemplates.BouncyBall(0.45f), new Vector2(0, 2)).GetComponent<BouncyBall>()!;
        game.Frames(1);
        var parts = ball.Colliders;
        // Starting j at i + 1 checks each pair once and never a part against itself.
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
                Assert.True(scene.Physics.IsIgnored(parts[i], parts[j]), $"parts {i} and {j} collide");

        // The first collider belongs to the core and the others to the ring around it; the ring
        // check below relies on that order.
        var core = parts[0].AttachedRigidbody!;
        var lowest = float.MaxValue;
        var rebound = float.MinValue;
        var (falling, landed) = (false, false);
        var impact = 0f;
        game.Runtime.AddFixedStepHandler(() =>
        {
            lowest = MathF.Min(lowest, core.Position.Y);
            // The ball starts at rest, and a speed of 0 would pass for a landing. Only after it
            // has clearly fallen can a speed of 0 or more count as one.
            falling |= core.Velocity.Y < -1f;
            // Holds the fastest fall before the landing and is then frozen, so later bounces don't
            // change it.
            if (!landed) impact = MathF.Min(impact, core.Velocity.Y);
            landed |= falling && core.Velocity.Y >= 0;
            if (landed) rebound = MathF.Max(rebound, core.Velocity.Y);
        });
        Steps(3);
        // impact is negative, so the limit is a fifth of the landing speed: after landing at -6
        // the core must rise faster than 1.2. If it never lands, rebound stays at float.MinValue
        // and the check fails.
        Assert.True(rebound > -0.2f * impact, $"the ball landed at {-impact:0.00} and came back up at only {rebound:0.00}");
        // At rest on the floor the ring keeps its round shape (its parts sit 0.26 from the core when unsquashed).
        var ring = parts.Skip(1).Select(p => Vector2.Distance(p.AttachedRigidbody!.Position, core.Position)).ToList();
        Assert.True(ring.Min() > 0.2f && ring.Max() < 0.32f, $"the ring's parts lie {ring.Min():0.00} to {ring.Max():0.00} from the core");
        Assert.True(lowest > 0f, "the ball fell through the floor");
    }

    // ---- level files -------------------------------------------------------------------------------

    [Fact]
    public void A_level_file_builds_every_prop_and_its_switch_holds_the_named_spawner()
    {
        const string json = """
            {
              "objects": [
                { "template": "player", "x": 0 },
                { "template": "cannon", "x": -4, "facing": "left", "force": 12, "interval": 1.5, "scale": 1.2 },
                { "template": "spawner", "id": "drop", "x": 3, "y": 3, "drops": "balls", "count": 2, "cycles": 2, "pause": 1, "interval": [0.5, 1], "force": 1 },
                { "template": "switch", "x": 2, "target": "drop" },
                { "template": "switch", "x": 2.5, "target": "nothing" },
                { "template": "ball", "x": -2 },
                { "template": "crate", "x": -3 },
                { "template": "bouncy-ball", "x": -1, "radius": 0.4 },
                { "template": "punching-bag", "x": 1.5, "health": 20, "ropeLength": 0.8 },
                { "template": "pole", "x": 1, "height": 2 },
                { "template": "upright-crate", "x": 4, "size": 0.6 },
                { "template": "high-physics" }
              ]
            }
            """;
        // The reader reports a failure through its result and error text, which becomes the
        // assertion's message. level is null-checked only by this line.
        Assert.True(LevelReader.TryRead("level-props.json", json, LevelTemplates.Registry, SceneKinds.Campaign, out var level, out var error), error);
        LevelScene.Build(scene, level!);

        // Held components are disabled, so inactive ones are included. Single also fails if the
        // file produced more than one spawner.
        var spawner = scene.FindObjectsOfType<Spawner>(includeInactive: true).Single();
        var switches = scene.FindObjectsOfType<EnableComponentsOnPlay>();
        Assert.Equal([spawner], switches[0].RotationRigidbody);
        Assert.Empty(switches[1].RotationRigidbody);
        // A target that no object has as its id leaves the switch empty and logs an error naming
        // both the file and the target; the rest of the level is still built.
        Assert.Contains(game.Errors, e => e.Contains("level-props.json") && e.Contains("\"nothing\""));
        // Nothing calls play.Begin() in this test, so the switch must still be holding the
        // spawner.
        Assert.False(spawner.Enabled);
        // Ties the file's words to the fields: count is MaxCount, pause is CycleInterval, and the
        // interval pair becomes the bounds of RandomInterval.
        Assert.Equal((2, 2, 1, new Vector2(0.5f, 1), 1f), (spawner.MaxCount, spawner.Cycles, spawner.CycleInterval, spawner.RandomInterval, spawner.Force));
        var cannon = scene.FindObjectOfType<BallCannon>()!;
        // Facing left negates the X scale, and the scale of 1.2 multiplies it, giving -1.2.
        Assert.Equal((12f, 1.5f, -1.2f), (cannon.Force, cannon.Interval, cannon.Transform.LossyScale.X));
        Assert.Equal(20f, scene.FindObjectOfType<PunchingBag>()!.Health);
        Assert.NotNull(scene.FindObjectOfType<BouncyBall>());
        Assert.NotNull(scene.FindObjectOfType<Pole>());
        Assert.NotNull(scene.FindObjectOfType<HighPhysics>());
        Assert.NotNull(scene.FindObjectOfType<IdentityRotation>());
    }
}
