/*
 * Checks where the engine draws physics bodies against where they really are, stepping a runtime
 * frame by frame on a clock the tests drive. The tests spawn bodies from the Mover template, call
 * Update, read the real transforms, then call Draw with a PoseRenderer, which turns drawn polygons
 * back into world centres and angles keyed by fill colour. EndFrame closes each frame; where
 * nothing has to be read in between, RunFrame takes its place. Runtime and renderer are fields
 * shared with the helpers, so the renderer has to be Reset before a Draw, or poses of an earlier
 * picture could still be found.
 */
using System.Numerics;
using static Flailwork.Engine.Tests.PhysicsScene;

namespace Flailwork.Engine.Tests;

/// <summary>
/// Drawn poses on a driven clock at 60 fps and time scale 0.8 (a third of the frames run no physics step): moving bodies
/// are drawn between their last two physics poses, teleports snap, children follow, and game code never sees it.
/// </summary>
public sealed class InterpolationTests : IDisposable
{
    const float Frame = 1f / 60;
    /// <summary>
    /// A frame adds 0.8/60 s, two thirds of a physics step, so three frames hold two steps and the
    /// part left over goes through about 2/3, 1/3 and 0. If frames and steps coincided, there would
    /// be no in-between pose to check.
    /// </summary>
    const float TimeScale = 0.8f;
    /// <summary>
    /// Colours are lookup keys: PoseRenderer.Find returns a shape by its fill colour, so shapes a
    /// test tells apart need different ones.
    /// </summary>
    static readonly Color bodyColor = new(0.2f, 0.4f, 0.9f);
    static readonly Color childColor = new(0.9f, 0.2f, 0.2f);
    static readonly Color otherColor = new(0.2f, 0.9f, 0.3f);
    /// <summary>
    /// Off both axes, so that a missing turn and a missing mirroring each put the glint in the
    /// wrong place.
    /// </summary>
    static readonly Vector2 childOffset = new(0.6f, 0.2f);

    /// <summary>
    /// Not readonly, because Run swaps in a new runtime; Dispose then closes whichever one is
    /// current.
    /// </summary>
    GameRuntime runtime = Harness.Start();
    readonly PoseRenderer renderer = new();

    public InterpolationTests() => runtime.Clock.TimeScale = TimeScale;

    public void Dispose() => runtime.Dispose();

    Scene Scene => runtime.Scene();

    readonly record struct Pose(Vector2 Position, float Rotation);

    /// <summary>A body with a box drawn on it and a small box on a child object without a body (an eye glint, a fist).</summary>
    static Template Mover(string name, Color color, Action<SceneObject>? configure = null) => new(name, root =>
    {
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var look = root.AddComponent<ShapeRenderer>();
        look.Size = new Vector2(0.5f, 0.5f);
        look.Color = color;
        var child = root.CreateChild("Glint");
        child.Transform.LocalPosition = childOffset;
        var glint = child.AddComponent<ShapeRenderer>();
        glint.Size = new Vector2(0.1f, 0.1f);
        // The glint needs another colour value than its body, since the renderer keeps one pose
        // per colour and a later glint would overwrite the box.
        glint.Color = color == bodyColor ? childColor : color with { A = 0.5f };
        configure?.Invoke(root);
    });

