namespace Code.Env;

/// <summary>A compound ball of several bodies held by springs: its parts pass through one another, so it squashes and bounces.</summary>
public class BouncyBall : Component
{
    /// <summary>The parts of the one ball.</summary>
    public Collider2D[] Colliders = [];

    protected override void Start()
    {
        var physics = Scene.Physics;
        for (var i = 0; i < Colliders.Length; i++)
            for (var j = i + 1; j < Colliders.Length; j++)
                if (Colliders[i].AsNullable() is { } a && Colliders[j].AsNullable() is { } b) physics.IgnoreCollision(a, b);
    }
}
