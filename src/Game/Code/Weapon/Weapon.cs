namespace Code.Weapon;

/// <summary>
/// A weapon the fighters can hold. For now only its type and its object: the weapon hit rule, the grab
/// handling and the weapon kinds arrive with the weapons. The weapon's rigid body lives on this object,
/// so what must follow the weapon (the distance-grab tip) goes under it.
/// </summary>
public class Weapon : Component
{
}
