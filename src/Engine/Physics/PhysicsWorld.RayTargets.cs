using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Flailwork.Engine;

/// <summary>One shape a batch of short rays may hit, found once for the batch (<see cref="PhysicsWorld.FindRayTargets"/>).</summary>
public readonly struct RayTarget
{
    internal RayTarget(Fixture fixture, Collider2D collider, AABB bounds)
    {
        Fixture = fixture;
        Collider = collider;
        Bounds = bounds;
    }

    internal Fixture Fixture { get; }
    /// <summary>The shape's bounds when it was found (all its children), for a cheap first test of each ray.</summary>
    internal AABB Bounds { get; }
    public Collider2D Collider { get; }
}

// Many short rays in one small area (a burst of falling droplets): the tree is searched once for the area, then each
// ray is tested against those few shapes only, rather than walking the tree once per ray.
public sealed partial class PhysicsWorld
{
    readonly QueryReportFixtureDelegate targetCallback;
    RayTarget[]? targetResults;
    int targetCount;

    /// <summary>
    /// The shapes on the layers of <paramref name="layerMask"/> whose bounds meet the box from <paramref name="min"/> to
    /// <paramref name="max"/>, into <paramref name="results"/>. Returns how many were found; a full buffer means there
    /// may be more (cast rays in the world then). Allocates nothing.
    /// </summary>
    public int FindRayTargets(Vector2 min, Vector2 max, int layerMask, RayTarget[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (IsDisposed || results.Length == 0) return 0;
        targetResults = results;
        targetCount = 0;
        queryMask = layerMask;
        var box = new AABB(Physics2D.ToAether(min), Physics2D.ToAether(max));
        world.QueryAABB(targetCallback, ref box);
        targetResults = null;
        return targetCount;
    }

    bool OnTargetFixture(Fixture f)
    {
        if (f.Tag is not Collider2D c || c.IsSuspended || (queryMask & (1 << c.SceneObject.Layer)) == 0) return true;
        f.GetAABB(out var bounds, 0);
        for (var child = 1; child < f.Shape.ChildCount; child++)
        {
            f.GetAABB(out var more, child);
            bounds.Combine(ref more);
        }
        targetResults![targetCount++] = new RayTarget(f, c, bounds);
        return targetCount < targetResults.Length;
    }

    /// <summary>The nearest of <paramref name="targets"/> hit by a ray, as <see cref="Raycast"/> would find it among them.</summary>
    public static bool RaycastAmong(ReadOnlySpan<RayTarget> targets, Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit)
    {
        hit = default;
        if (targets.IsEmpty || direction.LengthSquared() < 1e-12f || !(distance > 0)) return false;
        var dir = Vector2.Normalize(direction);
        var input = new RayCastInput
        {
            Point1 = Physics2D.ToAether(origin),
            Point2 = Physics2D.ToAether(origin + dir * distance),
            MaxFraction = 1f,
        };
        var best = float.MaxValue;
        var found = false;
        var from = input.Point1;
        var to = input.Point2;
        var lowX = MathF.Min(from.X, to.X);
        var highX = MathF.Max(from.X, to.X);
        var lowY = MathF.Min(from.Y, to.Y);
        var highY = MathF.Max(from.Y, to.Y);
        foreach (var t in targets)
        {
            var b = t.Bounds;
            // Most shapes of the area are nowhere near this one short ray: its box rules them out.
            if (highX < b.LowerBound.X || lowX > b.UpperBound.X || highY < b.LowerBound.Y || lowY > b.UpperBound.Y) continue;
            if (t.Collider.IsSuspended) continue;
            for (var child = 0; child < t.Fixture.Shape.ChildCount; child++)
            {
                if (!t.Fixture.RayCast(out var output, ref input, child) || output.Fraction >= best) continue;
                best = output.Fraction;
                var point = input.Point1 + best * (input.Point2 - input.Point1);
                hit = new RaycastHit2D(t.Collider, Physics2D.ToNumerics(point), Physics2D.ToNumerics(output.Normal), best * distance, best);
                found = true;
            }
        }
        return found;
    }
}
