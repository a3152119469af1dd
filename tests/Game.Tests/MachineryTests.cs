/*
 * Measures the level machinery (pistons, platforms, carousels, wheels, tracks, gears and rotors)
 * by running it and reading its positions over time. Trace is the main tool: it records one value
 * per fixed step, so a list index times Step is a time, and strokes, periods and speeds are worked
 * out from the list. Simple machines are placed from MachineryTemplates in an empty-handed fixture
 * scene, while those that wait for play go into a LevelFixture, which a test must start. The last
 * tests read every machine from level JSON and run a sandbox under random keys. Each test disposes
 * its own game, and Dispose then resets the state shared by the process.
 */
using System.Numerics;
using Code;
using Code.Env;
using Flailwork.Content;
using Flailwork.Content.Levels;
using Flailwork.Engine;
using Xunit.Abstractions;

namespace Flailwork.Game.Tests;

/// <summary>The moving machinery on the driven clock: strokes, periods, reaches, and what waits for play.</summary>
public sealed class MachineryTests : IDisposable
{
    /// <summary>
    /// Length of one fixed step in seconds, 0.02: 50 steps make a second. Multiply a step count by
    /// it to get a time, divide a time by it to get a list index.
    /// </summary>
    const float Step = GameClock.FixedDeltaTime;

    /// <summary>
    /// Takes the measured values, so that a failing range can be judged by how far off the machine
    /// was.
    /// </summary>
    readonly ITestOutputHelper output;

