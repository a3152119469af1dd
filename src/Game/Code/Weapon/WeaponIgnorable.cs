namespace Code.Weapon;

/// <summary>A level object that held weapons pass through (stands, floors): every held weapon ignores its colliders.</summary>
public abstract class WeaponIgnorable : Component
{
    /// <summary>A list kept by the object and refilled at each read: walked by index, it allocates nothing.</summary>
    public abstract IReadOnlyList<Collider2D> Colliders { get; }
}
