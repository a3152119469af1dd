using R3;
using Code.UI.Popup;

namespace Code.UI;

/// <summary>
/// The level screen's popup layer: a dimmed, click-catching backdrop under the popups, faded in when one opens and
/// out when it is hidden. Opening the settings pauses the game once the layer is fully shown; hiding flushes the
/// preferences and resumes at normal speed at once.
/// </summary>
public sealed class PopupAggregator : Component
{
    public const float ShowSeconds = 0.2f;
    public const float HideSeconds = 0.1f;
    /// <summary>A popup grows from this scale to its own as it opens.</summary>
    const float OpenFromScale = 0.9f;

    /// <summary>The whole layer: its alpha fades it, its click blocking decides whether it catches clicks.</summary>
    public CanvasGroup? CanvasGroup;
    public Settings? Settings;
    /// <summary>The settings' controls page, shown in the settings' place.</summary>
    public ControlsPage? Controls;
    public FinishPopup? Finish;

    TweenHandle tween;
    readonly CompositeDisposable subs = new();

    /// <summary>The settings are open as a pause: the control sources read nothing (a key pressed there is for the popup).</summary>
    public static bool IsPausing { get; private set; }

    /// <summary>From <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool IsShowed { get; private set; }

    /// <summary>At level start: the settings take their stored values, every popup is hidden and the layer is see-through.</summary>
    public void Init(bool arena = false)
    {
        Settings.AsNullable()?.Init();
        subs.Clear();
        if (Controls.AsNullable() is { } controls)
        {
            controls.Init(arena);
            controls.OnBack = ShowSettingsPage;
            if (Settings.AsNullable()?.ControlsButton.AsNullable() is { } open)
                subs.Add(open.OnClickSubject.Subscribe(this, static (_, p) => p.ShowControls()));
        }
        HideAllPopups();
        if (CanvasGroup is { } group)
        {
            group.Alpha = 0f;
            group.BlocksClicks = false;
        }
    }

    /// <summary>The level's result popup; the game goes on running behind it.</summary>
    public void ShowLevelResultPopup(int stars, float playerHealthRatio)
    {
        if (Finish.AsNullable() is { } finish)
        {
            Open(finish.SceneObject);
            finish.LevelResult(stars, playerHealthRatio);
        }
        Show(stopTime: false);
    }

    /// <summary>The two-player match's result popup.</summary>
    public void ShowMatchResultPopup(int p1, int p2)
    {
        if (Finish.AsNullable() is { } finish)
        {
            Open(finish.SceneObject);
            finish.MatchResult(p1, p2);
        }
        Show(stopTime: false);
    }

    /// <summary>The settings popup; the game pauses once it is fully shown.</summary>
    public void ShowSettings()
    {
        if (Settings.AsNullable() is { } settings) Open(settings.SceneObject);
        Show(stopTime: true);
        IsPausing = true;
    }

    /// <summary>From the settings to their controls page (the pause goes on).</summary>
    public void ShowControls()
    {
        if (Controls.AsNullable() is not { } controls) return;
        SoundManager.Instance?.PlayClick();
        Settings.AsNullable()?.SceneObject.SetActive(false);
        Open(controls.SceneObject);
        controls.Open();
    }

    /// <summary>From the controls page back to the settings.</summary>
    public void ShowSettingsPage()
    {
        Controls.AsNullable()?.SceneObject.SetActive(false);
        if (Settings.AsNullable() is { } settings) Open(settings.SceneObject);
    }

    /// <summary>The settings or their controls page is the open popup (a pause), not the result popup.</summary>
    public bool IsSettingsOpen => IsShowed && (Settings.AsNullable() is { SceneObject.ActiveSelf: true } || Controls.AsNullable() is { SceneObject.ActiveSelf: true });

    public void ShowWithStopTime() => Show(stopTime: true);

    /// <summary>Activates a popup and grows it to its own size as the layer fades in.</summary>
    static void Open(SceneObject popup)
    {
        popup.SetActive(true);
        var t = popup.Transform;
        Tweens.Kill(t);
        t.LocalScale = new Vector2(OpenFromScale);
        Tweens.Scale(t, 1f, ShowSeconds).SetEase(Ease.OutBack);
    }

    public void Show(bool stopTime)
    {
        tween.Kill();
        SceneObject.SetActive(true);
        if (CanvasGroup is { } group)
        {
            var fade = Tweens.Fade(group, 1f, ShowSeconds);
            if (stopTime) fade.OnComplete(SDK.ZeroTimeScale);
            tween = fade.Handle;
            group.BlocksClicks = true;
        }
        else if (stopTime) SDK.ZeroTimeScale();
        IsShowed = true;
    }

    public void Hide()
    {
        Prefs.Save();
        SoundManager.Instance?.PlayClick();
        // Killing the fade-in also drops a pause still pending from Show.
        tween.Kill();
        if (CanvasGroup is { } group)
        {
            group.BlocksClicks = false;
            tween = Tweens.Fade(group, 0f, HideSeconds).OnComplete(HideAllPopups).Handle;
        }
        else HideAllPopups();
        SDK.ResetTimeScale();
        IsShowed = false;
        IsPausing = false;
    }

    public void HideAllPopups()
    {
        Settings.AsNullable()?.SceneObject.SetActive(false);
        Controls.AsNullable()?.SceneObject.SetActive(false);
        Finish.AsNullable()?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        subs.Dispose();
        IsPausing = false;
    }
}
