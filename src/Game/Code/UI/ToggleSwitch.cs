using R3;

namespace Code.UI;

/// <summary>
/// A two-state switch with a sliding handle. The same object carries a <see cref="Button"/>; each click flips the
/// switch, slides the handle to its side and recolours it. The handle is laid out at its on position: it sits at
/// +x when on and at −x when off, x being its anchored position when the switch is created.
/// </summary>
public sealed class ToggleSwitch : Component
{
    /// <summary>Length of the handle's slide and recolouring, in seconds; it runs while the game is paused.</summary>
    public const float Duration = 0.2f;

    /// <summary>The sliding handle.</summary>
    public Image? Handle;
    public Color OnColor = Color.White;
    public Color OffColor = Color.White;
    /// <summary>The track behind the handle, recoloured with it (optional).</summary>
    public Image? Track;
    public Color TrackOnColor = Color.White;
    public Color TrackOffColor = Color.White;

    RectTransform? handleRectTransform;
    float handlePosition;
    Button? button;

    public bool IsOn { get; private set; } = true;

    /// <summary>+the laid-out position when on, else −it.</summary>
    public float HandlePosition => IsOn ? handlePosition : -handlePosition;
    public Color HandleColor => IsOn ? OnColor : OffColor;
    Color TrackColor => IsOn ? TrackOnColor : TrackOffColor;

    /// <summary>Takes the handle's laid-out position; call once the handle is set (the builder does).</summary>
    public void Bind(Image handle)
    {
        Handle = handle;
        handleRectTransform = handle.Rect;
        handlePosition = handleRectTransform.AnchoredPosition.X;
        button = SceneObject.GetComponent<Button>();
    }

    /// <summary>Shows a value at once: no slide, no sound.</summary>
    public void Init(bool isOn)
    {
        IsOn = isOn;
        if (handleRectTransform is { } rect)
        {
            Tweens.Kill(rect);
            rect.AnchoredPosition = rect.AnchoredPosition with { X = HandlePosition };
        }
        if (Handle is { } handle)
        {
            Tweens.Kill(handle);
            handle.Color = HandleColor;
        }
        if (Track is { } track)
        {
            Tweens.Kill(track);
            track.Color = TrackColor;
        }
    }

    /// <summary>Each click of the switch's button flips it and emits the new value.</summary>
    public Observable<bool> ObserveSwitch() =>
        button is { } b ? b.OnClickSubject.Select(_ => Switch()) : Observable.Empty<bool>();

    /// <summary>Flips the switch with its click sound and slide; returns the new value.</summary>
    public bool Switch()
    {
        SoundManager.Instance?.PlayClick();
        IsOn = !IsOn;
        if (handleRectTransform is { } rect)
        {
            Tweens.Kill(rect);
            Tweens.MoveAnchored(rect, rect.AnchoredPosition with { X = HandlePosition }, Duration).SetUnscaled();
        }
        if (Handle is { } handle)
        {
            Tweens.Kill(handle);
            Tweens.Color(handle, HandleColor, Duration).SetUnscaled();
        }
        if (Track is { } track)
        {
            Tweens.Kill(track);
            Tweens.Color(track, TrackColor, Duration).SetUnscaled();
        }
        return IsOn;
    }
}
