/*
 * Checks how cameras, shapes and lines in a scene end up as pixels: the world-to-screen mapping,
 * the choice of main camera, draw order, visibility, outlines and off-screen pictures. A test
 * builds objects through the Camera and Shape helpers, runs a frame of the shared runtime into one
 * of the recording renderers at the end, and compares what arrived with hand-computed pixel
 * positions or areas. The recording renderers differ in how much they take whole: TriangleRenderer
 * sees bare triangles, FanAndStripRenderer cuts polygons up itself, RecordingRenderer keeps the
 * calls as made, and PassRenderer sorts by destination. Recordings pile up over frames, so a test
 * that draws again and looks only at the new frame must clear them first.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class WorldDrawingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// scene, cameras or screen size.
    /// </summary>
    readonly GameRuntime runtime = Harness.Start();

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Asks the runtime on each use instead of keeping a reference, because a test may load another
    /// scene.
    /// </summary>
    Scene Scene => runtime.Scene();

    /// <summary>
    /// The camera gets no Target, so it can become the main camera. Where a test makes several, the
    /// order of these calls decides which one is main.
    /// </summary>
    Camera2D Camera(Vector2 position, float size, string name = "Camera")
    {
        var camera = Scene.CreateObject(name).AddComponent<Camera2D>();
        camera.Transform.Position = position;
        camera.Size = size;
        return camera;
    }

    /// <summary>
    /// Configure runs once the object has its parent, so local positions, rotations and scales set
    /// there are relative to that parent. Creation order matters too: it settles the draw order
    /// between equal layers and orders.
    /// </summary>
    ShapeRenderer Shape(string name, Action<ShapeRenderer> configure, SceneObject? parent = null)
    {
        var shape = Scene.CreateObject(name, parent).AddComponent<ShapeRenderer>();
        configure(shape);
        return shape;
    }

    /// <summary>
    /// The default tolerance of a hundredth suits pixels. Comparisons in world units pass 1e-4,
    /// since one unit spans tens or hundreds of pixels here.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-2f) => Harness.AssertNear(expected, actual, tolerance);

    /// <summary>
    /// The plain average of the vertices. It is the centre only for outlines whose vertices are
    /// spread evenly around it, such as the circles these tests place. An empty array would give
    /// NaN.
    /// </summary>
    static Vector2 Mean(Vector2[] points)
    {
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }

    /// <summary>
    /// The expected values follow from height / (2 * size) pixels a unit, measured from the screen
    /// centre with y turned over. Third row: 720 / 10 = 72, so world (1, -1) lands at 640 + 72 =
    /// 712 and 360 + 72 = 432.
    /// </summary>
    [Theory]
    // camera x, y, size | screen w, h | world x, y | expected screen x, y
    [InlineData(0f, 0f, 5f, 1280, 720, 0f, 0f, 640f, 360f)]      // the camera's point is the screen centre
    [InlineData(0f, 0f, 5f, 1280, 720, 0f, 5f, 640f, 0f)]        // Size above the camera is the top edge
    [InlineData(0f, 0f, 5f, 1280, 720, 1f, -1f, 712f, 432f)]     // 72 px a unit; world down is screen down
    [InlineData(2f, 1f, 2.5f, 800, 600, 3f, 1f, 520f, 300f)]     // 120 px a unit
    [InlineData(2f, 1f, 2.5f, 800, 600, 2f, -1.5f, 400f, 600f)]  // Size below is the bottom edge
    [InlineData(-3f, 4f, 1f, 1920, 1080, -4f, 4.5f, 420f, 270f)] // 540 px a unit
    public void A_camera_maps_world_to_screen_and_back(float cx, float cy, float size, int width, int height, float wx, float wy, float sx, float sy)
    {
        var camera = Camera(new Vector2(cx, cy), size);
        var world = new Vector2(wx, wy);
        var screen = new Vector2(sx, sy);

        Near(screen, camera.WorldToScreen(world, width, height));
        Near(world, camera.ScreenToWorld(screen, width, height), 1e-4f);
        Assert.Equal(height / (2 * size), camera.PixelsPerUnit(height), 3);
        // The single-argument forms use the window's current size.
        runtime.ScreenWidth = width;
        runtime.ScreenHeight = height;
        Near(screen, camera.WorldToScreen(world));
        Near(world, camera.ScreenToWorld(screen), 1e-4f);
    }

    [Fact]
    public void Without_a_camera_the_world_is_seen_from_the_origin_five_units_up_and_down()
    {
        // The precondition of the test: with no camera in the scene, the fallback view has to
        // supply the mapping.
        Assert.Null(Camera2D.Main);
        var view = WorldView.ForScreen(1280, 720);
        Near(new Vector2(640, 360), view.WorldToScreen(Vector2.Zero));
        Near(new Vector2(640, 0), view.WorldToScreen(new Vector2(0, 5)));

        var renderer = new RecordingRenderer();
        Shape("Dot", s => { s.Shape = ShapeKind.Circle; s.Radius = 1; s.Transform.Position = new Vector2(2, 1); });
        runtime.RunFrame(Harness.Frame, renderer);
        // Five units up from the centre make 720 / 10 = 72 px a unit, so the dot at (2, 1) sits
        // 144 px right of the centre and 72 px above it. This shows that drawing uses the same
        // fallback as WorldView.ForScreen.
        Near(new Vector2(640 + 144, 360 - 72), Mean(renderer.Fills[0].Points));
    }

    [Fact]
    public void A_resized_window_keeps_the_view_height_and_shows_more_or_less_to_the_sides()
    {
        // The dot lies (2, 2) from this camera. At a height of 720 the scale is 720 / 8 = 90 px a
        // unit; at 800 it becomes 100. The width never enters the scale.
        Camera(new Vector2(1, 0), 4);
        var dot = Shape("Dot", s => { s.Shape = ShapeKind.Circle; s.Radius = 0.5f; s.Transform.Position = new Vector2(3, 2); });
        var renderer = new RecordingRenderer { Width = 1280, Height = 720 };

        runtime.RunFrame(Harness.Frame, renderer);
        Near(new Vector2(640 + 2 * 90, 360 - 2 * 90), Mean(renderer.Fills[0].Points));

        // Wider: same scale, the point keeps its distance from the centre.
        renderer.Clear();
        renderer.Width = 1920;
        runtime.RunFrame(Harness.Frame, renderer);
        Near(new Vector2(960 + 2 * 90, 360 - 2 * 90), Mean(renderer.Fills[0].Points));

        // Taller and narrower: the same four units above the camera now span more pixels.
        renderer.Clear();
        renderer.Width = 600;
        renderer.Height = 800;
        runtime.RunFrame(Harness.Frame, renderer);
        Near(new Vector2(300 + 2 * 100, 400 - 2 * 100), Mean(renderer.Fills[0].Points));
        var view = WorldView.For(renderer);
        // 600 px at 100 px a unit show six units across, so three to either side of the camera's x
        // of 1, and still four up and down.
        Near(new Vector2(1 - 3, -4), view.VisibleMin, 1e-4f);
        Near(new Vector2(1 + 3, 4), view.VisibleMax, 1e-4f);
        Assert.True(dot.IsVisible);
    }

    [Theory]
    // Wider than the narrowest ratio: the height is kept.
    [InlineData(1920, 1080, 4f)]
    [InlineData(2560, 1080, 4f)]
    // Narrower: the width that ratio gives is kept (16:9 at 4 units up shows 7.11 to each side).
    [InlineData(900, 1000, 7.901f)]
    [InlineData(1080, 1920, 12.642f)]
    public void A_camera_with_a_narrowest_ratio_keeps_the_width_in_a_narrower_window(int width, int height, float halfHeight)
    {
        var camera = Camera(Vector2.Zero, 4);
        // A window narrower than this gets a larger half height: 4 * (16 / 9) / (900 / 1000) =
        // 7.901. The 1920 by 1080 row sits exactly on the ratio and must keep 4.
        camera.MinAspect = 16f / 9f;
        var view = camera.View(width, height);
        Assert.Equal(halfHeight, view.Size, 2);
        // Half the visible width must not fall below 7.11 units in any row; the thousandth allows
        // for float rounding.
        Assert.True(view.VisibleMax.X >= 4 * 16f / 9f - 1e-3f);
    }

    [Fact]
    public void Main_is_the_first_live_enabled_camera_of_the_active_scene()
    {
        var first = Camera(Vector2.Zero, 5, "First");
        var second = Camera(Vector2.One, 5, "Second");
        Assert.Same(first, Camera2D.Main);

        first.Enabled = false;
        Assert.Same(second, Camera2D.Main);
        first.Enabled = true; // creation order decides, not the order of enabling
        Assert.Same(first, Camera2D.Main);

        // Deactivating the object leaves the component's own Enabled true, so this checks the
        // other way a camera can drop out.
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera2D.Main);
        first.SceneObject.SetActive(true);

        Scene.Destroy(first.SceneObject); // absent at once, though it goes only at the end of the frame
        Assert.Same(second, Camera2D.Main);
        // Runs the frame whose end removes the destroyed object, to show that the real removal
        // changes nothing about the choice.
        runtime.Frames(1);
        Assert.Same(second, Camera2D.Main);

        // A new scene without a camera has none; the old one's cameras are gone with it.
        runtime.Scenes.Register(new SceneDescription(2, "empty", _ => { }));
        runtime.LoadSceneNow(2);
        Assert.Null(Camera2D.Main);
    }

    [Theory]
    // parent scale x, y, parent rotation, child rotation
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 90f, 30f)]
    [InlineData(-1f, 1f, 0f, 30f)]
    [InlineData(-2f, 2f, 45f, -60f)]
    [InlineData(0.5f, 0.5f, -120f, 10f)]
    public void A_shape_is_drawn_at_its_world_pose(float parentScaleX, float parentScaleY, float parentRotation, float childRotation)
    {
        // Three units up in a 600 px high picture make 100 px a unit, the factor used for the
        // outline width below.
        Camera(new Vector2(0.5f, 0.5f), 3);
        var parent = Scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector2(1, -0.5f);
        parent.Transform.LocalRotation = parentRotation;
        parent.Transform.LocalScale = new Vector2(parentScaleX, parentScaleY);
        // An uneven outline with no symmetry, so a wrong rotation, mirror or vertex order cannot
        // match by chance.
        Vector2[] points = [new(0, 0), new(0.6f, 0), new(0.5f, 0.3f), new(0.1f, 0.4f)];
        var shape = Shape("Blade", s =>
        {
            s.Shape = ShapeKind.Polygon;
            s.Points = points;
            s.Offset = new Vector2(0.1f, -0.05f);
            s.Transform.LocalPosition = new Vector2(0.4f, 0.2f);
            s.Transform.LocalRotation = childRotation;
            s.OutlineWidth = 0.05f;
        }, parent);
        var renderer = new RecordingRenderer { Width = 1000, Height = 600 };

        runtime.RunFrame(Harness.Frame, renderer);

        var view = WorldView.For(renderer);
        var drawn = Assert.Single(renderer.Fills).Points;
        Assert.Equal(points.Length, drawn.Length);
        // Compared index by index: the vertices must reach the renderer in the order they were
        // given, even under a mirroring parent. The offset is added before the transform, so it
        // turns, scales and mirrors with the shape.
        for (var i = 0; i < points.Length; i++)
            Near(view.WorldToScreen(shape.Transform.TransformPoint(points[i] + shape.Offset)), drawn[i]);
        // Outline width is in world units: the object's scale does not thicken it.
        Assert.Equal(0.05f * 100, Assert.Single(renderer.Outlines).Thickness, 3);
    }

    [Fact]
    public void Round_shapes_scale_their_radius_like_their_colliders()
    {
        Camera(Vector2.Zero, 1); // 360 px a unit
        var parent = Scene.CreateObject("Stretched");
        // The mirror's sign drops out of the average: (2 + 1) / 2 = 1.5. The ball's radius becomes
        // 0.2 * 1.5 = 0.3, or 108 px.
        parent.Transform.LocalScale = new Vector2(-2, 1); // radii take the average, 1.5
        Shape("Ball", s => { s.Shape = ShapeKind.Circle; s.Radius = 0.2f; }, parent);
        Shape("Limb", s => { s.Shape = ShapeKind.Capsule; s.Direction = CapsuleAxis.Vertical; s.Size = new Vector2(0.2f, 1f); }, parent);
        var renderer = new RecordingRenderer();
        runtime.RunFrame(Harness.Frame, renderer);

        var ball = renderer.Fills[0].Points;
        Assert.All(ball, p => Assert.Equal(0.3f * 360, Vector2.Distance(p, centre), 1));
        // Ends at ±0.4 (length 1 less the two radii 0.1, unscaled in y), each rounded by 0.15.
        var limb = renderer.Fills[1].Points;
        // The limb reaches 0.4 + 0.15 = 0.55 units from its middle, which is 198 px, so its top is
        // at 162 and its bottom at 558. Its half width is the scaled radius alone, 54 px.
        Assert.Equal(360 - 0.55f * 360, limb.Min(p => p.Y), 1);
        Assert.Equal(360 + 0.55f * 360, limb.Max(p => p.Y), 1);
        Assert.Equal(0.15f * 360, limb.Max(p => MathF.Abs(p.X - 640)), 1);
    }

    [Fact]
    public void A_mirrored_parent_draws_its_childrens_shapes_mirrored()
    {
        var root = Scene.CreateObject("Figure");
        root.Transform.LocalPosition = new Vector2(1, 0);
        var arm = Scene.CreateObject("Arm", root);
        arm.Transform.LocalPosition = new Vector2(0, 0.5f);
        arm.Transform.LocalRotation = 30;
        Shape("UpperArm", s => { s.Shape = ShapeKind.Capsule; s.Size = new Vector2(0.6f, 0.2f); s.Offset = new Vector2(0.3f, 0); }, arm);
        Shape("Fist", s => { s.Shape = ShapeKind.Circle; s.Radius = 0.1f; s.Offset = new Vector2(0.6f, 0); }, arm);
        var renderer = new RecordingRenderer();

        runtime.RunFrame(Harness.Frame, renderer);
        // The point arrays were copied when recorded, so this list outlives the Clear that
        // follows.
        var facingRight = renderer.Fills.Select(f => f.Points).ToList();
        renderer.Clear();
        root.Transform.LocalScale = new Vector2(-1, 1);
        runtime.RunFrame(Harness.Frame, renderer);
        var facingLeft = renderer.Fills.Select(f => f.Points).ToList();

        // With no camera the scale is 72 px a unit, so the root at x = 1 puts the mirror line at
        // 640 + 72 = 712.
        var axis = WorldView.For(renderer).WorldToScreen(root.Transform.Position).X;
        Assert.Equal(2, facingLeft.Count);
        for (var s = 0; s < 2; s++)
        {
            Assert.True(Mean(facingRight[s]).X > axis && Mean(facingLeft[s]).X < axis, "The arm should swap sides.");
            Assert.Equal(facingRight[s].Length, facingLeft[s].Length);
            foreach (var p in facingLeft[s])
            {
                var reflected = new Vector2(2 * axis - p.X, p.Y);
                // Searches all vertices instead of the same index, so the two drawings may start
                // at different vertices or run in opposite directions. With equal vertex counts
                // checked above, the match is by position to 0.05 px.
                Assert.Contains(facingRight[s], q => Vector2.Distance(q, reflected) < 0.05f);
            }
        }
    }

    [Fact]
    public void Draw_order_is_sorting_layer_then_order_then_creation()
    {
        var camera = Camera(Vector2.Zero, 5);
        // A background colour on the camera makes the frame begin with a rectangle, which must
        // come before even the lowest sorting layer.
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        // (name, sorting layer, order) in creation order
        (string Name, int Layer, int Order)[] made =
        [
            ("A", 0, 0), ("B", 1, -5), ("C", 0, 3), ("D", -1, 10), ("E", 0, 0), ("F", 1, -5),
            ("G", 0, int.MaxValue), ("H", 1, int.MinValue),
        ];
        // Keeps the renderers within reach by name, so that order and layer can be changed after
        // the first frame.
        var byName = new Dictionary<string, Renderer2D>();
        for (var i = 0; i < made.Length; i++)
        {
            var (name, layer, order) = made[i];
            // The red channel carries the index into made, from 0 to 0.7, so a recorded call can
            // be traced back to its name. Past ten entries it would leave the 0 to 1 range.
            var colour = new Color(i / 10f, 0, 0);
            Renderer2D r;
            // E is a line among shapes with the same layer and order as A, so both kinds of
            // renderer have to share one sorted list.
            if (name == "E")
            {
                var line = Scene.CreateObject(name).AddComponent<LineRenderer>();
                line.Points = [Vector2.Zero, Vector2.One];
                line.Color = colour;
                r = line;
            }
            else r = Shape(name, s => s.Color = colour);
            r.SortingLayer = layer;
            r.Order = order;
            byName[name] = r;
        }
        var renderer = new RecordingRenderer();

        runtime.RunFrame(Harness.Frame, renderer);
        // Layer -1 holds D despite its order of 10. Layer 0 gives A and E by creation, then C and
        // G; layer 1 gives H, then B and F by creation. The extreme orders of G and H would expose
        // a comparison by subtraction, which overflows.
        Assert.Equal("background D A E C G H B F", string.Join(' ', Drawn()));

        // Changes made after a frame has been drawn must count in the next one. F joins layer 0
        // with order -5 and so precedes E, while A at 100 moves behind C but stays ahead of G.
        byName["A"].Order = 100;
        byName["F"].SortingLayer = 0;
        renderer.Clear();
        runtime.RunFrame(Harness.Frame, renderer);
        Assert.Equal("background D F E C A G H B", string.Join(' ', Drawn()));

        // Reads the calls afresh whenever it is used, so it must be joined before the renderer is
        // cleared. Rounding undoes any loss in the colour channel: 0.3 * 10 gives 3, hence D.
        IEnumerable<string> Drawn() => renderer.Calls.Select(c => c.Kind == "rect" ? "background" : made[(int)MathF.Round(c.Color.R * 10)].Name);
    }

    [Theory]
    [InlineData("component disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("destroyed")]
    public void A_hidden_renderer_draws_nothing(string how)
    {
        var parent = Scene.CreateObject("Parent");
        var shape = Shape("Shape", s => s.OutlineWidth = 0.1f, parent);
        var line = Scene.CreateObject("Line", parent).AddComponent<LineRenderer>();
        line.Points = [Vector2.Zero, Vector2.One];
        var renderer = new RecordingRenderer();
        runtime.RunFrame(Harness.Frame, renderer);
        // The shape's fill, its outline and the line. There is no camera here, and no background
        // rectangle is counted either.
        Assert.Equal(3, renderer.Calls.Count);

        void Hide(bool hidden)
        {
            // Each case hides both the shape and the line by one route; the two parent cases do it
            // without touching the children themselves.
            switch (how)
            {
                case "component disabled": shape.Enabled = line.Enabled = !hidden; break;
                case "object inactive": shape.SceneObject.SetActive(!hidden); line.SceneObject.SetActive(!hidden); break;
                case "parent inactive": parent.SetActive(!hidden); break;
                case "destroyed": if (hidden) Scene.Destroy(parent); break;
            }
        }

        Hide(true);
        renderer.Clear();
        runtime.RunFrame(Harness.Frame, renderer);
        Assert.Empty(renderer.Calls);
        // The calls list would miss anything that came in as bare triangles, so those are checked
        // separately.
        Assert.Empty(renderer.Triangles);
        Assert.False(shape.IsVisible);

        // Destruction cannot be undone, so only the other three cases go on to show that the
        // drawing returns.
        if (how == "destroyed") return;
        Hide(false);
        runtime.RunFrame(Harness.Frame, renderer);
        // The renderer was not cleared again, but the hidden frame left it empty, so three calls
        // belong to this frame alone.
        Assert.Equal(3, renderer.Calls.Count);
    }

    [Theory]
    [InlineData(ShapeKind.Circle, false, 0.05f)]
    [InlineData(ShapeKind.Box, false, 0.05f)]
    [InlineData(ShapeKind.Box, true, 0.05f)]
    [InlineData(ShapeKind.Capsule, false, 0.05f)]
    [InlineData(ShapeKind.Capsule, true, 0.05f)]
    [InlineData(ShapeKind.Circle, false, 5f)]   // far thicker than the shape: clamped, no fold-over
    [InlineData(ShapeKind.Box, true, 5f)]
    public void Fills_cover_the_shape_and_outlines_hug_it_from_inside_in_either_winding(ShapeKind kind, bool mirrored, float outlineWidth)
    {
        // In pixels the circle has radius 144, the box is 288 by 108, and the capsule is a 180 px
        // segment rounded by 54.
        Camera(Vector2.Zero, 1); // 360 px a unit
        var shape = Shape("Shape", s =>
        {
            s.Shape = kind;
            s.Radius = 0.4f;
            s.Size = new Vector2(0.8f, 0.3f);
            s.Transform.LocalRotation = 20;
            s.Transform.LocalScale = new Vector2(mirrored ? -1 : 1, 1);
            s.Color = Color.White;
            s.OutlineColor = Color.Black;
            s.OutlineWidth = outlineWidth;
        });
        // Once as triangles, once as the fans and strips a window gets (every triangle must run the way it keeps).
        foreach (var renderer in new[] { new TriangleRenderer(), new FanAndStripRenderer() })
        {
            runtime.RunFrame(Harness.Frame, renderer);
            CheckCover(renderer);
            // Checked apart from the areas because Emit records a wrongly wound triangle as well
            // as counting it; the areas alone would not show it.
            if (renderer is FanAndStripRenderer batched) Assert.Equal(0, batched.Culled);
        }

        void CheckCover(TriangleRenderer renderer)
        {
        const float ppu = 360;
        // The outline can be no wider than the distance from the edge to the middle: half the
        // short side for box and capsule, the radius for the circle. A width of 0.05 gives 18 px;
        // a width of 5 is cut to 54 or 144 px.
        var t = MathF.Min(outlineWidth, kind == ShapeKind.Box ? 0.15f : kind == ShapeKind.Capsule ? 0.15f : 0.4f) * ppu;
        // The band is the full area less the same shape shrunk by t. At the clamp the shrunk shape
        // vanishes and the band equals the whole area, so overlapping triangles would push the sum
        // too high.
        var (area, band, inside) = kind switch
        {
            ShapeKind.Circle => (MathF.PI * 144 * 144, MathF.PI * (144 * 144 - (144 - t) * (144 - t)), (Func<Vector2, float>)(p => 144 - Vector2.Distance(p, centre))),
            ShapeKind.Box => (288f * 108, 288f * 108 - (288 - 2 * t) * (108 - 2 * t), p => BoxDepth(p, 144, 54)),
            _ => (180f * 108 + MathF.PI * 54 * 54, 2 * 180 * t + MathF.PI * (54 * 54 - (54 - t) * (54 - t)), p => 54 - CapsuleDistance(p, 90)),
        };
        var fills = renderer.Triangles.Where(x => x.Color == Color.White).ToList();
        var outlines = renderer.Triangles.Where(x => x.Color == Color.Black).ToList();
        // Arcs are drawn with straight edges, so the sums may differ a little from the exact
        // areas: half a percent for the fill, two for the thinner band.
        Assert.Equal(area, fills.Sum(x => x.Area), area * 0.005f);
        Assert.Equal(band, outlines.Sum(x => x.Area), band * 0.02f);
        foreach (var tri in outlines)
            foreach (var p in tri.Corners)
            {
                var depth = inside(p);
                // Corners may lie a hundredth of a pixel outside the edge and 0.6 px deeper than
                // the width, but no further. This catches an outline that grows outwards or folds
                // past the middle, which an area sum could hide.
                Assert.True(depth >= -0.01f && depth <= t + 0.6f, $"An outline point lies {depth} px inside the edge (width {t}).");
            }
        }

        // Distances in the shape's own frame (turned back by its 20°; the mirror does not matter to these shapes).
        Vector2 Local(Vector2 p)
        {
            var d = p - centre;
            // The angle is negative because screen y runs down, so a turn of 20° in the world
            // appears as -20° in pixel coordinates.
            var (sin, cos) = MathF.SinCos(-20 * MathF.PI / 180);
            return new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
        }
        float BoxDepth(Vector2 p, float hx, float hy)
        {
            // Distance to the nearest side, negative outside. The centre of the 144 by 54 half box
            // gives 54.
            var l = Local(p);
            return MathF.Min(hx - MathF.Abs(l.X), hy - MathF.Abs(l.Y));
        }
        float CapsuleDistance(Vector2 p, float half)
        {
            // Clamping x finds the nearest point of the capsule's middle segment. The radius less
            // this distance is then the depth inside the edge.
            var l = Local(p);
            return Vector2.Distance(l, new Vector2(Math.Clamp(l.X, -half, half), 0));
        }
    }

    /// <summary>
    /// The middle of a 1280 by 720 screen. It marks a shape's centre only in tests that keep that
    /// size and leave both camera and shape at the origin.
    /// </summary>
    static readonly Vector2 centre = new(640, 360);

    [Fact]
    public void A_line_follows_its_points_with_mitred_joins_and_round_ends()
    {
        Camera(Vector2.Zero, 1); // 360 px a unit
        var holder = Scene.CreateObject("Rope");
        holder.Transform.LocalPosition = new Vector2(0.5f, 0);
        var line = holder.AddComponent<LineRenderer>();
        line.Points = [new(0, 0), new(0.5f, 0), new(0.5f, 0.5f)];
        line.Width = 0.1f;
        var recorder = new RecordingRenderer();
        runtime.RunFrame(Harness.Frame, recorder);

        var call = Assert.Single(recorder.Calls);
        // A tenth of a unit at 360 px a unit.
        Assert.Equal(36, call.Thickness, 3);
        Near(new Vector2(640 + 180, 360), call.Points[0]);
        Near(new Vector2(640 + 360, 360 - 180), call.Points[2]);

        // World-space points ignore the transform; a point count draws a prefix.
        line.IsWorldSpace = true;
        line.PointCount = 2;
        recorder.Clear();
        runtime.RunFrame(Harness.Frame, recorder);
        Assert.Equal([new Vector2(640, 360), new Vector2(640 + 180, 360)], Assert.Single(recorder.Calls).Points);

        // An L of two 180 px legs, 36 px wide: mitred legs cover exactly length × width, plus two half-disc ends.
        line.PointCount = -1;
        var triangles = new TriangleRenderer();
        runtime.RunFrame(Harness.Frame, triangles);
        // At the mitred corner the outer gain equals the inner loss, so the legs count as one
        // straight 360 px strip. Overlapping legs or a gap at the join would change the sum; the
        // one percent is for the rounded ends.
        var expected = 360 * 36 + MathF.PI * 18 * 18;
        Assert.Equal(expected, triangles.Triangles.Sum(x => x.Area), expected * 0.01f);
    }

    [Fact]
    public void Drawing_a_frame_allocates_nothing()
    {
        var camera = Camera(new Vector2(0, 1), 3);
        camera.BackgroundColor = Color.Gray;
        var figure = Scene.CreateObject("Figure");
        // The mirrored parent takes the shapes through the reversed winding as well, so that path
        // is held to the same limit.
        figure.Transform.LocalScale = new Vector2(-1, 1);
        Shape("Head", s => { s.Shape = ShapeKind.Circle; s.OutlineWidth = 0.02f; }, figure);
        Shape("Torso", s => { s.Shape = ShapeKind.Capsule; s.Direction = CapsuleAxis.Vertical; s.Size = new Vector2(0.2f, 0.6f); s.OutlineWidth = 0.02f; }, figure);
        Shape("Crate", s => { s.Shape = ShapeKind.Box; s.OutlineWidth = 0.02f; }, figure);
        Shape("Blade", s => { s.Shape = ShapeKind.Polygon; s.Points = [new(0, 0), new(1, 0), new(0.5f, 0.2f)]; s.OutlineWidth = 0.02f; }, figure);
        var rope = Scene.CreateObject("Rope").AddComponent<LineRenderer>();
        rope.Points = [new(0, 0), new(1, 0.2f), new(2, -0.1f), new(3, 0)];
        // Recording would grow a list and could allocate by itself, so only the count is kept.
        var renderer = new TriangleRenderer { IsRecording = false };
        // Warm-up frames, so that compilation and buffers that grow on first use are not counted.
        for (var i = 0; i < 3; i++) runtime.RunFrame(Harness.Frame, renderer);

        // Counts this thread only, so tests running in parallel do not disturb it. Only Draw is
        // measured, not the rest of a frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) runtime.Draw(renderer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this the test would also pass if nothing had been drawn.
        Assert.True(renderer.TriangleCount > 0);
    }

    [Fact]
    public void A_camera_with_a_target_draws_its_layers_into_its_picture_first_and_the_window_only_the_main_cameras()
    {
        const int hidden = 9;
        var main = Camera(Vector2.Zero, 5, "Main");
        // The two masks are complements: bit 9 is the only one cleared here and the only one set
        // for the preview, so no layer is seen by both cameras.
        main.CullingMask = ~(1 << hidden);
        main.BackgroundColor = Color.Gray;
        var preview = Camera(new Vector2(100, 0), 1, "Preview");
        preview.CullingMask = 1 << hidden;
        preview.BackgroundColor = Color.Blue;
        preview.Target = new RenderTarget(200, 100);
        Shape("Level", s => s.Color = Color.Red);
        var figure = Shape("Figure", s => s.Color = Color.Green);
        figure.SceneObject.Layer = hidden;
        figure.Transform.Position = new Vector2(100, 0);
        var renderer = new PassRenderer();

        runtime.RunFrame(Harness.Frame, renderer);

        Assert.Same(main, Camera2D.Main);
        // The picture: cleared to its camera's colour, then only the hidden layer, mapped through the preview camera
        // at the picture's size (a unit box at its centre, 50 px a unit there).
        Assert.Equal([Color.Blue], renderer.PictureClears);
        // This would say little about an empty list, but the area sum below rules that out.
        Assert.All(renderer.Picture, t => Assert.Equal(Color.Green, t.Color));
        Near(new Vector2(100, 50), Mean([.. renderer.Picture.SelectMany(t => t.Corners)]), 1f);
        // The preview shows one unit up and down in 100 px, so 50 px a unit, and the unit box
        // covers 50 * 50 px.
        Assert.Equal(2500f, renderer.Picture.Sum(t => t.Area), 0);
        // The window: the main camera's background and the level's box, never the figure.
        Assert.Contains(renderer.Window, t => t.Color == Color.Red);
        Assert.DoesNotContain(renderer.Window, t => t.Color == Color.Green);
        // Single also fails if there is a second rectangle, so the preview's background cannot
        // have reached the window.
        Assert.Equal(Color.Gray, renderer.WindowRects.Single());
        Assert.Same(main, Camera2D.Current);
        // A camera given a picture stops being the main camera at once, and is it again without one.
        main.Target = new RenderTarget(10, 10);
        Assert.Null(Camera2D.Main);
        main.Target = null;
        Assert.Same(main, Camera2D.Main);

        // Released, the picture is no longer drawn.
        preview.Target.Release();
        // Emptied by hand, because the renderer's Clear with a colour belongs to the drawing
        // interface and does not reset the recordings.
        renderer.Picture.Clear();
        runtime.RunFrame(Harness.Frame, renderer);
        Assert.Empty(renderer.Picture);
    }

    /// <summary>Sorts triangles into the off-screen picture and the window.</summary>
    sealed class PassRenderer : NullRenderer
    {
        /// <summary>
        /// The pass being drawn: null means the window. BeginTarget sets it and EndTarget resets
        /// it, and both the reported size and the sorting of calls depend on it.
        /// </summary>
        RenderTarget? target;
        public List<Triangle> Picture { get; } = [];
        public List<Triangle> Window { get; } = [];
        public List<Color> PictureClears { get; } = [];
        public List<Color> WindowRects { get; } = [];
        /// <summary>
        /// The size follows the pass, so a camera drawing into a picture works out its scale from
        /// the picture and not from the window.
        /// </summary>
        public override int Width => target?.Width ?? 1280;
        public override int Height => target?.Height ?? 720;
        public override bool BeginTarget(RenderTarget t)
        {
            target = t;
            return true;
        }
        public override void EndTarget() => target = null;
        public override void Clear(Color color)
        {
            // Clears outside a picture are not kept; the window's background is looked for among
            // the rectangles instead.
            if (target is not null) PictureClears.Add(color);
        }
        public override void FillRect(float x, float y, float width, float height, Color color)
        {
            if (target is null) WindowRects.Add(color);
        }
        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
            (target is null ? Window : Picture).Add(new Triangle(a, b, c, color));
    }

    /// <summary>Implements only what a renderer must: polygons, outlines and lines come to it as triangles.</summary>
    class TriangleRenderer : NullRenderer
    {
        public bool IsRecording { get; set; } = true;
        public int TriangleCount { get; private set; }
        public List<Triangle> Triangles { get; } = [];

        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            TriangleCount++;
            // The count above goes on even when recording is off or the list has reached its cap,
            // so the two may differ.
            if (IsRecording && Triangles.Count < 100_000) Triangles.Add(new Triangle(a, b, c, color));
        }

        public virtual void Clear()
        {
            Triangles.Clear();
            TriangleCount = 0;
        }
    }

    /// <summary>
    /// Takes fills and outlines whole, as the window's renderer does, and cuts them into triangles the way the graphics
    /// library does: a fan from its first point, a strip each triangle turned to run like the first. Counts the triangles
    /// that run clockwise on screen, which the library would not draw (bar slivers under half a pixel).
    /// </summary>
    sealed class FanAndStripRenderer : TriangleRenderer, IRenderer
    {
        /// <summary>
        /// Shared by fills and outlines. The triangles are emitted before the next call writes to
        /// it, and Emit takes the corners by value.
        /// </summary>
        readonly Vector2[] buffer = new Vector2[1024];
        public int Culled { get; private set; }

        /// <summary>
        /// This is no override: it answers calls made through IRenderer because the class names
        /// that interface again in its base list. Without that, such calls would go to the
        /// inherited behaviour.
        /// </summary>
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
        {
            var fan = Tessellation.KeptFan(points, buffer);
            // A fan of n points gives n - 2 triangles: four points give (0, 1, 2) and (0, 2, 3),
            // and fewer than three give none.
            for (var i = 1; i + 1 < fan.Length; i++) Emit(fan[0], fan[i], fan[i + 1], color);
        }

        public void PolygonOutline(ReadOnlySpan<Vector2> points, float thickness, Color color)
        {
            var strip = Tessellation.KeptOutlineStrip(points, thickness, buffer);
            for (var i = 2; i < strip.Length; i++)
            {
                // Neighbouring triangles in a strip run in opposite directions, so odd ones are
                // turned round. Index 2 gives (2, 0, 1) and index 3 gives (3, 2, 1).
                if (i % 2 == 0) Emit(strip[i], strip[i - 2], strip[i - 1], color);
                else Emit(strip[i], strip[i - 1], strip[i - 2], color);
            }
        }

        void Emit(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            // The cross product is twice the signed area, and with y running down a positive value
            // is clockwise. Corners (0, 0), (10, 0), (0, 10) give 100 and count; the limit of 1 is
            // half a square pixel.
            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 1f) Culled++;
            FillTriangle(a, b, c, color);
        }

        public override void Clear()
        {
            base.Clear();
            Culled = 0;
        }
    }

    readonly record struct Triangle(Vector2 A, Vector2 B, Vector2 C, Color Color)
    {
        /// <summary>
        /// The absolute value makes the area independent of winding, so mirrored shapes add up like
        /// plain ones.
        /// </summary>
        public float Area => MathF.Abs((B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X)) / 2;
        public Vector2[] Corners => [A, B, C];
    }

    /// <summary>Records polygon fills, outlines, polylines and full-window rectangles as they are asked for.</summary>
    sealed class RecordingRenderer : TriangleRenderer, IRenderer
    {
        /// <summary>
        /// In the order the calls came, which is what the draw order test reads.
        /// </summary>
        public List<(string Kind, Vector2[] Points, float Thickness, Color Color)> Calls { get; } = [];
        /// <summary>
        /// Builds a new list on each read; an index into it counts fills only, in drawing order.
        /// </summary>
        public List<(string Kind, Vector2[] Points, float Thickness, Color Color)> Fills => Calls.Where(c => c.Kind == "fill").ToList();
        public List<(string Kind, Vector2[] Points, float Thickness, Color Color)> Outlines => Calls.Where(c => c.Kind == "outline").ToList();

        public override void Clear()
        {
            base.Clear();
            Calls.Clear();
        }

        /// <summary>
        /// A span cannot be stored and its memory may be reused by the caller, so the points are
        /// copied. Nothing is passed on to FillTriangle, so Triangles and TriangleCount stay
        /// untouched.
        /// </summary>
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(("fill", points.ToArray(), 0, color));
        public void PolygonOutline(ReadOnlySpan<Vector2> points, float thickness, Color color) => Calls.Add(("outline", points.ToArray(), thickness, color));
        public void Polyline(ReadOnlySpan<Vector2> points, float thickness, Color color, bool isClosed) => Calls.Add(("line", points.ToArray(), thickness, color));
        /// <summary>
        /// The two points hold position and size, not corners, so they must not be read as
        /// vertices.
        /// </summary>
        public override void FillRect(float x, float y, float width, float height, Color color) => Calls.Add(("rect", [new(x, y), new(width, height)], 0, color));
    }
}
