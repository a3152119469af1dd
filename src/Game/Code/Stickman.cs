using Code.Input;
using Code.Misc;
using Code.UI;
using Code.Weapon;

namespace Code;

/// <summary>
/// The fighter: a ragdoll of thirteen body parts and two hands, driven only by forces, impulses and rotation moves.
/// One class serves the player (tag "Player", steered by its control source) and every bot. The root's horizontal
/// world scale gives the facing: negative mirrors the whole figure to face left.
/// </summary>
public partial class Stickman : Component
{
    public const float FallOutHeight = -7f;
    public const float FallOutCheckPeriod = 0.3f;
    public const float GroundCheckRadius = 0.07f;
    public const float BotUngrabDamage = 25f;
    public const float BossUngrabDamage = 100f;
    public const float UngrabChance = 0.5f;
    public const float AccelerationMaxFree = 135f;
    public const float AccelerationMaxArmed = 50f;
    /// <summary>
    /// Share of its walking force a bot keeps pushing with while it fights. A bot walks by sliding (its force beats the
    /// floor's grip); kept at full strength in reach, that shove pushes the player along the floor and piles the bots
    /// up on it. Half is below the grip: the bot leans into the fight and closes in only while its hops carry it.
    /// </summary>
    public const float FightingPushFactor = 0.5f;
    public const float JumpSlowSeconds = 0.5f;
    public const float KickBrakeSeconds = 0.2f;
    public const float KickRecoverSeconds = 0.4f;

    static readonly WaitForSeconds fallOutWait = Wait.Seconds(FallOutCheckPeriod);

    // Configuration (set by the fighter template or the scene).
    /// <summary>All body parts in the fixed index order (see the accessors); a skin's extra parts follow.</summary>
    public BodyPart[] BodyParts = [];
    /// <summary>The hands; the first two are <see cref="Grabbing1"/> and <see cref="Grabbing2"/>.</summary>
    public Grabbing[] Grabbing = [];
    public ShapeRenderer[] GrabCircles = [];
    public bool FixLegsOnStart;
    public bool GrabOnStart;
    /// <summary>A bot walks forward on its own.</summary>
    public bool Move;
    public float MoveForce = 0.5f;
    /// <summary>Seconds between the small hops of a walking bot.</summary>
    public float MoveJumpInterval = 1f;
    /// <summary>Degrees per physics step of the arm swing; its sign follows the facing after set-up.</summary>
    public float ArmRotationSpeed = 30f;
    public float JumpForce = 8f;
    public float KickTorque = 25f;
    public float InitHealth = 1000f;
    public SceneObject? YouText;
    public StatWidget? HealthWidget;
    public WavingFists? WavingFists;
    public SceneObject? SkullParticles;
    /// <summary>Jump impulse per body part by the body's tilt in degrees (0..180).</summary>
    public ResponseCurve JumpCurve = ResponseCurve.Constant(8f);
    /// <summary>Radius in which a bot notices the player.</summary>
    public float FieldOfView_Bot = 1.5f;
    public Helmet? Helmet;
    public SceneObject? BossEyeShine;
    /// <summary>Non-empty marks a bot as a boss (shown on the boss health bar).</summary>
    public string? BossName;

    /// <summary>Emits once when the fighter dies, then closes.</summary>
    public readonly Subject<Unit> DeathSubject = new();

    // Run-time state.
    DisposableBag subs; // cleared at death without the copy a CompositeDisposable makes
    readonly CompositeDisposable eventSubs = new();
    /// <summary>The player's subscriptions to its control source, made again when a second set-up brings another source.</summary>
    readonly CompositeDisposable inputSubs = new();
    readonly FixedJoint2D?[] fixLegJoints = new FixedJoint2D?[2];
    readonly Collider2D[] jumpCheckColliders = new Collider2D[3];
    List<Collider2D> colliders = [];
    WeaponIgnorable[] weaponIgnorables = [];
    float armRotationAcceleration;
    /// <summary>How hard the forward swing drives the forearms: √(2 × mass) of a held weapon, 0 bare-handed.</summary>
    float armRotationFactor;
    float accelerationDelta;
    float accelerationMax = AccelerationMaxFree;
    bool canMove;
    bool canBalance = true;
    bool canKick = true;
    bool cantBeDamaged;
    bool isFighting;
    bool isGrabFloor;
    bool isPvP;
    bool isSetUp;
    float jumpMoveTime;
    float moveForce;
    float sign;
    BodyPart[]? hands;
    BodyPart[]? allExceptHands;
    BodyPart[]? limbs;

