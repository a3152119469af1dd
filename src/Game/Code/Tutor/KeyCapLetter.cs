using Code.Input;
using Flailwork.Content;

namespace Code.Tutor;

/// <summary>
/// Keeps a key picture's letter on the single player's first key of an action as bound now ("W", "空格", "K"), in the
/// current language, shrinking a long name to fit the cap.
/// </summary>
public sealed class KeyCapLetter : Component
{
    /// <summary>Names up to this many characters long keep the full letter size.</summary>
    const int FullSizeLength = 2;
    const float MinSize = 22f;

    public InputAction Action;
    public Text? Letter;
    /// <summary>The letter's size for a short name.</summary>
    public float Size = 54f;
    /// <summary>The cap's width in letters of full size before a name shrinks (wider caps fit more).</summary>
    public float FitLength = FullSizeLength;

    int shownBindings = -1;
    Language shownLanguage;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (shownBindings != Bindings.Version || shownLanguage != Strings.Current) Refresh();
    }

    public void Refresh()
    {
        shownBindings = Bindings.Version;
        shownLanguage = Strings.Current;
        if (Letter.AsNullable() is not { } letter) return;
        var keys = KeyTable.Desktop[Action];
        var name = keys.Length > 0 ? KeyNames.Name(keys[0]) : "?";
        letter.Value = name;
        letter.Size = name.Length <= FitLength ? Size : MathF.Max(MinSize, Size * FitLength / name.Length);
    }
}
