using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// World-space primitives drawn through a renderer and a <see cref="WorldView"/> (sizes and widths in world
/// units). Shapes are tessellated in screen space, finer the larger they appear, so circles and capsule ends
/// stay round at any zoom. Outlines lie inside the shape's edge, so a shape never looks bigger than it is,
/// and are at least one pixel wide. A fill or outline with zero alpha is skipped.
/// Typical use in a Draw hook: <c>var view = WorldView.For(renderer); WorldDraw.Circle(renderer, view, ...)</c>.
/// </summary>
public static class WorldDraw
{
    // Screen-space points of the shape being drawn; grows (rarely) for big polygons, never shrinks.
    static Vector2[] screenPoints = new Vector2[256];

    public static void Circle(IRenderer renderer, in WorldView view, Vector2 center, float radius, Color fill, Color outline = default, float outlineWidth = 0)
    {
        var r = view.ToPixels(radius);
        if (!(r > 0)) return;
        var n = Tessellation.CircleSegments(r);
        var points = Buffer(n);
        Tessellation.Arc(points, view.WorldToScreen(center), new Vector2(r, 0), MathF.Tau / n);
        FillAndOutline(renderer, view, points, fill, outline, outlineWidth, r);
    }

    /// <summary>A box centred on <paramref name="center"/>, turned <paramref name="rotation"/> degrees counter-clockwise.</summary>
    public static void Box(IRenderer renderer, in WorldView view, Vector2 center, Vector2 size, float rotation, Color fill, Color outline = default, float outlineWidth = 0)
    {
        var pose = Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(center);
        Span<Vector2> corners = stackalloc Vector2[4];
        BoxCorners(corners, Vector2.Zero, size);
        Polygon(renderer, view, corners, pose, fill, outline, outlineWidth);
    }

    /// <summary>A capsule: the segment <paramref name="a"/>–<paramref name="b"/> grown by <paramref name="radius"/> (round ends).</summary>
    public static void Capsule(IRenderer renderer, in WorldView view, Vector2 a, Vector2 b, float radius, Color fill, Color outline = default, float outlineWidth = 0)
    {
        var r = view.ToPixels(radius);
        if (!(r > 0)) return;
        var sa = view.WorldToScreen(a);
        var sb = view.WorldToScreen(b);
        var axis = sb - sa;
        var length = axis.Length();
        if (length < 0.01f)
        {
            Circle(renderer, view, (a + b) * 0.5f, radius, fill, outline, outlineWidth);
            return;
        }
        axis /= length;
        var side = new Vector2(-axis.Y, axis.X) * r;
        var half = Tessellation.CircleSegments(r) / 2;
        var points = Buffer(2 * (half + 1));
        // Half a circle round b from -side through the axis to +side, then round a back to -side.
        Tessellation.Arc(points[..(half + 1)], sb, -side, MathF.PI / half);
        Tessellation.Arc(points[(half + 1)..], sa, side, MathF.PI / half);
        FillAndOutline(renderer, view, points, fill, outline, outlineWidth, r);
    }

    /// <summary>A convex polygon given in world space.</summary>
    public static void Polygon(IRenderer renderer, in WorldView view, ReadOnlySpan<Vector2> points, Color fill, Color outline = default, float outlineWidth = 0) =>
        Polygon(renderer, view, points, Matrix3x2.Identity, fill, outline, outlineWidth);

    /// <summary>A convex polygon given in local space, placed by <paramref name="localToWorld"/>.</summary>
    public static void Polygon(IRenderer renderer, in WorldView view, ReadOnlySpan<Vector2> points, Matrix3x2 localToWorld, Color fill, Color outline = default, float outlineWidth = 0)
    {
        if (points.Length < 3) return;
        var screen = ToScreen(view, points, localToWorld);
        FillAndOutline(renderer, view, screen, fill, outline, outlineWidth, float.PositiveInfinity);
    }

    public static void Line(IRenderer renderer, in WorldView view, Vector2 from, Vector2 to, float width, Color color)
    {
        if (color.A <= 0 || !(width > 0)) return;
        renderer.Line(view.WorldToScreen(from), view.WorldToScreen(to), Pixels(view, width), color);
    }

