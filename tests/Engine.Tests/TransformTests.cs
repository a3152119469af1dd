/*
 * Checks how a transform's world position, rotation and scale follow from its local values and its
 * chain of parents, including branches mirrored by a negative x scale. Make builds small
 * hierarchies in the running scene, and the Near helpers compare the results within a thousandth.
 * The tests read composed world values, write world values back through a parent, and reparent
 * with and without keeping the world pose. Parent scales have equal x and y magnitudes, because a
 * rotated child under uneven scaling would be skewed, which no position, rotation and scale can
 * express.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// every case starts with its own runtime and an empty scene.
    /// </summary>
    readonly GameRuntime runtime = Harness.Start();

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// The object is linked to its parent first and its local values are written after, so
    /// position, rotation and scale are all relative to the parent.
    /// </summary>
    Transform Make(string name, Vector2 position, float rotation = 0, Vector2? scale = null, Transform? parent = null)
    {
        var t = runtime.Scene().CreateObject(name, parent?.SceneObject).Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale ?? Vector2.One;
        return t;
    }

    static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}.");

    static void NearAngle(float expected, float actual)
    {
        // The remainder keeps its sign and lies between -360 and 360; the two folds bring it to
        // the short way round. Expected -30 and actual 330 give 360 % 360 = 0, so they count as
        // equal.
        var d = (actual - expected) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        Assert.True(MathF.Abs(d) <= 1e-3f, $"Expected {expected}°, got {actual}°.");
    }

    static void Near(Vector2 expected, Vector2 actual) => Harness.AssertNear(expected, actual, 1e-3f);

    [Fact]
    public void World_pose_composes_position_rotation_and_scale_down_the_hierarchy()
    {
        var root = Make("Root", new Vector2(2, 1), 90, new Vector2(2, 2));
        var child = Make("Child", new Vector2(1, 0), 30, parent: root);
        var grandchild = Make("Grandchild", new Vector2(0, 1), 0, new Vector2(0.5f, 0.5f), child);

        // Scale, then rotate, then translate: (1, 0) × 2 = (2, 0), turned by 90° is (0, 2), plus
        // (2, 1) is (2, 3).
        Near(new Vector2(2, 3), child.Position);
        NearAngle(120, child.Rotation);
        Near(new Vector2(2, 2), child.LossyScale);
        // (0,1) in the child's frame: rotated by 120°, scaled by 2, from (2,3).
        var up = new Vector2(-MathF.Sin(120 * MathF.PI / 180), MathF.Cos(120 * MathF.PI / 180)) * 2;
        Near(new Vector2(2, 3) + up, grandchild.Position);
        Near(new Vector2(1, 1), grandchild.LossyScale);
        Assert.False(grandchild.IsMirrored);
        Near(grandchild.Position, child.TransformPoint(new Vector2(0, 1)));
        Near(new Vector2(0, 1), child.InverseTransformPoint(grandchild.Position));
    }

    [Fact]
    public void A_negative_x_scale_mirrors_everything_below_it()
    {
        var parent = Make("Parent", Vector2.Zero, 0, new Vector2(-1, 1));
        var child = Make("Child", new Vector2(1, 0), 30, parent: parent);
        var twice = Make("Twice", Vector2.Zero, 0, new Vector2(-1, 1), child);

        // The parent flips x, so (1, 0) lands at (-1, 0), and a turn of 30° runs the other way and
        // reads as -30°.
        Near(new Vector2(-1, 0), child.Position);
        NearAngle(-30, child.Rotation);
        Assert.True(parent.IsMirrored);
        Assert.True(child.IsMirrored);
        Near(new Vector2(-1, 1), child.LossyScale);
        // The child's right points left and 30° up: a figure facing left, arm raised.
        Near(new Vector2(-MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)), child.Right);
        // Two negative x scales along the chain cancel out: -1 × -1 = 1.
        Assert.False(twice.IsMirrored);
        Near(new Vector2(1, 1), twice.LossyScale);
    }

    [Theory]
    [InlineData(0f, 1f, 45f)]
    [InlineData(0f, -1f, 45f)]
    [InlineData(20f, -1f, -70f)]
    [InlineData(-135f, -2f, 170f)]
    [InlineData(60f, 1f, -10f)]
    public void World_rotation_and_position_setters_round_trip_under_any_parent(float parentRotation, float parentScaleX, float world)
    {
        var parent = Make("Parent", new Vector2(3, -2), parentRotation, new Vector2(parentScaleX, MathF.Abs(parentScaleX)));
        var child = Make("Child", new Vector2(0.5f, 0.25f), 0, parent: parent);

        // Under a mirrored parent the setter must subtract the other way round: for parent 20° and
        // world -70° the local angle is 90°, since 20 - 90 = -70.
        child.Rotation = world;
        child.Position = new Vector2(-4, 7);

        NearAngle(world, child.Rotation);
        Near(new Vector2(-4, 7), child.Position);
    }

    public static TheoryData<string, Vector2, float, Vector2> Parents => new()
    {
        { "plain", new Vector2(1, 2), 0f, new Vector2(1, 1) },
        { "rotated", new Vector2(-3, 0.5f), 75f, new Vector2(1, 1) },
        { "mirrored", new Vector2(1, 0), 0f, new Vector2(-1, 1) },
        { "mirrored and rotated", new Vector2(2, -1), -40f, new Vector2(-1, 1) },
        { "scaled", new Vector2(0, 0), 30f, new Vector2(2, 2) },
        { "mirrored and scaled", new Vector2(0, 3), 10f, new Vector2(-0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_keeping_the_world_pose_leaves_every_point_of_the_object_in_place(string name, Vector2 position, float rotation, Vector2 scale)
    {
        var parent = Make(name, position, rotation, scale);
        var plain = Make("Plain", new Vector2(2, 1), 30);
        var mirrored = Make("Mirrored", new Vector2(-1, 4), -15, new Vector2(-1, 1));
        // The origin and the two unit points fix position, rotation, scale and mirroring together;
        // the fourth point checks one farther out.
        Vector2[] probes = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, new(-2, 3)];

        foreach (var t in new[] { plain, mirrored })
        {
            var before = probes.Select(t.TransformPoint).ToArray();
            var wasMirrored = t.IsMirrored;

            // The mirrored object must stay mirrored under a mirrored parent too, so its local
            // scale has to make up for the parent's flip.
            t.SetParent(parent);
            Assert.Same(parent, t.Parent);
            for (var i = 0; i < probes.Length; i++) Near(before[i], t.TransformPoint(probes[i]));
            Assert.Equal(wasMirrored, t.IsMirrored);

            t.SetParent(null);
            for (var i = 0; i < probes.Length; i++) Near(before[i], t.TransformPoint(probes[i]));
        }
    }

    [Fact]
    public void SetParent_without_keeping_the_world_pose_keeps_the_local_values()
    {
        // Keeping the world pose under this parent would turn the local position (1, 0) into (0,
        // 4), so the two modes can't be confused.
        var parent = Make("Parent", new Vector2(5, 0), 90, new Vector2(-1, 1));
        var child = Make("Child", new Vector2(1, 0), 30);

        child.SetParent(parent, worldPositionStays: false);

        Near(new Vector2(1, 0), child.LocalPosition);
        Near(30, child.LocalRotation);
        Near(new Vector2(1, 1), child.LocalScale);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(child, parent.Find("Child"));
    }

    [Theory]
    [InlineData("self")]
    [InlineData("child")]
    [InlineData("grandchild")]
    public void Parenting_into_a_cycle_throws_and_changes_nothing(string target)
    {
        var root = Make("Root", Vector2.Zero);
        var child = Make("Child", Vector2.UnitX, parent: root);
        var grandchild = Make("Grandchild", Vector2.UnitX, parent: child);
        var newParent = target switch { "self" => root, "child" => child, _ => grandchild };

        Assert.Throws<InvalidOperationException>(() => root.SetParent(newParent));

        // The links are read again after the throw, because a rejected call must not leave the
        // hierarchy half changed on either side.
        Assert.Null(root.Parent);
        Assert.Same(root, child.Parent);
        Assert.Equal(1, root.ChildCount);
        Assert.Equal(1, child.ChildCount);
    }
}
