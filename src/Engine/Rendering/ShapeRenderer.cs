using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Base of the components that draw in the world. Draw order is <see cref="SortingLayer"/>, then
/// <see cref="Order"/>, then creation; both are folded into <see cref="Component.DrawOrder"/>
/// (each is kept within ±32767 for that).
/// </summary>
public abstract class Renderer2D : Component
{
    const int Limit = short.MaxValue;

    public int SortingLayer;
    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int Order;

    /// <summary>Drawn at all: the component is enabled, its object active in the hierarchy, and neither is destroyed (not even pending the end of the frame).</summary>
    public bool IsVisible => IsActiveAndEnabled && IsAlive;

    public sealed override int DrawOrder => ComposeDrawOrder(SortingLayer, Order);

    internal static int ComposeDrawOrder(int sortingLayer, int order) =>
        Math.Clamp(sortingLayer, -Limit, Limit) * 65536 + Math.Clamp(order, -Limit, Limit);
}

public enum ShapeKind { Circle, Box, Capsule, Polygon }

/// <summary>Which local axis a capsule's length runs along.</summary>
public enum CapsuleAxis { Horizontal, Vertical }

/// <summary>
/// Draws one shape at its object's world pose (position, rotation and lossy scale, mirroring included),
/// filled, with an optional outline that lies inside its edge. Sizes are local and scale with the object the
/// way its collider's do: a circle's radius (and a capsule's) by the average of the two axes' scales, so an
/// outline drawn over a collider of the same numbers matches it.
/// </summary>
public sealed class ShapeRenderer : Renderer2D
{
    public ShapeKind Shape = ShapeKind.Box;
    /// <summary>Circle radius.</summary>
    public float Radius = 0.5f;
    /// <summary>Box size; a capsule's full extent, round ends included (thickness = the size across <see cref="Direction"/>).</summary>
    public Vector2 Size = Vector2.One;
    public CapsuleAxis Direction = CapsuleAxis.Horizontal;
    /// <summary>Polygon corners in local space, convex, either winding.</summary>
    public Vector2[] Points = [];
    /// <summary>The shape's centre relative to the object, in local space.</summary>
    public Vector2 Offset;
    public Color Color = Color.White;
    public Color OutlineColor = Color.Black;
    /// <summary>Outline width in world units (not scaled by the object); 0 draws none.</summary>
    public float OutlineWidth;

    protected override void Draw(IRenderer renderer)
    {
        if (!IsAlive) return;
        var pose = Pose(Transform, out var scale);
        DrawAt(renderer, WorldView.For(renderer), pose, scale, 1f);
    }

    /// <summary>Draws the shape placed by <paramref name="pose"/> (its scale <paramref name="scale"/>) through <paramref name="view"/>, its colours' alpha times <paramref name="alpha"/>.</summary>
    internal void DrawAt(IRenderer renderer, in WorldView view, Matrix3x2 pose, Vector2 scale, float alpha)
    {
        var fill = Color with { A = Color.A * alpha };
        var outline = OutlineColor with { A = OutlineColor.A * alpha };
        switch (Shape)
        {
            case ShapeKind.Circle:
                WorldDraw.Circle(renderer, view, Vector2.Transform(Offset, pose), Radius * AverageScale(scale), fill, outline, OutlineWidth);
                break;
            case ShapeKind.Box:
                Span<Vector2> corners = stackalloc Vector2[4];
                WorldDraw.BoxCorners(corners, Offset, Size);
                WorldDraw.Polygon(renderer, view, corners, pose, fill, outline, OutlineWidth);
                break;
            case ShapeKind.Capsule:
                CapsuleEnds(pose, scale, out var a, out var b, out var radius);
                WorldDraw.Capsule(renderer, view, a, b, radius, fill, outline, OutlineWidth);
                break;
            case ShapeKind.Polygon:
                if (Points is { Length: >= 3 })
                    WorldDraw.Polygon(renderer, view, Points, Matrix3x2.CreateTranslation(Offset) * pose, fill, outline, OutlineWidth);
                break;
        }
    }

