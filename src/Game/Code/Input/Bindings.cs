namespace Code.Input;

/// <summary>
/// The player's key bindings as preferences: one text per changed table and action ("keys_desktop_Jump" = "K Up"),
/// read at start and written at each change. The tutorial keyboard follows the single-player one (all but its
/// start keys). A stored text that names an unknown key is left out with one log line; the design's keys stay.
/// </summary>
public static class Bindings
{
    public const string Prefix = "keys_";

    public static string PreferenceKey(KeyTable table, InputAction action) => $"{Prefix}{table.Name}_{action}";

    /// <summary>Applies the stored bindings over the design's.</summary>
    public static void Load(IPreferenceStore store)
    {
        foreach (var table in KeyTable.All)
        {
            table.ResetToDefaults();
            foreach (var action in Enum.GetValues<InputAction>())
            {
                var name = PreferenceKey(table, action);
                if (!store.HasKey(name)) continue;
                if (Parse(store.GetString(name)) is { } keys) table.SetKeys(action, keys);
                else Log.Error($"Preferences: '{name}' does not name keys; the default keys stay.");
            }
        }
        FollowDesktop();
    }

    /// <summary>Binds a key as <see cref="KeyTable.Rebind"/> does and stores the table's changed actions.</summary>
    public static void Rebind(IPreferenceStore store, KeyTable table, InputAction action, int slot, Key key)
    {
        table.Rebind(action, slot, key);
        Store(store, table);
        if (ReferenceEquals(table, KeyTable.Desktop)) FollowDesktop();
    }

    /// <summary>Every table back to the design's keys; the stored bindings are removed.</summary>
    public static void Reset(IPreferenceStore store)
    {
        foreach (var table in KeyTable.All)
        {
            table.ResetToDefaults();
            foreach (var action in Enum.GetValues<InputAction>()) store.DeleteKey(PreferenceKey(table, action));
        }
    }

    /// <summary>The design's keys in every table, the store untouched (a new process's state).</summary>
    internal static void ResetInMemory()
    {
        foreach (var table in KeyTable.All) table.ResetToDefaults();
    }

    static void Store(IPreferenceStore store, KeyTable table)
    {
        foreach (var action in Enum.GetValues<InputAction>())
            store.SetString(PreferenceKey(table, action), string.Join(' ', table[action]));
    }

    static void FollowDesktop()
    {
        foreach (var action in Enum.GetValues<InputAction>())
            if (action is not InputAction.Start and not InputAction.Restart) KeyTable.TutorS.SetKeys(action, KeyTable.Desktop[action]);
    }

    /// <summary>Key names separated by spaces ("" for none), or null when one is not a key.</summary>
    static Key[]? Parse(string text)
    {
        var names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var keys = new Key[names.Length];
        for (var i = 0; i < names.Length; i++)
            if (!Enum.TryParse(names[i], out keys[i]) || !Enum.IsDefined(keys[i]) || keys[i] == Key.None) return null;
        return keys;
    }
}
