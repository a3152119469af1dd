using System.Numerics;
using static Flailwork.Engine.Tests.PhysicsScene;

namespace Flailwork.Engine.Tests;

/// <summary>Overlap, ray and closest-point queries against a still scene (no gravity, nothing moves unless told).</summary>
public sealed class PhysicsQueryTests : IDisposable
{
    readonly GameRuntime runtime = Harness.Start();

    Scene Scene => runtime.Scene();

    public void Dispose() => runtime.Dispose();

    const int LayerA = 3;
    const int LayerB = 4;
    const int LayerC = 5;
    const int MaskAC = (1 << LayerA) | (1 << LayerC);

    /// <summary>Around a unit circle at the origin: a box and a capsule inside, a ball inside on another layer, a box whose bounds touch the circle's but whose shape does not, and a far box.</summary>
    Dictionary<string, Collider2D> BuildOverlapScene()
    {
        var all = new Dictionary<string, Collider2D>
        {
            ["Near"] = Scene.Box("Near", new Vector2(0.5f, 0), new Vector2(0.4f, 0.4f), dynamic: false, layer: LayerA),
            ["Other"] = Scene.Ball("Other", new Vector2(-0.5f, 0), 0.2f, dynamic: false, layer: LayerB),
            ["Capsule"] = Scene.Shape<CapsuleCollider2D>("Capsule", new Vector2(0, 0.6f), dynamic: true, k => k.Size = new Vector2(0.3f, 1f), layer: LayerC),
            // Spans 0.75..1.25 on both axes: its nearest corner is 1.06 from the centre.
            ["Corner"] = Scene.Box("Corner", new Vector2(1, 1), new Vector2(0.5f, 0.5f), dynamic: false, layer: LayerA),
            ["Far"] = Scene.Box("Far", new Vector2(5, 0), Vector2.One, dynamic: false, layer: LayerA),
        };
        all["Capsule"].Body().GravityScale = 0;
        runtime.Steps(1);
        return all;
    }

    static string[] Names(Collider2D[] buffer, int count) => buffer.Take(count).Select(c => c.Name).Order().ToArray();

