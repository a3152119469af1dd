using Code.Pooling;

namespace Code.Misc;

/// <summary>
/// A critical-hit marker: pops in tilted, shrinks with a little back-swing, drifts up and turns slowly while it fades,
/// then switches itself off. Markers alternate red and orange.
/// </summary>
public class Crit : Component
{
    public const float FadeSeconds = 1.2f;
    public const float ShrinkSeconds = 0.3f;
    public const int BaseOrder = 30;

    public CritSprite? Sprite;

    // Moved by this much every physics step while shown.
    Vector2 move = new(0, 0.02f);
    // Degrees turned every physics step, drawn per play.
    float rotation;
    RandomSource random = null!;
    Action hide = null!;

    /// <summary>The per-step turn of the current play, in degrees.</summary>
    public float Spin => rotation;

    protected override void Awake()
    {
        random = EffectRandom.Create(this);
        hide = () => SceneObject.SetActive(false);
    }

    /// <summary>Shows the <paramref name="i"/>-th marker of the scene (even: red, odd: orange; later ones on top).</summary>
    public void Play(int i)
    {
        if (Sprite.AsNullable() is not { } sprite) return;
        Tweens.Kill(sprite);
        Tweens.Kill(Transform);
        sprite.Color = new Color(1f, i % 2 == 0 ? 0.3f : 0.77f, 0.3f, 1f);
        sprite.Order = BaseOrder + i;
        Transform.LocalScale = Vector2.One;
        Transform.Rotation = random.Range(-5, 5);
        rotation = random.Range(-0.3f, 0.3f);
        Tweens.Fade(sprite, 0f, FadeSeconds).SetEase(Ease.InCubic).OnComplete(hide);
        Tweens.Scale(Transform, random.Range(0.35f, 0.55f), ShrinkSeconds).SetEase(Ease.InBack);
    }

    protected override void FixedUpdate()
    {
        Transform.Position += move;
        Transform.Rotation += rotation;
    }
}