    /// <summary>Widens <paramref name="min"/>..<paramref name="max"/> to take in the shape placed by <paramref name="pose"/>.</summary>
    internal void AddBounds(Matrix3x2 pose, Vector2 scale, ref Vector2 min, ref Vector2 max)
    {
        switch (Shape)
        {
            case ShapeKind.Circle:
                AddCircle(Vector2.Transform(Offset, pose), Radius * AverageScale(scale), ref min, ref max);
                break;
            case ShapeKind.Box:
                Span<Vector2> corners = stackalloc Vector2[4];
                WorldDraw.BoxCorners(corners, Offset, Size);
                foreach (var c in corners) AddPoint(Vector2.Transform(c, pose), ref min, ref max);
                break;
            case ShapeKind.Capsule:
                CapsuleEnds(pose, scale, out var a, out var b, out var radius);
                AddCircle(a, radius, ref min, ref max);
                AddCircle(b, radius, ref min, ref max);
                break;
            case ShapeKind.Polygon:
                foreach (var p in Points) AddPoint(Vector2.Transform(p + Offset, pose), ref min, ref max);
                break;
        }
    }

    static void AddPoint(Vector2 p, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    static void AddCircle(Vector2 c, float r, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, c - new Vector2(r));
        max = Vector2.Max(max, c + new Vector2(r));
    }

    /// <summary>A capsule's two end centres (placed) and its radius (scaled).</summary>
    void CapsuleEnds(Matrix3x2 pose, Vector2 scale, out Vector2 a, out Vector2 b, out float radius)
    {
        var vertical = Direction == CapsuleAxis.Vertical;
        var length = vertical ? Size.Y : Size.X;
        var r = (vertical ? Size.X : Size.Y) * 0.5f;
        var half = (vertical ? Vector2.UnitY : Vector2.UnitX) * MathF.Max(0, length * 0.5f - r);
        a = Vector2.Transform(Offset - half, pose);
        b = Vector2.Transform(Offset + half, pose);
        radius = r * AverageScale(scale);
    }

    static float AverageScale(Vector2 scale) => (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;

    /// <summary>
    /// The object's world pose without skew: scale (x negative when mirrored), then rotation, then position,
    /// read from the world matrix the way <see cref="Transform.Rotation"/> and <see cref="Transform.LossyScale"/> read it.
    /// </summary>
    internal static Matrix3x2 Pose(Transform transform, out Vector2 scale) => Pose(transform.LocalToWorld, out scale);

    /// <summary>The pose of <see cref="Pose(Transform, out Vector2)"/> read from a matrix.</summary>
    internal static Matrix3x2 Pose(Matrix3x2 m, out Vector2 scale)
    {
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        scale = new Vector2(sy > 0 ? m.GetDeterminant() / sy : 0, sy);
        return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(MathF.Atan2(-m.M21, m.M22)) * Matrix3x2.CreateTranslation(m.Translation);
    }
}

/// <summary>
/// A line through points (a rope, a chain, a trail): mitred joins, round ends unless it is a loop.
/// The width is in world units and does not scale with the object.
/// </summary>
public sealed class LineRenderer : Renderer2D
{
    /// <summary>Points in local space, or in world space when <see cref="IsWorldSpace"/>. Update them in place each frame; the array is read, not copied.</summary>
    public Vector2[] Points = [];
    /// <summary>How many of <see cref="Points"/> to draw; negative draws them all.</summary>
    public int PointCount = -1;
    public float Width = 0.05f;
    public Color Color = Color.White;
    public bool IsLoop;
    /// <summary>The points are world positions (bodies of a rope); the object's transform is ignored.</summary>
    public bool IsWorldSpace;

    protected override void Draw(IRenderer renderer)
    {
        if (Points is null || !IsAlive) return;
        var count = PointCount < 0 ? Points.Length : Math.Min(PointCount, Points.Length);
        if (count < 2) return;
        var toWorld = IsWorldSpace ? Matrix3x2.Identity : Transform.LocalToWorld;
        WorldDraw.Polyline(renderer, WorldView.For(renderer), Points.AsSpan(0, count), toWorld, Width, Color, IsLoop);
    }
}
