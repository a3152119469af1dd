namespace Code.Weapon;

/// <summary>A level object that held weapons pass through (stands, floors): every held weapon ignores its colliders.</summary>
public abstract class WeaponIgnorable : Component
{
    public abstract IEnumerable<Collider2D> Colliders { get; }
}
