using Code.Pooling;

namespace Code.Misc;

/// <summary>
/// A blast that grows by <see cref="ExplosionRate"/> per physics step up to its size, pushing everything it reaches
/// away from its centre and hurting body parts by 10 / distance each step they are inside, with a push that weakens
/// by 0.3 each step. Bombs it reaches blow up in turn. Its per-step work switches itself off when the blast is full size.
/// </summary>
public class Explosion : Component
{
    public const int MaxColliders = 30;
    public const float ForceDecay = 0.7f;
    public const float DamageAtUnitDistance = 10f;

    /// <summary>Fire, smoke and sparks of the blast.</summary>
    public ParticleSystem? Particle;
    /// <summary>The flash and the shock ring.</summary>
    public ExplosionRing? Ring;
    public float InitExplosionForce = 15f;
    public float ExplosionRate = 0.5f;

    float explosionSize;
    float explosionForce;
    float currentRadius;
    readonly Collider2D[] colliders = new Collider2D[MaxColliders];

    public float CurrentRadius => currentRadius;
    public float ExplosionSize => explosionSize;
    /// <summary>The impulse given this step.</summary>
    public float ExplosionForce => explosionForce;

    /// <summary>Starts a blast here growing to <paramref name="radius"/>; shakes the camera and plays the explosion sound.</summary>
    public void Explode(float radius)
    {
        currentRadius = 0;
        explosionSize = radius;
        explosionForce = InitExplosionForce;
        Particle.AsNullable()?.Play();
        Ring.AsNullable()?.Play(radius);
        CameraShake.Instance.AsNullable()?.ExplosionShake();
        SoundManager.Instance?.PlayExplosion();
        FightStats.Explosions++;
    }

    protected override void FixedUpdate()
    {
        if (currentRadius >= explosionSize)
        {
            Enabled = false;
            return;
        }
        explosionForce *= ForceDecay;
        currentRadius += ExplosionRate;
        var center = Transform.Position;
        var n = Scene.Physics.OverlapCircle(center, currentRadius, colliders);
        for (var i = 0; i < n; i++)
        {
            var collider = colliders[i];
            colliders[i] = null!;
            if (collider.AsNullable() is not null) Impact(collider.SceneObject, center);
        }
    }

    void Impact(SceneObject obj, Vector2 center)
    {
        var offset = obj.Transform.Position - center;
        var d = offset.Length();
        var dir = d > 0.00001f ? offset / d : Vector2.Zero;
        var impulse = explosionForce * dir;
        if (obj.GetComponent<BodyPart>() is { } part)
        {
            part.Rigidbody.AsNullable()?.AddForce(impulse, ForceMode2D.Impulse);
            part.Damage(DamageAtUnitDistance / MathF.Max(d, 0.00001f));
        }
        else if (obj.GetComponent<Rigidbody2D>() is { } body)
        {
            body.AddForce(impulse, ForceMode2D.Impulse);
            if (obj.CompareTag(Tags.Bomb)) ExplosionPool.Instance?.Explode(obj);
        }
    }
}
