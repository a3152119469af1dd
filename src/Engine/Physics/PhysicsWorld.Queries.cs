using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Flailwork.Engine;

// Queries: circle overlaps, ray casts and closest points, through buffers kept for the life of the world.

public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction);

public sealed partial class PhysicsWorld
{
    // Query state, kept in fields so the query callbacks are allocated once.
    readonly QueryReportFixtureDelegate overlapCallback;
    readonly RayCastReportFixtureDelegate rayCallback;
    readonly CircleShape queryCircle = new(0.5f, 1f);
    ATransform queryTransform;
    Collider2D[]? queryResults;
    int queryCount;
    int queryMask;
    RaycastHit2D? rayHit;
    AVector2 rayOrigin;
    float rayLength;
    /// <summary>The queried point as the distance routine takes it: a circle of radius 0.</summary>
    readonly DistanceProxy queryProxy = new(new CircleShape(0f, 1f), 0);

    /// <summary>
    /// Colliders overlapping a circle, on the layers of <paramref name="layerMask"/>, into <paramref name="results"/>
    /// (each collider once, stopping when the buffer is full). Returns how many were found. Allocates nothing.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = Physics2D.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (IsDisposed || results.Length == 0) return 0;
        queryCircle.Radius = radius;
        queryTransform = new ATransform(Physics2D.ToAether(center), 0f);
        queryResults = results;
        queryCount = 0;
        queryMask = layerMask;
        var box = new AABB(Physics2D.ToAether(center - new Vector2(radius)), Physics2D.ToAether(center + new Vector2(radius)));
        world.QueryAABB(overlapCallback, ref box);
        queryResults = null;
        return queryCount;
    }

    bool OnOverlapFixture(Fixture f)
    {
        if (f.Tag is not Collider2D c || c.IsSuspended || (queryMask & (1 << c.SceneObject.Layer)) == 0) return true;
        for (var i = 0; i < queryCount; i++)
            if (queryResults![i] == c) return true;
        f.Body.GetTransform(out var xf);
        // The manifold tests allocate nothing (the general overlap test builds distance proxies on every call).
        var manifold = new Manifold();
        switch (f.Shape)
        {
            case PolygonShape polygon:
                Collision.CollidePolygonAndCircle(ref manifold, polygon, ref xf, queryCircle, ref queryTransform);
                break;
            case CircleShape circle:
                Collision.CollideCircles(ref manifold, circle, ref xf, queryCircle, ref queryTransform);
                break;
            default:
                for (var child = 0; child < f.Shape.ChildCount && manifold.PointCount == 0; child++)
                    if (Collision.TestOverlap(queryCircle, 0, f.Shape, child, ref queryTransform, ref xf)) manifold.PointCount = 1;
                break;
        }
        if (manifold.PointCount == 0) return true;
        queryResults![queryCount++] = c;
        return queryCount < queryResults.Length;
    }

    /// <summary>The nearest collider on <paramref name="layerMask"/> hit by a ray (a shape containing the origin is not hit).</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = Physics2D.AllLayers)
    {
        hit = default;
        if (IsDisposed || direction.LengthSquared() < 1e-12f || !(distance > 0)) return false;
        var dir = Vector2.Normalize(direction);
        rayOrigin = Physics2D.ToAether(origin);
        rayLength = distance;
        rayHit = null;
        queryMask = layerMask;
        world.RayCast(rayCallback, rayOrigin, Physics2D.ToAether(origin + dir * distance));
        if (rayHit is not { } h) return false;
        hit = h;
        return true;
    }

    float OnRayFixture(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider2D c || c.IsSuspended || (queryMask & (1 << c.SceneObject.Layer)) == 0) return -1f;
        rayHit = new RaycastHit2D(c, Physics2D.ToNumerics(point), Physics2D.ToNumerics(normal), fraction * rayLength, fraction);
        return fraction;
    }

    /// <summary>
    /// The point of <paramref name="collider"/> nearest to <paramref name="point"/> (the point itself when inside).
    /// The distance proxies of a shape are made once and kept with it, so repeated queries do not allocate.
    /// </summary>
    public Vector2 ClosestPoint(Collider2D collider, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var best = point;
        var bestDistance = float.MaxValue;
        var p = Physics2D.ToAether(point);
        foreach (var f in collider.Fixtures)
        {
            if (f.TestPoint(ref p)) return point;
            f.Body.GetTransform(out var xf);
            for (var child = 0; child < f.Shape.ChildCount; child++)
            {
                var input = new DistanceInput
                {
                    ProxyA = ProxyOf(f.Shape, child),
                    ProxyB = queryProxy,
                    TransformA = xf,
                    TransformB = new ATransform(p, 0f),
                    UseRadii = true,
                };
                var cache = new SimplexCache();
                Distance.ComputeDistance(out var output, out cache, input);
                if (output.Distance < bestDistance)
                {
                    bestDistance = output.Distance;
                    best = Physics2D.ToNumerics(output.PointA);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// A shape's distance proxy for one child. The library's proxy copies the shape's vertices into a new array, so
    /// it is kept per shape (weakly: a rebuilt collider's old shapes and their proxies go with the collector).
    /// </summary>
    static DistanceProxy ProxyOf(Shape shape, int child)
    {
        if (!proxies.TryGetValue(shape, out var kept) || kept.Length != shape.ChildCount)
        {
            kept = new DistanceProxy[shape.ChildCount];
            for (var i = 0; i < kept.Length; i++) kept[i] = new DistanceProxy(shape, i);
            proxies.AddOrUpdate(shape, kept);
        }
        return kept[child];
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Shape, DistanceProxy[]> proxies = new();
}
