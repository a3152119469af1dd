using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Flailwork.Engine;

/// <summary>
/// A collision shape, in its object's local space (scale and mirroring included). It belongs to the nearest
/// <see cref="Rigidbody2D"/> on its object or a parent; without one it is static. Enabled = part of the world.
/// Its layer is its object's layer; friction and bounciness mix as √(a·b) and max(a, b).
/// </summary>
public abstract class Collider2D : Component
{
    internal readonly List<Fixture> Fixtures = [];
    /// <summary>Density of each fixture at mass scale 1 (a capsule's round ends carry half).</summary>
    internal readonly List<float> BaseDensities = [];
    float friction = 0.4f;
    float bounciness;
    bool isTrigger;

    Vector2 offset;
    float density = 1f;

    public Vector2 Offset { get => offset; set { offset = value; Rebuild(); } }

    /// <summary>Mass per unit of area; the body's mass is the sum over its colliders.</summary>
    public float Density { get => density; set { density = value; Rebuild(); } }

    /// <summary>A shape setting changed: a collider already in the world is built again (so configuring after AddComponent works).</summary>
    protected void Rebuild()
    {
        if (World is not { IsDisposed: false } world || !IsInWorld) return;
        world.DetachCollider(this);
        world.AttachCollider(this);
    }

    public float Friction
    {
        get => friction;
        set { friction = value; for (var i = 0; i < Fixtures.Count; i++) Fixtures[i].Friction = value; }
    }

    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value; for (var i = 0; i < Fixtures.Count; i++) Fixtures[i].Restitution = value; }
    }

    /// <summary>A trigger reports overlaps (trigger hooks) but does not push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; for (var i = 0; i < Fixtures.Count; i++) Fixtures[i].IsSensor = value; }
    }

    /// <summary>The body this collider is a shape of; null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody { get; internal set; }

    internal Body? Body { get; set; }
    internal Body? OwnStaticBody { get; set; }
    internal PhysicsWorld? World { get; set; }
    /// <summary>The colliders this one is kept apart from (<see cref="PhysicsWorld.IgnoreCollision"/>).</summary>
    internal List<Collider2D>? IgnoredWith;
    internal Vector2 StaticWrittenPosition;
    internal float StaticWrittenRotation;

    public bool IsInWorld => Fixtures.Count > 0;

    /// <summary>Switched off but kept: its shapes stay built and collide with nothing until it is switched on again.</summary>
    internal bool IsSuspended;

    protected override void OnEnable()
    {
        if (IsSuspended && World is { IsDisposed: false } world && IsInWorld)
        {
            IsSuspended = false;
            world.ApplyFilter(this);
            return;
        }
        IsSuspended = false;
        Scene.Physics.AttachCollider(this);
    }

    // Switching a collider off and on again (a weapon's pause after a hit) keeps its shapes: nothing is rebuilt or allocated.
    protected override void OnDisable()
    {
        if (World is not { IsDisposed: false } world || !IsInWorld) return;
        IsSuspended = true;
        world.ApplyFilter(this);
    }

    /// <summary>Builds the shapes again from the object's current pose relative to its body.</summary>
    public void RebuildShape() => Rebuild();

    protected override void OnDestroy()
    {
        World?.ForgetIgnoredPairs(this);
        if (World is { IsDisposed: false }) World.DetachCollider(this);
    }

    /// <summary>Refreshes the collision filter after the object's layer changed (ends contacts the new layer forbids).</summary>
    public void RefreshFilter() => World?.ApplyFilter(this);

    /// <summary>Adds the shapes in the frame of <paramref name="body"/>; <paramref name="toBody"/> maps this object's local space there.</summary>
    internal abstract void BuildShapes(Body body, Matrix3x2 toBody, List<Fixture> into);

    internal void ApplyDensity(float scale)
    {
        for (var i = 0; i < Fixtures.Count; i++) Fixtures[i].Shape.Density = BaseDensities[i] * scale;
    }

    internal void ConfigureFixture(Fixture f)
    {
        BaseDensities.Add(f.Shape.Density);
        f.Friction = friction;
        f.Restitution = bounciness;
        f.IsSensor = isTrigger;
        f.Tag = this;
    }

    protected static AVector2 Map(Matrix3x2 m, Vector2 p)
    {
        var v = Vector2.Transform(p, m);
        return new AVector2(v.X, v.Y);
    }

    /// <summary>Average absolute scale of the mapping (for radii).</summary>
    protected static float ScaleOf(Matrix3x2 m) =>
        (MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) + MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)) / 2f;

    /// <summary>A convex polygon fixture from local points (any winding; mirroring flips it back).</summary>
    protected static Fixture AddPolygon(Body body, Matrix3x2 m, ReadOnlySpan<Vector2> points, float density)
    {
        var vertices = new Vertices(points.Length);
        for (var i = 0; i < points.Length; i++) vertices.Add(Map(m, points[i]));
        if (SignedArea(vertices) < 0) vertices.Reverse();
        return body.CreateFixture(new PolygonShape(vertices, density));
    }

    protected static Fixture AddCircle(Body body, Matrix3x2 m, Vector2 center, float radius, float density) =>
        body.CreateFixture(new CircleShape(radius * ScaleOf(m), density) { Position = Map(m, center) });

    static float SignedArea(Vertices v)
    {
        var a = 0f;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2f;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; Rebuild(); } }

    internal override void BuildShapes(Body body, Matrix3x2 toBody, List<Fixture> into)
    {
        var h = Size / 2f;
        Span<Vector2> corners = [Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(h.X, -h.Y), Offset + new Vector2(h.X, h.Y), Offset + new Vector2(-h.X, h.Y)];
        into.Add(AddPolygon(body, toBody, corners, Density));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; Rebuild(); } }

    internal override void BuildShapes(Body body, Matrix3x2 toBody, List<Fixture> into) =>
        into.Add(AddCircle(body, toBody, Offset, Radius, Density));
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>A rounded box: <see cref="Size"/> is the full extent including the round ends.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    Vector2 size = new(0.5f, 1f);
    CapsuleDirection2D direction = CapsuleDirection2D.Vertical;

    public Vector2 Size { get => size; set { size = value; Rebuild(); } }
    public CapsuleDirection2D Direction { get => direction; set { direction = value; Rebuild(); } }

    internal override void BuildShapes(Body body, Matrix3x2 toBody, List<Fixture> into)
    {
        var horizontal = Direction == CapsuleDirection2D.Horizontal;
        var length = horizontal ? Size.X : Size.Y;
        var width = horizontal ? Size.Y : Size.X;
        var r = width / 2f;
        var half = MathF.Max(0, length / 2f - r);
        var axis = horizontal ? Vector2.UnitX : Vector2.UnitY;
        var side = horizontal ? Vector2.UnitY : Vector2.UnitX;
        // The density is spread so the three pieces weigh what one capsule of that size would.
        if (half > 1e-4f)
        {
            Span<Vector2> box = [Offset - axis * half - side * r, Offset + axis * half - side * r, Offset + axis * half + side * r, Offset - axis * half + side * r];
            into.Add(AddPolygon(body, toBody, box, Density));
        }
        var circleDensity = half > 1e-4f ? Density / 2f : Density;
        into.Add(AddCircle(body, toBody, Offset + axis * half, r, circleDensity));
        if (half > 1e-4f) into.Add(AddCircle(body, toBody, Offset - axis * half, r, circleDensity));
    }
}

/// <summary>A convex polygon (at most 8 points).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];

    /// <summary>The corners; assign a new array to change the shape.</summary>
    public Vector2[] Points { get => points; set { points = value ?? throw new ArgumentNullException(nameof(value)); Rebuild(); } }

    internal override void BuildShapes(Body body, Matrix3x2 toBody, List<Fixture> into)
    {
        Span<Vector2> pts = stackalloc Vector2[Points.Length];
        for (var i = 0; i < Points.Length; i++) pts[i] = Points[i] + Offset;
        into.Add(AddPolygon(body, toBody, pts, Density));
    }
}
