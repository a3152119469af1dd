namespace Flailwork.Content;

/// <summary>
/// The game's one font (the bold Simplified Chinese face of Noto Sans CJK, cut down by scripts/make-font.sh to the
/// characters of the string tables), shipped next to the program, rasterised for every codepoint of the tables.
/// </summary>
public static class GameFont
{
    public const string FileName = "NotoSansCJKsc-Bold.otf";
    /// <summary>Rasterised large and drawn scaled down (mipmapped), so 72 px labels and 20 px hints both stay crisp.</summary>
    const int BaseSize = 96;

    public static string PathNextToProgram => Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", FileName);

    public static FontAsset Asset() => new(PathNextToProgram, Strings.Codepoints(), BaseSize);
}
