namespace Code.Pooling;

/// <summary>
/// The critical-hit marker's picture: a jagged star in <see cref="Color"/> with a dark rim, a lighter core and an
/// exclamation mark, drawn at its object's pose (position, rotation, scale). Alpha fades all of it.
/// </summary>
public sealed class CritSprite : Renderer2D, IColorTarget
{
    const int Spikes = 11;

    static readonly Color rim = new(0.16f, 0.03f, 0.03f);
    static readonly Color core = new(1f, 0.97f, 0.8f);

    /// <summary>Tip radius at scale 1, world units.</summary>
    public float Radius = 0.55f;
    /// <summary>Radius of the notches between the tips, as a fraction of <see cref="Radius"/>.</summary>
    public float Notch = 0.6f;

    public Color Color { get; set; } = Color.White;

    protected override void Draw(IRenderer renderer)
    {
        var color = Color;
        if (color.A <= 0 || !IsAlive) return;
        var view = WorldView.For(renderer);
        var pose = Transform.LocalToWorld;
        Star(renderer, view, pose, Radius * 1.14f, Notch * 0.97f, rim with { A = color.A });
        Star(renderer, view, pose, Radius, Notch, color);
        Star(renderer, view, pose, Radius * 0.62f, Notch * 1.05f, Color.Lerp(color, core, 0.55f) with { A = color.A });
        var scale = Transform.LossyScale;
        var s = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
        var mark = core with { A = color.A };
        var edge = rim with { A = color.A };
        var bar = 0.075f * Radius / 0.55f * s;
        WorldDraw.Capsule(renderer, view, Vector2.Transform(new Vector2(0, 0.05f), pose), Vector2.Transform(new Vector2(0, 0.27f), pose), bar, mark, edge, 0.02f * s);
        WorldDraw.Circle(renderer, view, Vector2.Transform(new Vector2(0, -0.14f), pose), bar * 1.05f, mark, edge, 0.02f * s);
    }

    static void Star(IRenderer renderer, in WorldView view, Matrix3x2 pose, float radius, float notch, Color color)
    {
        var center = view.WorldToScreen(Vector2.Transform(Vector2.Zero, pose));
        var step = MathF.Tau / Spikes;
        var previous = Point(view, pose, 0, radius * notch, -step * 0.5f);
        for (var i = 0; i < Spikes; i++)
        {
            var angle = i * step;
            // Uneven tips look drawn by hand rather than by compass.
            var tip = Point(view, pose, angle, radius * (i % 3 == 0 ? 1f : i % 3 == 1 ? 0.86f : 0.93f), 0f);
            var next = Point(view, pose, angle, radius * notch, step * 0.5f);
            renderer.FillTriangle(center, previous, tip, color);
            renderer.FillTriangle(center, tip, next, color);
            previous = next;
        }
    }

    static Vector2 Point(in WorldView view, Matrix3x2 pose, float angle, float radius, float offset)
    {
        var (sin, cos) = MathF.SinCos(angle + offset + MathF.PI / 2f);
        return view.WorldToScreen(Vector2.Transform(new Vector2(cos, sin) * radius, pose));
    }
}

/// <summary>
/// The look of a blast: a white-hot flash in an orange glow, and a shock ring (with a faint veil inside it) running out
/// to the blast radius and thinning as it goes. Timed on scaled game time, so it freezes with the game.
/// </summary>
public sealed class ExplosionRing : Renderer2D
{
    const int RingPoints = 48;

    public float Seconds = 0.45f;
    public Color FlashColor = new(1f, 0.97f, 0.85f);
    public Color FireColor = new(1f, 0.55f, 0.12f);
    public Color RingColor = new(1f, 0.93f, 0.78f);

    readonly Vector2[] ring = new Vector2[RingPoints];
    double startTime = double.NegativeInfinity;
    float radius;

    public bool IsShowing => IsAlive && Runtime.Clock.Time - startTime < Seconds;

    public void Play(float blastRadius)
    {
        radius = blastRadius;
        startTime = Runtime.Clock.Time;
    }

    protected override void Draw(IRenderer renderer)
    {
        if (!IsAlive) return;
        var t = (float)((Runtime.Clock.Time - startTime) / Seconds);
        if (t is < 0 or >= 1) return;
        var view = WorldView.For(renderer);
        var center = Transform.Position;

        // The ring runs out to the blast radius about as fast as the blast itself grows, then thins and fades.
        var reach = radius * Easing.Evaluate(Ease.OutCubic, MathF.Min(1f, t * 1.8f));
        var fade = (1f - t) * (1f - t);
        WorldDraw.Circle(renderer, view, center, reach, RingColor with { A = 0.12f * fade });
        for (var i = 0; i < RingPoints; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / RingPoints);
            ring[i] = center + new Vector2(cos, sin) * reach;
        }
        var width = radius * (0.035f * (1f - t) + 0.006f);
        WorldDraw.Polyline(renderer, view, ring, width, RingColor with { A = fade }, isClosed: true);

        var flash = t * 3.5f;
        if (flash < 1f)
        {
            WorldDraw.Circle(renderer, view, center, radius * (0.14f + 0.1f * flash), FireColor with { A = 0.9f * (1f - flash) });
            WorldDraw.Circle(renderer, view, center, radius * (0.09f + 0.06f * flash), FlashColor with { A = 1f - flash * flash });
        }
    }
}
