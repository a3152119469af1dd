namespace Code.Weapon;

/// <summary>One piece of a composite weapon (a nunchaku stick, a chain's blade): its contacts run its weapon's hit rule.</summary>
public class WeaponPart : Component
{
    public Weapon? Weapon;
    /// <summary>The piece has a rigid body of its own (else it is a shape of the weapon's body).</summary>
    public bool HasRigidbody;

    Rigidbody2D? rigidbody;
    private protected Collider2D? collider;

    /// <summary>Contacts of this piece count as blade contacts.</summary>
    protected virtual bool IsBladePiece => false;

    protected override void Awake()
    {
        if (HasRigidbody) rigidbody = GetComponent<Rigidbody2D>();
        collider = GetComponent<Collider2D>();
    }

    public Rigidbody2D? GetRigidbody() => HasRigidbody ? rigidbody : Weapon?.Rigidbody;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (Weapon.AsNullable() is { } weapon && GetRigidbody() is { } rb) weapon.ProcessCollision(collision, rb, IsBladePiece);
    }
}