    /// <summary>
    /// Sets up one named motion and returns its body before any frame has run. "falling" has no
    /// case in the second switch: gravity alone moves it.
    /// </summary>
    Rigidbody2D Start(string motion)
    {
        // Low friction keeps the box sliding over the frames tested instead of braking to a stop.
        if (motion == "sliding") Scene.Floor().Friction = 0.1f;
        var start = motion switch
        {
            "falling" => new Vector2(0, 2),
            "sliding" => new Vector2(-3, 0.25f),
            _ => new Vector2(-1, 0),
        };
        // The spinners sit under a turned object, so their world rotation is read back wrapped to ±180° and crosses there;
        // one of them under a mirrored one, as a fighter facing left is.
        var holder = motion.StartsWith("spinning", StringComparison.Ordinal) ? Scene.CreateObject("Holder") : null;
        holder?.Transform.LocalRotation = 30f;
        if (motion == "spinning mirrored") holder!.Transform.LocalScale = new Vector2(-1, 1);
        var obj = Scene.Instantiate(Mover("Mover", bodyColor, root =>
        {
            // The probe has to be part of the template, as MovePosition is asked for anew in each
            // fixed step, from where the body then is.
            if (motion == "moved by MovePosition")
                root.AddComponent<Probe>().FixedUpdating = self =>
                {
                    var rb = self.SceneObject.GetComponent<Rigidbody2D>()!;
                    rb.MovePosition(rb.Position + new Vector2(0.05f, 0.02f));
                };
        }), start, 0f, holder);
        var rb = obj.GetComponent<Rigidbody2D>()!;
        switch (motion)
        {
            case "sliding":
                rb.Velocity = new Vector2(4, 0);
                break;
            case "spinning":
            case "spinning mirrored":
                rb.GravityScale = 0;
                // Over the 0.6 s of scaled time in 45 frames this is about 240 degrees, enough to
                // carry the rotation across the ±180° seam.
                rb.AngularVelocity = 400;
                break;
            case "kinematic":
                rb.BodyType = RigidbodyType2D.Kinematic;
                rb.Velocity = new Vector2(2, 1);
                break;
            case "moved by MovePosition":
                rb.GravityScale = 0;
                break;
        }
        return rb;
    }

    /// <summary>
    /// Keeps its own copy of the last two physics poses and compares each picture with a blend of
    /// them, or with the real pose when interpolation is off. The repeat count shows the visible
    /// effect: frames without a step look the same unless they are interpolated.
    /// </summary>
    [Theory]
    [InlineData("falling", true)]
    [InlineData("sliding", true)]
    [InlineData("spinning", true)]
    [InlineData("spinning mirrored", true)]
    [InlineData("kinematic", true)]
    [InlineData("moved by MovePosition", true)]
    [InlineData("falling", false)]
    [InlineData("spinning", false)]
    public void A_moving_body_is_drawn_between_its_last_two_physics_poses_and_never_repeats_a_frame(string motion, bool interpolate)
    {
        var rb = Start(motion);
        Scene.Physics.IsInterpolating = interpolate;
        var t = rb.Transform;
        var glint = t.GetChild(0);
        // Both poses start equal, so until the first step the blend gives the starting pose
        // whatever alpha is.
        var previous = new Pose(t.Position, t.Rotation);
        var latest = previous;
        var steps = runtime.Clock.FixedStepCount;
        // Any distance to NaN is NaN and compares false, so the first picture can't count as a
        // repeat.
        var lastGlint = new Vector2(float.NaN);
        var repeats = 0;

        for (var frame = 1; frame <= 45; frame++)
        {
            runtime.Update(Frame);
            // Read between Update and Draw, so these are the values the draw must leave untouched.
            var real = new Pose(t.Position, t.Rotation);
            var local = (t.LocalPosition, t.LocalRotation, glint.LocalPosition);
            var realGlint = glint.Position;
            // The pair moves on only when a step ran. In a frame without one the same two poses
            // stay and alpha alone moves the picture.
            if (runtime.Clock.FixedStepCount != steps)
            {
                Assert.Equal(steps + 1, runtime.Clock.FixedStepCount); // 0.8/60 s a frame: never two steps
                steps = runtime.Clock.FixedStepCount;
                previous = latest;
                latest = real;
            }
            var alpha = runtime.Clock.StepAlpha;
            Assert.InRange(alpha, 0f, 1f);

            renderer.Reset();
            runtime.Draw(renderer);
            var body = renderer.Find(bodyColor);
            // Mirrored, the box's local x axis is drawn the other way.
            var mirror = t.IsMirrored ? -1f : 1f;
            // The mirror reverses the box's first edge, so its angle comes out half a turn off;
            // adding 180° makes it comparable with the transform's rotation.
            if (t.IsMirrored) body = body with { Angle = body.Angle + 180f };
            var drawnGlint = renderer.Find(childColor).Center;

            if (interpolate)
            {
                // Between the pose before the last step and the pose after it, by the part of a step the frame has run past it.
                Near(Vector2.Lerp(previous.Position, latest.Position, alpha), body.Center, 1e-3f, $"{motion}, frame {frame}: drawn position");
                // Takes the short way round. From 176° to -176° the plain difference is -352°,
                // which would spin the box backwards; the remainder is 8°, so at alpha 0.5 the
                // expected angle is 180°.
                var turn = MathF.IEEERemainder(latest.Rotation - previous.Rotation, 360f);
                NearAngle(previous.Rotation + turn * alpha, body.Angle, 0.05f, $"{motion}, frame {frame}: drawn rotation");
            }
            else
            {
                Near(real.Position, body.Center, 1e-3f, "drawn at the real pose");
                NearAngle(real.Rotation, body.Angle, 0.05f);
            }
            // The child without a body hangs from the body's drawn pose.
            var (sin, cos) = MathF.SinCos(body.Angle * MathF.PI / 180f);
            // Rotates the offset by the drawn angle, not the real one. Mirrored, (0.6, 0.2)
            // becomes (-0.6, 0.2) before the turn.
            var offset = childOffset with { X = childOffset.X * mirror };
            Near(body.Center + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos), drawnGlint, 2e-3f, "glint on the drawn body");
            // Game code reads what the last step left, bit for bit, whatever was drawn.
            Assert.Equal(real, new Pose(t.Position, t.Rotation));
            Assert.Equal(local, (t.LocalPosition, t.LocalRotation, glint.LocalPosition));
            Assert.Equal(realGlint, glint.Position);
            Assert.Equal(rb.Position, t.Position);

            // The first two frames are left out, while the body is only getting its first steps.
            // Of the 43 others about a third run no step, some 14 repeats without interpolation;
            // the range checked below leaves one either way for rounding.
            if (frame > 2 && Vector2.Distance(lastGlint, drawnGlint) < 1e-5f) repeats++;
            lastGlint = drawnGlint;
            runtime.EndFrame();
        }

