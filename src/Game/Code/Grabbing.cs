using Code.Env;
using Code.Weapon;

namespace Code;

/// <summary>
/// A hand, on a forearm: joins the forearm by a hinge to whatever rigid body lies under its grab point (a weapon,
/// a piece of one, the floor, an opponent). The grab holds until released, until the joint breaks, or until death.
/// The hand keeps one hinge for its whole life, switched on for each grab and off at each release, so grabbing and
/// letting go (a climbing bot does it every second) add and destroy no components.
/// </summary>
public class Grabbing : Component
{
    public const float GrabRadius = 0.15f;
    public const float GrabBreakForce = 2000f;
    public const float ReleaseCooldown = 0.1f;

    /// <summary>The grab point: where the overlap test runs and where the joint attaches on the target.</summary>
    public Transform? Point;
    /// <summary>Layers whose colliders this hand can grab.</summary>
    public int LayerMask = Physics2D.AllLayers;
    /// <summary>Played every time the hand joins something (optional).</summary>
    public SceneObject? Particle;
    /// <summary>Base sprite order given to a weapon this hand picks up.</summary>
    public int OrderInLayer = 10;
    /// <summary>The joint's anchor on the forearm, in the forearm's local space.</summary>
    public Vector2 JointAnchor = new(1.2f, 0);

    public readonly Subject<Weapon.Weapon> GrabbedSubject = new();
    public readonly Subject<Weapon.Weapon> UngrabbedSubject = new();
    public readonly Subject<bool> GrabbedFloorSubject = new();

    readonly Collider2D[] collides = new Collider2D[1];
    Weapon.Weapon? weapon;
    /// <summary>The hand's hinge while it holds something, else null.</summary>
    HingeJoint2D? joint;
    /// <summary>The hand's one hinge, switched off while it holds nothing.</summary>
    HingeJoint2D? hinge;
    /// <summary>Scaled game time from which the hand may grab again after letting go of something other than a weapon.</summary>
    double canGrabFrom = double.NegativeInfinity;
    bool isBot;
    bool isPvP;

    /// <summary>The hand's object id: the arm id a weapon keeps in its holder list.</summary>
    public int ID { get; private set; }
    public bool IsGrabbed { get; private set; }
    public Weapon.Weapon? HeldWeapon => weapon;
    public HingeJoint2D? Joint => joint;
    public bool CanGrabNow => Runtime.Clock.Time >= canGrabFrom;
    public bool IsBot => isBot;
    public bool IsPvP => isPvP;

    public Vector2 Position => (Point ?? Transform).Position;

    protected override void Awake() => ID = SceneObject.InstanceId;

    protected override void Start() => EnsureHinge();

