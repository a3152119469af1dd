/*
 * Draws the UI's icons out of circles, rectangles, triangles, polygons and lines, with no image
 * data. IconImage.Paint works out the colours and the square to fill, then calls IconShapes.Draw,
 * which wraps centre and size in a Box and picks the drawing by Icon. The drawings are written in
 * unit-box coordinates, and Box or Figure turns those into renderer coordinates. Shapes are
 * painted back to front, so detail-coloured parts must come after the body they sit on. Nothing is
 * kept between calls: curved and many-pointed shapes build their points in stack buffers.
 */
namespace Flailwork.Engine;

/// <summary>The vector icons the UI draws from shapes.</summary>
public enum Icon { Skull, Crown, Star, Gear, Lock, Play, Restart, SoundOn, SoundOff, Close, Check, Pause, OnePlayer, TwoPlayers, Skip, Plus, Back, Helmet, ArrowLeft, ArrowRight, ArrowUp, ArrowDown }

/// <summary>
/// An icon drawn from the renderer's shapes in the largest square that fits its rectangle, so it stays sharp at any
/// size. <see cref="Color"/> is the icon; <see cref="DetailColor"/> fills its cut-outs (a skull's eyes, a gear's hole).
/// </summary>
public sealed class IconImage : UiGraphic
{
    /// <summary>
    /// Left unset this is Skull, the enum's zero value.
    /// </summary>
    public Icon Kind;
    /// <summary>
    /// Cut-outs are painted over the icon, not cut from it, so they look like holes only when this
    /// matches what lies behind. Only the skull, gear, lock and helmet use it.
    /// </summary>
    public Color DetailColor = new(0.12f, 0.14f, 0.17f);

    internal override void Paint(IRenderer renderer, UiRect rect, float scale, float squeeze, float alpha)
    {
        // The detail colour skips Tinted and takes only the alpha, so a tint changes the body and
        // leaves the cut-outs' hue alone.
        var color = Tinted(alpha);
        // An invisible body ends the whole paint; otherwise an opaque DetailColor would leave eyes
        // or a keyhole floating alone.
        if (color.A <= 0) return;
        // The shorter side sets the size: a 200×80 rectangle gives an 80-wide icon with 60 free on
        // its left and right.
        IconShapes.Draw(renderer, Kind, rect.Center, MathF.Min(rect.Width, rect.Height), color, DetailColor with { A = DetailColor.A * alpha });
    }
}

/// <summary>The icons' drawings, in a unit box (−0.5..0.5, y down) scaled to <c>size</c> pixels round a centre.</summary>
public static class IconShapes
{
    /// <summary>
    /// Straight pieces per arc. A run of 16 pieces needs 17 points, hence the buffers of
    /// ArcSegments + 1.
    /// </summary>
    const int ArcSegments = 16;

    public static void Draw(IRenderer r, Icon icon, Vector2 center, float size, Color color, Color detail)
    {
        var box = new Box(center, size);
        switch (icon)
        {
            case Icon.Skull: Skull(r, box, color, detail); break;
            case Icon.Crown: Crown(r, box, color); break;
            case Icon.Star: Star(r, box, color); break;
            case Icon.Gear: Gear(r, box, color, detail); break;
            case Icon.Lock: Lock(r, box, color, detail); break;
            case Icon.Play: r.FillTriangle(box.P(-0.28f, -0.38f), box.P(0.38f, 0f), box.P(-0.28f, 0.38f), color); break;
            case Icon.Restart: Restart(r, box, color); break;
            case Icon.SoundOn: SoundOn(r, box, color); break;
            case Icon.SoundOff: SoundOff(r, box, color); break;
            case Icon.Close: Cross(r, box, 0.3f, color); break;
            case Icon.Pause:
                {
                    // FillRoundedRect takes a top-left corner, not a centre. The bars span
                    // −0.3..−0.08 and 0.08..0.3, which keeps the pair centred.
                    var left = box.P(-0.3f, -0.34f);
                    r.FillRoundedRect(left.X, left.Y, box.L(0.22f), box.L(0.68f), 0.4f, color);
                    var right = box.P(0.08f, -0.34f);
                    r.FillRoundedRect(right.X, right.Y, box.L(0.22f), box.L(0.68f), 0.4f, color);
                    break;
                }
            case Icon.OnePlayer: Figure(r, box.P(0, 0), box.L(1f), color); break;
            case Icon.TwoPlayers:
                // At 0.8 scale each body reaches 0.208 either side of its centre, so with centres
                // 0.4 apart the two just touch in the middle.
                Figure(r, box.P(-0.2f, 0.02f), box.L(0.8f), color);
                Figure(r, box.P(0.2f, 0.02f), box.L(0.8f), color);
                break;
            case Icon.Skip:
                // The second triangle starts at −0.04, before the first one's tip at 0, so the two
                // join into one shape.
                r.FillTriangle(box.P(-0.42f, -0.32f), box.P(0f, 0f), box.P(-0.42f, 0.32f), color);
                r.FillTriangle(box.P(-0.04f, -0.32f), box.P(0.38f, 0f), box.P(-0.04f, 0.32f), color);
                r.Line(box.P(0.4f, -0.3f), box.P(0.4f, 0.3f), box.L(0.1f), color);
                break;
            case Icon.Plus:
                r.Line(box.P(-0.32f, 0f), box.P(0.32f, 0f), box.L(0.16f), color);
                r.Line(box.P(0f, -0.32f), box.P(0f, 0.32f), box.L(0.16f), color);
                break;
            case Icon.Back:
                r.FillTriangle(box.P(0.36f, -0.32f), box.P(-0.06f, 0f), box.P(0.36f, 0.32f), color);
                r.FillTriangle(box.P(-0.02f, -0.32f), box.P(-0.44f, 0f), box.P(-0.02f, 0.32f), color);
                break;
            case Icon.Helmet: Helmet(r, box, color, detail); break;
            case Icon.ArrowLeft: Chevron(r, box, -1f, color); break;
            case Icon.ArrowRight: Chevron(r, box, 1f, color); break;
            case Icon.ArrowUp: VerticalChevron(r, box, -1f, color); break;
            case Icon.ArrowDown: VerticalChevron(r, box, 1f, color); break;
            case Icon.Check:
                {
                    Span<Vector2> tick = [box.P(-0.32f, 0.02f), box.P(-0.1f, 0.24f), box.P(0.34f, -0.24f)];
                    r.Polyline(tick, box.L(0.12f), color);
                    break;
                }
        }
    }

