/*
 * Writes the bytes of a hostile prefs.json from one seed. Next has PrefsText build the outer JSON
 * text, in which RecordValue stores the text from RecordText as a string under "_data"; the result
 * is encoded as UTF-8 and Mutate then damages the bytes. All choices draw from one Random in call
 * order, so adding, removing or moving a draw changes what each seed produces from there on.
 * PrefsText also sets isSurrogateFile before the helpers that read it run.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Flailwork.Game.Tests;

/// <summary>
/// Seeded hostile prefs.json files: the game's own keys with values of every shape, a progress record built to
/// break its reader, then damage on top (lone surrogate escapes, truncation, byte-order marks, bytes that are not
/// UTF-8, flipped bytes, raw control characters, deep nesting). The same seed gives the same file.
/// </summary>
internal sealed class PrefsFuzz(int seed)
{
    static readonly string[] intKeys =
    [
        "ab_test_80_120", "is_first_move", "is_first_grab", "is_sound_enabled", "is_blood_enabled", "is_decals_enabled",
        "is_shaking_enabled", "crosses_enabled", "weapon_buy_tutor", "blood_color", "picked_weapon", "picked_weapon_p1",
        "picked_weapon_p2", "picked_skin",
    ];
    /// <summary>
    /// Verbatim strings: each is the backslash escape as JSON text, plain ASCII, so UTF-8 encoding
    /// keeps it. A real lone surrogate in a C# string would be replaced during encoding.
    /// </summary>
    static readonly string[] loneSurrogates = [@"\ud800", @"\udfff", @"\udbff", @"\ud800\u0041", @"\udc00\ud800", @"\ud83d"];
    /// <summary>
    /// Kept as text, so that values beyond int or double reach the file unchanged. 2147483648, for
    /// example, is one more than an int holds.
    /// </summary>
    static readonly string[] oddNumbers =
    [
        "2147483647", "-2147483648", "2147483648", "-2147483649", "99999999999999999999", "1e400", "-1e400", "1E2", "1.5",
        "-0", "0.0", "1e-400", "123456789012345678901234567890",
    ];
    static readonly string[] oddValues = ["true", "false", "null", "[]", "{}", "[1,2]", "{\"a\":1}", "\"7\"", "\"\"", "\"x\""];
    /// <summary>
    /// The spelling is the key as written to the file, and the "Bought" prefix is what makes
    /// RecordText give a member a list instead of a number.
    /// </summary>
    static readonly string[] recordMembers = ["Level", "Skulls", "BoughtWepons", "BoughtSkins"];
    /// <summary>
    /// Held as bytes because text encoded as UTF-8 could not produce them; Mutate inserts them
    /// after encoding.
    /// </summary>
    static readonly byte[][] badUtf8 =
    [
        [0xFF], [0x80], [0xC3, 0x28], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0xFE, 0xFE],
    ];
    static readonly byte[][] marks = [[0xEF, 0xBB, 0xBF], [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0xEF, 0xBB]];
    static readonly JsonSerializerOptions relaxedEscaping = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Random random = new(seed);
    // Only some files get lone surrogates in their own keys and strings; the others reach what lies inside.
    bool isSurrogateFile;

    /// <summary>What one variant runs on.</summary>
    public sealed record Variant(byte[] Prefs, byte[]? Backup, int? Scene, int RemoteLevelCount);

    public Variant Next()
    {
        var prefs = Mutate(Encoding.UTF8.GetBytes(PrefsText()));
        // One variant in four has a backup. It is built and damaged separately, and draws its own
        // isSurrogateFile.
        var backup = random.Next(4) == 0 ? Mutate(Encoding.UTF8.GetBytes(PrefsText())) : null;
        int? scene = random.Next(3) == 0 ? random.Next(1, 130) : null;
        return new Variant(prefs, backup, scene, random.Next(2) == 0 ? 80 : 120);
    }

    /// <summary>
    /// Needs a non-empty list: for a count of 0 the index is 0 and the access throws, so callers
    /// check Count where a list can be empty.
    /// </summary>
    T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    bool Chance(int oneIn) => random.Next(oneIn) == 0;

    string PrefsText()
    {
        isSurrogateFile = Chance(4);
        // Four of the 40 draws return a whole-file oddity; the other 36 go on to build an object.
        switch (random.Next(40))
        {
            case 0: return "";
            case 1: return " \n\t ";
            case 2: return Pick(["null", "[]", "\"prefs\"", "123", "[{\"_data\":\"{}\"}]", "{", "}", "{\"a\":}"]);
            // The two counts are drawn separately, so the brackets seldom balance. 60 lies just
            // below the 64 levels System.Text.Json reads by default, so both sides of that limit
            // occur.
            case 3: return new string('[', random.Next(60, 400)) + new string(']', random.Next(0, 400));
        }
        var members = new List<string>();
        foreach (var key in intKeys)
        {
            if (Chance(3)) continue;
            members.Add($"{Key(key)}:{IntValue()}");
        }
        if (!Chance(6)) members.Add($"{Key("_data")}:{RecordValue()}");
        for (var i = random.Next(3); i > 0; i--) members.Add($"{Key(Word())}:{AnyValue()}");
        if (Chance(8) && members.Count > 0) members.Add(Pick(members)); // a key twice
        Shuffle(members);
        var separator = Chance(5) ? ",\n  " : ",";
        // With no members the trailing comma gives "{,}".
        var text = "{" + string.Join(separator, members) + (Chance(10) ? "," : "") + "}";
        if (Chance(10)) text = "// edited by hand\n" + text;
        return text;
    }

    /// <summary>
    /// The added escape makes this a different key, so the game's own key is then missing from that
    /// member.
    /// </summary>
    string Key(string key) => isSurrogateFile && Chance(8) ? $"\"{key}{Pick(loneSurrogates)}\"" : $"\"{key}\"";

    /// <summary>
    /// Outside a surrogate file the guarded arm fails and 3 falls through to the last one, so seven
    /// draws in ten, not six, give a number from -2 to 129.
    /// </summary>
    string IntValue() => random.Next(10) switch
    {
        0 => Pick(oddNumbers),
        1 => Pick(oddValues),
        2 => random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
        3 when isSurrogateFile => $"\"{Pick(loneSurrogates)}\"",
        _ => random.Next(-2, 130).ToString(CultureInfo.InvariantCulture),
    };

    string AnyValue() => random.Next(5) switch
    {
        0 => Pick(oddNumbers),
        1 => Pick(oddValues),
        2 => $"\"{Word()}{(isSurrogateFile && Chance(3) ? Pick(loneSurrogates) : "")}\"",
        3 => $"\"{new string('x', random.Next(0, 20000))}\"",
        _ => random.Next().ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// One to eleven lower-case letters, which need no JSON escaping. The upper bound of Next is
    /// exclusive, hence 'z' + 1.
    /// </summary>
    string Word() => new(Enumerable.Range(0, random.Next(1, 12)).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());

    /// <summary>The "_data" member: usually a string holding a record (escaped for the outer file), sometimes not a string.</summary>
    string RecordValue()
    {
        if (Chance(12)) return Pick(oddValues.Concat(oddNumbers).ToArray());
        var record = RecordText();
        // Escapes in the record text (a lone surrogate written as \ud800) stay escapes inside the stored string;
        // now and then the outer file gets the lone surrogate itself.
        var encoded = JsonSerializer.Serialize(record, relaxedEscaping);
        // The offset stays between the outer quotes: an empty record encodes to two quotes,
        // Next(0) gives 0 and the insert goes to 1. It can also split an escape, which damages the
        // string further.
        if (isSurrogateFile && Chance(4)) encoded = encoded.Insert(1 + random.Next(encoded.Length - 2), Pick(loneSurrogates));
        return encoded;
    }

    string RecordText()
    {
        switch (random.Next(30))
        {
            case 0: return "";
            case 1: return Pick(["null", "[]", "{{garbage", "\"x\"", "42", "{\"Level\":3,\"Skulls\":", "{\"Level\":3}}"]);
            case 2: return new string('{', random.Next(1, 300));
            case 3: return "{\"Level\":" + new string('[', random.Next(60, 200)) + "}";
        }
        var members = new List<string>();
        foreach (var name in recordMembers)
        {
            if (Chance(5)) continue;
            // Does not look at isSurrogateFile, so the record inside can carry lone surrogate
            // escapes in any file.
            var key = Chance(20) ? $"\"{name}{Pick(loneSurrogates)}\"" : $"\"{name}\"";
            var value = name.StartsWith("Bought", StringComparison.Ordinal) ? ListValue() : RecordNumber();
            members.Add($"{key}:{value}");
        }
        if (Chance(5)) members.Add($"\"{Word()}\":{AnyValue()}");
        if (Chance(10)) members.Add($"\"Note\":\"{Pick(loneSurrogates)}\"");
        if (Chance(8) && members.Count > 0) members.Add(Pick(members));
        Shuffle(members);
        return "{" + string.Join(",", members) + "}";
    }

    string RecordNumber() => random.Next(8) switch
    {
        0 => Pick(oddNumbers),
        1 => Pick(oddValues),
        2 => random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
        3 => (-random.Next(0, 1000)).ToString(CultureInfo.InvariantCulture),
        _ => random.Next(0, 200).ToString(CultureInfo.InvariantCulture),
    };

    string ListValue()
    {
        if (Chance(10)) return Pick(oddValues.Concat(oddNumbers).ToArray());
        // Usually 0 to 11 items, so empty lists occur; one list in twenty has 1000 or more.
        var count = Chance(20) ? random.Next(1000, 20000) : random.Next(0, 12);
        var items = new string[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = random.Next(12) switch
            {
                0 => "null",
                1 => (-random.Next(1, 100)).ToString(CultureInfo.InvariantCulture),
                2 => Pick(oddNumbers),
                3 when Chance(4) => Pick(oddValues),
                _ => random.Next(0, 40).ToString(CultureInfo.InvariantCulture),
            };
        }
        return "[" + string.Join(",", items) + "]";
    }

    byte[] Mutate(byte[] bytes)
    {
        var list = new List<byte>(bytes);
        // Half the files keep their shape, so that what lies inside them (the record, odd values) is reached too.
        for (var n = random.Next(2) == 0 ? 0 : random.Next(1, 3); n > 0; n--)
        {
            switch (random.Next(7))
            {
                // An empty list fails this guard and the one on the bit flip, and the round then
                // does nothing; without them the bit flip would index an empty list.
                case 0 when list.Count > 0: Truncate(list); break;
                case 1: list.InsertRange(0, Pick(marks)); break;
                case 2: list.InsertRange(random.Next(list.Count + 1), Pick(badUtf8)); break;
                case 3 when list.Count > 0: list[random.Next(list.Count)] ^= (byte)(1 << random.Next(8)); break;
                case 4: list.Insert(random.Next(list.Count + 1), (byte)random.Next(0, 32)); break;
                case 5: InsertIntoString(list, Encoding.ASCII.GetBytes(Pick(loneSurrogates))); break;
                default: break; // this round leaves the file as it is
            }
        }
        return [.. list];
    }

    void Truncate(List<byte> list)
    {
        // Keeps 0 to Count - 1 bytes, so at least one goes and the file may end up empty.
        var keep = random.Next(list.Count);
        list.RemoveRange(keep, list.Count - keep);
    }

    /// <summary>Puts <paramref name="insert"/> just after a random quote, inside a key or a string value.</summary>
    void InsertIntoString(List<byte> list, byte[] insert)
    {
        // Opening, closing and escaped quotes are collected alike, so the insert can also land
        // behind a closing quote, outside the string.
        var quotes = new List<int>();
        for (var i = 0; i < list.Count; i++)
            if (list[i] == (byte)'"') quotes.Add(i);
        if (quotes.Count == 0) return;
        list.InsertRange(Pick(quotes) + 1, insert);
    }

    void Shuffle(List<string> items)
    {
        // A Fisher–Yates shuffle in place: j may equal i, so an item can keep its position. It
        // moves a duplicated key away from the end of the list.
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
