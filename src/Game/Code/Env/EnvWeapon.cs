using Code.Extensions;
using Code.Misc;
using Code.Pooling;

namespace Code.Env;

/// <summary>
/// An armed level prop (a fixed blade, a swinging log): it hurts any fighter it meets hard enough, the player as much
/// as the bots, with no critical hits. Its blade pieces (<see cref="EnvBlade"/>) cut at the lightest touch and stick
/// into a body once in the prop's life. Hands cannot take it up: to them it is a plain body.
/// </summary>
public class EnvWeapon : Weapon.Weapon
{
    public const float MinBladeSqrSpeed = 1f;
    public const float MinBluntSqrSpeed = 30f;
    public const float SprayDecalSqrSpeed = 100f;
    public const float CrunchSqrSpeed = 300f;
    public const float LevelBombDamage = 5f;
    public const float SparksChance = 0.5f;
    public const float SparksVolume = 0.3f;
    public const float StuckBreakForce = 50f;

    /// <summary>Contacts of its own colliders are processed.</summary>
    public bool CanDamage = true;

    bool isStuck;

    public override bool IsGrabbable => false;
    /// <summary>It has stuck into a body (never cleared).</summary>
    public bool HasStuck => isStuck;

    /// <summary>Its one stick in its life makes its own joint (see <see cref="StuckTo(Rigidbody2D, Rigidbody2D)"/>): no kept stuck joint.</summary>
    protected override void Start()
    {
    }

    /// <summary>A level prop stays as the level placed it: a hand touching it never turns its physics on.</summary>
    public override void EnablePhysics(int spriteLayer)
    {
    }

    private protected override int DecalMask => Layers.LevelWeaponDecalsMask;

    /// <summary>Its own colliders only: a blade piece's contact (delivered to this body's object too) is the piece's.</summary>
    protected override void OnContact(Collision2D collision)
    {
        if (!CanDamage || collision.OtherCollider.GetComponent<EnvBlade>() is not null) return;
        if (Rigidbody.AsNullable() is { } rb) ProcessCollision(collision, rb, IsBlade);
    }

    /// <summary>The level hit rule: lower thresholds for blades, no critical roll, the player is not spared.</summary>
    public override void ProcessCollision(Collision2D collision, Rigidbody2D me, bool isBlade)
    {
        var relative = collision.RelativeVelocity;
        var sqrV = relative.LengthSquared();
        if (sqrV < (isBlade ? MinBladeSqrSpeed : MinBluntSqrSpeed)) return;
        point = collision.Point;
        var other = collision.Collider.SceneObject;

        if (sqrV > ArmorSqrSpeed && isBlade && other.CompareTag(Tags.Armor))
        {
            if (!TryDestroyChain(other, sqrV) && Runtime.Random.NextFloat() < SparksChance) DropSparks();
            return;
        }

        if (other.GetComponent<BodyPart>() is { } part)
        {
            var speed = MathF.Sqrt(sqrV);
            FightStats.Hits++;
            part.Damage(Damage * speed);
            BloodPool.Instance?.Play(point);
            HitPool.Instance?.Play(point);
            SoundManager.Instance?.PlayBodyHit();
            if (sqrV > SprayDecalSqrSpeed)
            {
                Spray(relative);
                Decal(part, collision.Point);
            }
            PlayBodyHitSound(sqrV);
            if (isBlade && part.Rigidbody.AsNullable() is { } target) StuckTo(me, target);
            return;
        }

        if (other.CompareTag(Tags.Bomb) && Damage * MathF.Sqrt(sqrV) > LevelBombDamage) ExplosionPool.Instance?.Explode(other);
    }

    /// <summary>A chain link cut loose also throws sparks.</summary>
    public override bool TryDestroyChain(SceneObject other, float sqrV)
    {
        if (!base.TryDestroyChain(other, sqrV)) return false;
        DropSparks();
        return true;
    }

    /// <summary>Sparks at the last hit and a quiet metal sound.</summary>
    public void DropSparks()
    {
        SparksPool.Instance?.Play(point);
        SoundManager.Instance?.PlayArmorHit(SparksVolume);
    }

    /// <summary>Nothing below sqrV 100; above 300 a crunch and a camera shake; in between the light hit once more.</summary>
    public void PlayBodyHitSound(float sqrV)
    {
        if (sqrV < SprayDecalSqrSpeed) return;
        if (sqrV > CrunchSqrSpeed)
        {
            SoundManager.Instance?.PlayCrunch();
            CameraShake.Instance?.HitShake();
        }
        else SoundManager.Instance?.PlayBodyHit();
    }

    /// <summary>
    /// Sticks into a dynamic body once in the prop's life: a fixed joint (break force 50) on the lighter of the two
    /// bodies (on <paramref name="me"/> when they weigh the same), connected to the other.
    /// </summary>
    public void StuckTo(Rigidbody2D me, Rigidbody2D to)
    {
        if (isStuck || to.BodyType != RigidbodyType2D.Dynamic) return;
        isStuck = true;
        var meIsLighter = me.BodyType != RigidbodyType2D.Dynamic || me.Mass <= to.Mass;
        var (owner, other) = meIsLighter ? (me, to) : (to, me);
        var joint = owner.AddComponent<FixedJoint2D>();
        joint.BreakForce = StuckBreakForce;
        // A stiff spring, as a hand-held weapon's stuck joint: a rigid weld to a limb makes the solver fling bodies.
        joint.Frequency = StuckJointFrequency;
        joint.DampingRatio = 1f;
        joint.ConnectedBody = other;
    }
}
