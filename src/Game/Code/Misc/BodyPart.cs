using Code.Pooling;

namespace Code.Misc;

/// <summary>
/// One segment of a fighter: its rigid body, collider and hinge to the parent segment. All the fighter's forces act
/// on body parts; every hit arrives as a damage value on the part that was hit, which reddens it and, on a killing
/// hit, may tear it off its joint. The part knows nothing of health: its fighter listens to <see cref="ObserveDamage"/>.
/// </summary>
public class BodyPart : Component
{
    public const float DefaultGroundCheckDistance = 0.2f;
    public const float DeadLimit = 20f;

    public Rigidbody2D? Rigidbody;
    /// <summary>Parts that receive the full force whenever this part is pushed with <see cref="AddForce"/>.</summary>
    public BodyPart[] ConnectedParts = [];
    /// <summary>Probability (0..1) that the killing hit tears this part off.</summary>
    public float TearOffChance;
    /// <summary>Multiplier of the damage this part costs its fighter; 0 or less makes the part immune.</summary>
    public float DamageFactor = 1f;
    /// <summary>Rotation (degrees) of the blood fountain at this part's torn joint.</summary>
    public float BloodFountainRotation;
    /// <summary>Hits on this part may leave blood decals.</summary>
    public bool Decals = true;
    /// <summary>The shapes that show this part; they redden with damage.</summary>
    public ShapeRenderer[] SpiteRenderers = [];

    readonly Subject<float> damageSubject = new();
    HingeJoint2D? hingeJoint;
    FixedJoint2D? fixedJoint;
    float groundCheckDistance = DefaultGroundCheckDistance;
    float initRotation;

    public Collider2D? Collider { get; private set; }
    /// <summary>The fighter this part belongs to, once the fighter is set up.</summary>
    public Stickman? Fighter { get; internal set; }
    /// <summary>The part belongs to the player's fighter, whatever its object is tagged (a helmet retags the head).</summary>
    public bool IsPlayerPart => Fighter is { IsPlayer: true };
    public bool IsTearedOff { get; private set; }
    public bool IsDead { get; private set; }
    public HingeJoint2D? HingeJoint => hingeJoint.AsNullable();
    /// <summary>The balance target: the rotation the part had when it was created (0..360).</summary>
    public float InitRotation => initRotation;
    public float GroundCheckDistance => groundCheckDistance;

    public Vector2 Position => Rigidbody.AsNullable()?.Position ?? Transform.Position;

    /// <summary>The body position plus the part's rotated right axis (mirroring not included) times the ground-check distance.</summary>
    public Vector2 GroundCheckPoint
    {
        get
        {
            var r = (Rigidbody.AsNullable()?.Rotation ?? Transform.Rotation) * MathF.PI / 180f;
            return Position + new Vector2(MathF.Cos(r), MathF.Sin(r)) * groundCheckDistance;
        }
    }

    protected override void Awake()
    {
        initRotation = Normalize(Transform.Rotation);
        Rigidbody ??= GetComponent<Rigidbody2D>();
        hingeJoint = GetComponent<HingeJoint2D>();
        fixedJoint = GetComponent<FixedJoint2D>();
        Collider = GetComponent<Collider2D>();
    }

    protected override void Start()
    {
        // A torn joint's blood fountain is parented to the body it was joined to: room for it now, so a tear allocates nothing.
        hingeJoint?.ConnectedBody.AsNullable()?.Transform.ReserveChildren(1);
    }

    static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    public Observable<float> ObserveDamage() => damageSubject;

    /// <summary>Reports <paramref name="damage"/> to the fighter, unless the part is immune.</summary>
    public void Damage(float damage)
    {
        if (DamageFactor > 0) damageSubject.OnNext(damage);
    }

    /// <summary>The killing hit (ratio exactly 0) may tear the part off; every hit reddens it by 1 − ratio.</summary>
    public void DamageRepresentation(float healthRatio)
    {
        if (healthRatio == 0 && !IsTearedOff && Runtime.Random.NextFloat() < TearOffChance)
        {
            IsTearedOff = true;
            FightStats.TearOffs++;
            if (hingeJoint.AsNullable() is { } joint)
            {
                Scene.Destroy(joint);
                SoundManager.Instance?.PlayCrunch();
            }
            BloodFountain();
        }
        StartReddening(1f - healthRatio);
    }

    // Each hit reddens the part by its own amount, a frame's duration per frame; hits in progress add up. Kept in a
    // fixed set of slots updated every frame (no routine per hit); a hit beyond the slots joins the fullest one.
    const int ReddeningSlots = 8;
    readonly float[] reddening = new float[ReddeningSlots];

