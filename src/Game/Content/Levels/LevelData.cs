using System.Globalization;

namespace Flailwork.Content.Levels;

/// <summary>The type of a value a level file may set on an object.</summary>
public enum FieldKind
{
    /// <summary>A finite JSON number within [Min, Max].</summary>
    Number,
    /// <summary>A whole JSON number within [Min, Max].</summary>
    Integer,
    Bool,
    /// <summary>A string of 1 to <see cref="TemplateField.MaxLength"/> characters.</summary>
    Text,
    /// <summary>One of <see cref="TemplateField.Choices"/> (exact spelling).</summary>
    Choice,
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    Color,
    /// <summary>An array of two finite numbers, each within [Min, Max].</summary>
    Point,
}

/// <summary>One value a template lets a level file set: its JSON key, type and allowed range.</summary>
public sealed record TemplateField(string Name, FieldKind Kind, double Min = -1e6, double Max = 1e6, string[]? Choices = null, int MaxLength = 64)
{
    public static TemplateField Number(string name, double min, double max) => new(name, FieldKind.Number, min, max);
    public static TemplateField Integer(string name, int min, int max) => new(name, FieldKind.Integer, min, max);
    public static TemplateField Bool(string name) => new(name, FieldKind.Bool);
    public static TemplateField Text(string name, int maxLength = 64) => new(name, FieldKind.Text, MaxLength: maxLength);
    public static TemplateField Choice(string name, params string[] choices) => new(name, FieldKind.Choice, Choices: choices);
    public static TemplateField Colour(string name) => new(name, FieldKind.Color);
    public static TemplateField Point(string name, double min, double max) => new(name, FieldKind.Point, min, max);
}

/// <summary>
/// A template a level file can name by id: what it is, the values a file may set on it beyond the common ones
/// (position, rotation, facing, scale, id, parent, tag, layer), and how a scene object is made from it.
/// </summary>
public sealed class LevelTemplate
{
    public required string Id { get; init; }
    /// <summary>One line for the format's documentation.</summary>
    public required string Description { get; init; }
    public IReadOnlyList<TemplateField> Fields { get; init; } = [];
    /// <summary>Whether a file may give "scale" other than 1 (fighters are built at their one size).</summary>
    public bool IsScalable { get; init; }
    /// <summary>Which scenes may hold it: campaign levels, arenas or both.</summary>
    public SceneKinds AllowedIn { get; init; } = SceneKinds.Both;
    /// <summary>Makes the object in the scene being built; returns its root (a parent for later objects).</summary>
    public required Func<LevelContext, LevelObject, SceneObject> Build { get; init; }

    public TemplateField? Field(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }
}

[Flags]
public enum SceneKinds
{
    Campaign = 1,
    Arena = 2,
    Both = Campaign | Arena,
}

/// <summary>The templates level files may name, by id. One registry for the game (<see cref="LevelTemplates"/>); tests may build their own.</summary>
public sealed class LevelRegistry
{
    readonly Dictionary<string, LevelTemplate> byId = new(StringComparer.Ordinal);
    readonly List<LevelTemplate> all = [];

    public void Register(LevelTemplate entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        CheckFields(entry);
        if (!byId.TryAdd(entry.Id, entry)) throw new ArgumentException($"Template id '{entry.Id}' is registered twice.", nameof(entry));
        all.Add(entry);
    }

    /// <summary>A field a file could never set (shadowed by a common key, named twice, an empty range or list) is a mistake in the template.</summary>
    static void CheckFields(LevelTemplate entry)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in entry.Fields)
        {
            string? fault = null;
            if (!names.Add(f.Name)) fault = "is named twice";
            else if (LevelReader.CommonObjectKeys.Contains(f.Name)) fault = "takes the name of a key every object has";
            else if (f.Kind == FieldKind.Choice && f.Choices is not { Length: > 0 }) fault = "has no choices";
            else if (f.Kind is FieldKind.Number or FieldKind.Integer or FieldKind.Point && !(f.Min <= f.Max)) fault = "has an empty range";
            else if (f.Kind == FieldKind.Text && f.MaxLength < 1) fault = "allows no text";
            if (fault is not null) throw new ArgumentException($"Template '{entry.Id}': the field '{f.Name}' {fault}.", nameof(entry));
        }
    }

    public bool TryGet(string id, out LevelTemplate entry) => byId.TryGetValue(id, out entry!);

    /// <summary>Every template, in registration order.</summary>
    public IReadOnlyList<LevelTemplate> All => all;
}

public enum Facing { Right, Left }

