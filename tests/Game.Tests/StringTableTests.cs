/*
 * Checks the game's texts and the font that draws them. The first class reads the embedded JSON
 * directly to compare its names with StringKey, then goes through Strings to compare placeholders,
 * colour tags and exact wording in both languages, and feeds Strings.Parse broken tables. The
 * second class takes the codepoints Strings reports, looks for them in the shipped font, and then
 * confirms that this list covers the texts themselves. Both checks are needed, since a character
 * missing from the list would never be looked for in the font.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Flailwork.Content;

namespace Flailwork.Game.Tests;

public sealed partial class StringTableTests
{
    /// <summary>
    /// Reads the resource without going through Strings, so the name check sees the file as
    /// written. Clone gives the element storage of its own, so it does not depend on the document
    /// it was parsed from.
    /// </summary>
    static JsonElement Tables()
    {
        using var stream = typeof(Strings).Assembly.GetManifestResourceStream("Flailwork.Strings.json")!;
        return JsonDocument.Parse(stream).RootElement.Clone();
    }

    [Fact]
    public void Every_language_has_exactly_the_named_texts()
    {
        // Both sides are sorted, so the order in the file is free. The comparison is of lists, not
        // sets: a name written twice in a table fails as surely as a missing or unknown one.
        var names = Enum.GetNames<StringKey>().Order().ToList();
        var root = Tables();
        Assert.Equal(["en", "zh"], root.EnumerateObject().Select(p => p.Name).Order());
        foreach (var table in root.EnumerateObject())
            Assert.Equal(names, table.Value.EnumerateObject().Select(p => p.Name).Order());
    }

    /// <summary>
    /// Group 1 is the argument index, so "{1}" yields 1.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Matches the opening tag with its six-digit colour, as in &lt;color=#67A5FF&gt;, and the
    /// closing &lt;/color&gt;.
    /// </summary>
    [GeneratedRegex(@"</?color(=#[0-9A-Fa-f]{6})?>")]
    private static partial Regex ColourTag();

    [Fact]
    public void Both_languages_fill_the_same_placeholders_and_colour_the_same_runs()
    {
        foreach (var key in Enum.GetValues<StringKey>())
        {
            string zh = Strings.Get(key, Language.Zh), en = Strings.Get(key, Language.En);
            // Compared as sets, because word order may differ between languages and an argument
            // may be repeated. The colour tags below are compared in sequence, so their order and
            // exact spelling must agree.
            Assert.True(Placeholders(zh).SetEquals(Placeholders(en)), $"{key}: '{zh}' and '{en}' take different arguments");
            Assert.Equal(ColourTag().Matches(zh).Select(m => m.Value), ColourTag().Matches(en).Select(m => m.Value));
            // Every placeholder can be filled: the lookups format with as many arguments as the highest index needs.
            var count = Placeholders(zh).DefaultIfEmpty(-1).Max() + 1;
            // A text without placeholders gives -1 + 1 = 0 arguments; one using {0} and {1} gives
            // 1 + 1 = 2, the most allowed. The Chinese text can stand for both, since the sets
            // were just found equal.
            Assert.InRange(count, 0, 2);
        }

        static HashSet<int> Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];
    }

    [Theory]
    [InlineData(Language.Zh, " 关卡 7", " 关卡 12", " 关卡 10 - 首领", "关卡完成", "失败", "生命: 57%", "<color=#67A5FF>5</color> : <color=#E55C5C>3</color>", "5  3")]
    [InlineData(Language.En, " Level 7", " Level 12", " Level 10 - Boss", "Level complete", "Failed", "Health: 57%", "<color=#67A5FF>5</color> : <color=#E55C5C>3</color>", "5  3")]
    public void Composed_texts_read_as_designed(Language language, string level7, string level12, string boss, string complete, string failed, string health, string score, string match)
    {
        Assert.Equal(level7, Strings.Format(language, StringKey.LevelLabel, 7));
        Assert.Equal(level12, Strings.Format(language, StringKey.LevelLabel, 12));
        // The boss label exists as a fixed text and as a numbered one; filled with 10, the second
        // must read exactly like the first.
        Assert.Equal(boss, Strings.Get(StringKey.BossLevelLabel, language));
        Assert.Equal(boss, Strings.Format(language, StringKey.BossLevelNumbered, 10));
        Assert.Equal(complete, Strings.Get(StringKey.LevelComplete, language));
        Assert.Equal(failed, Strings.Get(StringKey.Failed, language));
        Assert.Equal(health, Strings.Format(language, StringKey.HealthLine, 57f));
        Assert.Equal(score, Strings.Format(language, StringKey.PvPScore, 5, 3));
        Assert.Equal(match, Strings.Format(language, StringKey.MatchScore, 5, 3));
        // Prices carry no thousands separator in either language.
        Assert.Equal("1000", Strings.Format(language, StringKey.Price, 1000));
    }

    [Fact]
    public void The_shop_and_win_texts_are_the_designed_ones()
    {
        (StringKey Key, string Zh, string En)[] designed =
        [
            (StringKey.BlueWins, "<color=#67A5FF>蓝方</color> 胜利", "<color=#67A5FF>Blue side</color> wins"),
            (StringKey.RedWins, "<color=#E55C5C>红方</color> 胜利", "<color=#E55C5C>Red side</color> wins"),
            (StringKey.Buy, "购买", "Buy"),
            (StringKey.Selected, "已选", "Selected"),
            (StringKey.Select, "Select", "Select"),
        ];
        foreach (var (key, zh, en) in designed)
        {
            Assert.Equal(zh, Strings.Get(key, Language.Zh));
            Assert.Equal(en, Strings.Get(key, Language.En));
        }
    }

    [Fact]
    public void Every_weapon_has_a_name_in_each_language()
    {
        foreach (var template in WeaponTemplates.All)
        {
            // The key is "Weapon" plus the template name without spaces, so "Sword" gives
            // WeaponSword; case is ignored. Parse throws when there is no such key, so a new
            // weapon without a text fails here.
            var key = Enum.Parse<StringKey>("Weapon" + template.Name.Replace(" ", "", StringComparison.Ordinal), ignoreCase: true);
            Assert.Equal(template.Name, Strings.Get(key, Language.En));
            // Neither call names a language, so the two are compared under the same default.
            Assert.Equal(Strings.Get(key), Strings.WeaponName(template.Name));
        }
        // This name must come back just as it went in.
        Assert.Equal("Laser", Strings.WeaponName("Laser"));
    }

    /// <summary>
    /// Key names are case-sensitive here: levelLabel is refused although LevelLabel is a known
    /// text. Each expected fragment names the key or language at fault, so a bare failure to parse
    /// would not pass.
    /// </summary>
    [Theory]
    [InlineData("""{"zh": {}, "en": {}}""", "has no LevelLabel")]
    [InlineData("""{"zh": {"Nope": "x"}}""", "'zh.Nope' is not a known text")]
    [InlineData("""{"zh": {"levelLabel": "x"}}""", "'zh.levelLabel' is not a known text")]
    [InlineData("""{"zh": {"LevelLabel": 3}}""", "'zh.LevelLabel' is not a string")]
    [InlineData("""{"en": {}}""", "no table for the language 'zh'")]
    public void A_broken_table_is_refused_by_name(string json, string problem)
    {
        using var document = JsonDocument.Parse(json);
        var e = Assert.Throws<InvalidDataException>(() => Strings.Parse(document.RootElement));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }
}

public sealed class FontCoverageTests
{
    // Texts drawn outside the string tables (the boot title and the ad stand-in of the engine): ASCII only, which
    // the font always carries.
    static readonly string[] untranslated = ["FLAILWORK", "REWARDED AD", "AD", "Reward earned", "Close", "0123456789"];

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_character_the_game_can_show()
    {
        // Comes before the font is read, so a file that was not copied is reported as such rather
        // than as a read error.
        Assert.True(File.Exists(GameFont.PathNextToProgram), $"{GameFont.PathNextToProgram} is not copied next to the program");
        var mapped = FontCmap.Read(GameFont.PathNextToProgram);
        var asked = Strings.Codepoints();
        // Works on whole codepoints; ConvertFromUtf32 also handles those above U+FFFF, which take
        // two chars.
        var missing = asked.Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(missing.Count == 0, $"The font lacks {string.Join(", ", missing)}: run scripts/make-font.sh after changing a text.");

        // The codepoints asked of the renderer cover every text of both tables and the texts drawn outside them.
        var askedSet = asked.ToHashSet();
        // Runes keep a surrogate pair together as one value, matching the codepoints in the set.
        foreach (var text in Strings.AllTexts().Concat(untranslated))
            foreach (var rune in text.EnumerateRunes())
                Assert.Contains(rune.Value, askedSet);

        // A subset, not the whole CJK face: a character no text uses is not in it.
        Assert.DoesNotContain(char.ConvertToUtf32("鬼", 0), mapped);
        // The lower bound rejects an empty file; the upper one, in bytes, backs up the
        // single-character test for a subset.
        Assert.InRange(new FileInfo(GameFont.PathNextToProgram).Length, 1, 300_000);
    }
}
