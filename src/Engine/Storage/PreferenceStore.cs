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
        Set(key, value);
    }

    void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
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

/// <summary>
/// The preference store backed by a JSON file ("prefs.json": one object mapping each key to an integer or a
/// string, readable and editable by hand). Saving is atomic and keeps the previous good file as ".bak".
/// A damaged file is moved aside, reported in the log and replaced by the backup (or an empty store);
/// it never stops the game.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    FilePreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    public static FilePreferenceStore Open(string path)
    {
        var store = new FilePreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    void Load()
    {
        if (TryRead(FilePath, out var error)) return;
        if (error is null)
        {
            // No file yet: a first run. A backup alone means the last save was interrupted after the swap.
            if (File.Exists(BackupPath) && TryRead(BackupPath, out _)) Log.Info($"Preferences restored from '{BackupPath}'.");
            return;
        }
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try { File.Move(FilePath, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not move it aside: " + e.Message + ")"; }
        var restored = File.Exists(BackupPath) && TryRead(BackupPath, out _);
        Log.Error($"Preferences file '{FilePath}' is damaged ({error}); kept as '{aside}', " + (restored ? "restored the previous copy." : "starting with defaults."));
        IsDirty = true;
    }

    /// <summary>Reads a file into the store; false with a null error when it does not exist.</summary>
    bool TryRead(string path, out string? error)
    {
        error = null;
        string text;
        try
        {
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            Values.Clear();
            List<string>? skipped = null;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) Values[member.Name] = member.Value.GetString()!;
                else if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var i)) Values[member.Name] = i;
                else (skipped ??= []).Add(member.Name);
            }
            if (skipped is not null) Log.Error($"Preferences in '{path}' ignored (not an integer or a string): {string.Join(", ", skipped)}.");
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the file if anything changed; a failed write is logged and retried at the next save.</summary>
    public override void Save()
    {
        if (!IsDirty) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, ToJson(), BackupPath);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save preferences to '{FilePath}': {e.Message}");
        }
    }
}
