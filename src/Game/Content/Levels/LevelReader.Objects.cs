/*
 * Turns one entry of a level's object list into a checked LevelObject, or refuses it with a
 * message that names the JSON path. ReadObject collects the members, resolves the template, then
 * checks the members in file order; a key that is not common to all objects is looked up in the
 * template and goes to Field, which picks the value reader for its kind. The first fault ends the
 * read and leaves the result null. Ids and parents are checked against two id-to-index maps that
 * are only read here, so the caller has to record an accepted id before it reads the next object.
 */
using System.Text.Json;

namespace Flailwork.Content.Levels;

public static partial class LevelReader
{
    sealed partial class Reader
    {
        bool ReadObject(JsonElement e, string path, int index, Dictionary<string, int> earlier, Dictionary<string, int> anywhere, out LevelObject? o)
        {
            o = null;
            if (!Members(e, path, out var members)) return false;

            // The template comes first: it decides which other keys the object may have.
            JsonElement? templateValue = null;
            // Members has already refused repeated keys, so at most one member matches.
            foreach (var m in members)
                if (m.Name == "template") templateValue = m.Value;
            // Only an absent key leaves this null. A file that writes "template": null still
            // yields a JsonElement, which Text then refuses as the wrong kind of value.
            if (templateValue is not { } tv) return Fail(path, "missing \"template\" (the id of the template the object is made from)");
            var templatePath = Child(path, "template");
            if (!Text(tv, templatePath, 64, out var templateId)) return false;
            if (!registry.TryGet(templateId, out var entry))
                return Fail(templatePath, $"unknown template {Quote(templateId)} (known: {KnownTemplates()})");
            // The kinds are bit flags: Both (3) & Arena (2) is 2 and passes, while Campaign (1) &
            // Arena (2) is 0 and is refused.
            if ((entry.AllowedIn & sceneKind) == 0)
                return Fail(templatePath, $"the template {Quote(templateId)} is for {(isArena ? "campaign levels" : "arenas")} only, not {(isArena ? "arenas" : "campaign levels")}");

            string? id = null, parent = null, tag = null;
            double x = 0, rotation = 0, scale = 1;
            // Nullable, unlike x, so that a given 0 can be told from a key left out; layer below
            // is nullable for the same reason.
            double? y = null;
            var facing = Facing.Right;
            int? layer = null;
            Dictionary<string, object>? values = null;

            foreach (var m in members)
            {
                var p = Child(path, m.Name);
                var v = m.Value;
                // Keep these labels in step with CommonObjectKeys. LevelRegistry refuses template
                // fields that use a name from that list; a label missing from it would let a
                // template declare a field whose value is caught here and never reaches Values. A
                // name that is only in the list ends up at Unknown.
                switch (m.Name)
                {
                    case "template":
                        break;
                    case "id":
                        if (!Text(v, p, MaxIdLength, out var given)) return false;
                        if (!IsIdText(given)) return Fail(p, $"{Quote(given)} is not an id: use 1 to {MaxIdLength} letters, digits, '_' or '-'");
                        if (earlier.TryGetValue(given, out var first)) return Fail(p, $"the id {Quote(given)} is already used by $.objects[{first}]");
                        id = given;
                        break;
                    case "parent":
                        if (!Text(v, p, MaxIdLength, out parent)) return false;
                        // A match here is enough, because the parent is created before this object
                        // and can be found by its id.
                        if (earlier.ContainsKey(parent)) break;
                        // The parent is refused either way from here on; this lookup only picks
                        // the clearer message. If object 1 names "b" and object 2 has that id, the
                        // lookup gives 2, which differs from index 1, so the message speaks of a
                        // later object.
                        if (anywhere.TryGetValue(parent, out var at))
                            return Fail(p, at == index
                                ? "an object cannot be its own parent"
                                : $"{Quote(parent)} is the id of a later object ($.objects[{at}]); a parent must come before the objects made under it");
                        return Fail(p, $"{Quote(parent)} is not the id of an earlier object");
                    case "x":
                        if (!Number(v, p, -PositionLimit, PositionLimit, out x)) return false;
                        break;
                    case "y":
                        if (!Number(v, p, -PositionLimit, PositionLimit, out var yy)) return false;
                        y = yy;
                        break;
                    case "rotation":
                        if (!Number(v, p, -RotationLimit, RotationLimit, out rotation)) return false;
                        break;
                    case "facing":
                        if (!Choice(v, p, facingChoices, out var f)) return false;
                        // An accepted word other than "left" becomes Right, so a new entry in
                        // facingChoices needs its own mapping here.
                        facing = f == "left" ? Facing.Left : Facing.Right;
                        break;
                    case "scale":
                        if (!Number(v, p, ScaleMin, ScaleMax, out scale)) return false;
                        // The comparison is on the parsed number, so 1 and 1.0 both pass for a
                        // template of fixed size.
                        if (scale != 1 && !entry.IsScalable)
                            return Fail(p, $"the template {Quote(entry.Id)} is built at one size; scale must be 1, got {v.GetRawText()}");
                        break;
                    case "tag":
                        if (!Choice(v, p, TagChoices, out tag)) return false;
                        break;
                    case "layer":
                        if (!Integer(v, p, 0, LayerMax, out var l)) return false;
                        layer = l;
                        break;
                    default:
                        // The lookup is case-sensitive. The common keys and the template's own are
                        // passed along so that the refusal can draw on the names valid for this
                        // object.
                        if (entry.Field(m.Name) is not { } field) return Unknown(p, m.Name, [.. CommonObjectKeys, .. FieldNames(entry)]);
                        if (!Field(field, v, p, out var value)) return false;
                        (values ??= new Dictionary<string, object>(StringComparer.Ordinal))[m.Name] = value!;
                        break;
                }
            }

            // The limits were checked on doubles; the narrowing to float happens only now, after
            // every member has passed.
            o = new LevelObject
            {
                Template = entry.Id,
                Path = path,
                Id = id,
                Parent = parent,
                X = (float)x,
                Y = y is { } fy ? (float)fy : null,
                Rotation = (float)rotation,
                Facing = facing,
                Scale = (float)scale,
                Tag = tag,
                Layer = layer,
                Values = values ?? new Dictionary<string, object>(0, StringComparer.Ordinal),
            };
            return true;
        }