    /// <summary>
    /// P maps a position and adds the centre; L maps a length and does not. With centre (100, 50)
    /// and size 40, P(0.25, −0.5) is (110, 30) and L(0.25) is 10.
    /// </summary>
    readonly struct Box(Vector2 center, float size)
    {
        public Vector2 P(float u, float v) => center + new Vector2(u, v) * size;
        public float L(float length) => length * size;
    }

    static void Skull(IRenderer r, Box b, Color color, Color detail)
    {
        r.FillCircle(b.P(0, -0.08f), b.L(0.38f), color);
        var jaw = b.P(-0.2f, 0.12f);
        r.FillRoundedRect(jaw.X, jaw.Y, b.L(0.4f), b.L(0.3f), 0.4f, color);
        r.FillCircle(b.P(-0.15f, -0.06f), b.L(0.1f), detail);
        r.FillCircle(b.P(0.15f, -0.06f), b.L(0.1f), detail);
        r.FillTriangle(b.P(0, 0.06f), b.P(-0.05f, 0.16f), b.P(0.05f, 0.16f), detail);
        // Runs for −1 and 1 only: two gaps that split the jaw into three teeth and stop at its
        // lower edge, 0.12 + 0.3 = 0.42.
        for (var i = -1; i <= 1; i += 2)
            r.Line(b.P(i * 0.07f, 0.3f), b.P(i * 0.07f, 0.42f), b.L(0.04f), detail);
    }

    static void Crown(IRenderer r, Box b, Color color)
    {
        var baseTop = b.P(-0.42f, 0.12f);
        r.FillRect(baseTop.X, baseTop.Y, b.L(0.84f), b.L(0.24f), color);
        // The spikes reach down to 0.14 while the band starts at 0.12, an overlap that hides any
        // seam.
        r.FillTriangle(b.P(-0.42f, 0.14f), b.P(-0.42f, -0.3f), b.P(-0.1f, 0.14f), color);
        r.FillTriangle(b.P(-0.2f, 0.14f), b.P(0f, -0.38f), b.P(0.2f, 0.14f), color);
        r.FillTriangle(b.P(0.1f, 0.14f), b.P(0.42f, -0.3f), b.P(0.42f, 0.14f), color);
        r.FillCircle(b.P(-0.42f, -0.32f), b.L(0.06f), color);
        r.FillCircle(b.P(0f, -0.4f), b.L(0.06f), color);
        r.FillCircle(b.P(0.42f, -0.32f), b.L(0.06f), color);
    }