    [Theory]
    [InlineData(MaskAC, new[] { "Capsule", "Near" })]
    [InlineData(Physics2D.AllLayers, new[] { "Capsule", "Near", "Other" })]
    [InlineData(1 << LayerB, new[] { "Other" })]
    [InlineData(1 << 20, new string[0])]
    public void OverlapCircle_finds_each_collider_on_the_mask_once_by_its_exact_shape(int mask, string[] expected)
    {
        BuildOverlapScene();
        var buffer = new Collider2D[8];

        var count = Scene.Physics.OverlapCircle(Vector2.Zero, 1, buffer, mask);

        Assert.Equal(expected, Names(buffer, count));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OverlapCircle_stops_when_the_buffer_is_full(int size)
    {
        BuildOverlapScene();
        var buffer = new Collider2D[size];

        var count = Scene.Physics.OverlapCircle(Vector2.Zero, 1, buffer);

        Assert.Equal(size, count);
        Assert.Equal(size, buffer.Distinct().Count());
        Assert.All(buffer, c => Assert.Contains(c.Name, new[] { "Capsule", "Near", "Other" }));
        Assert.Equal(0, Scene.Physics.OverlapCircle(Vector2.Zero, 1, []));
    }

    [Fact]
    public void OverlapCircle_sees_a_body_where_the_last_step_left_it()
    {
        var ball = Scene.Ball("Ball", new Vector2(0, 10), 0.25f);
        var buffer = new Collider2D[2];
        runtime.Steps(30);
        var at = ball.Transform.Position;
        Assert.True(at.Y < 9);

        Assert.Equal(1, Scene.Physics.OverlapCircle(at, 0.05f, buffer));
        Assert.Equal(0, Scene.Physics.OverlapCircle(new Vector2(0, 10), 0.5f, buffer));
    }

    [Theory]
    // A row of boxes along y = 0: "Left" at x = -2 on layer B, "Middle" at 0 and "Right" at 2 on layer A, each 1 wide.
    [InlineData(-5f, 1f, 10f, Physics2D.AllLayers, "Left", 2.5f)]
    [InlineData(-5f, 3f, 10f, Physics2D.AllLayers, "Left", 2.5f)] // the direction's length does not matter
    [InlineData(-5f, 1f, 10f, 1 << LayerA, "Middle", 4.5f)]
    [InlineData(-5f, 1f, 2f, Physics2D.AllLayers, null, 0f)] // too short
    [InlineData(-5f, 1f, 10f, 1 << 20, null, 0f)]
    [InlineData(0f, 1f, 10f, 1 << LayerA, "Right", 1.5f)] // starting inside Middle, which is not hit
    [InlineData(5f, -1f, 10f, Physics2D.AllLayers, "Right", 2.5f)]
    public void Raycast_returns_the_nearest_hit_on_the_mask(float originX, float directionX, float distance, int mask, string? expected, float hitDistance)
    {
        Scene.Box("Left", new Vector2(-2, 0), Vector2.One, dynamic: false, layer: LayerB);
        Scene.Box("Middle", Vector2.Zero, Vector2.One, dynamic: false, layer: LayerA);
        Scene.Box("Right", new Vector2(2, 0), Vector2.One, dynamic: false, layer: LayerA);
        runtime.Steps(1);
        var origin = new Vector2(originX, 0);

        var found = Scene.Physics.Raycast(origin, new Vector2(directionX, 0), distance, out var hit, mask);

        // The same ray against the shapes found once for the area answers the same.
        var targets = Scene.Physics.FindRayTargets(new Vector2(-10, -1), new Vector2(10, 1), mask);
        var foundAmong = targets.Raycast(origin, new Vector2(directionX, 0), distance, out var among);
        Assert.Equal(found, foundAmong);
        if (found)
        {
            Assert.Same(hit.Collider, among.Collider);
            Near(hit.Point, among.Point, 1e-4f, "point among");
            Near(hit.Normal, among.Normal, 1e-4f, "normal among");
        }

        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Near(hitDistance, hit.Distance, 1e-3f, "distance");
        Near(hitDistance / distance, hit.Fraction, 1e-4f, "fraction");
        Near(origin + new Vector2(MathF.Sign(directionX) * hitDistance, 0), hit.Point, 1e-3f, "point");
        Near(new Vector2(-MathF.Sign(directionX), 0), hit.Normal, 1e-3f, "normal");
    }

    [Theory]
    // A box from x = 1 on layer A, a ray along y = 0 from the origin; between two searches of one frame one thing changes.
    // The distance the ray then hits at (-1: nothing).
    [InlineData("nothing", 1f)]
    [InlineData("box moved away", -1f)]
    [InlineData("box disabled", -1f)]
    [InlineData("box layer changed", -1f)]
    [InlineData("body disabled", -1f)]
    [InlineData("box added in the way", 0.4f)]
    [InlineData("box moved into the way", 0.5f)]
    public void A_ray_target_set_is_searched_again_after_any_shape_change(string change, float expected)
    {
        var box = Scene.Box("Box", new Vector2(1.5f, 0), Vector2.One, dynamic: true, layer: LayerA);
        box.Body().GravityScale = 0;
        var mover = Scene.Box("Mover", new Vector2(0.6f, 10), new Vector2(0.2f, 0.2f), dynamic: true, layer: LayerA);
        mover.Body().GravityScale = 0;
        runtime.Steps(1);
        var physics = Scene.Physics;
        var first = physics.FindRayTargets(new Vector2(-0.5f), new Vector2(0.5f), 1 << LayerA);
        Assert.False(first.Raycast(Vector2.Zero, Vector2.UnitX, 0.5f, out _));
        // A smaller box than the first search's, within the same frame: answered from the set unless a shape changed.
        var far = physics.FindRayTargets(new Vector2(-3, -1), new Vector2(3, 1), 1 << LayerA);
        Assert.True(far.Raycast(Vector2.Zero, Vector2.UnitX, 3f, out var before));
        Assert.Equal(1f, before.Distance, 3);

        switch (change)
        {
            case "box moved away": box.Body().Position = new Vector2(0, 10); break;
            case "box disabled": box.Enabled = false; break;
            case "box layer changed": box.SceneObject.Layer = LayerB; break;
            case "body disabled": box.Body().Enabled = false; break;
            case "box added in the way": Scene.Box("Wall", new Vector2(0.5f, 0), new Vector2(0.2f, 1), dynamic: false, layer: LayerA); break;
            case "box moved into the way": mover.Body().Position = new Vector2(0.6f, 0); break;
        }

        var again = physics.FindRayTargets(new Vector2(-2, -0.5f), new Vector2(2, 0.5f), 1 << LayerA);
        var hit = again.Raycast(Vector2.Zero, Vector2.UnitX, 3f, out var after);
        Assert.Equal(expected >= 0, hit);
        if (hit) Assert.Equal(expected, after.Distance, 3);
    }

    [Theory]
    // Box 2 × 1 at (1, 1), or the same turned by 90°; ball of radius 0.5 at (-3, 0).
    [InlineData("box", 4f, 1f, 2f, 1f)]
    [InlineData("box", 1f, 3f, 1f, 1.5f)]
    [InlineData("box", 3f, 3f, 2f, 1.5f)]
    [InlineData("box", 1.2f, 1.1f, 1.2f, 1.1f)] // inside: the point itself
    [InlineData("turned box", 1f, 4f, 1f, 2f)]
    [InlineData("turned box", 3f, 1f, 1.5f, 1f)]
    [InlineData("ball", -3f, 2f, -3f, 0.5f)]
    [InlineData("ball", 0f, 0f, -2.5f, 0f)]
    [InlineData("ball", -3.1f, 0f, -3.1f, 0f)]
    public void ClosestPoint_is_on_the_collider_surface_or_the_point_itself_inside(string shape, float px, float py, float ex, float ey)
    {
        Collider2D c = shape switch
        {
            "box" => Scene.Box("Box", new Vector2(1, 1), new Vector2(2, 1), dynamic: false),
            "turned box" => Scene.Box("Box", new Vector2(1, 1), new Vector2(2, 1), dynamic: false, rotation: 90),
            _ => Scene.Ball("Ball", new Vector2(-3, 0), 0.5f, dynamic: false),
        };
        runtime.Steps(1);

        // Polygons carry a thin skin (about 0.01) around their outline.
        Near(new Vector2(ex, ey), Scene.Physics.ClosestPoint(c, new Vector2(px, py)), 0.02f, "closest point");
    }

    [Fact]
    public void ClosestPoint_asked_again_allocates_nothing_and_follows_a_resized_collider()
    {
        var box = Scene.Box("Box", new Vector2(1, 1), new Vector2(2, 1), dynamic: false);
        runtime.Steps(1);
        var physics = Scene.Physics;
        Near(new Vector2(2, 1), physics.ClosestPoint(box, new Vector2(4, 1)), 0.02f, "first");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) physics.ClosestPoint(box, new Vector2(4, 1 + i * 0.001f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        box.Size = new Vector2(4, 1);
        runtime.Steps(1);
        Near(new Vector2(3, 1), physics.ClosestPoint(box, new Vector2(4, 1)), 0.02f, "after the resize");
    }
}
