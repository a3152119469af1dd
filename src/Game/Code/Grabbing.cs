using Code.Env;
using Code.Extensions;
using Code.Weapon;

namespace Code;

/// <summary>
/// A hand, on a forearm: joins the forearm by a hinge to whatever rigid body lies under its grab point (a weapon,
/// a piece of one, the floor, an opponent). The grab holds until released, until the joint breaks, or until death.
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
    readonly CompositeDisposable subs = new();
    Weapon.Weapon? weapon;
    HingeJoint2D? joint;
    bool canGrab = true;
    bool isBot;
    bool isPvP;

    /// <summary>The hand's object id: the arm id a weapon keeps in its holder list.</summary>
    public int ID { get; private set; }
    public bool IsGrabbed { get; private set; }
    public Weapon.Weapon? HeldWeapon => weapon;
    public HingeJoint2D? Joint => joint;
    public bool CanGrabNow => canGrab;
    public bool IsBot => isBot;
    public bool IsPvP => isPvP;

    public Vector2 Position => (Point ?? Transform).Position;

    protected override void Awake() => ID = SceneObject.InstanceId;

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
        if (IsGrabbed || !canGrab || !CheckOverlap()) return false;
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
        if (joint.AsNullable() is { } j) Scene.Destroy(j);
        joint = null;
        if (weapon is { } w)
        {
            weapon = null;
            w.Ungrab(ID, isPvP);
            UngrabbedSubject.OnNext(w);
            return;
        }
        GrabbedFloorSubject.OnNext(false);
        canGrab = false;
        subs.Add(Delay.For(ReleaseCooldown, () => canGrab = true));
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
        var hinge = AddComponent<HingeJoint2D>();
        hinge.AutoConfigureConnectedAnchor = false;
        hinge.Anchor = JointAnchor;
        hinge.UseLimits = true;
        hinge.ConnectedBody = body;
        hinge.ConnectedAnchor = body.Transform.InverseTransformPoint(Position);
        hinge.BreakForce = GrabBreakForce;
        joint = hinge;
        IsGrabbed = true;
        if (isFront) FrontLimitJoint();
        else BackLimitJoint();
        Particle.AsNullable()?.SetActive(true);
        SoundManager.Instance?.PlayPop();
    }

    public void ZeroLimitJoint() => SetLimits(0, 0);
    public void FrontLimitJoint() => SetLimits(-90, 0);
    public void BackLimitJoint() => SetLimits(0, 90);

    void SetLimits(float min, float max)
    {
        if (IsGrabbed && joint.AsNullable() is { } j) j.Limits = new JointAngleLimits2D(min, max);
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
        subs.Dispose();
        GrabbedSubject.OnCompleted();
        UngrabbedSubject.OnCompleted();
        GrabbedFloorSubject.OnCompleted();
        GrabbedSubject.Dispose();
        UngrabbedSubject.Dispose();
        GrabbedFloorSubject.Dispose();
    }
}
