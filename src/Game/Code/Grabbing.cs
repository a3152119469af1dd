using Code.Weapon;

namespace Code;

/// <summary>
/// A hand: joins the forearm it sits on to whatever lies under its grab point. This is the hand's standing
/// surface for the fighter (identity, streams, flags); the joining itself arrives with the weapons, until then
/// <see cref="TryGrab"/> joins nothing.
/// </summary>
public class Grabbing : Component
{
    /// <summary>The grab point: where the overlap test runs and the joint attaches.</summary>
    public Transform? Point;
    /// <summary>Layers whose colliders this hand can grab.</summary>
    public int LayerMask = Physics2D.AllLayers;
    public int OrderInLayer;

    public readonly Subject<Weapon.Weapon> GrabbedSubject = new();
    public readonly Subject<Weapon.Weapon> UngrabbedSubject = new();
    public readonly Subject<bool> GrabbedFloorSubject = new();

    readonly CompositeDisposable subs = new();
    bool isBot;
    bool isPvP;

    /// <summary>The hand's object id: the arm id a weapon keeps in its holder list.</summary>
    public int ID { get; private set; }
    public bool IsGrabbed { get; protected set; }
    public Weapon.Weapon? HeldWeapon { get; protected set; }
    public bool IsBot => isBot;
    public bool IsPvP => isPvP;

    public Vector2 Position => (Point ?? Transform).Position;

    protected override void Awake() => ID = SceneObject.InstanceId;

    public void Init(bool isBot, bool isPvP)
    {
        this.isBot = isBot;
        this.isPvP = isPvP;
    }

    /// <summary>Tries to join what lies under the grab point; true when something was joined.</summary>
    public virtual bool TryGrab() => false;

    /// <summary>Releases whatever the hand holds.</summary>
    public virtual void TryUngrab()
    {
        if (!IsGrabbed) return;
        IsGrabbed = false;
        var weapon = HeldWeapon;
        HeldWeapon = null;
        if (weapon is not null) UngrabbedSubject.OnNext(weapon);
        else GrabbedFloorSubject.OnNext(false);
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
