namespace Code;

/// <summary>The loading look of the boot scene: the title and a swinging ragdoll-ish spinner while the services start.</summary>
public sealed class BootScreen : Component
{
    static readonly Color sky = new(0.09f, 0.1f, 0.14f);
    static readonly Color accent = new(0.95f, 0.32f, 0.25f);
    static readonly Color ink = new(0.92f, 0.93f, 0.96f);

    protected override void Draw(IRenderer r)
    {
        r.FillRect(0, 0, r.Width, r.Height, sky);
        var unit = r.Height / 720f;
        const string title = "FLAILWORK";
        var size = 96 * unit;
        var w = r.MeasureText(title, size).X;
        var center = new Vector2(r.Width / 2f, r.Height * 0.42f);
        r.Text(title, new Vector2(center.X - w / 2, center.Y - size), size, ink);
        r.FillRect(center.X - w / 2, center.Y + 8 * unit, w, 6 * unit, accent);

        // Eight dots round a circle, the bright one running ahead: a spinner on the game clock.
        var t = (float)Runtime.Clock.UnscaledTime;
        var spin = new Vector2(r.Width / 2f, r.Height * 0.68f);
        for (var i = 0; i < 8; i++)
        {
            var a = i / 8f * MathF.Tau;
            var phase = (t * 1.5f - i / 8f) % 1f;
            if (phase < 0) phase += 1f;
            var p = spin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 28 * unit;
            r.FillCircle(p, (4 + 5 * (1 - phase)) * unit, Color.Lerp(accent, sky, phase * 0.8f));
        }
    }
}
