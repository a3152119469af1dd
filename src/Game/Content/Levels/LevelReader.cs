/*
 * Turns the JSON text of a level into a LevelFile in one pass, keeping nothing between calls.
 * TryRead parses the text and hands the root element to a new Reader, whose methods each handle
 * one JSON object or list and pass nested values down. A method that meets a problem stores it
 * through Fail and returns false, and its callers return false in turn, so the first problem ends
 * the reading. Settings start at their defaults and are overwritten only by keys that are present.
 * TryRead turns exceptions from the parser into the same style of message.
 */
using System.Text.Json;
using Code;

namespace Flailwork.Content.Levels;

/// <summary>
/// Reads a level file into a <see cref="LevelFile"/>, strictly: the first problem refuses the whole file with one
/// message "{file}: {JSONPath}: {problem}" that says what is allowed there. Never throws for any text.
/// </summary>
public static partial class LevelReader
{
    /// <summary>
    /// A list of exactly 300 passes the check in ReadObjects; 301 is refused before any object is
    /// read.
    /// </summary>
    public const int MaxObjects = 300;
    public const int MaxDescriptionLength = 500;
    public const int MaxIdLength = 32;
    public const double CameraSizeMin = 1, CameraSizeMax = 20;
    /// <summary>
    /// Applied in both directions, so a camera position is checked against -100 to 100.
    /// </summary>
    public const double CameraPositionLimit = 100;
    public const double FloorTopLimit = 50;
    public const double FloorWidthMin = 1, FloorWidthMax = 400;
    public const double PositionLimit = 1000;
    public const double RotationLimit = 360;
    public const double ScaleMin = 0.1, ScaleMax = 10;
    public const int LayerMax = 31;

    /// <summary>The tags a file may give an object: the game's own (<see cref="Tags"/>) and the engine's "no tag".</summary>
    public static readonly string[] TagChoices = [SceneObject.Untagged, Tags.Player, Tags.Bot, Tags.Armor, Tags.Bomb];
    static readonly string[] facingChoices = ["right", "left"];
    static readonly string[] keyboardChoices = [LevelFile.KeyboardDesktop, LevelFile.KeyboardTutor];

    /// <summary>
    /// These key lists only feed the "allowed here" part of the unknown-key message. The switch
    /// statements decide what is accepted, so a new key needs both a case and an entry here.
    /// </summary>
    static readonly string[] topKeys = ["description", "camera", "background", "floor", "controls", "enableGrabTutor", "botCanDistanceGrab", "objects"];
    /// <summary>
    /// Leaves out the two campaign-only switches, which ReadFile refuses in an arena with a message
    /// of their own.
    /// </summary>
    static readonly string[] arenaTopKeys = ["description", "camera", "background", "floor", "controls", "objects"];
    static readonly string[] cameraKeys = ["size", "position"];
    static readonly string[] floorKeys = ["top", "width", "color"];
    static readonly string[] controlKeys = ["keyboard", "keyboardVariant", "touch"];
    static readonly string[] arenaControlKeys = ["keyboard", "touch"];
    /// <summary>The keys every object may have; a template's own fields take other names.</summary>
    public static readonly IReadOnlyList<string> CommonObjectKeys = ["template", "id", "parent", "x", "y", "rotation", "facing", "scale", "tag", "layer"];

    /// <summary>
    /// Reads <paramref name="json"/>, the file <paramref name="fileName"/> of a scene of kind <paramref name="sceneKind"/>
    /// (<see cref="SceneKinds.Campaign"/> or <see cref="SceneKinds.Arena"/>), naming templates of <paramref name="registry"/>.
    /// </summary>
    public static bool TryRead(string fileName, string json, LevelRegistry registry, SceneKinds sceneKind, out LevelFile? level, out string error)
    {
        // A missing registry or a wrong scene kind is the caller's mistake and throws, while a
        // problem in the text comes back through error.
        ArgumentNullException.ThrowIfNull(registry);
        if (sceneKind is not (SceneKinds.Campaign or SceneKinds.Arena))
            throw new ArgumentOutOfRangeException(nameof(sceneKind), sceneKind, "A level file is for a campaign level or an arena.");
        level = null;
        // Null arguments become empty text. Empty JSON then fails in the parser and is reported as
        // malformed, like other bad text.
        fileName ??= "";
        json ??= "";
        // The parser does not accept a leading byte order mark in a string, so a file saved with
        // one would otherwise be refused at its first character.
        if (json.StartsWith('\uFEFF')) json = json[1..];
        var reader = new Reader(fileName, registry, sceneKind);
        try
        {
            // Comments and trailing commas raise a JsonException here. The document is disposed
            // when this block is left, so whatever the level keeps must be copied out of its
            // elements before then.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
            if (reader.ReadFile(doc.RootElement, out level))
            {
                error = "";
                return true;
            }
            error = reader.Error;
        }
        catch (JsonException e)
        {
            error = $"{fileName}: $: malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {Gist(e.Message)}";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // A text the parser accepts but cannot hand back (a string with invalid UTF-16).
            error = $"{fileName}: $: unreadable text ({e.Message})";
        }
        // The refusal and both exception paths meet here, so a false result comes with a null
        // level.
        level = null;
        return false;
    }

