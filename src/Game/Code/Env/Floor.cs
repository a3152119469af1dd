using Code.Weapon;

namespace Code.Env;

/// <summary>A floor: hands that grab it hold the floor (hand-jumps, double walking force); held weapons pass through it.</summary>
public class Floor : WeaponIgnorable
{
    readonly List<Collider2D> colliders = [];

    public override IEnumerable<Collider2D> Colliders
    {
        get
        {
            colliders.Clear();
            SceneObject.GetComponentsInChildren(colliders);
            return colliders;
        }
    }
}
