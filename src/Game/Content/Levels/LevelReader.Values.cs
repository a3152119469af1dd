/*
 * Holds the value checks that the level reader is built on, and the helpers that word its
 * messages. Each check in Reader tests the JSON kind first, then the content and range, and on a
 * mismatch refuses through Fail with the path and what was found; its out value means something
 * only when it returns true. Child extends the path as the reader descends, and Quote makes text
 * from the file printable. The checks decode strings and keys without catching anything, so
 * FindUndecodable has to pass over the document before they run.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flailwork.Content.Levels;

public static partial class LevelReader
{
    /// <summary>
    /// Counted in UTF-16 units of the text before escaping, so the quoted form can come out longer.
    /// </summary>
    const int MaxQuotedLength = 40;

    /// <summary>The JSONPath of <paramref name="key"/> under <paramref name="path"/>: $.camera.size, or $['odd key'].</summary>
    static string Child(string path, string key)
    {
        // The dotted form needs a leading letter or underscore, so "2x" becomes $['2x'] and an
        // empty key becomes $[''].
        var plain = key.Length > 0 && (char.IsAsciiLetter(key[0]) || key[0] == '_');
        foreach (var ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_')) plain = false;
        if (plain) return path + "." + key;
        var sb = new StringBuilder(path).Append("['");
        AppendEscaped(sb, key, '\'');
        return sb.Append("']").ToString();
    }

    /// <summary>A text from the file, quoted for a message: escaped, cut short when long.</summary>
    static string Quote(string text)
    {
        var sb = new StringBuilder("\"");
        // The cut may split a surrogate pair. That does no harm to the message, because
        // AppendEscaped writes each half as its own escape.
        AppendEscaped(sb, text.Length > MaxQuotedLength ? text[..MaxQuotedLength] : text, '"');
        if (text.Length > MaxQuotedLength) sb.Append('…');
        return sb.Append('"').ToString();
    }

    static void AppendEscaped(StringBuilder sb, string text, char quote)
    {
        foreach (var ch in text)
        {
            if (ch == quote || ch == '\\') sb.Append('\\').Append(ch);
            else if (char.IsControl(ch) || char.IsSurrogate(ch)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
            else sb.Append(ch);
        }
    }

    /// <summary>
    /// The wording is made to follow "got" in a message; true and false are named themselves since
    /// they are separate JSON kinds.
    /// </summary>
    static string KindOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Choices(string[] choices) => string.Join(", ", Array.ConvertAll(choices, Quote));

    /// <summary>
    /// The invariant culture keeps the decimal point as JSON writes it: 0.5, not 0,5, whatever the
    /// player's locale.
    /// </summary>
    static string Show(double d) => d.ToString(CultureInfo.InvariantCulture);

    /// <summary>The path of the first string or key that the parser accepted but cannot decode (an escaped lone surrogate).</summary>
    static string? FindUndecodable(JsonElement v, string path)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                try { v.GetString(); }
                catch (InvalidOperationException) { return path; }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in v.EnumerateArray())
                    if (FindUndecodable(item, $"{path}[{i++}]") is { } bad) return bad;
                return null;
            case JsonValueKind.Object:
                foreach (var m in v.EnumerateObject())
                {
                    string name;
                    // A key that cannot be decoded cannot be put in a path either, so the
                    // enclosing object's path is returned.
                    try { name = m.Name; }
                    catch (InvalidOperationException) { return path; }
                    if (FindUndecodable(m.Value, Child(path, name)) is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    sealed partial class Reader
    {
        /// <summary>The members of an object in file order; refuses anything else and a key given twice.</summary>
        bool Members(JsonElement v, string path, out List<JsonProperty> members)
        {
            members = [];
            if (v.ValueKind != JsonValueKind.Object) return Fail(path, $"expected an object, got {KindOf(v)}");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in v.EnumerateObject())
            {
                // JsonElement lists repeated keys one by one, so without this check the last one
                // would quietly win in a loop over the members. The comparison is ordinal: "X" and
                // "x" are different keys.
                if (!seen.Add(m.Name)) return Fail(Child(path, m.Name), "the key is given twice");
                members.Add(m);
            }
            return true;
        }

        bool Number(JsonElement v, string path, double min, double max, out double value)
        {
            value = 0;
            if (v.ValueKind != JsonValueKind.Number) return Fail(path, $"expected a number, got {KindOf(v)}");
            // A literal such as 1e999 is valid JSON but can parse to infinity, hence the separate
            // finite test. Both ends of the range below are allowed.
            if (!v.TryGetDouble(out value) || !double.IsFinite(value)) return Fail(path, $"{v.GetRawText()} is not a finite number");
            if (value < min || value > max) return Fail(path, $"{v.GetRawText()} is outside {Show(min)} to {Show(max)}");
            return true;
        }

        bool Integer(JsonElement v, string path, double min, double max, out int value)
        {
            value = 0;
            if (v.ValueKind != JsonValueKind.Number) return Fail(path, $"expected a whole number, got {KindOf(v)}");
            // Read as a double so that 3.0 and 1e2 count as whole numbers; TryGetInt32 would
            // refuse those spellings.
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d)) return Fail(path, $"{v.GetRawText()} is not a finite number");
            // 2.5 has the floor 2 and is refused; -3 is its own floor and passes.
            if (Math.Floor(d) != d) return Fail(path, $"expected a whole number, got {v.GetRawText()}");
            // Narrowing the range to that of int must come before the cast, which would otherwise
            // meet values an int cannot hold. A max of 1e10 becomes 2147483647, and the message
            // shows that bound.
            min = Math.Max(min, int.MinValue);
            max = Math.Min(max, int.MaxValue);
            if (d < min || d > max) return Fail(path, $"{v.GetRawText()} is outside {Show(min)} to {Show(max)}");
            value = (int)d;
            return true;
        }

        bool Bool(JsonElement v, string path, out bool value)
        {
            // False stands for both a JSON false and a refused value; only the return value tells
            // them apart. 1 and "true" are refused.
            value = v.ValueKind == JsonValueKind.True;
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False || Fail(path, $"expected true or false, got {KindOf(v)}");
        }

        bool Text(JsonElement v, string path, int maxLength, out string value)
        {
            value = "";
            if (v.ValueKind != JsonValueKind.String) return Fail(path, $"expected a string, got {KindOf(v)}");
            value = v.GetString()!;
            if (value.Length == 0) return Fail(path, "the text is empty");
            // Length is in UTF-16 units, so an emoji outside the basic plane uses up two of the
            // allowed characters.
            if (value.Length > maxLength) return Fail(path, $"the text has {value.Length} characters; at most {maxLength} are allowed");
            return true;
        }

        bool Choice(JsonElement v, string path, string[] choices, out string value)
        {
            value = "";
            if (v.ValueKind != JsonValueKind.String) return Fail(path, $"expected one of {Choices(choices)}, got {KindOf(v)}");
            var given = v.GetString()!;
            // The match is exact, so "Left" does not match "left".
            foreach (var c in choices)
                if (c == given)
                {
                    value = c;
                    return true;
                }
            return Fail(path, $"{Quote(given)} is not one of {Choices(choices)}");
        }

        bool Colour(JsonElement v, string path, out Color value)
        {
            value = default;
            if (v.ValueKind != JsonValueKind.String) return Fail(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {KindOf(v)}");
            var s = v.GetString()!;
            // The form is settled here, before TryParseHex, so "#FFF" (length 4) is refused
            // whatever other spellings that parser takes. Nine characters means an alpha pair is
            // given.
            var ok = s.Length is 7 or 9 && s[0] == '#';
            for (var i = 1; ok && i < s.Length; i++) ok = char.IsAsciiHexDigit(s[i]);
            if (!ok || !Color.TryParseHex(s, out value)) return Fail(path, $"{Quote(s)} is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\" in hexadecimal");
            return true;
        }

        bool Point(JsonElement v, string path, double min, double max, out Vector2 value)
        {
            value = default;
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                return Fail(path, v.ValueKind == JsonValueKind.Array
                    ? $"expected a point [x, y], got an array of {v.GetArrayLength()}"
                    : $"expected a point [x, y], got {KindOf(v)}");
            // Both coordinates share one range, and the index in the path shows which one was
            // refused; y is not looked at when x fails.
            if (!Number(v[0], path + "[0]", min, max, out var x) || !Number(v[1], path + "[1]", min, max, out var y)) return false;
            value = new Vector2((float)x, (float)y);
            return true;
        }
    }
}