    /// <summary>A line through world points (mitred joins, round ends unless closed).</summary>
    public static void Polyline(IRenderer renderer, in WorldView view, ReadOnlySpan<Vector2> points, float width, Color color, bool isClosed = false) =>
        Polyline(renderer, view, points, Matrix3x2.Identity, width, color, isClosed);

    /// <summary>A line through local points placed by <paramref name="localToWorld"/>; the width is in world units, not scaled.</summary>
    public static void Polyline(IRenderer renderer, in WorldView view, ReadOnlySpan<Vector2> points, Matrix3x2 localToWorld, float width, Color color, bool isClosed = false)
    {
        if (points.Length < 2 || color.A <= 0 || !(width > 0)) return;
        renderer.Polyline(ToScreen(view, points, localToWorld), Pixels(view, width), color, isClosed);
    }

    /// <summary>A joint or anchor marker: a ring with a cross, a fixed size on screen whatever the zoom.</summary>
    public static void JointMarker(IRenderer renderer, in WorldView view, Vector2 position, Color color, float radiusPixels = 6f)
    {
        if (color.A <= 0 || !(radiusPixels > 0)) return;
        var c = view.WorldToScreen(position);
        var n = Tessellation.CircleSegments(radiusPixels);
        var points = Buffer(n);
        Tessellation.Arc(points, c, new Vector2(radiusPixels, 0), MathF.Tau / n);
        var thickness = MathF.Max(1.5f, radiusPixels * 0.25f);
        renderer.PolygonOutline(points, thickness, color);
        var arm = radiusPixels * 1.6f;
        renderer.Line(c - new Vector2(arm, 0), c + new Vector2(arm, 0), thickness * 0.75f, color);
        renderer.Line(c - new Vector2(0, arm), c + new Vector2(0, arm), thickness * 0.75f, color);
    }

    internal static void BoxCorners(Span<Vector2> into, Vector2 center, Vector2 size)
    {
        var h = size * 0.5f;
        into[0] = center + new Vector2(-h.X, -h.Y);
        into[1] = center + new Vector2(h.X, -h.Y);
        into[2] = center + new Vector2(h.X, h.Y);
        into[3] = center + new Vector2(-h.X, h.Y);
    }

    static float Pixels(in WorldView view, float width) => MathF.Max(1f, view.ToPixels(width));

    static void FillAndOutline(IRenderer renderer, in WorldView view, ReadOnlySpan<Vector2> screen, Color fill, Color outline, float outlineWidth, float maxOutlinePixels)
    {
        if (fill.A > 0) renderer.FillPolygon(screen, fill);
        if (outline.A > 0 && outlineWidth > 0)
            renderer.PolygonOutline(screen, MathF.Min(Pixels(view, outlineWidth), maxOutlinePixels), outline);
    }

    static Span<Vector2> ToScreen(in WorldView view, ReadOnlySpan<Vector2> points, Matrix3x2 localToWorld)
    {
        var screen = Buffer(points.Length);
        for (var i = 0; i < points.Length; i++) screen[i] = view.WorldToScreen(Vector2.Transform(points[i], localToWorld));
        return screen;
    }

    static Span<Vector2> Buffer(int count)
    {
        if (screenPoints.Length < count) screenPoints = new Vector2[Math.Max(count, screenPoints.Length * 2)];
        return screenPoints.AsSpan(0, count);
    }
}

/// <summary>
/// Turns screen-space outlines and lines into triangles. Works in plain coordinates, so it does not care
/// which way y points; the renderer fixes each triangle's winding.
/// </summary>
internal static class Tessellation
{
    const int MinSegments = 12;
    const int MaxSegments = 128;
    // A mitre is at most this many times the line's (half) width; sharper corners are cut short.
    const float MiterLimit = 4f;

