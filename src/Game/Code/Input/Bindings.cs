namespace Code.Input;

/// <summary>
/// The player's bindings as preferences: one text per changed table and action, for the keys ("keys_desktop_Jump" =
/// "K Up") and the pad buttons ("pads_desktop_Grab" = "X RightBumper"), read at start and written at each change. The
/// tutorial keyboard follows the single-player one (all but its start keys). A stored text that names an unknown key or
/// button is left out with one log line; the design's bindings stay.
/// </summary>
public static class Bindings
{
    public const string Prefix = "keys_";
    public const string PadPrefix = "pads_";

    /// <summary>Goes up at every change of any table, so that texts naming keys know when to look again.</summary>
    public static int Version { get; private set; }

    public static string PreferenceKey(KeyTable table, InputAction action) => $"{Prefix}{table.Name}_{action}";

    public static string PadPreferenceKey(KeyTable table, InputAction action) => $"{PadPrefix}{table.Name}_{action}";

    /// <summary>Applies the stored bindings over the design's.</summary>
    public static void Load(IPreferenceStore store)
    {
        foreach (var table in KeyTable.All)
        {
            table.ResetToDefaults();
            foreach (var action in KeyTable.Rebindable)
            {
                var name = PreferenceKey(table, action);
                if (store.HasKey(name))
                {
                    if (Parse<Key>(store.GetString(name)) is { } keys) table.SetKeys(action, keys);
                    else Log.Error($"Preferences: '{name}' does not name keys; the default keys stay.");
                }
                name = PadPreferenceKey(table, action);
                if (store.HasKey(name))
                {
                    if (Parse<PadButton>(store.GetString(name)) is { } buttons) table.SetPadButtons(action, buttons);
                    else Log.Error($"Preferences: '{name}' does not name pad buttons; the default buttons stay.");
                }
            }
        }
        FollowDesktop();
        Version++;
    }

    /// <summary>Binds a key as <see cref="KeyTable.Rebind(InputAction, int, Key)"/> does and stores what changed.</summary>
    public static RebindResult Rebind(IPreferenceStore store, KeyTable table, InputAction action, int slot, Key key)
    {
        var result = table.Rebind(action, slot, key);
        Changed(store, table, result);
        return result;
    }

    /// <summary>Binds a pad button as <see cref="KeyTable.RebindPad"/> does and stores what changed.</summary>
    public static RebindResult RebindPad(IPreferenceStore store, KeyTable table, InputAction action, int slot, PadButton button)
    {
        var result = table.RebindPad(action, slot, button);
        Changed(store, table, result);
        return result;
    }

    static void Changed(IPreferenceStore store, KeyTable table, RebindResult result)
    {
        if (result.Outcome is RebindOutcome.Unchanged or RebindOutcome.Refused) return;
        foreach (var t in table.KeyboardGroup) Store(store, t);
        if (ReferenceEquals(table, KeyTable.Desktop)) FollowDesktop();
        Version++;
    }

    /// <summary>Every table back to the design's bindings; the stored bindings are removed.</summary>
    public static void Reset(IPreferenceStore store)
    {
        foreach (var table in KeyTable.All)
        {
            table.ResetToDefaults();
            foreach (var action in Enum.GetValues<InputAction>())
            {
                store.DeleteKey(PreferenceKey(table, action));
                store.DeleteKey(PadPreferenceKey(table, action));
            }
        }
        Version++;
    }

    /// <summary>The design's bindings in every table, the store untouched (a new process's state).</summary>
    internal static void ResetInMemory()
    {
        foreach (var table in KeyTable.All) table.ResetToDefaults();
        Version++;
    }

    static void Store(IPreferenceStore store, KeyTable table)
    {
        foreach (var action in KeyTable.Rebindable)
        {
            store.SetString(PreferenceKey(table, action), string.Join(' ', table[action]));
            store.SetString(PadPreferenceKey(table, action), string.Join(' ', table.PadButtons(action)));
        }
    }

    static void FollowDesktop()
    {
        foreach (var action in KeyTable.Rebindable)
        {
            if (action == InputAction.Restart) continue;
            KeyTable.TutorS.SetKeys(action, KeyTable.Desktop[action]);
            KeyTable.TutorS.SetPadButtons(action, KeyTable.Desktop.PadButtons(action));
        }
    }

    /// <summary>Names separated by spaces ("" for none), or null when one is not a value of <typeparamref name="T"/> that can be bound.</summary>
    static T[]? Parse<T>(string text) where T : struct, Enum
    {
        var names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new T[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse(names[i], out values[i]) || !Enum.IsDefined(values[i])) return null;
            var reserved = values[i] switch
            {
                Key key => KeyTable.IsReserved(key),
                PadButton button => KeyTable.IsReserved(button),
                _ => true,
            };
            if (reserved) return null;
        }
        return values;
    }
}