    static void Star(IRenderer r, Box b, Color color)
    {
        // A fan from the centre fills a star: every point of it sees the centre.
        Span<Vector2> points = stackalloc Vector2[12];
        // The centre sits 0.04 low because a five-pointed star reaches further up than down;
        // shifted, it spans about −0.46 to 0.44.
        points[0] = b.P(0, 0.04f);
        for (var i = 0; i < 10; i++)
        {
            // With y down, −90° is straight up. Even steps are tips and odd ones notches: i = 0
            // gives (0, −0.46), i = 1 turns to −54° at radius 0.2, about (0.12, −0.12).
            var angle = (-90f + 36f * i) * MathF.PI / 180f;
            var radius = i % 2 == 0 ? 0.5f : 0.2f;
            points[i + 1] = b.P(MathF.Cos(angle) * radius, 0.04f + MathF.Sin(angle) * radius);
        }
        // Repeats the first tip to close the fan; without it the wedge between the last notch and
        // the top tip would stay empty. Hence 12 points: centre, ten on the rim, and this one.
        points[11] = points[1];
        r.FillPolygon(points, color);
    }

    static void Gear(IRenderer r, Box b, Color color, Color detail)
    {
        const int teeth = 8;
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (var i = 0; i < teeth; i++)
        {
            var a = i * MathF.Tau / teeth;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // A quarter turn from along, so each tooth tapers from 0.16 wide at its root to 0.12
            // at its end.
            var across = new Vector2(-along.Y, along.X);
            tooth[0] = b.P(0, 0) + b.L(0.28f) * along - b.L(0.08f) * across;
            tooth[1] = b.P(0, 0) + b.L(0.48f) * along - b.L(0.06f) * across;
            tooth[2] = b.P(0, 0) + b.L(0.48f) * along + b.L(0.06f) * across;
            tooth[3] = b.P(0, 0) + b.L(0.28f) * along + b.L(0.08f) * across;
            r.FillPolygon(tooth, color);
        }
        // Radius 0.34 covers the tooth roots, whose corners lie about 0.29 from the centre, so the
        // teeth grow out of the disc without gaps.
        r.FillCircle(b.P(0, 0), b.L(0.34f), color);
        r.FillCircle(b.P(0, 0), b.L(0.13f), detail);
    }

    static void Lock(IRenderer r, Box b, Color color, Color detail)
    {
        Span<Vector2> shackle = stackalloc Vector2[ArcSegments + 1];
        // 180° to 360° passes through 270°, which is the top with y down. The arc ends at x =
        // ±0.2, exactly where the two straight legs begin.
        Arc(shackle, b.P(0, -0.12f), b.L(0.2f), 180f, 360f);
        r.Polyline(shackle, b.L(0.09f), color);
        // The legs run to 0.02, just inside the body that starts at 0.
        r.Line(b.P(-0.2f, -0.12f), b.P(-0.2f, 0.02f), b.L(0.09f), color);
        r.Line(b.P(0.2f, -0.12f), b.P(0.2f, 0.02f), b.L(0.09f), color);
        var body = b.P(-0.34f, 0f);
        r.FillRoundedRect(body.X, body.Y, b.L(0.68f), b.L(0.46f), 0.25f, color);
        r.FillCircle(b.P(0, 0.17f), b.L(0.07f), detail);
        r.Line(b.P(0, 0.17f), b.P(0, 0.3f), b.L(0.06f), detail);
    }

    /// <summary>A fighter's bust: a round head over rounded shoulders, <paramref name="size"/> pixels tall.</summary>
    static void Figure(IRenderer r, Vector2 center, float size, Color color)
    {
        // Takes a plain centre and size instead of a Box so that TwoPlayers can place two smaller
        // figures. The head ends at −0.03 and the shoulders start at 0.02, leaving a thin neck
        // gap.
        r.FillCircle(center + new Vector2(0, -0.2f) * size, 0.17f * size, color);
        var body = center + new Vector2(-0.26f, 0.02f) * size;
        r.FillRoundedRect(body.X, body.Y, 0.52f * size, 0.36f * size, 0.8f, color);
    }

    static void Restart(IRenderer r, Box b, Color color)
    {
        Span<Vector2> arc = stackalloc Vector2[ArcSegments + 1];
        // Sweeps 300° clockwise and leaves a 60° gap centred on the top, 240° to 300°.
        Arc(arc, b.P(0, 0), b.L(0.3f), -60f, 240f);
        r.Polyline(arc, b.L(0.1f), color);
        // The arrow head at the arc's open end, pointing along it.
        var end = arc[^1];
        // Must equal the arc's end angle above, or the head will not line up with the stroke. At
        // 240° the tangent is about (0.87, −0.5), right and up into the gap.
        var a = 240f * MathF.PI / 180f;
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        r.FillTriangle(end + tangent * b.L(0.16f), end - normal * b.L(0.14f), end + normal * b.L(0.14f), color);
    }

