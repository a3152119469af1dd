/*
 * Checks how a transform's world position, rotation, scale and mirroring follow from its local
 * values and its chain of parents, and what reparenting does to both. Each test builds a small
 * hierarchy in a running scene through Make, changes it, and compares the result with hand-worked
 * numbers, with values read before the change, or with matrices that FromScratch multiplies anew.
 * The Near helpers absorb float rounding, and NearAngle also treats angles a full turn apart as
 * equal.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// runtime with an empty scene, and Dispose ends it before the next case starts one.
    /// </summary>
    readonly GameRuntime runtime = Harness.Start();

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Position, rotation and scale are local: the object is created under its parent first, so the
    /// values land in the parent's frame. Without a parent it becomes a root and they are world
    /// values too.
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
        // The remainder keeps its sign, so d lies between -360 and 360 and one step brings it into
        // -180 to 180. Expected 180 and actual -179.9995 give -359.9995, then 0.0005, which
        // passes.
        var d = (actual - expected) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        Assert.True(MathF.Abs(d) <= 1e-3f, $"Expected {expected}°, got {actual}°.");
    }

    static void Near(Vector2 expected, Vector2 actual) => Harness.AssertNear(expected, actual, 1e-3f);

    /// <summary>
    /// The child's (1,0) is scaled by 2 to (2,0), turned 90° to (0,2) and moved by (2,1) to (2,3).
    /// Rotations add to 120°, and the grandchild's scale of 0.5 times 2 gives 1.
    /// </summary>
    [Fact]
    public void World_pose_composes_position_rotation_and_scale_down_the_hierarchy()
    {
        var root = Make("Root", new Vector2(2, 1), 90, new Vector2(2, 2));
        var child = Make("Child", new Vector2(1, 0), 30, parent: root);
        var grandchild = Make("Grandchild", new Vector2(0, 1), 0, new Vector2(0.5f, 0.5f), child);

        Near(new Vector2(2, 3), child.Position);
        NearAngle(120, child.Rotation);
        Near(new Vector2(2, 2), child.LossyScale);
        // (0,1) in the child's frame: rotated by 120°, scaled by 2, from (2,3).
        var up = new Vector2(-MathF.Sin(120 * MathF.PI / 180), MathF.Cos(120 * MathF.PI / 180)) * 2;
        Near(new Vector2(2, 3) + up, grandchild.Position);
        Near(new Vector2(1, 1), grandchild.LossyScale);
        Assert.False(grandchild.IsMirrored);
        // (0,1) is the grandchild's local position, so the child's point conversion must reach the
        // same spot, and the inverse must lead back.
        Near(grandchild.Position, child.TransformPoint(new Vector2(0, 1)));
        Near(new Vector2(0, 1), child.InverseTransformPoint(grandchild.Position));
    }

    /// <summary>
    /// Mirroring flips the sense of rotation below it, so a local 30° reads as -30° in the world. A
    /// second negative x scale cancels the first, which is why the lowest object is not mirrored.
    /// </summary>
    [Fact]
    public void A_negative_x_scale_mirrors_everything_below_it()
    {
        var parent = Make("Parent", Vector2.Zero, 0, new Vector2(-1, 1));
        var child = Make("Child", new Vector2(1, 0), 30, parent: parent);
        var twice = Make("Twice", Vector2.Zero, 0, new Vector2(-1, 1), child);

        Near(new Vector2(-1, 0), child.Position);
        NearAngle(-30, child.Rotation);
        Assert.True(parent.IsMirrored);
        Assert.True(child.IsMirrored);
        Near(new Vector2(-1, 1), child.LossyScale);
        // The child's right points left and 30° up: a figure facing left, arm raised.
        Near(new Vector2(-MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)), child.Right);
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
        // The y scale is the absolute x scale, so the parent mirrors across x at most and never
        // stretches one axis more than the other.
        var parent = Make("Parent", new Vector2(3, -2), parentRotation, new Vector2(parentScaleX, MathF.Abs(parentScaleX)));
        var child = Make("Child", new Vector2(0.5f, 0.25f), 0, parent: parent);

        // Rotation is set before position and both are read afterwards, so the position setter
        // must leave the rotation alone. Under the mirrored parent at 20°, a world rotation of
        // -70° needs a local 90°, because 20 - 90 = -70.
        child.Rotation = world;
        child.Position = new Vector2(-4, 7);

        NearAngle(world, child.Rotation);
        Near(new Vector2(-4, 7), child.Position);
    }

    /// <summary>
    /// Both axes of each scale have the same magnitude. Under an uneven scale a rotated child would
    /// be skewed, and no local position, rotation and scale could then keep its world pose exactly.
    /// </summary>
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
        // The origin and the two unit points fix a 2D affine map completely, so they catch any
        // shift, turn, stretch or flip; the last point lies off the axes.
        Vector2[] probes = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, new(-2, 3)];

        foreach (var t in new[] { plain, mirrored })
        {
            var before = probes.Select(t.TransformPoint).ToArray();
            var wasMirrored = t.IsMirrored;

            t.SetParent(parent);
            Assert.Same(parent, t.Parent);
            for (var i = 0; i < probes.Length; i++) Near(before[i], t.TransformPoint(probes[i]));
            Assert.Equal(wasMirrored, t.IsMirrored);

            // Going back to the root is compared with the points taken before the first move, so
            // errors of the two moves may not add up past the tolerance.
            t.SetParent(null);
            for (var i = 0; i < probes.Length; i++) Near(before[i], t.TransformPoint(probes[i]));
        }
    }

    /// <summary>
    /// The local values stay, so the world pose jumps: local (1,0) is mirrored to (-1,0), turned
    /// 90° to (0,-1) and moved to (5,-1).
    /// </summary>
    [Fact]
    public void SetParent_without_keeping_the_world_pose_keeps_the_local_values()
    {
        var parent = Make("Parent", new Vector2(5, 0), 90, new Vector2(-1, 1));
        var child = Make("Child", new Vector2(1, 0), 30);

        child.SetParent(parent, worldPositionStays: false);

        Near(new Vector2(1, 0), child.LocalPosition);
        Near(30, child.LocalRotation);
        Near(new Vector2(1, 1), child.LocalScale);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(child, parent.Find("Child"));
    }

    /// <summary>The world matrix built from the local values up the chain, without anything kept.</summary>
    static Matrix3x2 FromScratch(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, rotate, translate, then the parent's matrix.
        var local = Matrix3x2.CreateScale(t.LocalScale) * Matrix3x2.CreateRotation(t.LocalRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * FromScratch(t.Parent);
    }

    /// <summary>
    /// Each string selects a case of the switch below by exact text. The switch has no default, so
    /// a name without a case would change nothing and still pass.
    /// </summary>
    [Theory]
    [InlineData("root local position")]
    [InlineData("root local rotation")]
    [InlineData("root local scale")]
    [InlineData("middle local position")]
    [InlineData("middle world position")]
    [InlineData("middle world rotation")]
    [InlineData("middle position and rotation")]
    [InlineData("leaf local scale")]
    [InlineData("leaf world position")]
    [InlineData("middle to another parent, keeping the world pose")]
    [InlineData("middle to another parent, keeping the local pose")]
    [InlineData("middle to the root")]
    [InlineData("leaf to the root, keeping the local pose")]
    [InlineData("root moved by its body")]
    [InlineData("root put back after drawing")]
    public void World_values_kept_from_an_earlier_read_follow_every_kind_of_change(string change)
    {
        var other = Make("Other", new Vector2(-3, 2), 50, new Vector2(-1.5f, 1.5f));
        var root = Make("Root", new Vector2(2, 1), 20, new Vector2(-1, 1));
        var middle = Make("Middle", new Vector2(1, 0.5f), 35, new Vector2(1.2f, 0.8f), root);
        var leaf = Make("Leaf", new Vector2(0.3f, -0.2f), -60, parent: middle);
        Transform[] all = [other, root, middle, leaf];
        // The body is attached before the first read, so that only the simulation moves the root
        // between that read and the checks.
        if (change == "root moved by its body")
        {
            root.SceneObject.AddComponent<CircleCollider2D>();
            root.SceneObject.AddComponent<Rigidbody2D>();
        }
        // Every world value read once, so each is kept.
        foreach (var t in all) _ = (t.Position, t.Rotation, t.LossyScale, t.WorldToLocal, t.Right, t.IsMirrored);

        switch (change)
        {
            case "root local position": root.LocalPosition = new Vector2(-4, 3); break;
            case "root local rotation": root.LocalRotation = -110; break;
            case "root local scale": root.LocalScale = new Vector2(2, 0.5f); break;
            case "middle local position": middle.LocalPosition = new Vector2(0, 2); break;
            case "middle world position": middle.Position = new Vector2(7, -1); break;
            case "middle world rotation": middle.Rotation = 80; break;
            case "middle position and rotation": middle.SetPositionAndRotation(new Vector2(1, 1), -20); break;
            case "leaf local scale": leaf.LocalScale = new Vector2(-1, 1); break;
            case "leaf world position": leaf.Position = Vector2.Zero; break;
            case "middle to another parent, keeping the world pose": middle.SetParent(other); break;
            case "middle to another parent, keeping the local pose": middle.SetParent(other, worldPositionStays: false); break;
            case "middle to the root": middle.SetParent(null); break;
            case "leaf to the root, keeping the local pose": leaf.SetParent(null, worldPositionStays: false); break;
            case "root moved by its body": runtime.Frames(30); break;
            case "root put back after drawing":
                // The reads at the temporary pose replace the kept values with ones for (9,9) and
                // 45°. Restoring the local values must make those outdated as well, or the checks
                // below see the temporary pose.
                var saved = (root.LocalPosition, root.LocalRotation);
                root.SetPositionAndRotation(new Vector2(9, 9), 45);
                foreach (var t in all) _ = (t.Position, t.Rotation, t.WorldToLocal);
                root.LocalPosition = saved.LocalPosition;
                root.LocalRotation = saved.LocalRotation;
                break;
        }

        // All four are checked, including those the change does not touch, since their values must
        // stay right too.
        foreach (var t in all)
        {
            var expected = FromScratch(t);
            // This comparison is exact, without a tolerance, so LocalToWorld has to round as
            // FromScratch does; regrouping the multiplications can fail it.
            Assert.Equal(expected, t.LocalToWorld);
            Near(expected.Translation, t.Position);
            // The second row is the image of the y axis. An x mirror leaves its direction alone,
            // so the angle can be read from it where the first row would be off by half a turn.
            Near(MathF.Atan2(-expected.M21, expected.M22) * 180f / MathF.PI, t.Parent is null ? t.LocalRotation : t.Rotation);
            // Each mirroring flips the determinant's sign, so it is negative for an odd number of
            // them up the chain.
            Assert.Equal(expected.GetDeterminant() < 0, t.IsMirrored);
            Assert.True(Matrix3x2.Invert(expected, out var inverse));
            Near(Vector2.Transform(new Vector2(1, 2), inverse), t.InverseTransformPoint(new Vector2(1, 2)));
            Near(Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitX, expected)), t.Right);
        }
        // Without this the case would also pass if the body never moved the root, which starts at
        // y = 1.
        if (change == "root moved by its body") Assert.True(root.Position.Y < 0.9f, $"The body fell to {root.Position}.");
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
        // The grandchild is two levels down, so looking only at the new parent and its direct
        // parent would miss that cycle.
        var newParent = target switch { "self" => root, "child" => child, _ => grandchild };

        Assert.Throws<InvalidOperationException>(() => root.SetParent(newParent));

        // The links are read after the exception to show that the refused call left no half-made
        // change on either side.
        Assert.Null(root.Parent);
        Assert.Same(root, child.Parent);
        Assert.Equal(1, root.ChildCount);
        Assert.Equal(1, child.ChildCount);
    }
}
