using System.Text;
using System.Text.Json;

namespace Code;

/// <summary>
/// The progress record: campaign level, skulls, bought weapons and skins. One instance per process
/// (<see cref="LocalStorage.Get"/>); stored as compact JSON under the preference key "_data".
/// </summary>
public sealed class Saving : IDisposable
{
    const string UndecodableText = "text that cannot be decoded: an escaped lone surrogate";

    public int Level = 1;
    /// <summary>The currency; never below 0 after any operation of this class.</summary>
    public int Skulls;
    /// <summary>IDs of weapons bought with skulls, in order of purchase, duplicates kept. The spelling is the stored key's.</summary>
    public List<int> BoughtWepons = [];
    /// <summary>Skins bought, as positions in the skin list, in order of purchase.</summary>
    public List<int> BoughtSkins = [];

    /// <summary>Emits the new skull count after every change.</summary>
    public readonly Subject<int> SkullsChanged = new();
    /// <summary>Emits when a debit is refused for lack of skulls.</summary>
    public readonly Subject<Unit> NotEnoughSkullsSubject = new();

    public bool HasBoughtWeapon => BoughtWepons.Count > 0;

    /// <summary>Next level; past the last level of the campaign in force now, back to 1. Writes the store.</summary>
    public void IncreaseLevel()
    {
        Level = Level >= Statics._121 - 1 ? 1 : Level + 1;
        LocalStorage.Save_Prefs();
    }

    public void DecreaseLevel()
    {
        Level = Math.Max(Level - 1, 1);
        LocalStorage.Save_Prefs();
    }

    public void UpdateLevel(int level)
    {
        Level = level;
        LocalStorage.Save_Prefs();
    }

    /// <summary>
    /// Adds (or, negative, takes) skulls, clamped to 0 below and to the 32-bit maximum above (a sum past it
    /// would otherwise wrap negative and clamp to 0), then emits the new count. Does not write the store.
    /// </summary>
    public void AddSkulls(int skulls)
    {
        Skulls = (int)Math.Clamp((long)Skulls + skulls, 0, int.MaxValue);
        SkullsChanged.OnNext(Skulls);
    }

    /// <summary>
    /// Takes <paramref name="skulls"/> if there are enough; otherwise emits on <see cref="NotEnoughSkullsSubject"/>
    /// and changes nothing. A negative amount is refused (false, nothing emitted): a debit never credits.
    /// </summary>
    public bool TryDebitSkulls(int skulls)
    {
        if (skulls < 0) return false;
        if (Skulls < skulls)
        {
            NotEnoughSkullsSubject.OnNext(Unit.Default);
            return false;
        }
        AddSkulls(-skulls);
        return true;
    }

    public void OnBoughtWeapon(int id)
    {
        BoughtWepons.Add(id);
        LocalStorage.Save_Prefs();
    }

    public void OnBoughtSkin(int id)
    {
        BoughtSkins.Add(id);
        LocalStorage.Save_Prefs();
    }

    public bool IsWeaponBought(int id) => BoughtWepons.Contains(id);
    public bool IsSkinBought(int id) => BoughtSkins.Contains(id);

    public void Save() => LocalStorage.Save_Prefs();

    public void Dispose()
    {
        SkullsChanged.Dispose();
        NotEnoughSkullsSubject.Dispose();
    }

    /// <summary>The stored text: exactly the four members, in order, compact.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("Level", Level);
            w.WriteNumber("Skulls", Skulls);
            WriteList(w, "BoughtWepons", BoughtWepons);
            WriteList(w, "BoughtSkins", BoughtSkins);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void WriteList(Utf8JsonWriter w, string name, List<int> list)
    {
        w.WriteStartArray(name);
        foreach (var v in list) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Reads a stored text: members matched by name (any order, any white space), missing or null members
    /// keep their defaults, unknown members are ignored. False (with the reason) when the text is not a JSON
    /// object, holds text that cannot be decoded (an escaped lone surrogate) or a known member has the wrong type.
    /// Values no game could have stored are made sane and listed in <paramref name="corrections"/> (empty when
    /// none): a level outside the campaign reads as 1, skulls below 0 as 0, and null or negative IDs are left
    /// out of the lists (duplicates are kept: buying twice appends twice).
    /// </summary>
    public static bool TryParse(string text, out Saving saving, out string error, out string corrections)
    {
        saving = new Saving();
        error = "";
        corrections = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail(out error, "not a JSON object", saving);
            if (!JsonText.IsDecodable(root)) return Fail(out error, UndecodableText, saving);
            var dropped = 0;
            foreach (var member in root.EnumerateObject())
            {
                var v = member.Value;
                if (v.ValueKind == JsonValueKind.Null) continue;
                switch (member.Name)
                {
                    case "Level":
                        if (!v.TryGetInt32Strict(out saving.Level)) return Fail(out error, "\"Level\" is not a 32-bit integer", saving);
                        break;
                    case "Skulls":
                        if (!v.TryGetInt32Strict(out saving.Skulls)) return Fail(out error, "\"Skulls\" is not a 32-bit integer", saving);
                        break;
                    case "BoughtWepons":
                        if (!TryReadList(v, saving.BoughtWepons, ref dropped)) return Fail(out error, "\"BoughtWepons\" is not an array of integers", saving);
                        break;
                    case "BoughtSkins":
                        if (!TryReadList(v, saving.BoughtSkins, ref dropped)) return Fail(out error, "\"BoughtSkins\" is not an array of integers", saving);
                        break;
                }
            }
            corrections = saving.MakeSane(dropped);
            return true;
        }
        catch (JsonException e)
        {
            return Fail(out error, e.Message, saving);
        }
        catch (InvalidOperationException)
        {
            return Fail(out error, UndecodableText, saving);
        }
    }

    /// <summary>Corrects what no game could have stored; says what it changed (empty when nothing).</summary>
    string MakeSane(int droppedIds)
    {
        var changes = new List<string>();
        if (Level is < 1 or > GameScenes.LastCampaignScene)
        {
            changes.Add($"level {Level} read as 1");
            Level = 1;
        }
        if (Skulls < 0)
        {
            changes.Add($"skulls {Skulls} read as 0");
            Skulls = 0;
        }
        if (droppedIds > 0) changes.Add($"{droppedIds} null or negative bought IDs left out");
        return string.Join(", ", changes);
    }

    static bool Fail(out string error, string why, Saving saving)
    {
        error = why;
        saving.Dispose();
        return false;
    }

    static bool TryReadList(JsonElement v, List<int> into, ref int dropped)
    {
        if (v.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Null)
            {
                dropped++;
                continue;
            }
            if (!item.TryGetInt32Strict(out var id)) return false;
            if (id < 0) dropped++;
            else into.Add(id);
        }
        return true;
    }
}

internal static class JsonElementExtensions
{
    public static bool TryGetInt32Strict(this JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