        // Drawn at the step's pose, every third frame shows the same picture as the one before it.
        if (interpolate) Assert.Equal(0, repeats);
        else Assert.InRange(repeats, 13, 15);
    }

    /// <summary>
    /// A stopped body has no newer pose to blend towards, so the picture has to settle on the real
    /// pose instead of hanging between the last two. One case comes to rest on the floor, the other
    /// is stopped in full fall, where those two poses are still apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_stops_is_drawn_still_where_it_stopped(bool putToSleepInTheAir)
    {
        Scene.Floor();
        var rb = Scene.Instantiate(Mover("Mover", bodyColor), new Vector2(0, 2f), 10f).GetComponent<Rigidbody2D>()!;
        if (putToSleepInTheAir)
        {
            runtime.Frames(20);
            rb.IsAwake = false;
        }
        else Assert.True(runtime.FramesUntil(() => !rb.IsAwake, 600) > 0, "The box never fell asleep.");
        for (var frame = 0; frame < 4; frame++)
        {
            runtime.RunFrame(Frame, renderer.Reset());
            // Compared exactly, as both are world values; the picture below gets a tolerance
            // because it goes through screen coordinates and back.
            Assert.Equal(rb.Transform.Position, rb.DrawnPosition);
            Assert.Equal(rb.Transform.Rotation, rb.DrawnRotation);
            Near(rb.Transform.Position, renderer.Find(bodyColor).Center, 1e-4f, $"frame {frame} asleep");
        }
    }

    /// <summary>
    /// The phase adds up to two frames before the jump, so that it lands at different points of the
    /// pattern of frames with and without a step.
    /// </summary>
    [Theory]
    [InlineData("transform set", 0)]
    [InlineData("transform set", 1)]
    [InlineData("transform set", 2)]
    [InlineData("body position set", 0)]
    [InlineData("body position set", 1)]
    [InlineData("body position set", 2)]
    [InlineData("parent moved", 0)]
    [InlineData("parent moved", 1)]
    [InlineData("parent moved", 2)]
    public void A_teleported_body_is_drawn_at_its_new_place_at_once_and_never_slides_there(string how, int phase)
    {
        var holder = Scene.CreateObject("Holder");
        var rb = Scene.Instantiate(Mover("Mover", bodyColor), new Vector2(-2, 3), 0f, holder).GetComponent<Rigidbody2D>()!;
        runtime.Frames(20 + phase);
        var jump = new Vector2(5, 1);

        // Update and Draw are called separately to fit the jump between them, which RunFrame would
        // not allow.
        runtime.Update(Frame);
        // As a LateUpdate would, after this frame's steps and before it is drawn.
        var to = rb.Transform.Position + jump;
        switch (how)
        {
            case "transform set": rb.Transform.Position = to; break;
            case "body position set": rb.Position = to; break;
            // The holder is neither turned nor scaled, so moving it by the jump moves the body by
            // the same world vector.
            default: holder.Transform.Position += jump; break;
        }
        renderer.Reset();
        runtime.Draw(renderer);
        Near(to, renderer.Find(bodyColor).Center, 1e-3f, "drawn at the new place in the frame it was moved");
        runtime.EndFrame();

        // From there it falls on: each later picture lies between two poses after the jump, never back towards the old place.
        for (var frame = 1; frame <= 6; frame++)
        {
            runtime.RunFrame(Frame, renderer.Reset());
            var drawn = renderer.Find(bodyColor).Center;
            // The body has no sideways speed, so x must stay at the target. A blend with a pose
            // from before the jump would show up here as an x up to 5 too small.
            Near(to.X, drawn.X, 1e-3f, $"frame {frame} after the jump: x");
            // As the body falls, the latest real pose is the lowest place allowed and the height
            // of the jump the highest.
            Assert.InRange(drawn.Y, rb.Transform.Position.Y - 1e-3f, to.Y + 1e-3f);
        }
    }

    /// <summary>
    /// Both bodies blend their own poses. If the child merely hung from the parent's drawn
    /// transform, the parent's lag behind its real pose would shift the child's picture sideways
    /// too.
    /// </summary>
    [Fact]
    public void A_body_under_a_moving_body_is_drawn_at_its_own_pose_not_carried_by_its_parents_picture()
    {
        var parent = Scene.Instantiate(Mover("Parent", bodyColor), new Vector2(-3, 0)).GetComponent<Rigidbody2D>()!;
        var child = Scene.Instantiate(Mover("Child", otherColor), new Vector2(-1.5f, -1), 0f, parent.SceneObject).GetComponent<Rigidbody2D>()!;
        parent.GravityScale = 0;
        child.GravityScale = 0;
        parent.Velocity = new Vector2(3, 0);
        child.Velocity = new Vector2(0, 2);
        // Index 0 is the parent, 1 the child.
        var before = new Vector2[2];
        var after = new Vector2[2];
        var steps = runtime.Clock.FixedStepCount;

        for (var frame = 1; frame <= 30; frame++)
        {
            runtime.Update(Frame);
            if (runtime.Clock.FixedStepCount != steps)
            {
                steps = runtime.Clock.FixedStepCount;
                (before[0], before[1]) = (after[0], after[1]);
                (after[0], after[1]) = (parent.Transform.Position, child.Transform.Position);
            }
            renderer.Reset();
            runtime.Draw(renderer);
            // The arrays begin as zeros, not as the starting poses, and need two steps to fill.
            // Three frames hold two steps, so checks begin at frame 3; the skipped frames must
            // still be ended.
            if (frame < 3) { runtime.EndFrame(); continue; }
            var alpha = runtime.Clock.StepAlpha;
            Near(Vector2.Lerp(before[0], after[0], alpha), renderer.Find(bodyColor).Center, 1e-3f, $"frame {frame}: parent");
            Near(Vector2.Lerp(before[1], after[1], alpha), renderer.Find(otherColor).Center, 1e-3f, $"frame {frame}: child body");
            Assert.Equal(after[1], child.Transform.Position);
            runtime.EndFrame();
        }

        // Posing and putting back allocate nothing.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        // The 30 draws above have already done any first-time work. The counter covers this thread
        // only, so work on others doesn't disturb it.
        for (var i = 0; i < 20; i++) runtime.Draw(renderer.Reset());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>
    /// Runs the same scene twice and compares the readings with no tolerance: a draw that put a
    /// transform back only nearly right would feed into later steps and change them.
    /// </summary>
    [Fact]
    public void Drawing_leaves_the_simulation_and_what_game_code_reads_exactly_as_without_drawing()
    {
        var drawn = Run(draw: true);
        var plain = Run(draw: false);
        Assert.Equal(plain.Count, drawn.Count);
        for (var i = 0; i < plain.Count; i++) Assert.True(plain[i] == drawn[i], $"Reading {i}: {plain[i]} without drawing, {drawn[i]} with.");
    }

    /// <summary>A pile of boxes, a spinning one and a body under a body, run for 90 frames; every read game code makes of their transforms.</summary>
    List<Pose> Run(bool draw)
    {
        // The runtime from the constructor or the previous run is closed first, and the new one
        // needs its time scale set again below.
        runtime.Dispose();
        runtime = Harness.Start(scene =>
        {
            scene.Floor();
            for (var i = 0; i < 3; i++) scene.Instantiate(Mover($"Box {i}", bodyColor), new Vector2(i * 0.3f, 1 + i * 0.7f), i * 20f);
            var spinner = scene.Instantiate(Mover("Spinner", otherColor), new Vector2(3, 2)).GetComponent<Rigidbody2D>()!;
            spinner.AngularVelocity = 300;
            scene.Instantiate(Mover("Rider", otherColor), new Vector2(3.5f, 3), 0f, spinner.SceneObject);
        });
        runtime.Clock.TimeScale = TimeScale;
        var reads = new List<Pose>();
        // Fetched once, so that each reading lists the bodies in the same order and the two runs
        // can be compared by index.
        var bodies = Scene.FindObjectsOfType<Rigidbody2D>();
        var watcher = Scene.AddProbe("Watcher");
        watcher.FixedUpdating = _ => Read();
        watcher.Updating = _ => Read();
        watcher.LateUpdating = _ => Read();
        for (var frame = 0; frame < 90; frame++)
        {
            runtime.Update(Frame);
            // The only difference between the two runs. Any trace a draw leaves shows in the
            // readings of the frames after it.
            if (draw) runtime.Draw(renderer.Reset());
            runtime.EndFrame();
        }
        return reads;

        // Called in about 60 fixed steps, 90 updates and 90 late updates, adding two entries per
        // body each time.
        void Read()
        {
            foreach (var rb in bodies)
            {
                reads.Add(new Pose(rb.Transform.Position, rb.Transform.Rotation));
                // The second value is the body's horizontal speed, not an angle; Pose is just a
                // handy pair to hold it.
                reads.Add(new Pose(rb.Transform.GetChild(0).Position, rb.Velocity.X));
            }
        }
    }

    /// <summary>
    /// The view draws colliders at their real poses, so the shapes must be drawn there too while it
    /// shows.
    /// </summary>
    [Fact]
    public void The_physics_view_shows_real_poses_and_gives_interpolation_back_when_it_hides()
    {
        var view = Scene.CreateObject("Physics view").AddComponent<PhysicsDebugView>();
        var rb = Start("falling");
        runtime.Frames(10);

        view.IsShowing = true;
        // The view acts on the switch during a frame, so one has to run before the setting is
        // checked.
        runtime.Frames(1);
        Assert.False(Scene.Physics.IsInterpolating);
        for (var frame = 0; frame < 6; frame++)
        {
            runtime.RunFrame(Frame, renderer.Reset());
            Near(rb.Transform.Position, renderer.Find(bodyColor).Center, 1e-3f, "shape at the collider's real pose");
        }

        view.IsShowing = false;
        runtime.Frames(1);
        Assert.True(Scene.Physics.IsInterpolating);
        // A scene that turned interpolation off itself keeps it off when the view hides.
        Scene.Physics.IsInterpolating = false;
        view.IsShowing = true;
        runtime.Frames(1);
        view.IsShowing = false;
        runtime.Frames(1);
        // Setting it to true on hiding would pass the first half of the test and fail here: the
        // view has to give back the value it found.
        Assert.False(Scene.Physics.IsInterpolating);
    }

    /// <summary>
    /// Reads the drawn pose after Update but before Draw, as a camera following the body would, and
    /// expects the picture to match from the very first frame on.
    /// </summary>
    [Fact]
    public void The_drawn_pose_is_readable_for_cameras_and_equals_the_picture()
    {
        var rb = Start("falling");
        for (var frame = 0; frame < 12; frame++)
        {
            runtime.Update(Frame);
            var drawnPosition = rb.DrawnPosition;
            var drawnRotation = rb.DrawnRotation;
            runtime.Draw(renderer.Reset());
            Near(drawnPosition, renderer.Find(bodyColor).Center, 1e-3f, $"frame {frame}");
            NearAngle(drawnRotation, renderer.Find(bodyColor).Angle, 0.05f);
            runtime.EndFrame();
        }
    }

    /// <summary>Keeps, per fill colour, the world centre and first-edge angle of the last polygon drawn in it. Allocates nothing.</summary>
    sealed class PoseRenderer : NullRenderer, IRenderer
    {
        /// <summary>
        /// Runs parallel to poses: entry i of both belongs together, and only entries below count
        /// are valid. The fixed size is what lets drawing go without allocating.
        /// </summary>
        readonly Color[] colors = new Color[16];
        readonly (Vector2 Center, float Angle)[] poses = new (Vector2, float)[16];
        int count;

        /// <summary>
        /// Old entries stay in the arrays but are out of reach once count is 0. Returning itself
        /// lets the call stand as an argument to Draw.
        /// </summary>
        public PoseRenderer Reset()
        {
            count = 0;
            return this;
        }

        /// <summary>
        /// Throws when the colour is missing, so a shape that wasn't drawn fails the test instead
        /// of passing with some default pose.
        /// </summary>
        public (Vector2 Center, float Angle) Find(Color color)
        {
            for (var i = 0; i < count; i++)
                if (colors[i] == color) return poses[i];
            throw new InvalidOperationException($"Nothing was drawn in {color}.");
        }

        /// <summary>
        /// Points arrive in screen coordinates and are taken back to the world through the view for
        /// this screen size. The centre is the mean of the corners, which is exact for a box; the
        /// angle is that of the edge from point 0 to point 1, so at least two points are needed.
        /// Naming IRenderer again on the class makes calls through the interface land here.
        /// </summary>
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
        {
            var view = WorldView.ForScreen(Width, Height);
            var center = Vector2.Zero;
            foreach (var p in points) center += view.ScreenToWorld(p);
            center /= points.Length;
            var edge = view.ScreenToWorld(points[1]) - view.ScreenToWorld(points[0]);
            // Looks for the colour's slot and takes a new one if there is none. With all 16 in use
            // a further colour is dropped, and Find would then throw for it.
            var i = 0;
            while (i < count && colors[i] != color) i++;
            if (i == count)
            {
                if (count == colors.Length) return;
                count++;
            }
            colors[i] = color;
            poses[i] = (center, MathF.Atan2(edge.Y, edge.X) * 180f / MathF.PI);
        }
    }
}
