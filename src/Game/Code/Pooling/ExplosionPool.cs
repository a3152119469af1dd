using Code.Misc;

namespace Code.Pooling;

/// <summary>Explosions: a bomb vanishes and a blast grows from where it was.</summary>
public class ExplosionPool : Pool<Explosion, ExplosionPool>
{
    public const float BombRadius = 4f;

    /// <summary>The bomb's object is switched off (so the blast does not find it again) and blows up with radius 4.</summary>
    public override void Explode(SceneObject bomb)
    {
        // A bomb already gone off (switched off earlier in this step by another shape's contact) does not go off again.
        if (bomb is not { IsAlive: true, ActiveInHierarchy: true }) return;
        bomb.SetActive(false);
        Explode(bomb.Transform.Position, BombRadius);
    }

    /// <summary>A blast at <paramref name="position"/> growing to <paramref name="radius"/>.</summary>
    public void Explode(Vector2 position, float radius)
    {
        if (Next is not { } explosion) return;
        explosion.Transform.Position = position;
        explosion.Enabled = true;
        explosion.Explode(radius);
    }
}
