/*
 * Loads the shipped level files, checks them, plays them and wins them, and tries the level
 * checker itself on small scenes built in code. The tests over shipped files walk scene numbers or
 * file names, and most gather problems in a list that is asserted after the loop, so one run names
 * several bad scenes at once. Tests that play a level set shared static state (Prefs, Statics,
 * LocalStorage, LevelFiles.TextSource) after creating the TestGame and before LoadSceneNow, so the
 * scene starts with those values. The fixture tests build a LevelFile with Obj and pass one fault
 * list through LevelCheck, which appends to it.
 */
using System.Text.Json.Nodes;
using Code;
using Code.UI;
using Flailwork.Content;
using Flailwork.Content.Levels;
using Flailwork.Engine;
using Xunit.Abstractions;

namespace Flailwork.Game.Tests;

/// <summary>
/// The level checker's short form: every scene that has a level file loads, holds its cast, puts its fighters on the
/// ground and apart, and plays for a while with the autopilot; the files differ from each other; boss names show;
/// the campaign's numbering wraps as its length says. Scenes without a file are listed, not failed.
/// </summary>
public sealed class LevelCheckTests(ITestOutputHelper output)
{
    /// <summary>
    /// An upper limit, not a fixed length: the wait ends as soon as the controller reaches
    /// Finished, and running out of time is reported as undecided rather than failed.
    /// </summary>
    const double AutoplaySeconds = 30;

    /// <summary>
    /// Yields scene numbers in rising order, both ends included. It goes from numbers to names, so
    /// a file whose name fits no scene number is not visited. Only the name is tested here; the
    /// file may still be refused when it is read.
    /// </summary>
    static IEnumerable<int> ScenesWithFiles()
    {
        var names = LevelFiles.Names();
        for (var i = 1; i <= GameScenes.LastScene; i++)
            if (names.Contains(LevelFiles.FileNameFor(i))) yield return i;
    }

