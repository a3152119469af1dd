using System.Text.Json;

namespace Flailwork.Engine;

/// <summary>Checks on parsed JSON that the parser leaves to the first read of a value.</summary>
public static class JsonText
{
    /// <summary>
    /// True when every property name and string in <paramref name="element"/> decodes to valid text. The parser
    /// accepts an escape such as \ud800 (a lone surrogate); reading it later throws, so a stored text is
    /// checked whole before any of it is used.
    /// </summary>
    public static bool IsDecodable(JsonElement element)
    {
        try { return Decodes(element); }
        catch (InvalidOperationException) { return false; }
    }

    static bool Decodes(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return MemoryPreferenceStore.IsWellFormed(element.GetString()!);
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (!Decodes(item)) return false;
                return true;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                    if (!MemoryPreferenceStore.IsWellFormed(member.Name) || !Decodes(member.Value)) return false;
                return true;
            default:
                return true;
        }
    }
}
