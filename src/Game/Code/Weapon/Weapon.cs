using Code.Data;
using Code.Extensions;
using Code.Misc;
using Code.Pooling;

namespace Code.Weapon;

/// <summary>
/// A physics object hands can grab, and the hit rule that turns its fast contacts into damage, critical hits,
/// sticking blades, armour sparks, cut chains, exploding bombs, blood, decals, sounds and camera shake.
/// </summary>
public class Weapon : Item
{
    public const float MinHitSqrSpeed = 15f;
    public const float ArmorSqrSpeed = 50f;
    public const float HardHitSqrSpeed = 200f;
    public const float StickSqrSpeed = 50f;
    public const float MaxStuckBreakForce = 150f;
    /// <summary>
    /// A stuck weapon holds as a stiff spring (Hz), not a rigid weld: rigidly welded between a light limb (a dead
    /// fighter's weighs a fifth) and a hand that holds the weapon elsewhere, the solver flung the bodies apart.
    /// </summary>
    public const float StuckJointFrequency = 30f;
    public const float BombDamage = 7f;
    public const float DecalRayLength = 3f;

    public Rigidbody2D? Rigidbody;
    /// <summary>The weapon's shapes, in drawing order.</summary>
    public ShapeRenderer[] Sprites = [];
    /// <summary>All colliders of the weapon; the first is the main one.</summary>
    public Collider2D[] Colliders = [];
    /// <summary>Damage per unit of relative speed at contact.</summary>
    public float Damage = 3f;
    /// <summary>Chance that a hit on a body part is critical (ten times the damage).</summary>
    public float Crit = 0.03f;
    public bool BonkSound;
    public bool WoodenSound;
    public bool IsBlade;
    public bool IsComposit;
    public bool FitOnGrab;
    public bool CanHurtPlayer;
    public bool IsDual;
    public bool IsShield;

    private protected readonly CompositeDisposable subs = new();
    readonly List<int> grabbedArmsIds = [];
    Stickman? stickmanStuckTo;
    FixedJoint2D? stuckJoint;
    float stuckBreakForce;
    /// <summary>One stuck joint per body of the weapon that can stick, made once and switched on for each stick.</summary>
    FixedJoint2D?[] stuckJoints = [];
    private protected Vector2 point;

    public bool IsGrabbed { get; private set; }
    public bool IsStuck { get; private set; }
    public virtual bool IsGrabbable => true;
    public Vector2 Position => Rigidbody.AsNullable()?.Position ?? Transform.Position;
    public float SqrVelocity => Rigidbody.AsNullable()?.Velocity.LengthSquared() ?? 0f;
    public bool IsKinematic => Rigidbody.AsNullable()?.BodyType == RigidbodyType2D.Kinematic;
    public Collider2D? MainCollider => Colliders.Length > 0 ? Colliders[0] : null;
    /// <summary>The contact point of the last processed hit.</summary>
    public Vector2 LastHitPoint => point;
    public Stickman? StickmanStuckTo => stickmanStuckTo;
    /// <summary>The joint holding the weapon in a body while it is stuck, else null.</summary>
    public FixedJoint2D? StuckJoint => stuckJoint;
    /// <summary>The reaction force (N) above which the current stuck joint gives way.</summary>
    public float StuckJointBreakForce => stuckBreakForce;
    public IReadOnlyList<int> GrabbedArmsIds => grabbedArmsIds;