    /// <summary>
    /// Segments for a full circle of this radius in pixels, so that no chord strays more than about 0.2 px from the
    /// arc; a multiple of four, so a capsule's half circles reach their tips.
    /// </summary>
    public static int CircleSegments(float radiusPixels)
    {
        if (!(radiusPixels > 1f)) return MinSegments;
        // A chord of angle θ strays r·θ²/8 from the arc.
        var n = (int)MathF.Ceiling(MathF.Tau / MathF.Sqrt(1.6f / radiusPixels));
        n = Math.Clamp(n, MinSegments, MaxSegments);
        return (n + 3) & ~3;
    }

    /// <summary>Fills <paramref name="into"/> with center + radius, the radius turned by <paramref name="step"/> radians per point.</summary>
    public static void Arc(Span<Vector2> into, Vector2 center, Vector2 radius, float step)
    {
        var (sin, cos) = MathF.SinCos(step);
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = center + radius;
            radius = new Vector2(radius.X * cos - radius.Y * sin, radius.X * sin + radius.Y * cos);
        }
    }

    public static void FillFan(IRenderer renderer, ReadOnlySpan<Vector2> points, Color color)
    {
        for (var i = 2; i < points.Length; i++) renderer.FillTriangle(points[0], points[i - 1], points[i], color);
    }

    public static void InnerOutline(IRenderer renderer, ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        var n = points.Length;
        if (n < 3 || !(thickness > 0) || !FitOutline(points, ref thickness, out var inward)) return;
        var first = InnerPoint(points, 0, thickness, inward);
        var inner = first;
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            var next = j == 0 ? first : InnerPoint(points, j, thickness, inward);
            renderer.FillTriangle(points[i], points[j], next, color);
            renderer.FillTriangle(points[i], next, inner, color);
            inner = next;
        }
    }

    /// <summary>
    /// The fan of <see cref="FillFan"/> in the order whose triangles all run clockwise in plain coordinates (counter-
    /// clockwise on a y-down screen, the way a renderer that culls the others keeps them): the points themselves, or
    /// the same fan from the same first point the other way round in <paramref name="buffer"/>.
    /// </summary>
    public static ReadOnlySpan<Vector2> KeptFan(ReadOnlySpan<Vector2> points, Span<Vector2> buffer)
    {
        if (Winding(points) <= 0) return points;
        var n = points.Length;
        buffer[0] = points[0];
        for (var i = 1; i < n; i++) buffer[i] = points[n - i];
        return buffer[..n];
    }

    /// <summary>
    /// The band of <see cref="InnerOutline"/> as one triangle strip in <paramref name="buffer"/> (at least 2n + 2 long):
    /// each corner and its inner point, the first pair again at the end, each pair in the order that makes the strip's
    /// triangles run the way <see cref="KeptFan"/>'s do (a strip's triangles all run the way its first one does).
    /// Empty when there is nothing to draw.
    /// </summary>
    public static ReadOnlySpan<Vector2> KeptOutlineStrip(ReadOnlySpan<Vector2> points, float thickness, Span<Vector2> buffer)
    {
        var n = points.Length;
        if (n < 3 || !(thickness > 0) || !FitOutline(points, ref thickness, out var inward)) return default;
        // Corner, inner point, next corner runs against the polygon's winding: a polygon of the kept winding swaps them.
        var corner = inward > 0 ? 0 : 1;
        for (var i = 0; i < n; i++)
        {
            buffer[2 * i + corner] = points[i];
            buffer[2 * i + 1 - corner] = InnerPoint(points, i, thickness, inward);
        }
        buffer[2 * n] = buffer[0];
        buffer[2 * n + 1] = buffer[1];
        return buffer[..(2 * n + 2)];
    }

    /// <summary>The signed area's sign (<paramref name="inward"/>) and the outline clamped to the room the polygon has; false for a flat one.</summary>
    static bool FitOutline(ReadOnlySpan<Vector2> points, ref float thickness, out float inward)
    {
        var n = points.Length;
        var area = 0f;
        var centroid = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            area += Cross(points[i], points[(i + 1) % n]);
            centroid += points[i];
        }
        inward = area > 0 ? 1f : -1f;
        if (MathF.Abs(area) < 1e-6f) return false;
        centroid /= n;

        // No thicker than the distance from the middle to the nearest edge: a band wider than that would fold over.
        var room = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            var normal = EdgeNormal(points[i], points[(i + 1) % n]) * inward;
            if (normal != Vector2.Zero) room = MathF.Min(room, Vector2.Dot(centroid - points[i], normal));
        }
        if (room > 0) thickness = MathF.Min(thickness, room);
        return true;
    }

    /// <summary>The sign of a polygon's signed area (in plain coordinates): 1, −1, or 0 for a flat one.</summary>
    static float Winding(ReadOnlySpan<Vector2> points)
    {
        var area = 0f;
        for (var i = 0; i < points.Length; i++) area += Cross(points[i], points[i + 1 == points.Length ? 0 : i + 1]);
        return MathF.Sign(area);
    }

    public static void Polyline(IRenderer renderer, ReadOnlySpan<Vector2> points, float thickness, Color color, bool isClosed)
    {
        var n = points.Length;
        if (n < 2 || !(thickness > 0)) return;
        if (n < 3) isClosed = false;
        var half = thickness * 0.5f;
        var segments = isClosed ? n : n - 1;
        var offset = JoinOffset(points, 0, half, isClosed);
        for (var i = 0; i < segments; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            var next = JoinOffset(points, j, half, isClosed);
            renderer.FillTriangle(points[i] + offset, points[j] + next, points[j] - next, color);
            renderer.FillTriangle(points[i] + offset, points[j] - next, points[i] - offset, color);
            offset = next;
        }
        if (isClosed || half < 1.5f) return;
        RoundCap(renderer, points[0], points[0] - points[1], half, color);
        RoundCap(renderer, points[n - 1], points[n - 1] - points[n - 2], half, color);
    }

    static void RoundCap(IRenderer renderer, Vector2 center, Vector2 outward, float radius, Color color)
    {
        var length = outward.Length();
        if (length < 1e-6f) return;
        outward /= length;
        var steps = Math.Max(4, CircleSegments(radius) / 2);
        var (sin, cos) = MathF.SinCos(MathF.PI / steps);
        var v = new Vector2(outward.Y, -outward.X) * radius;
        for (var i = 0; i < steps; i++)
        {
            var w = new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
            renderer.FillTriangle(center, center + v, center + w, color);
            v = w;
        }
    }

    static Vector2 InnerPoint(ReadOnlySpan<Vector2> points, int i, float thickness, float inward)
    {
        var n = points.Length;
        var p = points[i];
        var before = EdgeNormal(points[i == 0 ? n - 1 : i - 1], p) * inward;
        var after = EdgeNormal(p, points[i + 1 == n ? 0 : i + 1]) * inward;
        return p + Miter(before, after) * thickness;
    }

    static Vector2 JoinOffset(ReadOnlySpan<Vector2> points, int i, float half, bool isClosed)
    {
        var n = points.Length;
        var hasBefore = isClosed || i > 0;
        var hasAfter = isClosed || i < n - 1;
        var before = hasBefore ? EdgeNormal(points[i == 0 ? n - 1 : i - 1], points[i]) : Vector2.Zero;
        var after = hasAfter ? EdgeNormal(points[i], points[i + 1 == n ? 0 : i + 1]) : Vector2.Zero;
        return Miter(before, after) * half;
    }

    /// <summary>The offset direction at a corner between two edges with unit normals, scaled so both edges move by one.</summary>
    static Vector2 Miter(Vector2 before, Vector2 after)
    {
        if (before == Vector2.Zero) return after;
        if (after == Vector2.Zero) return before;
        var sum = before + after;
        var length = sum.Length();
        if (length < 1e-4f) return after; // the line doubles back
        var direction = sum / length;
        return direction / MathF.Max(Vector2.Dot(direction, before), 1f / MiterLimit);
    }

    /// <summary>The unit normal on the side that a positive-area polygon's inside lies; zero for a zero-length edge.</summary>
    static Vector2 EdgeNormal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length < 1e-6f ? Vector2.Zero : new Vector2(-d.Y, d.X) / length;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
