using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flailwork.Engine;

/// <summary>The persistent key-value store of integers and strings that outlives a run of the game.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds a string.</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds an integer.</summary>
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to persistent storage now.</summary>
    void Save();
}

/// <summary>
/// An in-memory store; <see cref="FilePreferenceStore"/> adds the file. Values keep the type last written.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly SortedDictionary<string, object> Values = new(StringComparer.Ordinal);

    /// <summary>Something changed since the last <see cref="Save"/>.</summary>
    public bool IsDirty { get; protected set; }

    public bool HasKey(string key) => Values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(value)) throw new ArgumentException("The text has a lone surrogate; it could not be stored as it is.", nameof(value));
        Set(key, value);
    }

    void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!IsWellFormed(key)) throw new ArgumentException("The key has a lone surrogate; it could not be stored as it is.", nameof(key));
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        IsDirty = true;
    }

    public virtual void Save() => IsDirty = false;

    /// <summary>True when the text is valid UTF-16 (no lone surrogate), so it can be written to the file and read back unchanged.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }
        return true;
    }

    /// <summary>The store as the JSON text it is saved as: one object, keys in order, ints as numbers.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in Values)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}

