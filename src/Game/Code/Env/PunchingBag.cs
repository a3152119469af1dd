using Code.Pooling;

namespace Code.Env;

/// <summary>
/// A bag hanging from its joint: every hard touch shows a hit and sounds like a body hit; weapons (fists
/// included) wear its health down, and when it is gone the joint goes and the bag drops.
/// </summary>
public class PunchingBag : Component
{
    /// <summary>Squared relative speed above which a touch counts as a hit.</summary>
    public const float HitSqrSpeed = 30f;

    /// <summary>What holds the bag up.</summary>
    public Joint2D? Joint;
    /// <summary>Remaining toughness.</summary>
    public float Health = 30f;

    public bool HasDropped { get; private set; }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (HasDropped || collision.RelativeVelocity.LengthSquared() <= HitSqrSpeed) return;
        HitPool.Instance.AsNullable()?.Play(collision.Point);
        SoundManager.Instance.AsNullable()?.PlayBodyHit();
        if (Health <= 0 || WeaponOf(collision) is not { } weapon) return;
        Health -= weapon.Damage;
        if (Health > 0) return;
        HasDropped = true;
        Scene.Destroy(Joint.AsNullable());
        Scene.Destroy(this);
    }

    /// <summary>The weapon the touching collider belongs to: on the collider's object or on its body's.</summary>
    static Weapon.Weapon? WeaponOf(Collision2D collision) =>
        collision.Collider.GetComponent<Weapon.Weapon>() ?? collision.Rigidbody.AsNullable()?.GetComponent<Weapon.Weapon>();
}
