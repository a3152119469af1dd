namespace Code.UI;

/// <summary>
/// A bar that shows a ratio from 0 to 1 (a fighter's health) as the fill of <see cref="Image"/>, and optionally a
/// number in <see cref="Text"/>. The number comes from a table of prepared strings, so showing it allocates nothing.
/// The bar fills from its left edge on screen whatever its parents' scale: the canvas draws mirrored rectangles
/// unmirrored, so a bar under a mirrored parent needs no correction.
/// </summary>
public class StatWidget : Component
{
    /// <summary>The largest number the widget shows; larger values show this.</summary>
    public const int MaxNumber = 300;

    static string[]? numbers;

    /// <summary>"0" to "300": entry i is the decimal text of i.</summary>
    public static string[] StringsFrom00To300
    {
        get
        {
            if (numbers is not null) return numbers;
            var table = new string[MaxNumber + 1];
            for (var i = 0; i <= MaxNumber; i++) table[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return numbers = table;
        }
    }

    /// <summary>The bar, drawn as a filled image.</summary>
    public Image? Image;
    /// <summary>The number; absent on bars that only fill.</summary>
    public Text? Text;

    /// <summary>The ratio shown (0 to 1).</summary>
    public float Value { get; private set; } = 1f;

    bool HasText => Text.AsNullable() is not null;

    /// <summary>Fill amount = ratio.</summary>
    public virtual void Set(float ratio)
    {
        Value = float.IsFinite(ratio) ? Math.Clamp(ratio, 0f, 1f) : 0f;
        if (Image.AsNullable() is { } image) image.FillAmount = Value;
    }

    /// <summary>Fill amount = ratio; the number shows <paramref name="value"/> truncated towards zero and kept within 0..300.</summary>
    public void Set(float value, float ratio)
    {
        Set(ratio);
        if (!HasText) return;
        var n = float.IsFinite(value) ? (int)Math.Clamp(MathF.Truncate(value), 0f, MaxNumber) : 0;
        Text!.Value = StringsFrom00To300[n];
    }
}
