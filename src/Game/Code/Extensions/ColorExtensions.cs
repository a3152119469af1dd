namespace Code.Extensions;

/// <summary>Value-returning edits of colours.</summary>
public static class ColorExtensions
{
    public static Color Alpha(this Color color, float a) => color with { A = a };
    public static Color R(this Color color, float r) => color with { R = r };
    public static Color G(this Color color, float g) => color with { G = g };
    public static Color B(this Color color, float b) => color with { B = b };

    /// <summary>Subtracts <paramref name="amount"/> from r, g and b without clamping; alpha is kept.</summary>
    public static Color Darken(this Color color, float amount) => new(color.R - amount, color.G - amount, color.B - amount, color.A);
}