    [Fact]
    public void Every_scene_with_a_level_file_loads_with_its_cast_on_the_ground_and_apart()
    {
        using var folder = new TempFolder();
        // One game serves all the scenes, so they load one after another in the same runtime and
        // its error list gathers over the whole loop.
        using var game = new TestGame(o => o.DataDirectory = folder.Path);
        var unexpected = new List<string>();
        var shells = new List<int>();
        // The strict comparison below keeps the earlier scene on a tie: loads of 12, 30 and 30 ms
        // report the second scene. Scene 0 in the output means that no load took measurable time.
        var slowest = (Scene: 0, Ms: 0.0);
        for (var scene = 1; scene <= GameScenes.LastScene; scene++)
        {
            var result = LevelCheck.Run(game.Runtime, scene);
            if (!result.Loaded)
            {
                // A file that exists and is refused fails; a missing one is a shell for now.
                if (LevelFiles.Names().Contains(LevelFiles.FileNameFor(scene))) unexpected.Add($"scene {scene}: {result.LoadError}");
                else shells.Add(scene);
                // A scene that did not load has no part in the timing or the placement faults, so
                // the rest of the pass is skipped.
                continue;
            }
            if (result.LoadMs > slowest.Ms) slowest = (scene, result.LoadMs);
            foreach (var fault in result.Faults) unexpected.Add($"scene {scene}: {fault}");
        }
        output.WriteLine($"{shells.Count} scenes without a file (shells): {string.Join(", ", shells)}");
        output.WriteLine($"slowest load: scene {slowest.Scene}, {slowest.Ms:0.0} ms");
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
        // Catches errors logged while loading that the checker did not return as faults.
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Every_scene_with_a_level_file_plays_30_s_with_the_autopilot_without_an_error()
    {
        var problems = new List<string>();
        foreach (var scene in ScenesWithFiles())
        {
            // Folder and game are new for each scene, so saved progress and logged errors cannot
            // pass from one scene to the next. They are disposed in reverse order, the game before
            // the folder it saves to.
            using var folder = new TempFolder();
            var arena = scene >= Statics.FirstArena;
            LevelFiles.TryLoad(scene, LevelTemplates.Registry, out var file, out _);
            // Scenes leave the menu on different keys: arenas on left shift, levels with the tutor
            // keyboard on S, the others on space. A wrong key leaves the phase at Menu, and the
            // problem reported below names the key that was tried.
            var start = arena ? "LEFT_SHIFT:1" : file!.Keyboard == LevelFile.KeyboardTutor ? "S:1" : "SPACE:1";
            using var game = new TestGame(o =>
            {
                o.DataDirectory = folder.Path;
                o.Seed = 1;
                o.InputScript = InputScript.Parse(start);
            });
            // The preference and the flag are both set by hand, before the load, so that levels
            // above 80 belong to the campaign. An arena's scene number is no campaign level, so
            // level 1 is saved for it.
            Prefs.AB_Test_80_120 = 120;
            Statics.Is120Levels = true;
            LocalStorage.Get().Level = arena ? 1 : scene;
            LocalStorage.Save_Prefs();
            Code.Misc.AutoPilot.IsEnabled = true;
            game.Runtime.LoadSceneNow(scene);
            var controller = game.Runtime.Scenes.Active!.FindObjectOfType<GameBase>()!;
            if (!game.RunUntil(() => controller.Phase != GamePhase.Menu, 3)) problems.Add($"scene {scene}: play did not start with {start}");
            // An arena moves on to the next one 3 s after its round: the round counts once it finished.
            game.RunUntil(() => controller.Phase == GamePhase.Finished, AutoplaySeconds);
            // Used only for the output line; neither a loss nor an undecided game fails the test.
            // A finished arena with scores 2 and 1 prints "round over 2:1".
            var outcome = controller switch
            {
                Code.Game g when g.Phase == GamePhase.Finished => g.LastStars > 0 ? "won" : "lost",
                Game_PvP p when p.Phase == GamePhase.Finished => $"round over {p.Score.P1}:{p.Score.P2}",
                _ => "undecided",
            };
            output.WriteLine($"scene {scene}: {outcome} at {game.Now:0.0} s");
            // A coordinate that is NaN or infinite counts as having left the world; one that is
            // far away but finite passes.
            foreach (var fighter in game.Runtime.Scenes.Active!.FindObjectsOfType<Stickman>())
                if (!float.IsFinite(fighter.PhysicsPosition.X) || !float.IsFinite(fighter.PhysicsPosition.Y))
                    problems.Add($"scene {scene}: {fighter.Name} left the world");
            foreach (var error in game.Errors) problems.Add($"scene {scene}: logged \"{error}\"");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void No_two_level_files_describe_the_same_layout()
    {
        // Maps a canonical layout to the first file that has it. If files A, B and C are alike,
        // the list gets B against A and C against A.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var same = new List<string>();
        foreach (var name in LevelFiles.Names())
        {
            var layout = Layout(JsonNode.Parse(LevelFiles.ReadText(name)!)!.AsObject());
            if (seen.TryGetValue(layout, out var first)) same.Add($"{name} lays out the same scene as {first}");
            else seen[layout] = name;
        }
        Assert.True(same.Count == 0, string.Join("\n", same));
    }

    /// <summary>A file's values but its description, keys sorted, numbers as numbers, and its objects as a set.</summary>
    static string Layout(JsonObject file)
    {
        // Only the top-level description is dropped, so files that differ in nothing else count as
        // the same. Sorting the keys makes their order in the file irrelevant.
        var keys = file.Select(p => p.Key).Where(k => k != "description").Order(StringComparer.Ordinal);
        // Objects are made canonical first and sorted afterwards, so their order does not matter.
        // Repeats are kept: a file with one sword differs from a file with two equal ones.
        return string.Join(",", keys.Select(k => k == "objects"
            ? "objects:[" + string.Join(",", file[k]!.AsArray().Select(Canonical).Order(StringComparer.Ordinal)) + "]"
            : k + ":" + Canonical(file[k])));
    }

    /// <summary>
    /// Writes equal values as equal text, working down through nested nodes. Numbers go through
    /// double, so 2 and 2.0 both give 2, while the text "2" keeps its quotes and stays different.
    /// Arrays keep their order here, since the order of a point's coordinates matters. A key that
    /// is left out differs from one written with its default.
    /// </summary>
    static string Canonical(JsonNode? node) => node switch
    {
        JsonObject o => "{" + string.Join(",", o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + Canonical(p.Value))) + "}",
        JsonArray a => "[" + string.Join(",", a.Select(Canonical)) + "]",
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => v.GetValue<double>().ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        null => "null",
        _ => node.ToJsonString(),
    };

    [Fact]
    public void Every_object_of_every_file_names_a_template_the_registry_knows_for_its_kind_of_scene()
    {
        foreach (var scene in ScenesWithFiles())
        {
            Assert.True(LevelFiles.TryLoad(scene, LevelTemplates.Registry, out var file, out var error), error);
            foreach (var o in file!.Objects)
            {
                Assert.True(LevelTemplates.Registry.TryGet(o.Template, out var entry), $"scene {scene} {o.Path}: {o.Template}");
                // AllowedIn is a set of flags, so a template meant for both kinds passes in a
                // level and in an arena; one meant for arenas alone fails in a level.
                Assert.True(entry.AllowedIn.HasFlag(LevelFiles.KindOf(scene)), $"scene {scene} {o.Path}: {o.Template} is not for this kind of scene");
            }
        }
    }

    [Fact]
    public void Every_boss_level_with_a_file_names_its_boss_and_shows_the_name()
    {
        var checkedLevels = new List<int>();
        // Boss levels are the multiples of ten. Those without a readable file are passed over,
        // which is why the list of checked levels must not be empty at the end: otherwise the test
        // could pass without checking anything.
        for (var level = 10; level <= GameScenes.LastCampaignScene; level += 10)
        {
            if (!LevelFiles.TryLoad(level, LevelTemplates.Registry, out var file, out _)) continue;
            // The name has to be on the first bot in file order; a name on a later bot does not
            // count. A file without a bot makes First throw.
            var firstBot = file!.Objects.First(o => LevelTemplates.BotIds.Contains(o.Template));
            var name = firstBot.Text("bossName");
            Assert.True(name is not null, $"level {level}: its first bot has no bossName");
            Assert.True(Enum.TryParse<StringKey>(name, out var key), $"level {level}: {name} is not a text of the string table");

            using var folder = new TempFolder();
            using var game = new TestGame(o => o.DataDirectory = folder.Path);
            Statics.Is120Levels = true;
            LocalStorage.Get().Level = level;
            game.Runtime.LoadSceneNow(level);
            game.Frames(2);
            var ui = (ILevelScreenReport)game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!.UI!;
            // The expected text comes from the string table too, so no display name is written
            // into the test.
            Assert.Equal(Strings.Get(key), ui.BossName);
            checkedLevels.Add(level);
        }
        output.WriteLine($"boss levels checked: {string.Join(", ", checkedLevels)}");
        Assert.NotEmpty(checkedLevels);
    }

    /// <summary>
    /// Level 80 stands in two rows because its successor depends on the campaign's length: 1 with
    /// 80 levels, 81 with 120. Row 79 shows the plain step and row 120 the wrap of the long
    /// campaign.
    /// </summary>
    [Theory]
    [InlineData(false, 79, 80)]
    [InlineData(false, 80, 1)]
    [InlineData(true, 80, 81)]
    [InlineData(true, 120, 1)]
    public void Winning_a_level_goes_on_to_the_next_scene_and_the_last_level_of_the_campaign_wraps_to_level_1(bool is120, int level, int next)
    {
        // A level still without its file plays as a copy of level 5, so the numbering is checked on a real fight.
        var embedded = LevelFiles.Names().ToDictionary(n => n, n => LevelFiles.ReadText(n)!);
        // Worked out before TextSource is replaced below, so it tells whether the level has a file
        // of its own.
        var standIn = !embedded.ContainsKey(LevelFiles.FileNameFor(level));
        using var folder = new TempFolder();
        using var game = new TestGame(o =>
        {
            o.DataDirectory = folder.Path;
            o.InputScript = InputScript.Parse("SPACE:0.5");
        });
        // A real file comes first, and level 5's text is lent only to the level under test. Other
        // missing names give null, so the next scene may have no level file; the end of the test
        // therefore checks only its scene number.
        LevelFiles.TextSource = name => embedded.GetValueOrDefault(name) ?? (standIn && name == LevelFiles.FileNameFor(level) ? embedded["level-005.json"] : null);
        Prefs.AB_Test_80_120 = is120 ? 120 : 80;
        // Derives the flag from the preference, so the preference has to be set first.
        Code.SDK.SetIs120Levels();
        Assert.Equal(is120, Statics.Is120Levels);
        LocalStorage.Get().Level = level;
        LocalStorage.Save_Prefs();

        game.Runtime.LoadSceneNow(LocalStorage.Get().Level % Statics._121);
        Assert.Equal(level, game.ActiveScene);
        var controller = game.Runtime.Scenes.Active!.FindObjectOfType<Code.Game>()!;
        Assert.True(game.RunUntil(() => controller.Phase == GamePhase.Fight, 2));
        // Killing the bots directly makes the win independent of how the fight goes. It waits for
        // the Fight phase, so the win comes out of a running fight.
        foreach (var bot in controller.Bots) bot.Die();
        Assert.True(game.RunUntil(() => controller.Phase == GamePhase.Finished, 1));
        Assert.True(controller.LastStars > 0);
        // The next level is already saved when the fight finishes, before the popup is answered;
        // the popup then only leads to it.
        Assert.Equal(next, LocalStorage.Get().Level);

        Assert.True(game.RunUntil(() => controller.UI!.PopupAggregator!.Finish!.SceneObject.ActiveInHierarchy, 5));
        controller.Input!.Grab(); // Space on the result popup: on to the saved level
        game.Frames(2);
        Assert.Equal(next, game.ActiveScene);
        output.WriteLine($"{(is120 ? 120 : 80)} levels: won level {level}{(standIn ? " (a stand-in file)" : "")}, now scene {game.ActiveScene}");
    }
}

/// <summary>The placement checks on small scenes built in code, each with one fault the checker must name (or none).</summary>
public sealed class LevelCheckFixtureTests
{
    /// <summary>
    /// A null y leaves the height to the scene builder, which stands the object on the floor. The
    /// index goes into the path, so objects in one file need different ones.
    /// </summary>
    static LevelObject Obj(string template, float x, float? y = null, Facing facing = Facing.Right, int index = 0) =>
        new() { Template = template, Path = $"$.objects[{index}]", X = x, Y = y, Facing = facing };

    /// <summary>
    /// A null y means on the floor and a null fault means that nothing may be found. Fighters 4
    /// units apart are fine; 0.1 units apart they overlap.
    /// </summary>
    [Theory]
    [InlineData("apart on the floor", -2f, null, 2f, null, null)]
    [InlineData("the player in the air", -2f, 1.5f, 2f, null, "no ground within")]
    [InlineData("the bot in the air", -2f, null, 2f, 0.5f, "no ground within")]
    [InlineData("the two on top of each other", 0f, null, 0.1f, null, "overlaps \"Fighter")]
    public void The_checker_finds_a_fighter_in_the_air_and_two_fighters_that_overlap(string what, float playerX, float? playerY, float botX, float? botY, string? fault)
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var file = new LevelFile
        {
            FileName = "fixture.json",
            Objects = [Obj(LevelTemplates.Player, playerX, playerY), Obj(LevelTemplates.BotId, botX, botY, Facing.Left, 1)],
        };
        LevelScene.Build(scene, file);
        var faults = new List<string>();
        // CheckCast reads only the file, while CheckScene looks at the built objects and so needs
        // Build to have run. A row passes if any entry contains the expected text, so further
        // faults do not matter there.
        LevelCheck.CheckCast(file, SceneKinds.Campaign, faults);
        LevelCheck.CheckScene(scene, faults);
        if (fault is null) Assert.True(faults.Count == 0, what + ": " + string.Join("; ", faults));
        else Assert.True(faults.Any(f => f.Contains(fault, StringComparison.Ordinal)), $"{what}: expected \"{fault}\", got: {string.Join("; ", faults)}");
    }

    [Fact]
    public void The_checker_finds_a_fighter_standing_in_a_weapon()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        // The spear shares the player's x of -2, while the bot stands 4 units away, clear of both.
        var file = new LevelFile
        {
            FileName = "fixture.json",
            Objects = [Obj(LevelTemplates.Player, -2f), Obj("spear", -2f, index: 1), Obj(LevelTemplates.BotId, 2f, facing: Facing.Left, index: 2)],
        };
        LevelScene.Build(scene, file);
        var faults = new List<string>();
        LevelCheck.CheckScene(scene, faults);
        Assert.Contains(faults, f => f.Contains("overlaps \"Spear\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SceneKinds.Campaign, new[] { "player", "bot" }, null)]
    [InlineData(SceneKinds.Campaign, new[] { "player", "player", "bot" }, "exactly one player, has 2")]
    [InlineData(SceneKinds.Campaign, new[] { "player", "sword" }, "at least one bot")]
    [InlineData(SceneKinds.Campaign, new[] { "player", "botClimbing" }, null)]
    [InlineData(SceneKinds.Arena, new[] { "player1", "player2" }, null)]
    [InlineData(SceneKinds.Arena, new[] { "player1", "sword" }, "exactly two players")]
    public void The_cast_check_wants_one_player_and_a_bot_in_a_level_and_two_players_in_an_arena(SceneKinds kind, string[] templates, string? fault)
    {
        // No scene is built, so positions have no effect and the list index simply serves as x.
        // The row with botClimbing shows that other bot templates count as a bot, and the sword
        // rows that a weapon fills no fighter's place.
        var file = new LevelFile { FileName = "fixture.json", Objects = [.. templates.Select((t, i) => Obj(t, i, index: i))] };
        var faults = new List<string>();
        LevelCheck.CheckCast(file, kind, faults);
        if (fault is null) Assert.Empty(faults);
        else Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
    }
}
