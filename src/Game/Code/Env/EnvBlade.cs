namespace Code.Env;

/// <summary>A blade piece of a level weapon: its contacts run the prop's hit rule as blade contacts.</summary>
public class EnvBlade : Component
{
    public EnvWeapon? Weapon;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (Weapon is { Rigidbody: { } rb } weapon) weapon.ProcessCollision(collision, rb, isBlade: true);
    }
}
