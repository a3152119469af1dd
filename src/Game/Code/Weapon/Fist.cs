using System.Collections;

namespace Code.Weapon;

/// <summary>
/// A fighter's own fist or foot (on both forearms and the back shin): it hits like a weapon, is never grabbed, and
/// catches fire after ten contacts in quick succession (1.5 × damage for 5 s) when it has flames to show.
/// </summary>
public class Fist : Weapon
{
    public const int FireHits = 10;
    public const float FireSeconds = 5f;
    public const float FireDamageFactor = 1.5f;
    static readonly Color burnt = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Flames shown while burning; without them the fist never catches fire.</summary>
    public SceneObject? FireParticle;
    /// <summary>The glove's shape, darkened when the fist first catches fire.</summary>
    public ShapeRenderer? Glove;
    /// <summary>Seconds between two decrements of the hit counter.</summary>
    public float CoolingSpeed = 0.25f;

    float initDamage;
    /// <summary>Seconds of burning left; counted down in the physics step, so catching fire allocates nothing.</summary>
    float fireLeft;
    int hitCount;
    bool isFired;
    bool canFire;
    bool hasBurnt;

    public override bool IsGrabbable => false;
    public bool IsFired => isFired;
    public int HitCount => hitCount;

    protected override void Start()
    {
        initDamage = Damage;
        canFire = FireParticle is not null;
        if (canFire) StartRoutine(Cool());
    }

    IEnumerator Cool()
    {
        var wait = Wait.Seconds(CoolingSpeed);
        while (true)
        {
            if (hitCount > 0) hitCount--;
            yield return wait;
        }
    }

    protected override void OnContact(Collision2D collision)
    {
        base.OnContact(collision);
        if (!canFire || hitCount > FireHits - 1) return;
        hitCount++;
        if (hitCount == FireHits) Fire();
    }

    public override bool UngrabbedCrit(float sqrV, float random) => false;
    public override void TempDisableCollider() { }
    public override void IgnoreTutorShuriken() { }

    public void Fire()
    {
        if (!isFired)
        {
            Damage = initDamage * FireDamageFactor;
            if (!hasBurnt && Glove.AsNullable() is { } glove) StartRoutine(Darken(glove));
            hasBurnt = true;
            SoundManager.Instance?.PlayFireball();
        }
        FireParticle.AsNullable()?.SetActive(true);
        isFired = true;
        fireLeft = FireSeconds;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (fireLeft <= 0) return;
        fireLeft -= GameClock.FixedDeltaTime;
        if (fireLeft <= 0) StopFire();
    }

    public void StopFire()
    {
        fireLeft = 0;
        FireParticle.AsNullable()?.SetActive(false);
        isFired = false;
        Damage = initDamage;
    }

    static IEnumerator Darken(ShapeRenderer glove)
    {
        var from = glove.Color;
        for (var t = 0f; t < FireSeconds; t += GameRuntime.Current.Clock.DeltaTime)
        {
            if (!glove.IsAlive) yield break;
            glove.Color = Color.Lerp(from, burnt, t / FireSeconds);
            yield return null;
        }
        if (glove.IsAlive) glove.Color = burnt;
    }
}
