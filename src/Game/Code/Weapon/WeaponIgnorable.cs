namespace Code.Weapon;

/// <summary>A level object that held weapons pass through (its colliders are ignored by every held weapon).</summary>
public class WeaponIgnorable : Component
{
    public Collider2D[] Colliders = [];
}