    /// <summary>
    /// The grab joint gives way as a joint with a break force does, when the last step's reaction force exceeds
    /// <see cref="GrabBreakForce"/>; the hinge carries no break force of its own, since a broken joint component is
    /// destroyed and this one is kept.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (joint is { } j && j.ReactionForce.LengthSquared() > GrabBreakForce * GrabBreakForce) TryUngrab();
    }

    bool isReleasing;

    protected override void LateUpdate()
    {
        if (!isReleasing) return;
        isReleasing = false;
        if (joint is null && hinge.AsNullable() is { } h) h.Enabled = false;
    }

    HingeJoint2D EnsureHinge()
    {
        if (hinge.AsNullable() is { } h) return h;
        h = AddComponent<HingeJoint2D>();
        h.Enabled = false;
        h.AutoConfigureConnectedAnchor = false;
        h.Anchor = JointAnchor;
        h.UseLimits = true;
        hinge = h;
        return h;
    }

    public void Init(bool isBot, bool isPvP)
    {
        this.isBot = isBot;
        this.isPvP = isPvP;
    }

    /// <summary>Something on a grabbable layer lies under the grab point.</summary>
    public bool CheckOverlap() => Scene.Physics.OverlapCircle(Position, GrabRadius, collides, LayerMask) > 0;

    /// <summary>Joins what lies under the grab point; true when something was joined.</summary>
    public virtual bool TryGrab()
    {
        if (IsGrabbed || !CanGrabNow || !CheckOverlap()) return false;
        var target = collides[0].SceneObject;
        var body = target.GetComponentInParent<Rigidbody2D>();
        if (body is null) return false;
        // A fist is a weapon that is never taken: a hand on an opponent's forearm holds a body, not a weapon.
        if (target.GetComponent<Weapon.Weapon>() is { IsGrabbable: true } w) JoinWeapon(w, isFront: false);
        else if (target.GetComponent<WeaponPart>() is { } part) JoinWeaponPart(part);
        else
        {
            Join(body, isFront: false);
            if (target.GetComponent<Floor>() is not null) GrabbedFloorSubject.OnNext(true);
        }
        return true;
    }

    /// <summary>Lets go of whatever the hand holds; after anything but a weapon it cannot grab for 0.1 s.</summary>
    public virtual void TryUngrab()
    {
        if (!IsGrabbed) return;
        IsGrabbed = false;
        // The hinge holds to the end of the frame, as a removed component would: it is switched off after the frame's steps.
        if (joint.AsNullable() is not null) isReleasing = true;
        joint = null;
        if (weapon is { } w)
        {
            weapon = null;
            w.Ungrab(ID, isPvP);
            UngrabbedSubject.OnNext(w);
            return;
        }
        GrabbedFloorSubject.OnNext(false);
        canGrabFrom = Runtime.Clock.Time + ReleaseCooldown;
    }

    public void EquipWeapon(Weapon.Weapon w)
    {
        TryUngrab();
        JoinWeapon(w, isFront: true);
    }

    public void DistanceGrab(Weapon.Weapon w, bool isFront) => JoinWeapon(w, isFront);

    public void JoinWeapon(Weapon.Weapon w, bool isFront)
    {
        weapon = w;
        if (!w.IsGrabbed)
        {
            w.FitPosition(Point ?? Transform);
            w.EnablePhysics(OrderInLayer);
            w.Grab(ID, isBot || isPvP);
        }
        if (w.Rigidbody.AsNullable() is { } body) Join(body, isFront);
        if (w.IsShield) ZeroLimitJoint();
        GrabbedSubject.OnNext(w);
    }

    public void JoinWeaponPart(WeaponPart part)
    {
        if (part.Weapon is not { } w) return;
        weapon = w;
        if (!w.IsGrabbed)
        {
            w.EnablePhysics(OrderInLayer);
            w.Grab(ID, isBot || isPvP);
        }
        if (part.GetRigidbody() is { } body) Join(body, isFront: false);
        GrabbedSubject.OnNext(w);
    }

    /// <summary>Pins the hand's anchor to the spot of <paramref name="body"/> that lies under the grab point.</summary>
    public void Join(Rigidbody2D body, bool isFront)
    {
        var h = EnsureHinge();
        // Set while switched off, so the engine joint is made once, in this pose, when it is switched on.
        isReleasing = false;
        h.Enabled = false;
        h.ConnectedBody = body;
        h.ConnectedAnchor = body.Transform.InverseTransformPoint(Position);
        h.Limits = isFront ? frontLimits : backLimits;
        h.Enabled = true;
        joint = h;
        IsGrabbed = true;
        Particle.AsNullable()?.SetActive(true);
        SoundManager.Instance?.PlayPop();
    }

    static readonly JointAngleLimits2D zeroLimits = new(0, 0);
    static readonly JointAngleLimits2D frontLimits = new(-90, 0);
    static readonly JointAngleLimits2D backLimits = new(0, 90);

    public void ZeroLimitJoint() => SetLimits(zeroLimits);
    public void FrontLimitJoint() => SetLimits(frontLimits);
    public void BackLimitJoint() => SetLimits(backLimits);

    void SetLimits(JointAngleLimits2D limits)
    {
        if (IsGrabbed && joint.AsNullable() is { } j) j.Limits = limits;
    }

    /// <summary>The grab joint broke under load: the same as letting go.</summary>
    protected override void OnJointBreak2D(Joint2D broken)
    {
        if (broken == joint)
        {
            joint = null;
            TryUngrab();
        }
    }

    protected override void OnDestroy()
    {
        // The hinge is the hand's: it goes with it (the object may stay, as a figure without physics).
        if (hinge.AsNullable() is { } h) Scene.Destroy(h);
        GrabbedSubject.OnCompleted();
        UngrabbedSubject.OnCompleted();
        GrabbedFloorSubject.OnCompleted();
        GrabbedSubject.Dispose();
        UngrabbedSubject.Dispose();
        GrabbedFloorSubject.Dispose();
    }
}
