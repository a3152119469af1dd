using System.Collections;
using Code.Extensions;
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
    readonly CompositeDisposable subs = new();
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

    /// <summary>The arms collide with no part of their own fighter; the legs not with each other, the front shin not with the head.</summary>
    public void IgnoreArmLegCollision()
    {
        foreach (var part in Hands)
            if (part.Collider is { } c) IgnoreCollision(c, true);
        IgnorePair(LegForward2, Head);
        IgnorePair(LegForward1, LegBack1);
        IgnorePair(LegForward1, LegBack2);
        IgnorePair(LegForward2, LegBack1);
        IgnorePair(LegForward2, LegBack2);
    }

    void IgnorePair(BodyPart a, BodyPart b)
    {
        if (a.Collider is { } ca && b.Collider is { } cb) Scene.Physics.IgnoreCollision(ca, cb);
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

    public void CantBeDamaged() => cantBeDamaged = true;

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

    // ---- collision rules -----------------------------------------------------------------------

    /// <summary>Ignores (or restores) collisions between <paramref name="collider"/> and every collider of this fighter, and its hat.</summary>
    public void IgnoreCollision(Collider2D collider, bool value)
    {
        var physics = Scene.Physics;
        foreach (var own in colliders)
            if (own != collider) physics.IgnoreCollision(own, collider, value);
        if (Helmet.AsNullable()?.HatCollider is { } hat) physics.IgnoreCollision(collider, hat, value);
    }

    public void IgnoreCollision(Collider2D[] others, bool value)
    {
        foreach (var c in others) IgnoreCollision(c, value);
    }

    public void IgnoreCollisionWithLimbs(Collider2D[] others, bool value)
    {
        var physics = Scene.Physics;
        foreach (var c in others)
            foreach (var limb in Limbs)
                if (limb.Collider is { } lc) physics.IgnoreCollision(c, lc, value);
    }

    /// <summary>The given colliders (the level's pistons) pass through both lower arms.</summary>
    public void IgnoreCollisionArms(Collider2D[] others)
    {
        var physics = Scene.Physics;
        foreach (var c in others)
        {
            if (Arm1.Collider is { } a1) physics.IgnoreCollision(c, a1);
            if (Arm2.Collider is { } a2) physics.IgnoreCollision(c, a2);
        }
    }

    // ---- the physics step ----------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (IsDead) return;
        CountDownMoves();
        if (canBalance) Balance();
        if (IsPlayer)
        {
            if (Input is { } input)
            {
                if (input.IsGrabbing)
                {
                    Grab();
                    if (input.HasWeaponCanBeGrabbed && input.WeaponCanBeGrabbed is { } weapon) TryDistanceGrab(weapon);
                }
                HandleRotateArms();
            }
            return;
        }
        if (isFighting) RotateHandForward();
        if (canMove) Move_Bot();
    }

    /// <summary>The rotate commands swing the arms and push the legs: that is how a fighter walks.</summary>
    public void HandleRotateArms()
    {
        var f = isGrabFloor ? moveForce * 2f : moveForce;
        var right = Transform.RotatedRight;
        if (Input is { RotateCounterClockwise: true })
        {
            RotateHandBack();
            HardBalance();
            if (canBalance)
            {
                LegForward1.AddForce(-f * right);
                LegForward2.AddForce(-f * right);
            }
        }
        else if (Input is { RotateClockwise: true })
        {
            RotateHandForward();
            HardBalance();
            if (canBalance)
            {
                LegBack1.AddForce(f * right);
                LegBack2.AddForce(f * right);
            }
        }
        else armRotationAcceleration = 0;
    }

    public void IncreaseAcceleration()
    {
        if (MathF.Abs(armRotationAcceleration) < MathF.Abs(accelerationMax)) armRotationAcceleration += accelerationDelta;
    }

    public virtual void RotateHandBack()
    {
        IncreaseAcceleration();
        SwingBack(Shoulder1, Shoulder2);
    }

    public virtual void RotateHandForward()
    {
        IncreaseAcceleration();
        SwingForward(Shoulder1, Arm1, Shoulder2, Arm2);
    }

    /// <summary>One step of the backward swing of an arm pair (the acceleration grows once per step, not per pair).</summary>
    protected void SwingBack(BodyPart upperA, BodyPart upperB)
    {
        var r = armRotationAcceleration + ArmRotationSpeed;
        upperA.AddRotation(r);
        upperB.AddRotation(r);
    }

    /// <summary>One step of the forward swing of an arm pair; a held weapon's weight also drives the forearms.</summary>
    protected void SwingForward(BodyPart upperA, BodyPart lowerA, BodyPart upperB, BodyPart lowerB)
    {
        var r = -ArmRotationSpeed - armRotationAcceleration;
        upperA.AddRotation(r);
        upperB.AddRotation(r);
        var lower = armRotationFactor * -ArmRotationSpeed;
        lowerA.AddRotation(lower);
        lowerB.AddRotation(lower);
    }

    /// <summary>Keeps the hips upright.</summary>
    public virtual void Balance() => Torso4.Balance();

    /// <summary>Keeps the upper torso upright while the arms swing.</summary>
    public virtual void HardBalance()
    {
        if (!canBalance) return;
        Torso1.Balance();
        Torso2.Balance();
        Torso3.Balance();
    }

    // ---- jumping and kicking -------------------------------------------------------------------

    public void Jump()
    {
        if (isGrabFloor)
        {
            OnHandJump();
            return;
        }
        if (!CheckGround()) return;
        AddForce(JumpForceByAngle());
        moveForce = SignOf(moveForce) * MoveForce * 0.5f;
        jumpRestoreIn = JumpSlowSeconds;
    }

    public const float JumpSlowSeconds = 0.5f;
    public const float KickBrakeSeconds = 0.2f;
    public const float KickRecoverSeconds = 0.4f;

    // The delayed steps of jumps and kicks, counted down in the physics step (so a kick or a jump allocates no timer).
    // They run only while the fighter lives, as timers kept with its subscriptions would.
    float jumpRestoreIn;
    float kickBrakeIn;
    float kickRecoverIn;
    float kickTorque;

    void CountDownMoves()
    {
        const float dt = GameClock.FixedDeltaTime;
        if (jumpRestoreIn > 0 && (jumpRestoreIn -= dt) <= 0) moveForce = SignOf(moveForce) * MoveForce;
        if (kickBrakeIn > 0 && (kickBrakeIn -= dt) <= 0)
        {
            LegForward1.AddTorque(-0.5f * kickTorque);
            LegForward1.EnableJointLimits();
        }
        if (kickRecoverIn > 0 && (kickRecoverIn -= dt) <= 0) canKick = true;
    }

    static float SignOf(float v) => v >= 0 ? 1f : -1f;

    /// <summary>A foot stands on something still.</summary>
    public bool CheckGround() => CheckGround(LegBack2) || CheckGround(LegForward2);

    bool CheckGround(BodyPart leg)
    {
        var n = Scene.Physics.OverlapCircle(leg.GroundCheckPoint, GroundCheckRadius, jumpCheckColliders);
        for (var i = 0; i < n; i++)
        {
            var c = jumpCheckColliders[i];
            if (c == leg.Collider) continue;
            if (c.GetComponent<Rigidbody2D>() is { } rb && rb.Velocity.LengthSquared() < 1f) return true;
        }
        return false;
    }

    /// <summary>The jump impulse by the tilt between the root's up and the hips' up.</summary>
    public virtual float JumpForceByAngle() => JumpCurve.Evaluate(TiltOf(Transform.RotatedUp));

    /// <summary>Unsigned degrees between <paramref name="reference"/> and the hips' up direction.</summary>
    public float TiltOf(Vector2 reference)
    {
        var hips = Torso4.Rigidbody.AsNullable()?.Rotation ?? Torso4.Transform.Rotation;
        var r = hips * MathF.PI / 180f;
        var up = new Vector2(-MathF.Sin(r), MathF.Cos(r));
        if (reference.LengthSquared() < 1e-30f || up.LengthSquared() < 1e-30f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(reference), Vector2.Normalize(up)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>While a hand holds the floor: head, torso and legs get the jump impulse, the arms nothing.</summary>
    public void OnHandJump()
    {
        for (var i = 0; i < 9 && i < BodyParts.Length; i++) BodyParts[i].AddYForce(JumpForce);
    }

    /// <summary>An upward impulse on every body part.</summary>
    public void AddForce(float force)
    {
        foreach (var part in BodyParts) part.AddYForce(force);
    }

    public void BotJump() => AddForce(JumpForce);

    public void Kick()
    {
        if (!canKick) return;
        var t = Transform.LocalScale.X >= 0 ? KickTorque : -KickTorque;
        Torso1.AddForce(new Vector2(t / 5f, 0));
        LegForward1.DisableJointLimits();
        LegForward1.AddTorque(t);
        canKick = false;
        kickTorque = t;
        kickBrakeIn = KickBrakeSeconds;
        kickRecoverIn = KickRecoverSeconds;
    }

    void Move_Bot()
    {
        if (!Move) return;
        LegForward1.Rigidbody.AsNullable()?.AddForce(new Vector2(isFighting ? moveForce * FightingPushFactor : moveForce, 0));
        jumpMoveTime -= GameClock.FixedDeltaTime;
        if (jumpMoveTime < 0)
        {
            // A hop pushes off the ground. In the air (off a ledge) it is skipped: hops every second or so would
            // otherwise hold a bot up and carry it on across the void.
            if (CheckGround()) AddForce(JumpForce);
            jumpMoveTime = MoveJumpInterval;
        }
    }

    public void StartMove() => Move = true;
    public void StopMove() => Move = false;

    /// <summary>Lays the second arm onto the first (one weapon in both hands).</summary>
    public void AlignArms()
    {
        if (Arm2.Transform.Parent is { } p2 && Arm1.Transform.Parent is { } p1)
        {
            p2.Rotation = p1.Rotation;
            SyncBodies(p2);
        }
        if (Shoulder1.Rigidbody is { } s1 && Shoulder2.Rigidbody is { } s2)
        {
            s2.Position = s1.Position;
            s2.Rotation = s1.Rotation;
        }
        if (Arm1.Rigidbody is { } a1 && Arm2.Rigidbody is { } a2)
        {
            a2.Position = a1.Position;
            a2.Rotation = a1.Rotation;
        }
    }

    /// <summary>Opens the arms by 10 degrees each (two weapons).</summary>
    public void SpreadArms()
    {
        if (Arm1.Transform.Parent is { } p1)
        {
            p1.Rotation += 10f;
            SyncBodies(p1);
        }
        if (Arm2.Transform.Parent is { } p2)
        {
            p2.Rotation -= 10f;
            SyncBodies(p2);
        }
    }

    static void SyncBodies(Transform root)
    {
        var list = new List<Rigidbody2D>();
        root.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var rb in list) rb.SyncTransform();
    }

    // ---- damage and death ----------------------------------------------------------------------

    /// <summary>The bot weapon-drop threshold: 100 for a boss, else 25.</summary>
    public float UngrabDamage() => IsBoss ? BossUngrabDamage : BotUngrabDamage;

    /// <summary>A hit on one of this fighter's parts: health goes down by the part's factor times the damage.</summary>
    public void Damage(BodyPart bodyPart, float damage)
    {
        if (IsDead || cantBeDamaged) return;
        Health -= bodyPart.DamageFactor * damage;
        if (Health <= 0) Die();
        else if (IsBot && damage > UngrabDamage() && Runtime.Random.NextFloat() < UngrabChance) Ungrab();
        bodyPart.DamageRepresentation(Health / InitHealth);
        HealthWidget.AsNullable()?.Set(Health / InitHealth);
    }

    /// <summary>Turns the fighter into a limp, lighter corpse and announces the death (once).</summary>
    public void Die()
    {
        if (IsDead) return;
        Health = 0;
        IsDead = true;
        if (IsPlayer) FightStats.PlayerDeaths++;
        else FightStats.Kills++;
        foreach (var part in Hands) part.DisableJointLimits();
        foreach (var part in AllExceptHands) part.DeadJointLimits();
        foreach (var part in BodyParts) part.DeadMass();
        DestroyWavingFists();
        HealthWidget.AsNullable()?.SceneObject.SetActive(false);
        if (IsPlayer)
        {
            foreach (var fighter in Scene.FindObjectsOfType<Stickman>()) fighter.StopBotActivity();
        }
        else
        {
            StopBotActivity();
            Ungrab();
            if (IsBoss) BossEyeShine.AsNullable()?.SetActive(false);
        }
        SkullParticles.AsNullable()?.SetActive(true);
        Ungrab();
        DestroyFists();
        Input?.DeactivateGrabTip();
        DeathSubject.OnNext(Unit.Default);
        inputSubs.Clear();
        subs.Clear();
    }

    IEnumerator CheckDeathY()
    {
        while (!IsDead)
        {
            if (PhysicsPosition.Y < FallOutHeight)
            {
                Die();
                yield break;
            }
            yield return fallOutWait;
        }
    }

    /// <summary>Removes the fighter's own fists (on every forearm and the back shin).</summary>
    public void DestroyFists()
    {
        foreach (var part in Hands) DestroyFist(part);
        DestroyFist(LegBack2);
    }

    void DestroyFist(BodyPart part)
    {
        if (part.GetComponent<Fist>() is { } fist) Scene.Destroy(fist);
    }

    public void DestroyWavingFists()
    {
        if (WavingFists.AsNullable() is { } fists) Scene.Destroy(fists);
        WavingFists = null;
    }
}