    public MachineryTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.WriteToStderr = false;
    }

    /// <summary>
    /// The games themselves are closed by the using in each test; this only clears what lives in
    /// statics and would carry over to the next test.
    /// </summary>
    public void Dispose() => GameSetup.ResetProcessState();

    /// <summary>Runs <paramref name="seconds"/> of fixed steps in the fixture scene (time scale 1) and returns <paramref name="sample"/> after each step.</summary>
    static List<T> Trace<T>(TestGame game, double seconds, Func<T> sample)
    {
        var trace = new List<T>();
        var steps = game.Runtime.Clock.FixedStepCount;
        // The small allowance keeps rounding in the summed frame times from leaving the clock a
        // hair before the end and costing one more frame.
        var end = game.Now + seconds - 1e-6;
        while (game.Now < end)
        {
            game.Runtime.RunFrame(TestGame.Frame);
            // One sample per step taken this frame (the last pose stands for them all; frames here take at most one).
            for (; steps < game.Runtime.Clock.FixedStepCount; steps++) trace.Add(sample());
        }
        return trace;
    }

    /// <summary>
    /// Gravity is off, so a dynamic box moves only when something pushes it. Callers run a frame
    /// before they rely on it.
    /// </summary>
    static Rigidbody2D Box(Scene scene, Vector2 at, RigidbodyType2D type, Vector2 size)
    {
        var o = scene.CreateObject("Box");
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        body.GravityScale = 0;
        o.AddComponent<BoxCollider2D>().Size = size;
        return body;
    }

    [Fact]
    public void A_body_tween_pushes_what_is_in_its_way_and_calls_back_once_right_after_the_step_that_reaches_its_end()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var mover = Box(scene, Vector2.Zero, RigidbodyType2D.Kinematic, new Vector2(0.5f, 0.5f));
        var pushed = Box(scene, new Vector2(1f, 0), RigidbodyType2D.Dynamic, new Vector2(0.5f, 0.5f));
        // Lets the new bodies enter the simulation before the step count is read as the start.
        game.Frames(1);
        var completions = new List<(long Step, Vector2 At)>();
        var startStep = game.Runtime.Clock.FixedStepCount;
        // Records the step count and position seen inside the callback, so the test can tell both
        // when it ran and where the body was by then.
        Tweens.Move(mover, new Vector2(3, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => completions.Add((game.Runtime.Clock.FixedStepCount, mover.Position)));

        var xs = Trace(game, 1.0, () => mover.Position.X);

        Assert.Single(completions);
        // 25 steps of 0.02 s; the callback runs inside the 25th step, after the physics moved the body there.
        Assert.Equal(startStep + 24, completions[0].Step);
        Assert.Equal(3f, completions[0].At.X, 3);
        // Along the path step by step: 3/25 of the way per step.
        for (var k = 0; k < 25; k++) Assert.Equal((k + 1) * 3f / 25, xs[k], 3);
        Assert.All(xs.Skip(25), x => Assert.Equal(3f, x, 3));
        // The box in the way was shoved ahead, never passed through.
        Assert.True(pushed.Position.X > 3.4f, $"the pushed box is at {pushed.Position.X}");

        // Killed through its body (as a scene change kills every tween): it stops where it is and never calls back.
        var called = false;
        Tweens.Move(mover, new Vector2(3, 5), 0.5f).OnComplete(() => called = true);
        // 0.1 s is 5 of the tween's 25 steps, so the kill lands in mid-movement.
        Trace(game, 0.1, () => 0);
        // The return value is the number of tweens ended for this body. The finished first tween
        // no longer counts.
        Assert.Equal(1, Tweens.Kill(mover));
        var at = mover.Position;
        // Twice the tween's full length: a callback that survived the kill would have fired by
        // now.
        Trace(game, 1.0, () => 0);
        Assert.False(called);
        Assert.Equal(at, mover.Position);
        Assert.InRange(at.Y, 0.1f, 4.9f);
    }

    /// <summary>A piston at the origin with a light ball held still in its trigger, out of the head's path: it strokes over and over.</summary>
    static (TestGame Game, Piston Piston) PistonWithBallInReach(bool mirrored)
    {
        // Ownership of the game passes to the caller, who must dispose it.
        var game = new TestGame();
        var scene = game.LoadFixtureScene();
        // A negative x scale turns the whole piston to face left, so the ball is put on the other
        // side too.
        var piston = scene.Instantiate(MachineryTemplates.Piston(), Vector2.Zero, 0f, new Vector2(mirrored ? -1 : 1, 1)).GetComponent<Piston>()!;
        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector2(mirrored ? -0.8f : 0.8f, MachineryTemplates.PistonTrigger.Y / 2 - 0.02f);
        var body = ball.AddComponent<Rigidbody2D>();
        // Without gravity the ball stays in the trigger and the piston has a reason to strike
        // again after each stroke.
        body.GravityScale = 0;
        ball.AddComponent<CircleCollider2D>().Radius = 0.03f;
        return (game, piston);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_piston_with_something_in_its_reach_punches_out_1_7_in_a_quarter_second_and_again_every_second(bool mirrored)
    {
        var (game, piston) = PistonWithBallInReach(mirrored);
        // Disposes the game that the helper created.
        using var _ = game;
        game.Frames(1);
        var head = piston.Rigidbody!;
        var rest = head.Position.X;
        var xs = Trace(game, 4.2, () => head.Position.X);

        var direction = mirrored ? -1f : 1f;
        // First the planned end of the stroke, then below it the end really reached. Multiplying
        // by the direction makes a stroke to the left positive, so Max finds its far point: -1.7
        // becomes 1.7, and the second multiplication restores the sign.
        Assert.Equal(direction * Piston.Reach, piston.PushPosition.X - piston.StartPosition.X, 3);
        Assert.Equal(direction * Piston.Reach, xs.Select(x => (x - rest) * direction).Max() * direction, 2);
        // The steps at which a stroke leaves the rest position.
        var starts = new List<int>();
        // A start is a sample off the rest position whose predecessor was still on it. The first
        // sample has no predecessor and counts if the head has already left.
        for (var i = 0; i < xs.Count; i++)
            if (MathF.Abs(xs[i] - rest) > 1e-3f && (i == 0 || MathF.Abs(xs[i - 1] - rest) <= 1e-3f)) starts.Add(i);
        Assert.True(starts.Count >= 4, $"only {starts.Count} strokes");
        output.WriteLine($"piston stroke starts at steps {string.Join(", ", starts)}");
        // Measured from start to start, so the stroke and the wait together make the second: 50
        // steps, with about one step less or three more allowed.
        for (var k = 1; k < starts.Count; k++)
            Assert.InRange((starts[k] - starts[k - 1]) * Step, 0.98f, 1.06f);
        // Out in a quarter of a second: full reach 13 steps after the stroke began.
        var outSteps = xs.Skip(starts[0]).TakeWhile(x => MathF.Abs(x - rest) < Piston.Reach - 1e-3f).Count() + 1;
        Assert.InRange(outSteps * Step, 0.24f, 0.28f);
    }

    [Fact]
    public void A_piston_punch_throws_a_fighter_more_than_a_body_length()
    {
        using var arena = new FighterArena();
        var fighter = arena.Add(isPlayer: false, x: 0);
        // Facing left, its head at 1.2: the fighter stands in its reach.
        arena.Scene.Instantiate(MachineryTemplates.Piston(), new Vector2(1.2f, FighterArena.FloorTop + LevelTemplates.PistonHeight), 0f, new Vector2(-1, 1));
        var start = fighter.PhysicsPosition.X;

        var xs = arena.Trace(2, () => fighter.PhysicsPosition.X);

        // Uses the leftmost point of the flight and not the last one, since the fighter may bounce
        // or walk back within the two seconds.
        var thrown = start - xs.Min();
        output.WriteLine($"thrown {thrown:0.00} units");
        Assert.True(thrown >= 1.75f, $"thrown {thrown:0.00}");
    }

    [Fact]
    public void Every_fighters_lower_arms_pass_through_the_pistons_in_a_level_and_in_an_arena()
    {
        // The block disposes the level before the arena's game is created.
        using (var level = new LevelFixture(extra: LevelFixture.Obj("piston", 0.5f)))
        {
            var piston = level.Scene.FindObjectOfType<Piston>()!;
            var fighters = level.Scene.FindObjectsOfType<Stickman>();
            // AssertArmsIgnore loops over this list, so an empty one would pass without checking
            // anything.
            Assert.Equal(2, fighters.Count);
            AssertArmsIgnore(level.Scene, piston, fighters);
        }

        using var game = new TestGame();
        // Registers a small handmade level under the first arena's scene number, with two players
        // on one keyboard, so that the scene is loaded as an arena.
        game.Runtime.Scenes.Register(new SceneDescription(Statics.FirstArena, "Arena with a piston", s => LevelScene.Build(s, new LevelFile
        {
            FileName = "arena-t.json",
            Keyboard = LevelFile.KeyboardPair,
            Objects = [LevelFixture.Obj(LevelTemplates.Player1, -2), LevelFixture.Obj(LevelTemplates.Player2, 2, Facing.Left), LevelFixture.Obj("piston", 0)],
        })));
        game.Runtime.LoadSceneNow(Statics.FirstArena);
        game.Frames(2);
        var scene = game.Runtime.Scenes.Active!;
        AssertArmsIgnore(scene, scene.FindObjectOfType<Piston>()!, scene.FindObjectsOfType<Stickman>());
    }

    /// <summary>
    /// The head must still collide with the piston. That shows the exemption covers the arms alone
    /// and that a punch can still hit the fighter.
    /// </summary>
    static void AssertArmsIgnore(Scene scene, Piston piston, List<Stickman> fighters)
    {
        Assert.NotNull(piston.Collider);
        foreach (var f in fighters)
        {
            Assert.True(scene.Physics.IsIgnored(piston.Collider!, f.Arm1.Collider!), $"{f.Name}'s first arm");
            Assert.True(scene.Physics.IsIgnored(piston.Collider!, f.Arm2.Collider!), $"{f.Name}'s second arm");
            Assert.False(scene.Physics.IsIgnored(piston.Collider!, f.Head.Collider!), $"{f.Name}'s head");
        }
    }

    [Theory]
    [InlineData(true, 1.5f, 0.25f)]
    [InlineData(false, 2f, 0.5f)]
    public void A_random_piston_strokes_its_length_in_its_time_1_3_to_4_seconds_after_the_last_stroke_began(bool sharp, float length, float time)
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        // Placed at the origin and pointing up, so the head's Y is directly the length of its
        // stroke and 0 is its rest.
        var piston = scene.Instantiate(MachineryTemplates.RandomPiston(sharp, down: false), Vector2.Zero).GetComponent<PistonRandom>()!;
        game.Frames(1);
        var head = piston.Rigidbody!;
        var ys = Trace(game, 40, () => head.Position.Y);

        Assert.Equal(length, ys.Max(), 2);
        // Collects the steps at which the head rises from rest. The comparison with the sample
        // before keeps a stroke from being counted more than once.
        var starts = new List<int>();
        for (var i = 1; i < ys.Count; i++)
            if (ys[i] > 1e-3f && ys[i - 1] <= 1e-3f) starts.Add(i);
        // Starts at most 4 s apart give about 10 strokes in 40 s even when every wait is the
        // longest.
        Assert.True(starts.Count >= 10, $"{starts.Count} strokes in 40 s");
        // The wait runs from one start to the next and includes the stroke. One step less and two
        // steps more are allowed, because starts fall on whole steps.
        for (var k = 1; k < starts.Count; k++)
            Assert.InRange((starts[k] - starts[k - 1]) * Step, PistonRandom.MinWait - 0.02f, PistonRandom.MaxWait + 0.04f);
        // The same count as for the plain piston: samples short of full length, plus the one that
        // reaches it.
        var outSteps = ys.Skip(starts[0]).TakeWhile(y => y < length - 1e-3f).Count() + 1;
        Assert.InRange(outSteps * Step, time - 0.01f, time + 0.03f);
    }

    [Fact]
    public void A_sliding_piston_waits_for_play_then_slides_out_at_its_speed_and_stops_at_its_distance()
    {
        // Keys are the field names a level file uses for this machine.
        var values = new Dictionary<string, object> { ["speed"] = 1.0, ["maxDistance"] = 1.5 };
        using var level = new LevelFixture(extra: LevelFixture.Obj("slidingPiston", 0.5f, values: values));
        var move = level.Scene.FindObjectOfType<PistonMove>()!;
        var ram = move.Rigidbody!;
        var rest = ram.Position.X;
        // Before play the ram has to stay put, however long the level stands open.
        level.Game.RunFor(1.5);
        Assert.Equal(rest, ram.Position.X, 4);

        level.Start();
        // Read after Start, so that time spent on starting is left out. The speed is divided by
        // what the clock itself gained, not by the 1.0 s asked for.
        var t0 = level.Game.Runtime.Clock.Time;
        level.Game.RunFor(1.0);
        var speed = (ram.Position.X - rest) / (float)(level.Game.Runtime.Clock.Time - t0);
        output.WriteLine($"sliding piston speed {speed:0.000} units/s");
        Assert.InRange(speed, 0.9f, 1.1f);
        level.Game.RunFor(3.0);
        // The component removes itself once the distance is reached; the ram it moved stays
        // behind.
        Assert.False(move.IsAlive);
        // The ram can overshoot but not stop short. At 1 unit per second a step covers 0.02 units,
        // and two such steps are allowed.
        Assert.InRange(ram.Transform.LocalPosition.X, 1.5f, 1.5f + 2 * 0.02f + 1e-3f);
    }

    [Fact]
    public void A_platform_with_distance_4_0_and_speed_0_5_is_home_at_0_4_8_s_and_out_at_2_6_s_and_one_between_points_follows_its_end()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        // A speed of 0.5 means half a trip each second, so one way takes 2 s: from x = 1 out to x
        // = 5 and back by 4 s.
        var platform = scene.Instantiate(MachineryTemplates.Platform(new Vector2(4, 0), 1.5f, 0.5f), new Vector2(1, 2)).GetComponent<PlatformMoving>()!.Platform!;
        var points = scene.Instantiate(MachineryTemplates.PlatformPoints(Vector2.Zero, new Vector2(0, 3), 1.5f, 0.5f), new Vector2(-5, 0)).GetComponent<PlatformMovingPoints>()!;
        game.Frames(1);
        // Runs slightly past 8 s so that the sample for 8 s is surely in the list.
        var trace = Trace(game, 8.05, () => platform.Position);

        // The first sample is taken after one step, hence the minus one: 2 s is step 100, at index
        // 99. The 1 s entry checks the midpoint of the way out, x = 3.
        foreach (var (seconds, x) in new[] { (2f, 5f), (4f, 1f), (6f, 5f), (8f, 1f), (1f, 3f) })
            Assert.Equal(x, trace[(int)MathF.Round(seconds / Step) - 1].X, 2);
        Assert.All(trace, p => Assert.Equal(2f, p.Y, 4));
        // The far end moves: the platform goes to where it is now.
        points.B!.Transform.Position = new Vector2(-2, 3);
        // This brings the clock to about 10 s, when the platform is at its far end again (2, 6 and
        // 10 s), so it must stand at the moved point.
        Trace(game, 2.0, () => 0);
        Assert.Equal(new Vector2(-2, 3), points.Platform!.Position, new Vec2Comparer(0.02f));
    }

    [Fact]
    public void A_carousel_spaces_three_platforms_120_degrees_apart_and_runs_up_to_full_speed_over_5_seconds()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var centre = new Vector2(1, 3);
        var around = MachineryTemplates.Centre(scene.Instantiate(MachineryTemplates.Carousel(2f, 1f, 3, 1f), centre)).GetComponent<RotateAround>()!;
        game.Frames(1);
        var speeds = Trace(game, 6, () => around.CurrentSpeed);

        // Half the run-up time gives half the speed, 4.5 s is still short of full speed, and the
        // last sample, after 6 s, has to have settled on it.
        Assert.Equal(0.5f, speeds[(int)(2.5f / Step)], 2);
        Assert.True(speeds[(int)(4.5f / Step)] < 1f);
        Assert.Equal(1f, speeds[^1], 4);
        // Atan2 gets x before y here, so angles run clockwise from straight up, between -180 and
        // 180.
        var angles = around.Platforms.Select(p => MathF.Atan2(p.Position.X - centre.X, p.Position.Y - centre.Y) * 180f / MathF.PI).ToArray();
        foreach (var p in around.Platforms) Assert.Equal(2f, (p.Position - centre).Length(), 3);
        for (var i = 0; i < 3; i++)
        {
            // Brings the difference into 0 to 360 across the jump at 180: from 100 to -140 the
            // difference is -240, which becomes 120. The index wraps so that the last platform is
            // compared with the first.
            var gap = ((angles[(i + 1) % 3] - angles[i]) % 360 + 360) % 360;
            Assert.Equal(120f, gap, 1);
        }
    }

    [Fact]
    public void Wheels_turn_at_their_speed_a_belt_tightens_and_runs_up_in_a_second_and_a_gear_turns_its_degrees_a_step()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var wheel = scene.Instantiate(MachineryTemplates.Wheel(0.5f, 90f), new Vector2(-6, 0)).GetComponent<RotationRigidbody>()!;
        var track = scene.Instantiate(MachineryTemplates.Track(3f, 0.3f, 0.2f, -240f), new Vector2(2, 0)).GetComponent<Track>()!;
        var gear = scene.Instantiate(MachineryTemplates.Gear(0.5f, 2f), new Vector2(-3, 3));
        var floor = Box(scene, new Vector2(0, -3), RigidbodyType2D.Static, new Vector2(40, 2));
        _ = floor;
        game.Frames(1);
        // Roller positions before the belt is tightened, to compare with those after the first
        // second.
        var r1 = track.Roller1!.Rigidbody!.Position;
        var r2 = track.Roller2!.Rigidbody!.Position;
        var steps = Trace(game, 1.0, () => 0).Count;
        // Both angles are read after the first second, so the turning is measured over the second
        // one alone.
        var w0 = wheel.Rigidbody!.Rotation;
        var g0 = gear.Transform.LocalRotation;

        // Full speed must be there after one second of running up.
        Assert.Equal(-240f, track.Roller1.Speed, 1);
        Assert.Equal(-240f, track.Roller2.Speed, 1);
        // Tightening moves the rollers apart, each outwards by the track's offset of 0.2.
        Assert.Equal(r1.X - 0.2f, track.Roller1.Rigidbody.Position.X, 3);
        Assert.Equal(r2.X + 0.2f, track.Roller2.Rigidbody.Position.X, 3);
        Trace(game, 1.0, () => 0);
        // 90 degrees a second over 50 steps of 0.02 s is a quarter turn.
        Assert.Equal(90f * 50 * Step, Angle(wheel.Rigidbody.Rotation - w0), 1);
        // The gear's speed is counted per step, not per second: 2 degrees times 50 steps is 100
        // degrees.
        Assert.Equal(2f * 50, Angle(gear.Transform.LocalRotation - g0), 2);
        Assert.True(steps >= 49);
        // The belt holds together round its rollers: every link is still near the rollers' line.
        foreach (var link in scene.FindObjectsOfType<HingeJoint2D>())
        {
            // Both anchors mark the same pin, one seen from each body, so their distance shows how
            // far the joint has been pulled apart.
            var gap = (link.WorldAnchor - link.ConnectedBody!.Transform.TransformPoint(link.ConnectedAnchor)).Length();
            Assert.True(gap < 0.05f, $"a belt joint is {gap:0.000} apart");
        }
    }

    /// <summary>
    /// Folds an angle into 0 up to 360, so -90 becomes 270 and a turn past a full circle compares
    /// by its remainder.
    /// </summary>
    static float Angle(float degrees) => ((degrees % 360) + 360) % 360;

    [Fact]
    public void A_rotor_is_held_still_until_the_first_input_of_the_level_then_spins()
    {
        using var level = new LevelFixture(extra: LevelFixture.Obj("rotor", 0.5f, y: 1.5f));
        var unfix = level.Scene.FindObjectOfType<UnfixRotors>()!;
        var blade = unfix.Rotations[0].Rigidbody!;
        // Long enough for a free rotor to show itself; the blade may only wobble by 2 degrees.
        level.Game.RunFor(2);
        Assert.False(unfix.IsUnfixed);
        Assert.InRange(blade.Rotation, -2f, 2f);

        level.Start();
        var turned = 0f;
        var last = blade.Rotation;
        // The condition also does the measuring: at each check it adds the turn since the last
        // one, whichever way the blade went. It stops after a full turn, or after 4 s without one.
        level.Game.RunUntil(() =>
        {
            turned += MathF.Abs(Delta(blade.Rotation, last));
            last = blade.Rotation;
            return turned > 360f;
        }, 4);
        Assert.True(unfix.IsUnfixed);
        output.WriteLine($"rotor turned {turned:0} degrees by {level.Game.Now:0.00} s");
        Assert.True(turned > 360f, $"turned {turned:0} degrees in 4 s");
    }

    /// <summary>
    /// The shortest signed turn from b to a. Going from 359 to 1 gives 2, not -358, so crossing
    /// zero adds no false full circle. It holds as long as the blade turns less than half a circle
    /// between two readings.
    /// </summary>
    static float Delta(float a, float b) => MathF.IEEERemainder(a - b, 360f);

    [Fact]
    public void A_level_file_with_every_machine_and_its_fields_reads_and_plays()
    {
        const string json = """
            {
              "objects": [
                { "template": "player", "x": -9 },
                { "template": "bot", "x": 9, "facing": "left", "walks": false },
                { "template": "piston", "x": -6, "facing": "left", "scale": 1.2 },
                { "template": "randomPiston", "x": -4, "sharp": true },
                { "template": "randomPiston", "x": -4, "y": 3.5, "facing": "left" },
                { "template": "slidingPiston", "x": -2, "speed": 2, "maxDistance": 1 },
                { "template": "platform", "x": 0, "y": 1, "distance": [0, 1.5], "speed": 0.8, "width": 1 },
                { "id": "lift", "template": "platformPoints", "x": 2, "a": [0, 0], "b": [1, 2], "speed": 0.3 },
                { "template": "carousel", "x": 4, "y": 3, "radius": 1.2, "rotationSpeed": -1, "platforms": 4, "width": 0.6 },
                { "template": "wheel", "x": 6, "radius": 0.4, "speed": 300 },
                { "template": "gear", "x": 0, "y": 4, "radius": 0.3, "speed": -50 },
                { "template": "rotor", "x": 7, "y": 1.5, "length": 1.5, "torque": -20, "holdUntilPlay": false },
                { "template": "track", "x": -7, "y": 2, "length": 1.5, "radius": 0.2, "offset": 0.05, "speed": 200 }
              ]
            }
            """;
        // The reader's own error text becomes the failure message, so a rejected field can be seen
        // from the test result.
        Assert.True(LevelReader.TryRead("machines.json", json, LevelTemplates.Registry, SceneKinds.Campaign, out var file, out var error), error);
        using var game = new TestGame();
        // Takes the number after the fixture scene's for the level just read.
        game.Runtime.Scenes.Register(new SceneDescription(TestGame.FixtureScene + 1, "Machines", s => LevelScene.Build(s, file!)));
        game.Runtime.LoadSceneNow(TestGame.FixtureScene + 1);
        game.Frames(2);
        var scene = game.Runtime.Scenes.Active!;
        // Stands in for the first key press, which starts play and releases the machines that wait
        // for it.
        scene.FindObjectOfType<Code.Game>()!.Input!.Any();
        // Ample for the sliding piston, which covers its 1 unit at 2 units per second and must be
        // gone afterwards.
        game.RunFor(4);

        Assert.Empty(game.Errors);
        Assert.Single(scene.FindObjectsOfType<Piston>());
        Assert.Equal(2, scene.FindObjectsOfType<PistonRandom>().Count);
        // The file asks for 4 platforms, so this shows the field was read and used.
        Assert.Equal(4, scene.FindObjectOfType<RotateAround>()!.Platforms.Length);
        Assert.Null(scene.FindObjectOfType<PistonMove>()); // it ends itself at its distance
        // Catches a machine that blows up the simulation: a NaN position fails the finite test,
        // and a body flung away fails the limit of 50.
        foreach (var body in scene.Physics.Bodies)
            Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y) && body.Position.Length() < 50, $"{body.Name} at {body.Position}");
    }

    [Fact]
    public void The_hazards_sandbox_survives_two_minutes_of_random_keys_over_ten_seeds()
    {
        var worst = 0f;
        // One seed feeds both the keys and the game's own chance, so a failing run can be repeated
        // by its number.
        for (var seed = 1; seed <= 10; seed++)
        {
            FighterSandboxTests.RunWithRandomKeys("hazards", seed, gameSeed: seed, 120, FighterSandboxTests.FighterKeys, scene =>
            {
                // The sandbox's stand-in controller sets the arms up as a level's does.
                var piston = Assert.Single(scene.FindObjectsOfType<Piston>());
                // Checked at the end of the run, so the arms must still be exempt after two
                // minutes of play.
                AssertArmsIgnore(scene, piston, scene.FindObjectsOfType<Stickman>());
                FighterSandboxTests.AssertBodiesFinite(scene, 1000);
                // Keeps the largest coordinate over all seeds, so the output shows how near the
                // runs came to the limit.
                foreach (var body in scene.Physics.Bodies)
                    worst = MathF.Max(worst, MathF.Max(MathF.Abs(body.Position.X), MathF.Abs(body.Position.Y)));
            });
        }
        output.WriteLine($"largest |coordinate| of any body at the end over 10 seeds: {worst:0.0}");
        Assert.True(worst < 1000);
    }

    sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have the same hash, and two within the tolerance may
        /// differ in every bit, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