    protected override void Awake()
    {
        Rigidbody ??= GetComponent<Rigidbody2D>();
        if (Colliders.Length == 0)
        {
            var found = new List<Collider2D>();
            SceneObject.GetComponentsInChildren(found, includeInactive: true);
            Colliders = [.. found];
        }
        IgnoreTutorShuriken();
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => OnContact(collision);

    /// <summary>The contact-entry handler: the hit rule for the weapon's own colliders.</summary>
    protected virtual void OnContact(Collision2D collision)
    {
        if (Rigidbody.AsNullable() is { } rb) ProcessCollision(collision, rb, IsBlade);
    }

    protected override void Start()
    {
        // The bodies a blade sticks with get their joint now, not at the first stick: a hit allocates nothing.
        if (IsBlade && Rigidbody.AsNullable() is { } rb) StuckJointOn(rb);
    }

    protected override void OnJointBreak2D(Joint2D joint)
    {
        if (joint == stuckJoint) ReleaseStuck();
    }

    /// <summary>The stuck joint (on the weapon or on a blade piece with its own body) broke.</summary>
    internal void OnStuckJointBroke(Joint2D joint)
    {
        if (joint == stuckJoint) ReleaseStuck();
    }

    /// <summary>
    /// The switched-off stuck joint on <paramref name="body"/>, made on first use. It has no break force of its own
    /// (a broken joint component is destroyed, and this one is kept): <see cref="FixedUpdate"/> breaks it by the same rule.
    /// </summary>
    internal FixedJoint2D StuckJointOn(Rigidbody2D body)
    {
        for (var i = 0; i < stuckJoints.Length; i++)
            if (stuckJoints[i] is { } existing && existing.IsAlive && existing.SceneObject == body.SceneObject) return existing;
        var joint = body.AddComponent<FixedJoint2D>();
        joint.Enabled = false;
        joint.Frequency = StuckJointFrequency;
        joint.DampingRatio = 1f;
        Array.Resize(ref stuckJoints, stuckJoints.Length + 1);
        stuckJoints[^1] = joint;
        return joint;
    }

    protected override void OnDestroy()
    {
        subs.Dispose();
        foreach (var joint in stuckJoints)
            if (joint.AsNullable() is { } j) Scene.Destroy(j);
    }

    // ---- holders -------------------------------------------------------------------------------

    public void Grab(int armId, bool canHurtPlayer)
    {
        if (grabbedArmsIds.Contains(armId)) return;
        grabbedArmsIds.Add(armId);
        CanHurtPlayer = canHurtPlayer;
        IsGrabbed = true;
    }

    public void Ungrab(int armId, bool canHurtPlayer)
    {
        if (!grabbedArmsIds.Remove(armId)) return;
        CanHurtPlayer = canHurtPlayer;
        IsGrabbed = grabbedArmsIds.Count > 0;
    }

    public bool IsGrabbedBy(int armId) => grabbedArmsIds.Contains(armId);

    /// <summary>When first grabbed (and <see cref="FitOnGrab"/> is set): move half-way towards the hand.</summary>
    public void FitPosition(Transform relateTo)
    {
        if (!FitOnGrab || IsGrabbed) return;
        var p = Transform.Position;
        Transform.Position = p + (relateTo.Position - p) * 0.5f;
        SyncBodies();
    }

    /// <summary>When not grabbed: the body becomes dynamic and sprite i draws at order <paramref name="spriteLayer"/> + i.</summary>
    public virtual void EnablePhysics(int spriteLayer)
    {
        if (IsGrabbed) return;
        if (Rigidbody.AsNullable() is { } rb) rb.BodyType = RigidbodyType2D.Dynamic;
        for (var i = 0; i < Sprites.Length; i++) Sprites[i].Order = spriteLayer + i;
    }

    public void DisablePhysics()
    {
        if (Rigidbody.AsNullable() is { } rb) rb.BodyType = RigidbodyType2D.Kinematic;
    }

    /// <summary>A held weapon's main collider is off for 0.2 s after a hit (no double hits).</summary>
    public virtual void TempDisableCollider()
    {
        if (!IsGrabbed || MainCollider.AsNullable() is not { } main) return;
        main.Enabled = false;
        // Counted down in the physics step rather than by a timer: a hit allocates nothing.
        colliderOffFor = ColliderOffSeconds;
    }

    public const float ColliderOffSeconds = 0.2f;
    float colliderOffFor;

    protected override void FixedUpdate()
    {
        // The stuck joint breaks as a joint with a break force does: when the last step's reaction force exceeds it.
        if (stuckJoint is { } stuck && stuck.ReactionForce.LengthSquared() > stuckBreakForce * stuckBreakForce) BreakStuck();
        if (colliderOffFor <= 0) return;
        colliderOffFor -= GameClock.FixedDeltaTime;
        if (colliderOffFor <= 0 && MainCollider.AsNullable() is { } main) main.Enabled = true;
    }

    public void IgnoreCollision(Collider2D collider)
    {
        foreach (var c in Colliders)
            if (c != collider) Scene.Physics.IgnoreCollision(c, collider);
    }

    public void IgnoreCollision(Weapon other)
    {
        foreach (var c in other.Colliders) IgnoreCollision(c);
    }

    /// <summary>Every collider of the weapon passes through the collider of the scene's first tutorial throwing star, if any.</summary>
    public virtual void IgnoreTutorShuriken()
    {
        if (Scene.FindObjectOfType<Tutor.TutorShuriken>()?.Collider.AsNullable() is { } star) IgnoreCollision(star);
    }

    /// <summary>What a kind of weapon does to a body part it hit, after the damage (nothing here).</summary>
    public virtual void Impact(BodyPart bodyPart, Collision2D collision)
    {
    }

    /// <summary>A thrown weapon hitting hard is critical one time in ten.</summary>
    public virtual bool UngrabbedCrit(float sqrV, float random) => !IsGrabbed && sqrV > 100 && random < 0.1f;

    // ---- sticking and chains -------------------------------------------------------------------

    /// <summary>Fixes the weapon into a body with a joint that breaks at the smaller of <paramref name="breakForce"/> and 150.</summary>
    public void StuckTo(Rigidbody2D me, Rigidbody2D to, float breakForce)
    {
        if (IsStuck) return;
        IsStuck = true;
        ChangeRendererLayer();
        var joint = StuckJointOn(me);
        stuckBreakForce = MathF.Min(breakForce, MaxStuckBreakForce);
        // Set while switched off, so the joint is made once, in this pose, when it is switched on.
        joint.ConnectedBody = to;
        joint.Enabled = true;
        stuckJoint = joint;
    }

    /// <summary>The stuck joint gave way: it is switched off for the next stick and the weapon is loose.</summary>
    void BreakStuck()
    {
        if (stuckJoint.AsNullable() is { } joint) joint.Enabled = false;
        ReleaseStuck();
    }

    /// <summary>The stuck joint broke: the weapon is loose, and the fighter it was in collides with it again.</summary>
    public void ReleaseStuck()
    {
        IsStuck = false;
        if (stuckJoint.AsNullable() is { } joint) joint.Enabled = false;
        stuckJoint = null;
        stickmanStuckTo.AsNullable()?.IgnoreCollision(Colliders, false);
    }

    /// <summary>Draws the weapon behind the body it stuck into.</summary>
    public void ChangeRendererLayer()
    {
        foreach (var s in Sprites) s.Order -= 50;
    }

    /// <summary>A hard blade hit cuts a chain link: its hinge goes when its break force is below sqrV × 50.</summary>
    public virtual bool TryDestroyChain(SceneObject other, float sqrV)
    {
        if (other.GetComponent<HingeJoint2D>() is not { } hinge || !(hinge.BreakForce < sqrV * 50)) return false;
        Scene.Destroy(hinge);
        return true;
    }

    // ---- the hit rule --------------------------------------------------------------------------

    public virtual void ProcessCollision(Collision2D collision, Rigidbody2D me, bool isBlade)
    {
        if (IsKinematic) return;
        var relative = collision.RelativeVelocity;
        var sqrV = relative.LengthSquared();
        if (sqrV < MinHitSqrSpeed) return;
        var other = collision.Collider.SceneObject;
        var volume = sqrV > HardHitSqrSpeed ? 1f : sqrV / HardHitSqrSpeed;
        var sound = SoundManager.Instance;

        if (sqrV > ArmorSqrSpeed && other.CompareTag(Tags.Armor))
        {
            point = collision.Point;
            if (isBlade)
            {
                if (TryDestroyChain(other, sqrV) || Runtime.Random.NextFloat() < 0.8f) SparksPool.Instance?.Play(point);
                sound?.PlayArmorHit(volume);
            }
            else if (WoodenSound) sound?.PlayWoodHit(volume);
            return;
        }

        // The player's body is known by its tag or, where a helmet has retagged the head, by the part's own fighter.
        var part = other.GetComponent<BodyPart>();
        if (!CanHurtPlayer && (other.CompareTag(Tags.Player) || part is { IsPlayerPart: true })) return;

        if (part is not null)
        {
            point = collision.Point;
            var damage = Damage * MathF.Sqrt(sqrV);
            var random = Runtime.Random.NextFloat();
            var critical = random < Crit || UngrabbedCrit(sqrV, random);
            FightStats.Hits++;
            if (critical)
            {
                FightStats.Crits++;
                Gore(part, relative);
                CritPool.Instance?.Play(point);
                damage *= 10;
                CameraShake.Instance?.HitShake();
            }
            else if (sqrV > HardHitSqrSpeed)
            {
                if (BonkSound)
                {
                    Spray(relative);
                    sound?.PlayBonkHit(volume);
                }
                else if (isBlade && Runtime.Random.NextFloat() < 0.5f) Gore(part, relative);
                else if (Runtime.Random.NextFloat() < 0.5f) Crunch(part, relative);
                CameraShake.Instance?.HitShake();
            }
            else sound?.PlayBodyHit();

            if (isBlade && !IsGrabbed && sqrV > StickSqrSpeed && part.Rigidbody.AsNullable() is { } target)
            {
                StuckTo(me, target, sqrV);
                stickmanStuckTo = part.SceneObject.GetComponentInParent<Stickman>();
                stickmanStuckTo?.IgnoreCollision(Colliders, true);
                Gore(part, relative);
            }
            part.Damage(damage);
            BloodPool.Instance?.Play(point);
            HitPool.Instance?.Play(point);
            TempDisableCollider();
            Impact(part, collision);
            return;
        }

        if (other.CompareTag(Tags.Bomb) && Damage * MathF.Sqrt(sqrV) > BombDamage) ExplosionPool.Instance?.Explode(other);
    }

    private protected void Spray(Vector2 relative) => BloodSprayPool.Instance?.Play(point, -relative);

    void Gore(BodyPart part, Vector2 relative)
    {
        Spray(relative);
        Decal(part, point);
        SoundManager.Instance?.PlayGore();
    }

    void Crunch(BodyPart part, Vector2 relative)
    {
        Spray(relative);
        Decal(part, point);
        SoundManager.Instance?.PlayCrunch();
    }

    /// <summary>The layers whose surfaces take this weapon's blood decals (those of hand-held weapons: layer 6).</summary>
    private protected virtual int DecalMask => Layers.DecalsMask;

    /// <summary>A blood decal where a ray from <paramref name="from"/> along the weapon's flight meets a decal surface within 3 units.</summary>
    private protected void Decal(BodyPart part, Vector2 from)
    {
        var settings = UI.Popup.Settings.Current;
        if (!part.Decals || !settings.IsDecalsEnabled || !settings.IsBloodEnabled) return;
        var v = Rigidbody.AsNullable()?.Velocity ?? Vector2.Zero;
        var dir = v.Length() > 0.00001f ? Vector2.Normalize(v) : Vector2.Zero;
        if (Scene.Physics.Raycast(from, dir, DecalRayLength, out var hit, DecalMask)) BloodDecalsPool.Instance?.Play(hit.Point);
    }

    void SyncBodies()
    {
        var list = new List<Rigidbody2D>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var rb in list) rb.SyncTransform();
    }
}
