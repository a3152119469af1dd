namespace Code.Extensions;

/// <summary>Makes every collider of one set ignore every collider of the other, for as long as both exist.</summary>
public sealed class IgnoreCollision : Component
{
    public Collider2D[] Colliders1 = [];
    public Collider2D[] Colliders2 = [];

    protected override void Awake()
    {
        var physics = Scene.Physics;
        foreach (var a in Colliders1)
            foreach (var b in Colliders2)
                if (a is not null && b is not null) physics.IgnoreCollision(a, b);
    }
}
