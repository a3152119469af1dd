/*
 * Reads the shipped level files with the game's template registry and checks that they hold what
 * their scenes need, that the required ones exist, and that the documented template table matches
 * the registry. Load turns a file name into a parsed level or fails the test with the reader's
 * error. TemplatesTable and Describe produce the expected documentation text, which is searched
 * for in the file found through RepoRoot. The last class feeds broken text through
 * LevelFiles.TextSource and follows what the running game does with it.
 */
using System.Globalization;
using System.Text;
using Code;
using Flailwork.Content;
using Flailwork.Content.Levels;

namespace Flailwork.Game.Tests;

/// <summary>The game's own level files, read with the game's templates, and the format's documentation of them.</summary>
public sealed class LevelFilesTests
{
    /// <summary>
    /// The levels that must have a file. Others, such as 6 to 8, may be missing without failing the
    /// test.
    /// </summary>
    static readonly int[] starterLevels = [1, 2, 3, 4, 5, 9, 10];

    static LevelFile Load(string name)
    {
        var text = LevelFiles.ReadText(name);
        Assert.NotNull(text);
        // The file name alone decides the kind, and the reader is given that kind along with the
        // registry.
        var kind = name.StartsWith("arena-", StringComparison.Ordinal) ? SceneKinds.Arena : SceneKinds.Campaign;
        Assert.True(LevelReader.TryRead(name, text, LevelTemplates.Registry, kind, out var level, out var error), error);
        return level!;
    }

    [Fact]
    public void Every_level_file_reads_and_holds_what_its_scene_needs()
    {
        var names = LevelFiles.Names();
        Assert.NotEmpty(names);
        // Compared by exact name, so a difference in case alone is a failure.
        var bossNames = Enum.GetNames<StringKey>();
        foreach (var name in names)
        {
            var level = Load(name);
            var templates = level.Objects.Select(o => o.Template).ToList();
            if (name.StartsWith("arena-", StringComparison.Ordinal))
            {
                Assert.Equal(1, templates.Count(t => t == LevelTemplates.Player1));
                Assert.Equal(1, templates.Count(t => t == LevelTemplates.Player2));
            }
            else
            {
                Assert.True(templates.Count(t => t == LevelTemplates.Player) == 1, $"{name}: one player's fighter");
                Assert.True(templates.Any(t => LevelTemplates.BotIds.Contains(t)), $"{name}: at least one bot");
            }
            // Both platforms can play every level.
            Assert.NotNull(level.Keyboard);
            Assert.True(level.HasTouchControls, name);
            // A boss's name is a name of the string table: shown in the player's language, its glyphs in the font.
            foreach (var o in level.Objects)
                if (o.Text("bossName") is { } boss) Assert.Contains(boss, bossNames);
        }
    }

    [Fact]
    public void The_starter_levels_and_all_nine_arenas_are_built_and_level_10_is_a_boss_fight()
    {
        var names = LevelFiles.Names();
        foreach (var level in starterLevels) Assert.Contains(LevelFiles.FileNameFor(level), names);
        for (var arena = Statics.FirstArena; arena <= Statics.LastArena; arena++) Assert.Contains(LevelFiles.FileNameFor(arena), names);
        // Only bots of the plain BotId template are considered, in file order, and the first of
        // them must carry the name.
        var bots = Load(LevelFiles.FileNameFor(10)).Objects.Where(o => o.Template == LevelTemplates.BotId).ToList();
        Assert.NotNull(bots[0].Text("bossName"));
    }

