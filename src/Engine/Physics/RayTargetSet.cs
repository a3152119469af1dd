using System.Runtime.Intrinsics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Flailwork.Engine;

/// <summary>
/// The shapes of one area, found with a single search of the world (<see cref="PhysicsWorld.FindRayTargets"/>),
/// for many short rays inside that area (a frame of falling droplets). Each ray is first tested against every shape's
/// box at once (four comparisons in one vector operation), and only the shapes it meets are cast against.
/// The world keeps one set and fills it again at each search: use it before the next.
/// </summary>
public sealed class RayTargetSet
{
    /// <summary>Room for shapes when the set is made; a search that finds more grows it once, for good.</summary>
    const int InitialCapacity = 128;

    Fixture[] fixtures = new Fixture[InitialCapacity];
    int[] children = new int[InitialCapacity];
    Collider2D[] colliders = new Collider2D[InitialCapacity];
    // Each shape's box as (min x, min y, −max x, −max y): a ray's box (max x, max y, −min x, −min y) meets it when
    // every lane is at least the shape's.
    Vector128<float>[] boxes = new Vector128<float>[InitialCapacity];
    Vector128<float> area;
    // The search's own box as (−min x, −min y, max x, max y): a box lies within it when every lane of the box's is at most this.
    Vector128<float> reach;
    int mask;
    int version = -1;

    internal RayTargetSet() { }

    /// <summary>Shapes found by the last search.</summary>
    public int Count { get; private set; }

    internal void Begin(Vector2 min, Vector2 max, int layerMask, int shapeVersion)
    {
        Array.Clear(fixtures, 0, Count);
        Array.Clear(colliders, 0, Count);
        Count = 0;
        area = Vector128.Create(max.X, max.Y, -min.X, -min.Y);
        reach = Vector128.Create(-min.X, -min.Y, max.X, max.Y);
        mask = layerMask;
        version = shapeVersion;
    }

    /// <summary>True when the set was found for these layers, since the shapes last changed, over an area holding the box.</summary>
    internal bool Covers(Vector2 min, Vector2 max, int layerMask, int shapeVersion) =>
        version == shapeVersion && mask == layerMask && Vector128.LessThanOrEqualAll(Vector128.Create(-min.X, -min.Y, max.X, max.Y), reach);

    /// <summary>Adds a shape (one child of a fixture) the search reported, unless its own box (tighter than the tree's) misses the area.</summary>
    internal void Add(Fixture fixture, int child, Collider2D collider, in AABB bounds)
    {
        var box = Vector128.Create(bounds.LowerBound.X, bounds.LowerBound.Y, -bounds.UpperBound.X, -bounds.UpperBound.Y);
        if (!Vector128.GreaterThanOrEqualAll(area, box)) return;
        if (Count == fixtures.Length)
        {
            Array.Resize(ref fixtures, Count * 2);
            Array.Resize(ref children, Count * 2);
            Array.Resize(ref colliders, Count * 2);
            Array.Resize(ref boxes, Count * 2);
        }
        fixtures[Count] = fixture;
        children[Count] = child;
        colliders[Count] = collider;
        boxes[Count] = box;
        Count++;
    }

    /// <summary>The nearest of the set's shapes hit by a ray, as <see cref="PhysicsWorld.Raycast"/> would find it among them.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit)
    {
        hit = default;
        if (Count == 0 || direction.LengthSquared() < 1e-12f || !(distance > 0)) return false;
        var end = origin + Vector2.Normalize(direction) * distance;
        var input = new RayCastInput { Point1 = Physics2D.ToAether(origin), Point2 = Physics2D.ToAether(end), MaxFraction = 1f };
        var lo = Vector2.Min(origin, end);
        var hi = Vector2.Max(origin, end);
        var ray = Vector128.Create(hi.X, hi.Y, -lo.X, -lo.Y);
        var best = float.MaxValue;
        var found = false;
        var shapes = boxes.AsSpan(0, Count);
        for (var i = 0; i < shapes.Length; i++)
        {
            // Most shapes of the area are nowhere near this one short ray: its box rules them out.
            if (!Vector128.GreaterThanOrEqualAll(ray, shapes[i])) continue;
            var c = colliders[i];
            if (c.IsSuspended) continue;
            if (!fixtures[i].RayCast(out var output, ref input, children[i]) || output.Fraction >= best) continue;
            best = output.Fraction;
            var point = input.Point1 + best * (input.Point2 - input.Point1);
            hit = new RaycastHit2D(c, Physics2D.ToNumerics(point), Physics2D.ToNumerics(output.Normal), best * distance, best);
            found = true;
        }
        return found;
    }
}