    /// <summary>The parser's message without the position it repeats ("... LineNumber: 2 | BytePositionInLine: 4.").</summary>
    static string Gist(string message)
    {
        // The path is cut first because it stands before the line number, and that one cut removes
        // both. The second marker serves messages that carry no path.
        foreach (var marker in (ReadOnlySpan<string>)[" Path: ", " LineNumber: "])
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            // A marker at index 0 is left alone, since cutting there would leave an empty message.
            if (cut > 0) message = message[..cut];
        }
        return message.Trim();
    }

    sealed partial class Reader(string fileName, LevelRegistry registry, SceneKinds sceneKind)
    {
        /// <summary>
        /// TryRead admits only two kinds, so false here means a campaign level.
        /// </summary>
        readonly bool isArena = sceneKind == SceneKinds.Arena;

        /// <summary>
        /// Holds one message and is overwritten by a later Fail, so a method must return as soon as
        /// a step fails for the first problem to be the one reported.
        /// </summary>
        public string Error { get; private set; } = "";

        /// <summary>
        /// Returns false so that a caller can record the problem and leave in a single return
        /// statement.
        /// </summary>
        bool Fail(string path, string problem)
        {
            Error = $"{fileName}: {path}: {problem}";
            return false;
        }

        public bool ReadFile(JsonElement root, out LevelFile? level)
        {
            level = null;
            // Runs before any name or string is read, because reading such text throws. Checking
            // first gives the user the exact path instead of the general "unreadable text"
            // message.
            if (FindUndecodable(root, "$") is { } bad) return Fail(bad, "holds text that cannot be decoded (an escaped lone surrogate)");
            if (!Members(root, "$", out var members)) return false;

            string? description = null;
            // The values from here on stand for absent keys: a file with only "objects" gets the
            // default camera and floor, keyboard and touch on, and both campaign switches off.
            float cameraSize = LevelFile.DefaultCameraSize;
            var cameraPosition = LevelFile.DefaultCameraPosition;
            Color? background = null;
            var floor = new FloorSettings(LevelFile.DefaultFloorTop, LevelFile.DefaultFloorWidth, null);
            // Keeps three cases apart: no "floor" key leaves this default floor, "floor": null
            // clears it, and an object replaces it.
            FloorSettings? floorOrNone = floor;
            bool keyboard = true, touch = true, grabTutor = false, distanceGrab = false;
            var keyboardVariant = LevelFile.KeyboardDesktop;
            // Stays null until the key is met, which is how a missing list is noticed after the
            // loop.
            List<LevelObject>? objects = null;

            foreach (var m in members)
            {
                var path = Child("$", m.Name);
                var v = m.Value;
                switch (m.Name)
                {
                    case "description":
                        if (!Text(v, path, MaxDescriptionLength, out var d)) return false;
                        description = d;
                        break;
                    case "camera":
                        // Passed by reference so that a camera giving only "size" keeps the
                        // default position, and the other way round.
                        if (!ReadCamera(v, path, ref cameraSize, ref cameraPosition)) return false;
                        break;
                    case "background":
                        if (!Colour(v, path, out var bg)) return false;
                        background = bg;
                        break;
                    case "floor":
                        if (v.ValueKind == JsonValueKind.Null) floorOrNone = null;
                        else if (!ReadFloor(v, path, out floorOrNone)) return false;
                        break;
                    case "controls":
                        if (!ReadControls(v, path, ref keyboard, ref keyboardVariant, ref touch)) return false;
                        break;
                    case "enableGrabTutor" or "botCanDistanceGrab":
                        // Tested before the value's type, so an arena is told the key does not
                        // belong there even when its value is also wrong.
                        if (isArena) return Fail(path, $"\"{m.Name}\" is for campaign levels only, not arenas");
                        if (!Bool(v, path, out var flag)) return false;
                        if (m.Name == "enableGrabTutor") grabTutor = flag;
                        else distanceGrab = flag;
                        break;
                    case "objects":
                        if (!ReadObjects(v, path, out objects)) return false;
                        break;
                    default:
                        return Unknown(path, m.Name, isArena ? arenaTopKeys : topKeys);
                }
            }
            // The one required key. It is checked after the loop because keys may come in any
            // order.
            if (objects is null) return Fail("$", "missing \"objects\" (the scene's objects, in the order they are created)");

            // Created only once every key has been accepted. The keyboard setting is folded into
            // one value: "keyboard": false gives null even if a variant was chosen, an arena gets
            // the pair, and a campaign level gets its variant.
            level = new LevelFile
            {
                FileName = fileName,
                Description = description,
                CameraSize = cameraSize,
                CameraPosition = cameraPosition,
                Background = background,
                Floor = floorOrNone,
                Keyboard = !keyboard ? null : isArena ? LevelFile.KeyboardPair : keyboardVariant,
                HasTouchControls = touch,
                EnableGrabTutor = grabTutor,
                BotCanDistanceGrab = distanceGrab,
                Objects = objects,
            };
            return true;
        }

        bool Unknown(string path, string key, string[] allowed) =>
            Fail(path, $"unknown key {Quote(key)} (allowed here: {string.Join(", ", allowed)})");

        bool ReadCamera(JsonElement v, string path, ref float size, ref Vector2 position)
        {
            if (!Members(v, path, out var members)) return false;
            foreach (var m in members)
            {
                var p = Child(path, m.Name);
                switch (m.Name)
                {
                    case "size":
                        // The range is checked on the double, and the value is narrowed to float
                        // only afterwards.
                        if (!Number(m.Value, p, CameraSizeMin, CameraSizeMax, out var s)) return false;
                        size = (float)s;
                        break;
                    case "position":
                        if (!Point(m.Value, p, -CameraPositionLimit, CameraPositionLimit, out position)) return false;
                        break;
                    default:
                        return Unknown(p, m.Name, cameraKeys);
                }
            }
            return true;
        }

        bool ReadFloor(JsonElement v, string path, out FloorSettings? floor)
        {
            floor = null;
            // Null has been handled by ReadFile before this call. The kind is tested here, ahead
            // of Members, so that the message can mention null as a choice.
            if (v.ValueKind != JsonValueKind.Object) return Fail(path, $"expected an object or null (no floor), got {KindOf(v)}");
            if (!Members(v, path, out var members)) return false;
            // Each part has its own default: {"width": 20} keeps the default top and leaves the
            // colour null, for which LevelScene picks the slab colour.
            float top = LevelFile.DefaultFloorTop, width = LevelFile.DefaultFloorWidth;
            Color? color = null;
            foreach (var m in members)
            {
                var p = Child(path, m.Name);
                switch (m.Name)
                {
                    case "top":
                        if (!Number(m.Value, p, -FloorTopLimit, FloorTopLimit, out var t)) return false;
                        top = (float)t;
                        break;
                    case "width":
                        if (!Number(m.Value, p, FloorWidthMin, FloorWidthMax, out var w)) return false;
                        width = (float)w;
                        break;
                    case "color":
                        if (!Colour(m.Value, p, out var c)) return false;
                        color = c;
                        break;
                    default:
                        return Unknown(p, m.Name, floorKeys);
                }
            }
            floor = new FloorSettings(top, width, color);
            return true;
        }

        /// <summary>
        /// The three settings come in holding their defaults, and a key that is absent leaves its
        /// setting untouched.
        /// </summary>
        bool ReadControls(JsonElement v, string path, ref bool keyboard, ref string variant, ref bool touch)
        {
            if (!Members(v, path, out var members)) return false;
            foreach (var m in members)
            {
                var p = Child(path, m.Name);
                switch (m.Name)
                {
                    case "keyboard":
                        if (!Bool(m.Value, p, out keyboard)) return false;
                        break;
                    case "keyboardVariant":
                        // Refused whatever the value is, since ReadFile gives an arena the pair
                        // without looking at the variant.
                        if (isArena) return Fail(p, "an arena always has the pair of keyboard sets (left and right); only campaign levels choose a variant");
                        if (!Choice(m.Value, p, keyboardChoices, out variant)) return false;
                        break;
                    case "touch":
                        if (!Bool(m.Value, p, out touch)) return false;
                        break;
                    default:
                        return Unknown(p, m.Name, isArena ? arenaControlKeys : controlKeys);
                }
            }
            return true;
        }

        bool ReadObjects(JsonElement v, string path, out List<LevelObject>? objects)
        {
            objects = null;
            if (v.ValueKind != JsonValueKind.Array) return Fail(path, $"expected an array of objects, got {KindOf(v)}");
            // Both limits are tested on the length alone, before the two passes over the list.
            var count = v.GetArrayLength();
            if (count == 0) return Fail(path, "the list is empty; a scene needs at least one object");
            if (count > MaxObjects) return Fail(path, $"{count} objects; at most {MaxObjects} are allowed");

            // Where each id is first given, so that a parent named before its object gets a precise message.
            var anywhere = new Dictionary<string, int>(StringComparer.Ordinal);
            var i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // This first pass reports nothing: an element of the wrong shape is skipped here
                // and left to ReadObject. TryAdd keeps the first index when an id is repeated.
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
                    anywhere.TryAdd(id.GetString()!, i);
                i++;
            }

            var list = new List<LevelObject>(count);
            // Holds only the ids of objects already read. If object 0 names parent "b" and "b" is
            // object 2, the id is missing here but found in anywhere with index 2, which tells a
            // late parent from an unknown one.
            var earlier = new Dictionary<string, int>(StringComparer.Ordinal);
            i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (!ReadObject(e, $"{path}[{i}]", i, earlier, anywhere, out var o)) return false;
                list.Add(o!);
                // Added after the object is read, so an object cannot find its own id among the
                // earlier ones. Add throws on a repeated key, so ReadObject has to refuse a
                // duplicate id first.
                if (o!.Id is { } oid) earlier.Add(oid, i);
                i++;
            }
            // Handed over only when complete; a failure part way leaves the result null.
            objects = list;
            return true;
        }
    }
}
