using Code.Pooling;
using R3;

namespace Code.UI.Popup;

/// <summary>
/// The blood-colour chooser of the settings popup: five toggles, one per colour (stored indices 1..5 in the order
/// red, yellow, green, blue, white). Turning one on recolours the four blood pools and stores its index; the chooser
/// is dimmed and does not answer while blood is off.
/// </summary>
public sealed class BloodColorSettings : Component
{
    /// <summary>Alpha of the chooser while blood is off.</summary>
    public const float DisabledAlpha = 0.5f;
    /// <summary>Length of the dimming fade; it runs while the game is paused.</summary>
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? CanvasGroup;
    public Toggle? RedToggle, YellowToggle, GreenToggle, BlueToggle, WhiteToggle;
    public Color RedColor = BloodColors.For(1);
    public Color YellowColor = BloodColors.For(2);
    public Color GreenColor = BloodColors.For(3);
    public Color BlueColor = BloodColors.For(4);
    public Color WhiteColor = BloodColors.For(5);

    int chosen;

    /// <summary>The colour chosen last.</summary>
    public Color Color { get; private set; } = BloodColors.Default;

    /// <summary>Takes the stored choice and starts answering the toggles; the subscriptions go into <paramref name="subs"/>.</summary>
    public void Init(CompositeDisposable subs, bool enabled)
    {
        if (CanvasGroup is { } group)
        {
            group.Interactable = enabled;
            group.Alpha = enabled ? 1f : DisabledAlpha;
        }
        Watch(subs, RedToggle, 1);
        Watch(subs, YellowToggle, 2);
        Watch(subs, GreenToggle, 3);
        Watch(subs, BlueToggle, 4);
        Watch(subs, WhiteToggle, 5);
        if (ToggleOf(Prefs.BloodColor) is { } saved) saved.IsOn = true;
    }

    void Watch(CompositeDisposable subs, Toggle? toggle, int index)
    {
        if (toggle is null) return;
        subs.Add(toggle.ChangedSubject.Subscribe(on =>
        {
            if (on) SetBloodColor(index, ColorOf(index));
            // A click on the chosen colour keeps it chosen: there is always one blood colour.
            else if (index == chosen) toggle.SetIsOnWithoutNotify(true);
        }));
    }

    Toggle? ToggleOf(int index) => index switch
    {
        1 => RedToggle,
        2 => YellowToggle,
        3 => GreenToggle,
        4 => BlueToggle,
        5 => WhiteToggle,
        _ => null,
    };

    Color ColorOf(int index) => index switch
    {
        1 => RedColor,
        2 => YellowColor,
        3 => GreenColor,
        4 => BlueColor,
        _ => WhiteColor,
    };

    /// <summary>The colour choices exclude each other: the one turned on turns the others off (without notifying).</summary>
    void ShowOnly(int index)
    {
        for (var i = 1; i <= 5; i++)
            if (i != index) ToggleOf(i)?.SetIsOnWithoutNotify(false);
    }

    public void SetBloodColor(int index, Color color)
    {
        chosen = index;
        Color = color;
        Prefs.BloodColor = index;
        ShowOnly(index);
        BloodPool.Instance?.SetColor(color);
        BloodSprayPool.Instance?.SetColor(color);
        BloodFountainPool.Instance?.SetColor(color);
        BloodDecalsPool.Instance?.SetColor(color);
        SoundManager.Instance?.PlayClick();
    }

    /// <summary>Answers (or not) at once, and fades to full or dimmed alpha.</summary>
    public void Available(bool enabled)
    {
        if (CanvasGroup is not { } group) return;
        group.Interactable = enabled;
        Tweens.Kill(group);
        Tweens.Fade(group, enabled ? 1f : DisabledAlpha, FadeSeconds).SetUnscaled();
    }
}