    void StartReddening(float amount)
    {
        if (!(amount > 0)) return;
        var slot = 0;
        for (var i = 0; i < ReddeningSlots; i++)
        {
            if (reddening[i] <= 0) { slot = i; break; }
            if (reddening[i] > reddening[slot]) slot = i;
        }
        reddening[slot] += amount;
    }

    public int ReddeningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < ReddeningSlots; i++) if (reddening[i] > 0) n++;
            return n;
        }
    }

    protected override void Update()
    {
        var active = 0;
        for (var i = 0; i < ReddeningSlots; i++) if (reddening[i] > 0) active++;
        if (active == 0) return;
        var dt = Runtime.Clock.DeltaTime;
        var shift = dt * active;
        for (var i = 0; i < SpiteRenderers.Length; i++)
        {
            if (SpiteRenderers[i].AsNullable() is not { } shape) continue;
            var c = shape.Color;
            shape.Color = new Color(c.R + shift, c.G - shift, c.B - shift, c.A);
        }
        for (var i = 0; i < ReddeningSlots; i++) if (reddening[i] > 0) reddening[i] -= dt;
    }

    /// <summary>A blood fountain at the torn joint, on the parent segment; none with blood switched off or without a hinge.</summary>
    public virtual void BloodFountain()
    {
        if (!UI.Popup.Settings.Current.IsBloodEnabled || hingeJoint is null) return;
        var parent = hingeJoint.ConnectedBody.AsNullable()?.SceneObject;
        if (parent is null || BloodFountainPool.Instance?.Play() is not { } fountain) return;
        fountain.SetParent(parent.Transform, worldPositionStays: false);
        fountain.LocalPosition = hingeJoint.ConnectedAnchor;
        fountain.LocalRotation = BloodFountainRotation;
        fountain.LocalScale = Vector2.One;
    }

    /// <summary>Half the force on this part's body, the full force on each connected part's body.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Impulse)
    {
        Rigidbody.AsNullable()?.AddForce(force / 2f, mode);
        for (var i = 0; i < ConnectedParts.Length; i++)
            ConnectedParts[i].Rigidbody.AsNullable()?.AddForce(force, mode);
    }

    public void AddYForce(float force) => Rigidbody.AsNullable()?.AddForce(new Vector2(0, force), ForceMode2D.Impulse);

    /// <summary>Turns the body by <paramref name="rotation"/> degrees during the next physics step.</summary>
    public void AddRotation(float rotation)
    {
        if (Rigidbody.AsNullable() is { } rb) rb.MoveRotation(rb.Rotation + rotation);
    }

    public void AddTorque(float torque) => Rigidbody.AsNullable()?.AddTorque(torque, ForceMode2D.Impulse);

    /// <summary>Turns the body back to its creation angle (the short way round) during the next physics step.</summary>
    public void Balance()
    {
        if (Rigidbody.AsNullable() is not { } rb) return;
        var current = rb.Rotation;
        var delta = Normalize(initRotation - current + 180f) - 180f;
        rb.MoveRotation(current + delta);
    }

    /// <summary>The part of a dead fighter: a fifth of its mass.</summary>
    public void DeadMass()
    {
        IsDead = true;
        if (Rigidbody.AsNullable() is { } rb && rb.Mass > 0) rb.Mass /= 5f;
    }

    public void EnableJointLimits()
    {
        if (hingeJoint.AsNullable() is { } j) j.UseLimits = true;
    }

    public void DisableJointLimits()
    {
        if (hingeJoint.AsNullable() is { } j) j.UseLimits = false;
    }

    public void DeadJointLimits()
    {
        if (hingeJoint.AsNullable() is not { } j) return;
        j.Limits = new JointAngleLimits2D(-DeadLimit, DeadLimit);
        // A corpse keeps its limits on even when death came mid-kick, while the kicking thigh was free.
        j.UseLimits = true;
    }

    /// <summary>(min, max) becomes (−min, −max): the limits of the mirrored figure.</summary>
    public void RevertJointLimits()
    {
        if (hingeJoint.AsNullable() is { } j) j.Limits = new JointAngleLimits2D(-j.Limits.Min, -j.Limits.Max);
    }

    public void SetGroundCheckDistance(float distance) => groundCheckDistance = distance;

    /// <summary>Leaves only the drawn shapes: joints, collider, body and this behaviour go.</summary>
    public void RemovePhysics()
    {
        Scene.Destroy(fixedJoint);
        Scene.Destroy(hingeJoint);
        Scene.Destroy(Collider);
        Scene.Destroy(Rigidbody);
        Scene.Destroy(this);
    }

    protected override void OnDestroy()
    {
        damageSubject.OnCompleted();
        damageSubject.Dispose();
    }
}
