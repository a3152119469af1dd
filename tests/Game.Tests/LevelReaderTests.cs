/*
 * Checks how level files are read: LevelReader turns JSON text into a LevelFile or refuses it with
 * one message that holds the file name, the JSON path and the problem. Most tests go through a
 * small shared registry of made-up templates, so they do not depend on the game's own. They cover
 * a full file, the defaults, a table of refusals and thousands of random mutations of a good file.
 * The last tests check the registry's own rules and how scene numbers map to the embedded files.
 */
using System.Numerics;
using System.Text;
using Flailwork.Content.Levels;
using Flailwork.Engine;
using Color = Flailwork.Engine.Color;

namespace Flailwork.Game.Tests;

public sealed class LevelReaderTests
{
    /// <summary>
    /// Within this class the name File means this text and hides System.IO.File. The reader puts it
    /// at the front of each message.
    /// </summary>
    const string File = "level-007.json";

    /// <summary>Three stand-in templates with a field of every kind; the game's own are tested with the real files.</summary>
    static readonly LevelRegistry registry = MakeRegistry();

    /// <summary>
    /// The order of the calls and of the fields is part of what is tested: messages list the known
    /// templates and the allowed keys in this order. A changed name, range or order here means
    /// changing the expected texts in Refusals too.
    /// </summary>
    static LevelRegistry MakeRegistry()
    {
        var r = new LevelRegistry();
        r.Register(new LevelTemplate
        {
            Id = "fighter",
            Description = "A fighter.",
            Fields = [TemplateField.Number("health", 1, 3000), TemplateField.Integer("skin", 0, 9), TemplateField.Bool("sleeping"), TemplateField.Text("bossName", 20), TemplateField.Choice("weapon", "none", "sword")],
            Build = Stub,
        });
        // The scalable template. The same scale key is accepted here and refused on the fighter,
        // which is built at one size.
        r.Register(new LevelTemplate
        {
            Id = "crate",
            Description = "A scalable box.",
            Fields = [TemplateField.Colour("color"), TemplateField.Point("size", 0.1, 10)],
            IsScalable = true,
            Build = Stub,
        });
        // Restricted to campaign levels: in an arena it is refused under its own message, and it
        // is missing from the list of known templates there.
        r.Register(new LevelTemplate { Id = "saw", Description = "Campaign only.", Fields = [TemplateField.Number("speed", 0, 50)], AllowedIn = SceneKinds.Campaign, Build = Stub });
        return r;
    }

    /// <summary>
    /// A template needs a Build function, and this one makes a bare object named after the
    /// template. The checks in this class concern the file model, not what gets built from it.
    /// </summary>
    static SceneObject Stub(LevelContext context, LevelObject o) => context.Scene.CreateObject(o.Template);

    /// <summary>
    /// For files that must be accepted. The reader's message becomes the assertion's text, so a
    /// failing test tells why the file was refused. On success the message is an empty string and
    /// not null.
    /// </summary>
    static LevelFile Read(string json, SceneKinds kind = SceneKinds.Campaign)
    {
        Assert.True(LevelReader.TryRead(File, json, registry, kind, out var level, out var error), error);
        Assert.Equal("", error);
        return level!;
    }