    // The delayed steps of jumps and kicks, counted down in the physics step (so a kick or a jump allocates no timer).
    // They run only while the fighter lives, as timers kept with its subscriptions would.
    float jumpRestoreIn;
    float kickBrakeIn;
    float kickRecoverIn;
    float kickTorque;

    public InputBase? Input { get; private set; }
    public bool IsPlayer { get; private set; }
    public bool IsBoss { get; private set; }
    public bool IsDead { get; private set; }
    public float Health { get; private set; }
    public Grabbing? Grabbing1 { get; private set; }
    public Grabbing? Grabbing2 { get; private set; }

    public bool IsBot => !IsPlayer;
    public float HealthRatio => Health / InitHealth;
    public bool CanMove => canMove;
    public bool IsFighting => isFighting;
    public bool CanBalance => canBalance;
    public bool CanKick => canKick;
    public bool IsGrabFloor => isGrabFloor;
    /// <summary>The level objects held weapons pass through, as the last set-up gave them (a later set-up passes them on).</summary>
    public WeaponIgnorable[] WeaponIgnorables => weaponIgnorables;
    /// <summary>Set up for a two-player match.</summary>
    public bool IsPvP => isPvP;
    public float Sign => sign;
    public float CurrentMoveForce => moveForce;
    public float ArmRotationAcceleration => armRotationAcceleration;
    public IReadOnlyList<Collider2D> Colliders => colliders;

    /// <summary>The position of the hips' body: the fighter's reference point.</summary>
    public Vector2 PhysicsPosition => Torso4.Position;

    /// <summary>The head is less than 0.2 units above the hips.</summary>
    public virtual bool IsFallen => Head.Position.Y - PhysicsPosition.Y < 0.2f;

    /// <summary>At least one hand holds nothing.</summary>
    public virtual bool CanGrab => Grabbing1 is { IsGrabbed: false } || Grabbing2 is { IsGrabbed: false };

    public virtual BodyPart Head => BodyParts[0];
    public virtual BodyPart Torso1 => BodyParts[1];
    public virtual BodyPart Torso2 => BodyParts[2];
    public virtual BodyPart Torso3 => BodyParts[3];
    public virtual BodyPart Torso4 => BodyParts[4];
    public virtual BodyPart LegBack1 => BodyParts[5];
    public virtual BodyPart LegBack2 => BodyParts[6];
    public virtual BodyPart LegForward1 => BodyParts[7];
    public virtual BodyPart LegForward2 => BodyParts[8];
    public virtual BodyPart Shoulder1 => BodyParts[9];
    public virtual BodyPart Arm1 => BodyParts[10];
    public virtual BodyPart Shoulder2 => BodyParts[11];
    public virtual BodyPart Arm2 => BodyParts[12];

    public virtual BodyPart[] Hands => hands ??= [Shoulder1, Arm1, Shoulder2, Arm2];
    public virtual BodyPart[] AllExceptHands => allExceptHands ??= [Head, Torso1, Torso2, Torso3, Torso4, LegBack1, LegBack2, LegForward1, LegForward2];
    public BodyPart[] Limbs => limbs ??= [LegBack1, LegBack2, LegForward1, LegForward2, Shoulder1, Arm1, Shoulder2, Arm2];

    protected override void Awake()
    {
        if (Grabbing.Length > 0) Grabbing1 = Grabbing[0];
        if (Grabbing.Length > 1) Grabbing2 = Grabbing[1];
    }

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>
    /// Full set-up by the level: control source, the level's weapon-ignorable objects, two-player mode. The body is
    /// set up once per life of the object; a later call only takes the new arguments and rewires the controls, so
    /// nothing is subscribed twice and the facing is not applied again.
    /// </summary>
    public void Init(InputBase? input, WeaponIgnorable[] weaponIgnorables, bool isPvP)
    {
        Input = input;
        this.weaponIgnorables = weaponIgnorables ?? [];
        this.isPvP = isPvP;
        if (isSetUp)
        {
            InitHands();
            InitInput();
            return;
        }
        isSetUp = true;
        var s = Transform.LossyScale.X >= 0 ? 1f : -1f;
        Health = InitHealth;
        jumpMoveTime = MoveJumpInterval;
        moveForce = s * MoveForce;
        sign = s;
        ArmRotationSpeed = s * ArmRotationSpeed;
        accelerationDelta = s;
        IsPlayer = SceneObject.CompareTag(Tags.Player);
        IsBoss = !IsPlayer && !string.IsNullOrEmpty(BossName);
        colliders = [];
        foreach (var part in BodyParts)
            if (part.Collider is { } c) colliders.Add(c);
        // The part groups are made now, not at the first hit or death that reads them.
        _ = Hands;
        _ = AllExceptHands;
        _ = Limbs;
        InitBody();
        InitControl();
        InitHelmet();
        StartRoutine(CheckDeathY());
        subs.Add(DeathSubject);
        if (!IsPlayer) Init_Bot();
        if (GrabOnStart)
        {
            Grab();
            DestroyWavingFists();
        }
    }

