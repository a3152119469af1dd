using Code.Pooling;

namespace Code.Misc;

/// <summary>On a level object that throws sparks: now and then, when it first touches armour, sparks fly with a faint clang.</summary>
public class Sparks : Component
{
    public const float Chance = 0.2f;
    public const float Volume = 0.1f;

    RandomSource random = null!;

    protected override void Awake() => random = EffectRandom.Create(this);

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.Collider.SceneObject.CompareTag(Tags.Armor)) return;
        if (random.NextFloat() >= Chance) return;
        SparksPool.Instance?.Play(collision.Point);
        SoundManager.Instance?.PlayArmorHit(Volume);
    }
}
