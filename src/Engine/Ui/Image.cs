namespace Flailwork.Engine;

/// <summary>
/// A filled rectangle: square or with rounded corners, optionally outlined, and optionally filled only part of the way
/// from the left (a bar: <see cref="FillAmount"/> 0..1 of its width, the background behind the rest).
/// Sizes are canvas units.
/// </summary>
public sealed class Image : UiGraphic
{
    /// <summary>Corners per rounded corner of an outline (fills use the renderer's own rounded rectangle).</summary>
    const int CornerSegments = 6;

    public float CornerRadius;
    public float OutlineThickness;
    public Color OutlineColor = Color.Black;
    /// <summary>Draws only the outline.</summary>
    public bool IsHollow;
    /// <summary>Fills <see cref="FillAmount"/> of the width from the left; the rest shows <see cref="BackgroundColor"/>.</summary>
    public bool IsFilled;
    public float FillAmount = 1f;
    public Color BackgroundColor = Color.Clear;

    internal override void Paint(IRenderer renderer, UiRect rect, float scale, float squeeze, float alpha)
    {
        scale *= squeeze;
        var radius = CornerRadius * scale;
        if (IsFilled)
        {
            if (BackgroundColor.A > 0) FillShape(renderer, rect, radius, BackgroundColor with { A = BackgroundColor.A * alpha });
            var fill = Math.Clamp(FillAmount, 0f, 1f);
            if (fill > 0f) FillShape(renderer, rect with { Width = rect.Width * fill }, radius, Tinted(alpha));
        }
        else if (!IsHollow) FillShape(renderer, rect, radius, Tinted(alpha));
        if (OutlineThickness > 0) Outline(renderer, rect, radius, OutlineThickness * scale, OutlineColor with { A = OutlineColor.A * alpha });
    }

    static void FillShape(IRenderer renderer, UiRect rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0) renderer.FillRect(rect.X, rect.Y, rect.Width, rect.Height, color);
        else renderer.FillRoundedRect(rect.X, rect.Y, rect.Width, rect.Height, MathF.Min(1f, 2f * radius / shorter), color);
    }

    /// <summary>An outline just inside the rectangle's edge, following the rounded corners.</summary>
    internal static void Outline(IRenderer renderer, UiRect rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (radius <= 0)
        {
            renderer.RectOutline(rect.X, rect.Y, rect.Width, rect.Height, thickness, color);
            return;
        }
        Span<Vector2> points = stackalloc Vector2[4 * (CornerSegments + 1)];
        var n = 0;
        // Corners clockwise on screen from the top-right, each a quarter circle.
        AddCorner(points, ref n, new Vector2(rect.Right - radius, rect.Y + radius), radius, -90f);
        AddCorner(points, ref n, new Vector2(rect.Right - radius, rect.Bottom - radius), radius, 0f);
        AddCorner(points, ref n, new Vector2(rect.X + radius, rect.Bottom - radius), radius, 90f);
        AddCorner(points, ref n, new Vector2(rect.X + radius, rect.Y + radius), radius, 180f);
        renderer.PolygonOutline(points[..n], thickness, color);
    }

    static void AddCorner(Span<Vector2> points, ref int n, Vector2 center, float radius, float startDegrees)
    {
        for (var i = 0; i <= CornerSegments; i++)
        {
            var a = (startDegrees + 90f * i / CornerSegments) * MathF.PI / 180f;
            points[n++] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }
}