        /// <summary>A template's own value, typed as <see cref="LevelObject.Values"/> holds it.</summary>
        bool Field(TemplateField field, JsonElement v, string path, out object? value)
        {
            value = null;
            // The boxed type matters: LevelObject unboxes with exact casts, so an Integer stored
            // as a double would throw when the builder asks for it. Only LevelObject.Number
            // converts, which is why a Number can stay a double.
            switch (field.Kind)
            {
                case FieldKind.Number:
                    if (!Number(v, path, field.Min, field.Max, out var d)) return false;
                    value = d;
                    return true;
                case FieldKind.Integer:
                    if (!Integer(v, path, field.Min, field.Max, out var i)) return false;
                    value = i;
                    return true;
                case FieldKind.Bool:
                    if (!Bool(v, path, out var b)) return false;
                    value = b;
                    return true;
                case FieldKind.Text:
                    if (!Text(v, path, field.MaxLength, out var s)) return false;
                    value = s;
                    return true;
                case FieldKind.Choice:
                    // A registered Choice field has at least one choice, since LevelRegistry
                    // checks that; the empty array only satisfies the nullable type, and would
                    // refuse any string.
                    if (!Choice(v, path, field.Choices ?? [], out var c)) return false;
                    value = c;
                    return true;
                case FieldKind.Color:
                    if (!Colour(v, path, out var colour)) return false;
                    value = colour;
                    return true;
                case FieldKind.Point:
                    if (!Point(v, path, field.Min, field.Max, out var point)) return false;
                    value = point;
                    return true;
                // A kind added to FieldKind without a case here makes the level file be refused
                // instead of throwing.
                default:
                    return Fail(path, $"the template's field has an unknown kind {field.Kind}");
            }
        }

        string KnownTemplates()
        {
            // Lists only templates allowed in this kind of scene, in registration order, so the
            // message does not suggest an id that the next check would refuse.
            var ids = new List<string>();
            foreach (var t in registry.All)
                if ((t.AllowedIn & sceneKind) != 0) ids.Add(t.Id);
            return ids.Count == 0 ? "none" : string.Join(", ", ids);
        }

        static IEnumerable<string> FieldNames(LevelTemplate entry)
        {
            foreach (var f in entry.Fields) yield return f.Name;
        }

        static bool IsIdText(string s)
        {
            // Only ASCII letters and digits count, so "gate-2" passes while "gate 2" and "é" do
            // not.
            if (s.Length is 0 or > MaxIdLength) return false;
            foreach (var ch in s)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
            return true;
        }
    }
}
