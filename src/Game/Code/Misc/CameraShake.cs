using Code.UI.Popup;

namespace Code.Misc;

/// <summary>
/// Shakes the object that carries the camera: a short, fading jolt for strong hits and a bigger one for explosions.
/// A new shake first settles the running one, so shakes never pile up. Nothing moves while shaking is switched off.
/// </summary>
public class CameraShake : Component
{
    public const float Seconds = 0.3f;
    public const int Vibrato = 10;
    public const float Randomness = 90f;

    static CameraShake? instance;

    /// <summary>The shaker made last, or null once it is gone.</summary>
    public static CameraShake? Instance => instance.AsNullable();

    /// <summary>Shake strength of hits, world units on each axis.</summary>
    public Vector2 HitStrength = new(0.03f, 0.03f);
    /// <summary>Shake strength of explosions.</summary>
    public Vector2 ExplosionStrength = new(0.2f, 0.2f);

    protected override void Awake() => instance = this;

    public void HitShake() => Shake(HitStrength);

    public void ExplosionShake() => Shake(ExplosionStrength);

    public void Shake(Vector2 strength)
    {
        if (!Settings.Current.IsShakingEnabled) return;
        // Back to rest at once, without the running shake's callbacks, then start anew from there.
        Tweens.Complete(Transform, withCallbacks: false);
        Tweens.ShakePosition(Transform, Seconds, strength, Vibrato, Randomness, fadeOut: true);
        // A turn about the view's x and y axes does not show in a flat orthographic view, so the camera only moves.
    }
}