/// <summary>
/// One object of a level file, read and checked: the template, the common placement values and the template's own
/// values (only those the file gives; the builder supplies the defaults).
/// </summary>
public sealed class LevelObject
{
    public required string Template { get; init; }
    /// <summary>Where it sits in the file, for messages: "$.objects[3]".</summary>
    public required string Path { get; init; }
    /// <summary>A name other objects can give as their "parent".</summary>
    public string? Id { get; init; }
    /// <summary>The id of an earlier object this one is created under; its position is then relative to that object.</summary>
    public string? Parent { get; init; }
    public float X { get; init; }
    /// <summary>Null when the file leaves it out: the template decides (a fighter stands on the floor).</summary>
    public float? Y { get; init; }
    public float Rotation { get; init; }
    public Facing Facing { get; init; }
    public float Scale { get; init; } = 1f;
    public string? Tag { get; init; }
    public int? Layer { get; init; }
    /// <summary>The template's values the file gives: double (Number), int (Integer), bool, string (Text, Choice), Color, Vector2 (Point).</summary>
    public IReadOnlyDictionary<string, object> Values { get; init; } = new Dictionary<string, object>();

    public bool Has(string name) => Values.ContainsKey(name);
    public float Number(string name, float fallback) => Values.TryGetValue(name, out var v) ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : fallback;
    public int Integer(string name, int fallback) => Values.TryGetValue(name, out var v) ? (int)v : fallback;
    public bool Flag(string name, bool fallback = false) => Values.TryGetValue(name, out var v) ? (bool)v : fallback;
    public string? Text(string name) => Values.TryGetValue(name, out var v) ? (string)v : null;
    public Color ColorOf(string name, Color fallback) => Values.TryGetValue(name, out var v) ? (Color)v : fallback;
    public Vector2 PointOf(string name, Vector2 fallback) => Values.TryGetValue(name, out var v) ? (Vector2)v : fallback;
}

/// <summary>The floor of a level: a static slab whose top is at <see cref="Top"/>, centred on x = 0.</summary>
public sealed record FloorSettings(float Top, float Width, Color? Color);

/// <summary>A level file, read and checked: the scene's own values and its objects in file order (the order they are created and found).</summary>
public sealed class LevelFile
{
    public const float DefaultCameraSize = 3f;
    public static readonly Vector2 DefaultCameraPosition = new(0, 0.6f);
    public const float DefaultFloorTop = -1f;
    public const float DefaultFloorWidth = 40f;
    /// <summary>The keyboard source of a campaign level, and the tutorial variant of the first levels.</summary>
    public const string KeyboardDesktop = nameof(Code.Input.InputDesktop);
    public const string KeyboardTutor = nameof(Code.Input.InputDesktop_Tutor_S);
    /// <summary>An arena's keyboard: the left and the right key sets, one per player.</summary>
    public const string KeyboardPair = "InputDesktopLeft+Right";

    /// <summary>The file's name ("level-005.json"), for messages.</summary>
    public required string FileName { get; init; }
    /// <summary>A maintainer's note on the level (not shown).</summary>
    public string? Description { get; init; }
    public float CameraSize { get; init; } = DefaultCameraSize;
    public Vector2 CameraPosition { get; init; } = DefaultCameraPosition;
    /// <summary>The sky colour behind the fight; null: the game's slate.</summary>
    public Color? Background { get; init; }
    /// <summary>Null: the level has no floor ("floor": null), only what its objects build.</summary>
    public FloorSettings? Floor { get; init; } = new(DefaultFloorTop, DefaultFloorWidth, null);
    /// <summary>The keyboard control source: "InputDesktop" or "InputDesktop_Tutor_S" in a campaign level, "InputDesktopLeft+Right" in an arena; null: none.</summary>
    public string? Keyboard { get; init; } = KeyboardDesktop;
    /// <summary>Whether the scene has the on-screen controls.</summary>
    public bool HasTouchControls { get; init; } = true;
    public bool EnableGrabTutor { get; init; }
    public bool BotCanDistanceGrab { get; init; }
    public IReadOnlyList<LevelObject> Objects { get; init; } = [];
}

/// <summary>What a template's builder gets: the scene being built, the file, and the objects made so far by id.</summary>
public sealed class LevelContext
{
    public LevelContext(Scene scene, LevelFile file)
    {
        Scene = scene;
        File = file;
    }

    public Scene Scene { get; }
    public LevelFile File { get; }
    public Dictionary<string, SceneObject> ById { get; } = new(StringComparer.Ordinal);

    /// <summary>Height of the floor's top, where fighters stand when a file gives no y.</summary>
    public float FloorTop => File.Floor?.Top ?? LevelFile.DefaultFloorTop;

    /// <summary>The object <paramref name="o"/> is created under, or null at the root.</summary>
    public SceneObject? ParentOf(LevelObject o) => o.Parent is { } id && ById.TryGetValue(id, out var p) ? p : null;
}
