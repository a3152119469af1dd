using System.Globalization;

namespace Code;

/// <summary>Owner of the one progress record and its stored form under the preference key "_data".</summary>
public static class LocalStorage
{
    public const string Key = "_data";

    /// <summary>The single shared record; null until the first <see cref="Get"/>.</summary>
    public static Saving? Saving { get; private set; }

    /// <summary>The shared record, loaded from the store on the first call.</summary>
    public static Saving Get() => Saving ??= Load_Prefs();

    /// <summary>
    /// Reads the record under "_data": absent or empty gives a fresh record. A text that cannot be read also
    /// gives a fresh record; the damaged text is kept in a file in the data folder and one error line is logged.
    /// A record with values no game could store (negative skulls, a level outside the campaign) is made sane,
    /// logged, and the sane text stored in place of the old one.
    /// </summary>
    public static Saving Load_Prefs()
    {
        var text = Prefs.Store.GetString(Key, "");
        if (string.IsNullOrEmpty(text)) return new Saving();
        if (Saving.TryParse(text, out var saving, out var error, out var corrections))
        {
            if (corrections.Length == 0) return saving;
            Log.Error($"The saved progress (\"{Key}\") held values no game stores: {corrections}.");
            Prefs.Store.SetString(Key, saving.ToJson());
            return saving;
        }
        var kept = KeepAside(text);
        Log.Error($"The saved progress (\"{Key}\") is damaged ({error}); starting a fresh record. " +
                  (kept is null ? "The damaged text could not be kept." : $"The damaged text is kept in '{kept}'."));
        return new Saving();
    }

    /// <summary>Writes the JSON text of the shared record under "_data" (the store reaches the disk at its next save).</summary>
    public static void Save_Prefs()
    {
        if (Saving is null) return;
        Prefs.Store.SetString(Key, Saving.ToJson());
    }

    public static void Save() => Save_Prefs();

    /// <summary>
    /// At close: writes the record if its content differs from what is stored (a fresh, untouched record on a
    /// first run writes nothing; a stored text in another layout but with the same content is left as it is),
    /// so skulls earned since the last writing operation are not lost.
    /// </summary>
    public static void SaveIfChanged()
    {
        if (Saving is null) return;
        var stored = Prefs.Store.GetString(Key, "");
        if (Saving.ToJson() != StoredContent(stored)) Save_Prefs();
    }

    /// <summary>The stored text in the record's own layout; null when it cannot be read.</summary>
    static string? StoredContent(string stored)
    {
        if (string.IsNullOrEmpty(stored))
        {
            using var fresh = new Saving();
            return fresh.ToJson();
        }
        if (!Saving.TryParse(stored, out var parsed, out _, out _)) return null;
        using (parsed) return parsed.ToJson();
    }

    static string? KeepAside(string text)
    {
        var dir = GameRuntime.CurrentOrNull?.DataDirectory;
        if (dir is null) return null;
        var path = Path.Combine(dir, $"damaged-save-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.txt");
        try
        {
            AtomicFile.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot keep the damaged save text in '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets the shared record (a new process, for tests).</summary>
    internal static void Reset()
    {
        Saving?.Dispose();
        Saving = null;
    }
}
