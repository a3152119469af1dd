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

    TweenHandle tween;

    /// <summary>From <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool IsShowed { get; private set; }

    /// <summary>At level start: the settings take their stored values, every popup is hidden and the layer is see-through.</summary>
    public void Init()
    {
        Settings?.Init();
        HideAllPopups();
        if (CanvasGroup is { } group)
        {
            group.Alpha = 0f;
            group.BlocksClicks = false;
        }
    }

    public void ShowSettings()
    {
        if (Settings is { } settings)
        {
            settings.SceneObject.SetActive(true);
            var t = settings.Transform;
            Tweens.Kill(t);
            t.LocalScale = new Vector2(OpenFromScale);
            Tweens.Scale(t, 1f, ShowSeconds).SetEase(Ease.OutBack);
        }
        Show(stopTime: true);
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
    }

    public void HideAllPopups() => Settings?.SceneObject.SetActive(false);
}