    [Fact]
    public void A_full_file_is_read_into_the_model_in_file_order()
    {
        var level = Read("""
            {
              "description": "The boss level.",
              "camera": { "size": 4.5, "position": [1, 2.5] },
              "background": "#10203040",
              "floor": { "top": -2, "width": 30, "color": "#FF0000" },
              "controls": { "keyboardVariant": "InputDesktop_Tutor_S", "touch": false },
              "enableGrabTutor": true,
              "botCanDistanceGrab": true,
              "objects": [
                { "template": "fighter", "id": "boss", "x": 2.5, "facing": "left", "tag": "Bot", "layer": 8,
                  "health": 300, "skin": 3, "sleeping": true, "bossName": "Ogre", "weapon": "sword" },
                { "template": "crate", "id": "box-1", "parent": "boss", "x": -1, "y": 0.5, "rotation": -90, "scale": 2.5,
                  "color": "#00FF0080", "size": [1, 0.5] },
                { "template": "fighter", "y": 3 }
              ]
            }
            """);
        Assert.Equal((File, "The boss level.", 4.5f, new Vector2(1, 2.5f)), (level.FileName, level.Description, level.CameraSize, level.CameraPosition));
        // Eight digits are red, green, blue and alpha in that order, two hex digits each.
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30, 0x40), level.Background);
        // Six digits leave out the alpha, and the colour is then fully opaque.
        Assert.Equal(new FloorSettings(-2, 30, Color.Red), level.Floor);
        Assert.Equal((LevelFile.KeyboardTutor, false, true, true), (level.Keyboard, level.HasTouchControls, level.EnableGrabTutor, level.BotCanDistanceGrab));

        Assert.Equal(["fighter", "crate", "fighter"], level.Objects.Select(o => o.Template));
        // The path uses the object's index in the list, counted from 0, so it stays usable in
        // messages for objects without an id.
        Assert.Equal(["$.objects[0]", "$.objects[1]", "$.objects[2]"], level.Objects.Select(o => o.Path));
        var (boss, box, plain) = (level.Objects[0], level.Objects[1], level.Objects[2]);
        Assert.Equal(("boss", (string?)null, 2.5f, (float?)null, Facing.Left, "Bot", (int?)8), (boss.Id, boss.Parent, boss.X, boss.Y, boss.Facing, boss.Tag, boss.Layer));
        // The values are stored boxed, and unboxing to a different type throws. The casts
        // therefore check the stored types as well: double for a number field, int for a whole
        // number, even though the file writes 300 without a fraction.
        Assert.Equal((300.0, 3, true, "Ogre", "sword"), ((double)boss.Values["health"], (int)boss.Values["skin"], (bool)boss.Values["sleeping"], (string)boss.Values["bossName"], (string)boss.Values["weapon"]));
        // The second argument is the fallback for a key that was left out; here the file's 300
        // must win over it.
        Assert.Equal(300f, boss.Number("health", 100));
        Assert.Equal(("box-1", "boss", -1f, (float?)0.5f, -90f, 2.5f), (box.Id, box.Parent, box.X, box.Y, box.Rotation, box.Scale));
        // The last two digits, 80 in hex, are 128 of 255.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), box.ColorOf("color", Color.White));
        Assert.Equal(new Vector2(1, 0.5f), box.PointOf("size", Vector2.Zero));
        // Left out: placement defaults, no template values.
        Assert.Equal((0f, (float?)3f, 0f, Facing.Right, 1f, (string?)null, (int?)null, 0), (plain.X, plain.Y, plain.Rotation, plain.Facing, plain.Scale, plain.Tag, plain.Layer, plain.Values.Count));
        // A field that is left out does not appear among the values at all, which lets a caller
        // tell it from one that was set.
        Assert.False(plain.Has("health"));
    }

    [Fact]
    public void Left_out_scene_keys_take_the_defaults_and_an_arena_gets_the_pair_of_keyboards()
    {
        // The smallest file that is accepted: one object with nothing but its template.
        const string minimal = """{ "objects": [ { "template": "fighter" } ] }""";
        var campaign = Read(minimal);
        Assert.Equal((null, LevelFile.DefaultCameraSize, LevelFile.DefaultCameraPosition, (Color?)null), (campaign.Description, campaign.CameraSize, campaign.CameraPosition, campaign.Background));
        Assert.Equal(new FloorSettings(LevelFile.DefaultFloorTop, LevelFile.DefaultFloorWidth, null), campaign.Floor);
        Assert.Equal((LevelFile.KeyboardDesktop, true, false, false), (campaign.Keyboard, campaign.HasTouchControls, campaign.EnableGrabTutor, campaign.BotCanDistanceGrab));

        Assert.Equal(LevelFile.KeyboardPair, Read(minimal, SceneKinds.Arena).Keyboard);
        // Switching the keyboard off is modelled as a null variant, in place of a separate flag.
        Assert.Null(Read("""{ "controls": { "keyboard": false }, "objects": [ { "template": "fighter" } ] }""", SceneKinds.Arena).Keyboard);
        // An explicit null means no floor, whereas leaving the key out, as in the minimal file
        // above, gives the default floor.
        Assert.Null(Read("""{ "floor": null, "objects": [ { "template": "crate" } ] }""").Floor);
        // A floor given in part keeps the defaults for the rest: the width becomes 12 and the top
        // stays as it was.
        Assert.Equal(new FloorSettings(LevelFile.DefaultFloorTop, 12, null), Read("""{ "floor": { "width": 12 }, "objects": [ { "template": "crate" } ] }""").Floor);
        // The limit itself is still allowed; the table of refusals holds the case with one object
        // more.
        Assert.Equal(LevelReader.MaxObjects, Read(Objects(LevelReader.MaxObjects)).Objects.Count);
    }

    /// <summary>
    /// A file with the given number of identical crates, used on both sides of the object limit.
    /// They carry no id, so they cannot clash.
    /// </summary>
    static string Objects(int count) => "{\"objects\": [" + string.Join(",", Enumerable.Repeat("{\"template\":\"crate\"}", count)) + "]}";

    /// <summary>A file whose one object is <paramref name="o"/>.</summary>
    static string One(string o) => "{\"objects\": [" + o + "]}";

    /// <summary>
    /// Each row gives the scene kind, the JSON, the path to be named and a part of the message.
    /// Several rows pair their fault with an empty object list, which is an error too; they pass
    /// because the scene's own keys are checked before the list. Positions in parser messages count
    /// from 1: in the first row the stray brace is the 14th character.
    /// </summary>
    public static TheoryData<SceneKinds, string, string, string> Refusals => new()
    {
        { SceneKinds.Campaign, "{\"objects\": [}", "$", "malformed JSON at line 1, position 14: '}' is an invalid start of a value." },
        { SceneKinds.Campaign, "{\"objects\": [{\"template\": \"crate\"},]}", "$", "malformed JSON at line 1" },
        { SceneKinds.Campaign, "// note\n" + One("{\"template\": \"crate\"}"), "$", "malformed JSON at line 1, position 1" },
        { SceneKinds.Campaign, "", "$", "malformed JSON" },
        { SceneKinds.Campaign, "[]", "$", "expected an object, got an array" },
        { SceneKinds.Campaign, "{\"objects\": [{\"template\": \"crate\"}], \"objects\": []}", "$.objects", "the key is given twice" },
        { SceneKinds.Campaign, "{\"camera\": {\"size\": 2, \"size\": 3}, \"objects\": [{\"template\": \"crate\"}]}", "$.camera.size", "given twice" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"x\": 1, \"x\": 2}"), "$.objects[0].x", "given twice" },
        { SceneKinds.Campaign, "{\"cameras\": {}, \"objects\": []}", "$.cameras", "unknown key \"cameras\" (allowed here: description, camera, background, floor, controls, enableGrabTutor, botCanDistanceGrab, objects)" },
        { SceneKinds.Campaign, "{\"a b\": 1}", "$['a b']", "unknown key \"a b\"" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"heath\": 5}"), "$.objects[0].heath", "(allowed here: template, id, parent, x, y, rotation, facing, scale, tag, layer, health, skin, sleeping, bossName, weapon)" },
        { SceneKinds.Campaign, "{\"camera\": {\"size\": \"big\"}, \"objects\": []}", "$.camera.size", "expected a number, got a string" },
        { SceneKinds.Campaign, "{\"camera\": {\"size\": 50}, \"objects\": []}", "$.camera.size", "50 is outside 1 to 20" },
        { SceneKinds.Campaign, "{\"camera\": {\"position\": [1]}, \"objects\": []}", "$.camera.position", "expected a point [x, y], got an array of 1" },
        { SceneKinds.Campaign, "{\"camera\": {\"position\": [0, 500]}, \"objects\": []}", "$.camera.position[1]", "500 is outside -100 to 100" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"health\": 5000}"), "$.objects[0].health", "5000 is outside 1 to 3000" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"x\": 1e999}"), "$.objects[0].x", "1e999 is not a finite number" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"y\": null}"), "$.objects[0].y", "expected a number, got null" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"layer\": 2.5}"), "$.objects[0].layer", "expected a whole number, got 2.5" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"layer\": 32}"), "$.objects[0].layer", "32 is outside 0 to 31" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"skin\": 1.5}"), "$.objects[0].skin", "expected a whole number, got 1.5" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"sleeping\": 1}"), "$.objects[0].sleeping", "expected true or false, got a number" },
        { SceneKinds.Campaign, "{\"description\": \"\", \"objects\": []}", "$.description", "the text is empty" },
        { SceneKinds.Campaign, "{\"description\": \"" + new string('a', 501) + "\", \"objects\": []}", "$.description", "the text has 501 characters; at most 500 are allowed" },
        { SceneKinds.Campaign, "{\"description\": \"\\ud800\", \"objects\": []}", "$.description", "cannot be decoded" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"facing\": \"up\"}"), "$.objects[0].facing", "\"up\" is not one of \"right\", \"left\"" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"tag\": \"Enemy\"}"), "$.objects[0].tag", "\"Enemy\" is not one of \"Untagged\", \"Player\", \"Bot\", \"Armor\", \"Bomb\"" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"weapon\": \"axe\"}"), "$.objects[0].weapon", "\"axe\" is not one of \"none\", \"sword\"" },
        { SceneKinds.Campaign, "{\"background\": \"red\", \"objects\": []}", "$.background", "\"red\" is not a colour" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"color\": \"# 12345\"}"), "$.objects[0].color", "is not a colour" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"size\": [1, 0]}"), "$.objects[0].size[1]", "0 is outside 0.1 to 10" },
        { SceneKinds.Campaign, "{\"floor\": 3, \"objects\": []}", "$.floor", "expected an object or null (no floor), got a number" },
        { SceneKinds.Campaign, "{\"floor\": {\"height\": 3}, \"objects\": []}", "$.floor.height", "(allowed here: top, width, color)" },
        { SceneKinds.Campaign, "{\"controls\": {\"touch\": \"yes\"}, \"objects\": []}", "$.controls.touch", "expected true or false, got a string" },
        { SceneKinds.Campaign, "{\"controls\": {\"keyboardVariant\": \"Gamepad\"}, \"objects\": []}", "$.controls.keyboardVariant", "\"Gamepad\" is not one of \"InputDesktop\", \"InputDesktop_Tutor_S\"" },
        { SceneKinds.Campaign, "{\"description\": \"x\"}", "$", "missing \"objects\"" },
        { SceneKinds.Campaign, "{\"objects\": {}}", "$.objects", "expected an array of objects, got an object" },
        { SceneKinds.Campaign, "{\"objects\": []}", "$.objects", "the list is empty" },
        { SceneKinds.Campaign, Objects(LevelReader.MaxObjects + 1), "$.objects", "301 objects; at most 300 are allowed" },
        { SceneKinds.Campaign, "{\"objects\": [{\"template\": \"crate\"}, 1]}", "$.objects[1]", "expected an object, got a number" },
        { SceneKinds.Campaign, One("{\"x\": 1}"), "$.objects[0]", "missing \"template\"" },
        { SceneKinds.Campaign, One("{\"template\": \"ninja\"}"), "$.objects[0].template", "unknown template \"ninja\" (known: fighter, crate, saw)" },
        { SceneKinds.Arena, One("{\"template\": \"ninja\"}"), "$.objects[0].template", "(known: fighter, crate)" },
        { SceneKinds.Arena, One("{\"template\": \"saw\"}"), "$.objects[0].template", "the template \"saw\" is for campaign levels only" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"id\": \"a b\"}"), "$.objects[0].id", "\"a b\" is not an id: use 1 to 32 letters, digits, '_' or '-'" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"id\": \"" + new string('a', 33) + "\"}"), "$.objects[0].id", "at most 32" },
        { SceneKinds.Campaign, "{\"objects\": [{\"template\": \"crate\", \"id\": \"a\"}, {\"template\": \"crate\", \"id\": \"a\"}]}", "$.objects[1].id", "the id \"a\" is already used by $.objects[0]" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"parent\": \"b\"}"), "$.objects[0].parent", "\"b\" is not the id of an earlier object" },
        { SceneKinds.Campaign, "{\"objects\": [{\"template\": \"crate\", \"parent\": \"b\"}, {\"template\": \"crate\", \"id\": \"b\"}]}", "$.objects[0].parent", "\"b\" is the id of a later object ($.objects[1])" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"id\": \"b\", \"parent\": \"b\"}"), "$.objects[0].parent", "cannot be its own parent" },
        { SceneKinds.Campaign, One("{\"template\": \"fighter\", \"scale\": 2}"), "$.objects[0].scale", "the template \"fighter\" is built at one size; scale must be 1, got 2" },
        { SceneKinds.Campaign, One("{\"template\": \"crate\", \"scale\": 20}"), "$.objects[0].scale", "20 is outside 0.1 to 10" },
        { SceneKinds.Arena, "{\"enableGrabTutor\": true, \"objects\": []}", "$.enableGrabTutor", "\"enableGrabTutor\" is for campaign levels only" },
        { SceneKinds.Arena, "{\"botCanDistanceGrab\": false, \"objects\": []}", "$.botCanDistanceGrab", "for campaign levels only" },
        { SceneKinds.Arena, "{\"controls\": {\"keyboardVariant\": \"InputDesktop\"}, \"objects\": []}", "$.controls.keyboardVariant", "only campaign levels choose a variant" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_file_is_refused_with_its_name_the_path_and_the_problem(SceneKinds kind, string json, string path, string gist)
    {
        // A refusal must also leave the level null, so a caller cannot go on with a half-read
        // file.
        Assert.False(LevelReader.TryRead(File, json, registry, kind, out var level, out var error));
        Assert.Null(level);
        // The colon and space after the path make the match exact: a message for $.objects would
        // not pass where $ is expected.
        Assert.StartsWith($"{File}: {path}: ", error, StringComparison.Ordinal);
        Assert.Contains(gist, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A valid file for the mutations to start from. It uses neither the campaign-only template nor
    /// a campaign-only key, so the same text serves both scene kinds. The space after each colon
    /// matters, because NthValue finds the values by it.
    /// </summary>
    const string FuzzSeedFile = """
        {
          "description": "Fuzzed.",
          "camera": { "size": 4, "position": [0, 1] },
          "background": "#203040",
          "floor": { "top": -1, "width": 20 },
          "controls": { "keyboard": true, "touch": true },
          "objects": [
            { "template": "fighter", "id": "p", "tag": "Player", "health": 100, "skin": 2, "weapon": "sword" },
            { "template": "fighter", "x": 2, "facing": "left", "tag": "Bot", "layer": 8, "sleeping": false },
            { "template": "crate", "parent": "p", "x": 1, "y": 0.5, "scale": 2, "color": "#FFFFFF", "size": [1, 1] }
          ]
        }
        """;

    /// <summary>
    /// What the mutations insert: loose JSON punctuation, well-formed values of the wrong type or
    /// range, a number too large to be finite, text that cannot be decoded, and a whole key that
    /// becomes a duplicate inside an object which already has one.
    /// </summary>
    static readonly string[] fuzzPieces = ["", "\"", ",", ":", "{", "}", "[", "]", "null", "true", "0", "-1", "2.5", "1e999", "\"x\"", "\"\\ud800\"", "\"#12\"", "\"p\"", "[1,2,3]", "{}", "\"template\":\"crate\",", "\uFEFF", "\u0000"];

    [Fact]
    public void Random_mutations_of_a_good_file_give_a_level_or_a_message_never_an_exception()
    {
        // The fixed seed gives the same mutations on each run, so a failure can be repeated.
        var random = new Random(20261224);
        int read = 0, refused = 0, pastParser = 0;
        for (var i = 0; i < 4000; i++)
        {
            var text = new StringBuilder(FuzzSeedFile);
            // The upper bound is exclusive, so each text gets one or two mutations.
            for (var n = random.Next(1, 3); n > 0; n--)
            {
                var piece = fuzzPieces[random.Next(fuzzPieces.Length)];
                // About half of the mutations aim at a value. The -1 stands both for the other
                // half and for a text in which no value was found, and both take the branch that
                // cuts at a random place.
                var value = random.Next(2) == 0 ? NthValue(text, random.Next(32)) : -1;
                if (value >= 0)
                {
                    // Replace a whole value: most of these parse, and reach the checks behind the parser.
                    var end = value;
                    while (end < text.Length && text[end] is not (',' or '}' or '\n')) end++;
                    // The value ends at the first comma, closing brace or line end, so a list is
                    // replaced in part: from [0, 1] just the [0 goes and the rest stays behind.
                    // Such a text usually fails in the parser, while simple values reach the later
                    // checks.
                    text.Remove(value, end - value).Insert(value, piece);
                }
                else
                {
                    // Removes up to three characters at a random place, fewer when the text ends
                    // sooner, and puts the piece there. Without the Math.Min a cut near the end
                    // would run past the text and throw.
                    var at = random.Next(text.Length);
                    text.Remove(at, Math.Min(random.Next(0, 4), text.Length - at)).Insert(at, piece);
                }
            }
            var kind = random.Next(2) == 0 ? SceneKinds.Campaign : SceneKinds.Arena;
            if (LevelReader.TryRead("fuzz.json", text.ToString(), registry, kind, out var level, out var error))
            {
                Assert.NotNull(level);
                read++;
            }
            else
            {
                // Each refusal, whatever broke, must carry the file name and a path that starts at
                // the root. An exception from TryRead would end the test as a failure.
                Assert.StartsWith("fuzz.json: $", error, StringComparison.Ordinal);
                refused++;
                // Counts the refusals that came from the reader's own checks and not from the JSON
                // parser.
                if (!error.Contains(": $: malformed JSON", StringComparison.Ordinal)) pastParser++;
            }
        }
        // Guards the test itself: if nearly all mutations failed in the parser, the loop would
        // pass without having tried the checks behind it.
        Assert.True(read > 30 && pastParser > 500, $"{read} read, {refused} refused ({pastParser} past the parser): the mutations should reach every outcome");
    }

    /// <summary>Where the n-th value after a ": " starts (wrapping round), or -1 when there is none.</summary>
    static int NthValue(StringBuilder text, int n)
    {
        var s = text.ToString();
        var starts = new List<int>();
        // Each search goes on two characters further, just behind the separator found, so the loop
        // moves forward and ends.
        for (var i = s.IndexOf(": ", StringComparison.Ordinal); i >= 0; i = s.IndexOf(": ", i + 2, StringComparison.Ordinal)) starts.Add(i + 2);
        // With 20 values found, n = 25 wraps round to index 5, so the caller can pick a number
        // without knowing how many there are.
        return starts.Count == 0 ? -1 : starts[n % starts.Count];
    }

    /// <summary>
    /// Three ways for a field to be unusable: x is already a placement key of every object, speed
    /// is declared twice, and weapon is a choice without any options to choose from.
    /// </summary>
    [Theory]
    [InlineData("x", FieldKind.Number)]
    [InlineData("speed", FieldKind.Number, "speed")]
    [InlineData("weapon", FieldKind.Choice)]
    public void A_template_with_a_field_no_file_could_set_is_not_registered(string name, FieldKind kind, string? twice = null)
    {
        // The optional second field has the same name as the first, which makes the duplicate;
        // when twice is null the template has one field.
        TemplateField[] fields = [new TemplateField(name, kind), .. twice is null ? Array.Empty<TemplateField>() : [TemplateField.Number(twice, 0, 1)]];
        var entry = new LevelTemplate { Id = "bad", Description = "", Fields = fields, Build = Stub };
        Assert.Contains($"the field '{name}'", Assert.Throws<ArgumentException>(() => new LevelRegistry().Register(entry)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Scenes 1 to 120 are levels, padded to three digits. From 121 on they are arenas, numbered by
    /// the scene less 120, so 123 gives arena-3.
    /// </summary>
    [Theory]
    [InlineData(1, "level-001.json")]
    [InlineData(5, "level-005.json")]
    [InlineData(120, "level-120.json")]
    [InlineData(121, "arena-1.json")]
    [InlineData(123, "arena-3.json")]
    [InlineData(129, "arena-9.json")]
    public void Each_scene_has_its_file_name(int scene, string name) => Assert.Equal(name, LevelFiles.FileNameFor(scene));

    [Fact]
    public void Embedded_files_are_named_for_scenes_and_a_scene_without_one_stays_a_shell()
    {
        var names = LevelFiles.Names();
        // All file names that a scene can ask for. An embedded file outside this set could not be
        // loaded by any scene, and a misspelt name is caught this way.
        var sceneFiles = Enumerable.Range(1, 129).Select(LevelFiles.FileNameFor).ToHashSet();
        // The names must come back in ordinal order, which does not depend on the machine's
        // culture.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.All(names, n => Assert.Contains(n, sceneFiles));
        Assert.All(names, n => Assert.NotNull(LevelFiles.ReadText(n)));
        Assert.Null(LevelFiles.ReadText("level-000.json"));
        // Takes the numbers just outside the range, 0 and 130, and each scene in it that has no
        // embedded file yet.
        foreach (var scene in (int[])[0, 130, .. Enumerable.Range(1, 129).Where(s => !names.Contains(LevelFiles.FileNameFor(s)))])
        {
            Assert.False(LevelFiles.TryLoad(scene, registry, out var level, out var error));
            Assert.Null(level);
            // A scene without a file is not an error: the result is false with a null message,
            // which lets a caller tell it from a file that was refused.
            Assert.Null(error);
        }
    }
}
