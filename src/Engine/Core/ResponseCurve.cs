/*
 * Turns a few authored keys into a smooth function of one float. The constructor checks and copies
 * the keys and computes a slope for each one, so Evaluate only has to find the segment around x
 * and blend its two ends.
 */
namespace Flailwork.Engine;

/// <summary>
/// A float-to-float curve through keyframes, evaluated by smooth (monotone cubic) interpolation between keys and
/// held flat beyond the first and last. Authored as (x, y) pairs in increasing x.
/// </summary>
public sealed class ResponseCurve
{
    readonly float[] xs;
    readonly float[] ys;
    readonly float[] slopes;

    public ResponseCurve(params (float X, float Y)[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        xs = new float[keys.Length];
        ys = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Negated so that a NaN x is rejected along with equal or falling ones; a repeated x
            // would make a segment's width zero, and both slopes and Evaluate divide by it.
            if (i > 0 && !(keys[i].X > keys[i - 1].X)) throw new ArgumentException("Curve keys must have increasing x.", nameof(keys));
            xs[i] = keys[i].X;
            ys[i] = keys[i].Y;
        }
        slopes = MonotoneSlopes(xs, ys);
    }

    public static ResponseCurve Constant(float value) => new((0f, value));

    public int KeyCount => xs.Length;

    public float Evaluate(float x)
    {
        if (float.IsNaN(x) || x <= xs[0]) return ys[0];
        var last = xs.Length - 1;
        if (x >= xs[last]) return ys[last];
        // Ends before the last key, since x is below xs[last] here; a single-key curve has already
        // returned.
        var i = 0;
        while (x > xs[i + 1]) i++;
        var h = xs[i + 1] - xs[i];
        var t = (x - xs[i]) / h;
        var t2 = t * t;
        var t3 = t2 * t;
        // Cubic Hermite blend; slopes are per unit of x, so h scales them to t.
        return (2 * t3 - 3 * t2 + 1) * ys[i] + (t3 - 2 * t2 + t) * h * slopes[i] + (-2 * t3 + 3 * t2) * ys[i + 1] + (t3 - t2) * h * slopes[i + 1];
    }

    // Fritsch–Carlson slopes: no overshoot between keys, so a falling curve never rises.
    static float[] MonotoneSlopes(float[] x, float[] y)
    {
        var n = x.Length;
        var m = new float[n];
        if (n < 2) return m;
        var d = new float[n - 1];
        for (var i = 0; i < n - 1; i++) d[i] = (y[i + 1] - y[i]) / (x[i + 1] - x[i]);
        m[0] = d[0];
        m[n - 1] = d[n - 2];
        // A peak, valley or flat neighbour gets slope zero.
        for (var i = 1; i < n - 1; i++) m[i] = d[i - 1] * d[i] <= 0 ? 0 : (d[i - 1] + d[i]) / 2;
        for (var i = 0; i < n - 1; i++)
        {
            if (d[i] == 0) { m[i] = 0; m[i + 1] = 0; continue; }
            var a = m[i] / d[i];
            var b = m[i + 1] / d[i];
            var s = a * a + b * b;
            // Keys (0,0), (1,1), (2,10) start with slopes 1, 5, 9; the first segment has s = 26,
            // so its slopes shrink to about 0.59 and 2.94.
            if (s > 9)
            {
                var k = 3 / MathF.Sqrt(s);
                m[i] = k * a * d[i];
                m[i + 1] = k * b * d[i];
            }
        }
        return m;
    }
}
