using Flailwork.Content;

namespace Code.UI;

/// <summary>
/// Keeps a text in the current language: it shows its table entry (filled with <see cref="Argument"/> when set)
/// and looks it up again only when the language or the key bindings (for texts that name keys) changed.
/// </summary>
public sealed class LocalizedText : Component
{
    public StringKey Key;
    /// <summary>The value a format entry is filled with; null for a plain entry.</summary>
    public int? Argument;

    Text? text;
    Language? shown;
    int shownBindings;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (shown != Strings.Current || shownBindings != Code.Input.Bindings.Version) Refresh();
    }

    /// <summary>Shows the entry in the current language now.</summary>
    public void Refresh()
    {
        text ??= SceneObject.GetComponent<Text>();
        if (text is null) return;
        shown = Strings.Current;
        shownBindings = Code.Input.Bindings.Version;
        text.Value = Argument is { } n ? Strings.Format(Key, n) : Strings.Get(Key);
    }
}
