namespace Code.UI;

/// <summary>
/// A button with a prompt that slides out beside it while the pointer is over it and tucks back in, fading, when it
/// leaves. Every event kills the slide before it, so quick in-and-out movements always end in the last event's state.
/// The prompt is transparent at rest.
/// </summary>
public sealed class ButtonWithPrompt : Component
{
    /// <summary>Seconds of a slide.</summary>
    public const float SlideSeconds = 0.1f;

    /// <summary>The button the pointer hovers (the one on this object when unset).</summary>
    public Selectable? Button;
    public Text? Prompt;
    /// <summary>The prompt's anchored x when shown.</summary>
    public float OutX;
    /// <summary>Its anchored x when tucked in.</summary>
    public float InX;
    public bool HideOnStart;

    RectTransform? rect;
    Color initColor = Color.White;
    TweenHandle tween;
    Action? zeroAlpha;
    readonly CompositeDisposable subs = new();

    protected override void Start()
    {
        if (Prompt.AsNullable() is not { } prompt) return;
        rect = prompt.Rect;
        initColor = prompt.Color;
        zeroAlpha = ZeroAlpha;
        ZeroAlpha();
        if (HideOnStart) rect.AnchoredPosition = rect.AnchoredPosition with { X = InX };
        if ((Button ?? SceneObject.GetComponent<Selectable>()) is { } button)
        {
            button.PointerEnterSubject.Subscribe(this, static (_, w) => w.MoveOut()).AddTo(subs);
            button.PointerExitSubject.Subscribe(this, static (_, w) => w.MoveIn()).AddTo(subs);
        }
    }

    protected override void OnDestroy() => subs.Dispose();

    /// <summary>Shows the prompt and slides it out.</summary>
    public TweenHandle MoveOut()
    {
        tween.Kill();
        if (rect is null || Prompt.AsNullable() is not { } prompt) return default;
        prompt.Color = initColor;
        return tween = Tweens.MoveAnchored(rect, rect.AnchoredPosition with { X = OutX }, SlideSeconds).SetUnscaled().Handle;
    }

    /// <summary>Slides the prompt in; it turns transparent when it gets there.</summary>
    public TweenHandle MoveIn()
    {
        tween.Kill();
        if (rect is null) return default;
        return tween = Tweens.MoveAnchored(rect, rect.AnchoredPosition with { X = InX }, SlideSeconds).SetUnscaled().OnComplete(zeroAlpha).Handle;
    }

    public void ZeroAlpha()
    {
        if (Prompt.AsNullable() is { } prompt) prompt.Color = initColor with { A = 0f };
    }
}
