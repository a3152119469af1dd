namespace Code.Tutor;

/// <summary>One key picture with two forms, the arrow and the letter; a small pulse marks each switch while it shows.</summary>
public sealed class KeyIcon : Component
{
    public static readonly Vector2 PunchSize = new(0.07f, 0.07f);
    public const float PunchSeconds = 0.3f;

    public SceneObject? Arrow;
    public SceneObject? Letter;

    TweenHandle tween;

    /// <summary>True while the arrow form shows.</summary>
    public bool ShowsArrow => Arrow.AsNullable() is { ActiveSelf: true };

    public void Change(bool isArrow)
    {
        Arrow.AsNullable()?.SetActive(isArrow);
        Letter.AsNullable()?.SetActive(!isArrow);
        if (!SceneObject.ActiveInHierarchy) return;
        tween.Complete();
        tween = Tweens.PunchScale(Transform, PunchSize, PunchSeconds, KeyPunchScale.PunchVibrato, KeyPunchScale.PunchElasticity).Handle;
    }

    /// <summary>The running pulse, if any.</summary>
    public bool IsPunching => tween.IsActive;

    protected override void OnDestroy() => tween.Kill();
}
