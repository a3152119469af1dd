using Code.Pooling;
using Code.Weapon;

namespace Code.Env;

/// <summary>
/// A floor: hands that grab it hold the floor (hand-jumps, double walking force); held weapons pass through it;
/// a hard landing on it throws up dust and chips.
/// </summary>
public class Floor : WeaponIgnorable
{
    /// <summary>Squared relative speed above which a touch throws up the hit-block particles.</summary>
    public const float HitSqrSpeed = 50f;

    /// <summary>The floor's collider; when not set, every collider on the floor's object and under it.</summary>
    public Collider2D? Collider;

    readonly List<Collider2D> colliders = [];

    public override IReadOnlyList<Collider2D> Colliders
    {
        get
        {
            colliders.Clear();
            if (Collider.AsNullable() is { } own) colliders.Add(own);
            else SceneObject.GetComponentsInChildren(colliders);
            return colliders;
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.RelativeVelocity.LengthSquared() <= HitSqrSpeed) return;
        HitBlockParticlesPool.Instance.AsNullable()?.Play(collision.Point);
    }
}
