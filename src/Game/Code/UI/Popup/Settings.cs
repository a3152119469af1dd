using Code.Extensions;
using Flailwork.Content;
using R3;

namespace Code.UI.Popup;

/// <summary>
/// The process's single source of the five on/off settings and the blood colour, read by effects, sounds and the
/// camera at the moment of use, and the settings popup that changes them: five switches, the blood-colour chooser
/// and the language button. Each value is the stored preference (with its default), which the switches write at
/// once. Readers use <see cref="Current"/>, which falls back to the stored values in a scene without the popup.
/// </summary>
public class Settings : Singleton<Settings>
{
    static readonly Settings stored = new();

    public ToggleSwitch? SoundToggle;
    public ToggleSwitch? ShakingToggle;
    public ToggleSwitch? CrossesToggle;
    public ToggleSwitch? BloodToggle;
    public ToggleSwitch? DecalsToggle;
    public BloodColorSettings? BloodColorSettings;
    /// <summary>Closes the popup (Esc too); the level's controller wires it.</summary>
    public Button? CloseButton;
    /// <summary>Switches the texts between Chinese and English.</summary>
    public Button? LanguageToggle;
    /// <summary>Opens the controls page (the popup layer wires it).</summary>
    public Button? ControlsButton;
    /// <summary>The highlight behind the chosen language on the language button: its left half for Chinese, its right half for English.</summary>
    public RectTransform? LanguageHighlight;

    readonly CompositeDisposable subs = new();

    /// <summary>The scene's settings popup, or the stored values when the scene has none.</summary>
    public static Settings Current => Instance ?? stored;

    public virtual bool IsSoundEnabled => Prefs.IsSoundEnabled;
    public virtual bool IsShakingEnabled => Prefs.IsShakingEnabled;
    public virtual bool IsCrossesEnabled => Prefs.IsCrossesEnabled;
    public virtual bool IsBloodEnabled => Prefs.IsBloodEnabled;
    public virtual bool IsDecalsEnabled => Prefs.IsDecalsEnabled;
    /// <summary>Index of the chosen blood colour.</summary>
    public virtual int BloodColor => Prefs.BloodColor;

    /// <summary>Shows the stored values on the switches and starts answering them (once per scene).</summary>
    public void Init()
    {
        subs.Clear();
        SoundManager.Instance?.EnableSound(IsSoundEnabled);
        Bind(SoundToggle, IsSoundEnabled, SwitchSound);
        Bind(ShakingToggle, IsShakingEnabled, SwitchShaking);
        Bind(CrossesToggle, IsCrossesEnabled, SwitchCrosses);
        Bind(BloodToggle, IsBloodEnabled, SwitchBlood);
        BloodColorSettings?.Init(subs, IsBloodEnabled);
        Bind(DecalsToggle, IsDecalsEnabled, SwitchDecals);
        if (LanguageToggle is { } language) subs.Add(language.OnClickSubject.Subscribe(_ => SwitchLanguage()));
        ShowLanguage();
    }

    void ShowLanguage()
    {
        if (LanguageHighlight is not { } highlight) return;
        var english = Strings.Current == Language.En;
        highlight.SetAnchors(new Vector2(english ? 0.5f : 0f, 0f), new Vector2(english ? 1f : 0.5f, 1f));
    }

    void Bind(ToggleSwitch? toggle, bool value, Action<bool> onSwitch)
    {
        if (toggle is null) return;
        toggle.Init(value);
        subs.Add(toggle.ObserveSwitch().Subscribe(onSwitch));
    }

    public void SwitchSound(bool on)
    {
        Prefs.IsSoundEnabled = on;
        SoundManager.Instance?.EnableSound(on);
    }

    public void SwitchShaking(bool on) => Prefs.IsShakingEnabled = on;

    public void SwitchCrosses(bool on) => Prefs.IsCrossesEnabled = on;

    public void SwitchBlood(bool on)
    {
        Prefs.IsBloodEnabled = on;
        BloodColorSettings?.Available(on);
    }

    public void SwitchDecals(bool on) => Prefs.IsDecalsEnabled = on;

    /// <summary>Chinese to English and back; every text on screen follows on its next frame.</summary>
    public void SwitchLanguage()
    {
        SoundManager.Instance?.PlayClick();
        Prefs.Language = Strings.Current == Language.Zh ? Language.En : Language.Zh;
        ShowLanguage();
    }

    protected override void OnDestroy() => subs.Dispose();
}
