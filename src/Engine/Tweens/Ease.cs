/*
 * Turns a tween's linear progress into the fraction by which its value has moved. Tween divides
 * elapsed time by duration, passes that through Evaluate with its Ease, then blends its start and
 * end values or samples its offset path with the result. Evaluate keeps no state, so any progress
 * can be asked for in any order.
 */
namespace Flailwork.Engine;

/// <summary>How a tween's progress maps to its value. <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    /// <summary>
    /// As the zero value this is what default(Ease) gives; Tween.Begin assigns Tweens.DefaultEase
    /// instead.
    /// </summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
}

public static class Easing
{
    const float Back = 1.70158f;
    /// <summary>
    /// Each half of InOutBack is scaled by 0.5, so the larger factor (about 2.59) keeps its
    /// overshoot near 10%, like Back alone.
    /// </summary>
    const float BackInOut = Back * 1.525f;

    /// <summary>The eased value of progress <paramref name="t"/> (0..1); 0 maps to 0 and 1 to 1. Back and elastic easings overshoot in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because the elastic formulas miss them: InElastic would
        // give about -0.0005 at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + (Back + 1f) * u * u * u + Back * u * u;
                }
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
                {
                    // With this factor both halves meet at t = 0.5: the sine is -1 there, and each
                    // gives 0.5.
                    const float c = 2f * MathF.PI / 4.5f;
                    return t < 0.5f
                        ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                        : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
                }
            // An undefined Ease value runs linearly instead of throwing.
            default: return t;
        }
    }
}