    void InitBody()
    {
        IgnoreArmLegCollision();
        foreach (var part in BodyParts)
        {
            var p = part;
            p.Fighter = this;
            subs.Add(part.ObserveDamage().Subscribe(d => Damage(p, d)));
        }
        if (sign < 0)
        {
            Arm1.RevertJointLimits();
            Arm2.RevertJointLimits();
            LegBack2.SetGroundCheckDistance(-BodyPart.DefaultGroundCheckDistance);
            LegForward2.SetGroundCheckDistance(-BodyPart.DefaultGroundCheckDistance);
        }
        if (FixLegsOnStart) FixLegs();
    }

    void InitControl()
    {
        if (IsDead) return;
        InitHands();
        foreach (var hand in Grabbing)
        {
            subs.Add(hand.GrabbedSubject.Subscribe(this, static (w, s) => s.OnGrabbed(w, true)));
            subs.Add(hand.UngrabbedSubject.Subscribe(this, static (w, s) => s.OnGrabbed(w, false)));
            subs.Add(hand.GrabbedFloorSubject.Subscribe(this, static (v, s) => s.isGrabFloor = v));
        }
        if (IsPlayer && Input is not null) ObserveFirstGrab();
        InitInput();
    }

    void InitHands()
    {
        foreach (var hand in Grabbing) hand.Init(!IsPlayer, isPvP);
    }

    /// <summary>The player's commands: jump, kick and ungrab arrive as events; grab and rotation are polled each step.</summary>
    void InitInput()
    {
        inputSubs.Clear();
        if (IsDead || !IsPlayer || Input is null) return;
        inputSubs.Add(Input.JumpSubject.Subscribe(this, static (_, s) => s.Jump()));
        inputSubs.Add(Input.KickSubject.Subscribe(this, static (_, s) => s.Kick()));
        inputSubs.Add(Input.UngrabSubject.Subscribe(this, static (_, s) => s.Ungrab()));
    }

    void InitHelmet()
    {
        if (Helmet.AsNullable() is { } helmet && helmet.SceneObject.ActiveInHierarchy) helmet.SetHead(Head, IsPlayer);
    }

    /// <summary>Pins both lower legs to the world until the fighter wakes.</summary>
    public void FixLegs()
    {
        fixLegJoints[0] = Pin(LegBack2);
        fixLegJoints[1] = Pin(LegForward2);
    }

    static FixedJoint2D Pin(BodyPart leg)
    {
        var joint = leg.AddComponent<FixedJoint2D>();
        joint.Anchor = new Vector2(1, 0);
        return joint;
    }

    /// <summary>Play begins: bots may walk, the leg pins go, the player's marker hides.</summary>
    public void WakeUp()
    {
        canMove = true;
        if (IsPlayer) YouText.AsNullable()?.SetActive(false);
        if (!FixLegsOnStart) return;
        FixLegsOnStart = false;
        for (var i = 0; i < fixLegJoints.Length; i++)
        {
            Scene.Destroy(fixLegJoints[i]);
            fixLegJoints[i] = null;
        }
    }

    /// <summary>Authoring aid: fills <see cref="BodyParts"/> with every body part below the root, in hierarchy order.</summary>
    public void Validate()
    {
        var found = new List<BodyPart>();
        SceneObject.GetComponentsInChildren(found, includeInactive: true);
        BodyParts = [.. found];
    }

    /// <summary>Turns the fighter into a static figure (only its shapes stay).</summary>
    public void RemovePhysics()
    {
        foreach (var part in BodyParts) part.RemovePhysics();
        Helmet.AsNullable()?.RemovePhysics();
        foreach (var hand in Grabbing) Scene.Destroy(hand);
        DestroyFists();
        if (HealthWidget.AsNullable() is { } widget) Scene.Destroy(widget.SceneObject);
        Scene.Destroy(this);
    }

    protected override void OnDestroy()
    {
        subs.Dispose();
        eventSubs.Dispose();
        inputSubs.Dispose();
        Ungrab();
        if (!DeathSubject.IsDisposed) DeathSubject.Dispose();
    }
}