    [Fact]
    public void The_format_documentation_lists_every_template_with_its_fields()
    {
        // Line endings are made uniform because the table is built with plain newlines; a checkout
        // with Windows endings would otherwise never match. Text around the table is free, but the
        // table itself must agree character for character, including the registry's order.
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "levels.md")).ReplaceLineEndings("\n");
        var table = TemplatesTable();
        Assert.True(doc.Contains(table, StringComparison.Ordinal), "docs/levels.md's Templates section is not the registry's; it should read:\n" + table);
    }

    /// <summary>The Templates section as the registry has it.</summary>
    static string TemplatesTable()
    {
        var b = new StringBuilder();
        b.Append("| Template | Makes | In | Fields |\n| --- | --- | --- | --- |\n");
        foreach (var entry in LevelTemplates.Registry.All)
        {
            var where = entry.AllowedIn switch { SceneKinds.Campaign => "levels", SceneKinds.Arena => "arenas", _ => "both" };
            var fields = entry.Fields.Count == 0 ? "none" : string.Join("; ", entry.Fields.Select(Describe));
            // Added after the field list, so a scalable template without fields reads "none;
            // scalable".
            if (entry.IsScalable) fields += "; scalable";
            b.Append(CultureInfo.InvariantCulture, $"| `{entry.Id}` | {entry.Description} | {where} | {fields} |\n");
        }
        return b.ToString();
    }

    /// <summary>
    /// Limits are written in the invariant culture, so 2.5 does not become 2,5 on some machines and
    /// break the comparison. The last arm takes the remaining kinds as points, whose limits apply
    /// to each coordinate.
    /// </summary>
    static string Describe(TemplateField f) => f.Kind switch
    {
        FieldKind.Number => string.Create(CultureInfo.InvariantCulture, $"`{f.Name}` number {f.Min} to {f.Max}"),
        FieldKind.Integer => string.Create(CultureInfo.InvariantCulture, $"`{f.Name}` whole number {f.Min} to {f.Max}"),
        FieldKind.Bool => $"`{f.Name}` true/false",
        FieldKind.Text => string.Create(CultureInfo.InvariantCulture, $"`{f.Name}` text up to {f.MaxLength}"),
        FieldKind.Choice => $"`{f.Name}` one of {string.Join(", ", f.Choices!.Select(c => $"\"{c}\""))}",
        FieldKind.Color => $"`{f.Name}` colour",
        _ => string.Create(CultureInfo.InvariantCulture, $"`{f.Name}` point, each {f.Min} to {f.Max}"),
    };

    static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first parent holding the solution file.
        // Without one the path becomes null at the root and Path.Combine throws, so the loop does
        // end.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Flailwork.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}

public sealed class DamagedLevelFileTests
{
    /// <summary>
    /// The rows are a misspelt field, JSON that breaks off, and an unknown template. Object indexes
    /// start at 0, so the bot's bad field is at objects[1]; for the broken text the expected place
    /// is just the root, $.
    /// </summary>
    [Theory]
    [InlineData("{\"objects\": [{\"template\": \"player\"}, {\"template\": \"bot\", \"helth\": 5}]}", "level-005.json: $.objects[1].helth")]
    [InlineData("{\"objects\": [", "level-005.json: $")]
    [InlineData("{\"objects\": [{\"template\": \"dragon\"}]}", "level-005.json: $.objects[0].template")]
    public void A_refused_level_file_is_logged_with_its_place_and_the_scene_shows_its_shell(string text, string place)
    {
        // Rethrowing is turned off so that the refused file ends up in the error list, where the
        // test looks for it, while the game keeps running.
        using var game = new TestGame(o => o.RethrowExceptions = false);
        LevelFiles.TextSource = name => name == "level-005.json" ? text : null;
        game.Runtime.LoadSceneNow(5);
        game.Frames(3);
        Assert.NotNull(game.Runtime.Scenes.Active!.FindObjectOfType<LevelShell>());
        Assert.Null(game.Runtime.Scenes.Active!.FindObjectOfType<GameBase>());
        Assert.Contains(game.Errors, e => e.Contains(place, StringComparison.Ordinal));
        // The game goes on: another scene loads and plays.
        LevelFiles.TextSource = null;
        // With TextSource back at null, level 1 comes from the shipped files again.
        game.Runtime.LoadSceneNow(1);
        game.Frames(2);
        Assert.NotNull(game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>());
    }
}