    static void Speaker(IRenderer r, Box b, Color color)
    {
        var box = b.P(-0.4f, -0.12f);
        r.FillRect(box.X, box.Y, b.L(0.16f), b.L(0.24f), color);
        // The cone's narrow end is as tall as the box and starts 0.02 inside its right edge, so
        // the two read as one speaker.
        Span<Vector2> cone = [b.P(-0.26f, -0.12f), b.P(0.02f, -0.34f), b.P(0.02f, 0.34f), b.P(-0.26f, 0.12f)];
        r.FillPolygon(cone, color);
    }

    static void SoundOn(IRenderer r, Box b, Color color)
    {
        Speaker(r, b, color);
        Span<Vector2> wave = stackalloc Vector2[ArcSegments + 1];
        // 0° points right, so ±50° opens away from the speaker, centred on the cone's mouth. The
        // same buffer is refilled for the outer wave once the inner one has been drawn.
        Arc(wave, b.P(0.02f, 0), b.L(0.16f), -50f, 50f);
        r.Polyline(wave, b.L(0.06f), color);
        Arc(wave, b.P(0.02f, 0), b.L(0.32f), -50f, 50f);
        r.Polyline(wave, b.L(0.06f), color);
    }

    static void SoundOff(IRenderer r, Box b, Color color)
    {
        Speaker(r, b, color);
        // A small cross centred on (0.27, 0), drawn here because Cross works only round the box's
        // centre.
        r.Line(b.P(0.14f, -0.13f), b.P(0.4f, 0.13f), b.L(0.07f), color);
        r.Line(b.P(0.14f, 0.13f), b.P(0.4f, -0.13f), b.L(0.07f), color);
    }

    /// <summary>A knight's helm facing right: a dome, a cheek guard, a dark eye slit and a plume.</summary>
    static void Helmet(IRenderer r, Box b, Color color, Color detail)
    {
        Span<Vector2> plume = [b.P(-0.02f, -0.36f), b.P(0.1f, -0.44f), b.P(0.02f, -0.3f), b.P(-0.2f, -0.28f)];
        r.FillPolygon(plume, color);
        Span<Vector2> dome = stackalloc Vector2[ArcSegments + 1];
        // The upper half circle; filling it closes the flat side at 0.02, just below the guard's
        // top edge at 0, and both are 0.72 wide.
        Arc(dome, b.P(0, 0.02f), b.L(0.36f), 180f, 360f);
        r.FillPolygon(dome, color);
        var guard = b.P(-0.36f, 0.0f);
        r.FillRoundedRect(guard.X, guard.Y, b.L(0.72f), b.L(0.4f), 0.35f, color);
        // Lies only in the right half, which makes the helm face right. It crosses the join of
        // dome and guard, so it has to follow both.
        var slit = b.P(0.0f, -0.04f);
        r.FillRoundedRect(slit.X, slit.Y, b.L(0.32f), b.L(0.09f), 1f, detail);
        r.Line(b.P(0.16f, 0.1f), b.P(0.16f, 0.34f), b.L(0.05f), detail);
    }

    /// <summary>One bold chevron pointing left (<paramref name="side"/> −1) or right (+1).</summary>
    static void Chevron(IRenderer r, Box b, float side, Color color)
    {
        // side mirrors x only: +1 puts the tip at 0.2 and the ends at −0.12, −1 swaps the signs.
        Span<Vector2> points = [b.P(-0.12f * side, -0.34f), b.P(0.2f * side, 0f), b.P(-0.12f * side, 0.34f)];
        r.Polyline(points, b.L(0.16f), color);
    }

    static void VerticalChevron(IRenderer r, Box b, float side, Color color)
    {
        // With y down, side −1 puts the tip at −0.2, pointing up, and +1 points down.
        Span<Vector2> points = [b.P(-0.34f, -0.12f * side), b.P(0f, 0.2f * side), b.P(0.34f, -0.12f * side)];
        r.Polyline(points, b.L(0.16f), color);
    }

    static void Cross(IRenderer r, Box b, float half, Color color)
    {
        // half is half the side of the square whose diagonals are the strokes: 0.3 makes each
        // about 0.85 of the size long.
        r.Line(b.P(-half, -half), b.P(half, half), b.L(0.12f), color);
        r.Line(b.P(-half, half), b.P(half, -half), b.L(0.12f), color);
    }

    /// <summary>Points along a circle's arc from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (screen angles, clockwise).</summary>
    static void Arc(Span<Vector2> into, Vector2 center, float radius, float fromDegrees, float toDegrees)
    {
        for (var i = 0; i < into.Length; i++)
        {
            // Dividing by Length − 1 puts a point on both ends, so the span must hold at least
            // two; one would give 0/0. For 180° to 360° over 17 points the step is 11.25°, and i =
            // 8 lands on 270°.
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / (into.Length - 1)) * MathF.PI / 180f;
            into[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }
}
