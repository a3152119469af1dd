using System.Collections;

namespace Code.Misc;

/// <summary>
/// A loose physical helmet on a fighter's head. While it sits there the head is tagged "Armor", so hard weapon hits
/// spark off it; knocked askew it is pulled back but no longer protects; knocked too far it is lost for good and lies
/// about as an object of its own, leaving the head bare.
/// </summary>
public class Helmet : Component
{
    public const float CheckInterval = 0.1f;
    /// <summary>Squared distance from the head within which the helmet still protects.</summary>
    public const float WornSqrDistance = 0.2f;
    /// <summary>Squared distance from the head beyond which the helmet is lost.</summary>
    public const float LostSqrDistance = 0.3f;
    public const float PullFactor = 1000f;
    public static readonly Vector2 WornCenterOfMass = new(0, -0.1f);

    /// <summary>The helmet's own body.</summary>
    public Rigidbody2D? Rigidbody;
    /// <summary>The collider of the loose helmet; off while worn.</summary>
    public Collider2D? ArmorCollider;
    /// <summary>The hat's collider, ignored by its wearer's own parts and weapons.</summary>
    public Collider2D? HatCollider;
    /// <summary>Linear damping while the helmet is pulled back onto the head, so the pull settles it instead of flinging it.</summary>
    public float PullDamping = 80f;
    /// <summary>Linear damping of the lost helmet.</summary>
    public float LooseDamping = 0.5f;

    readonly Subject<Unit> droppedSubject = new();
    Rigidbody2D? headRigidbody;
    SceneObject? headObject;
    string initHeadTag = SceneObject.Untagged;
    bool isWore;
    bool isLost;

    /// <summary>The helmet currently sits on the head and protects it.</summary>
    public bool IsWore => isWore;
    /// <summary>The helmet has come too far off and will not return.</summary>
    public bool IsLost => isLost;

    protected override void Awake()
    {
        Rigidbody ??= GetComponent<Rigidbody2D>();
    }

    public virtual void SetHead(BodyPart head, bool isPlayer)
    {
        headRigidbody = head.Rigidbody;
        headObject = head.SceneObject;
        var physics = Scene.Physics;
        if (ArmorCollider.AsNullable() is { } armor)
        {
            if (head.Collider is { } hc) physics.IgnoreCollision(armor, hc);
            armor.Enabled = false;
        }
        // Its wearer passes through the helmet, worn or lost.
        if (head.SceneObject.GetComponentInParent<Stickman>() is { } fighter)
            foreach (var part in fighter.BodyParts)
                if (part.Collider is { } pc) IgnoreCollision(pc);
        initHeadTag = head.SceneObject.Tag;
        SetHeadTag(Tags.Armor);
        if (Rigidbody.AsNullable() is { } rb) rb.CenterOfMass = WornCenterOfMass;
        // Bots look for the player on its layer; the player's helmet is found there too.
        if (isPlayer && HatCollider.AsNullable() is { } hat) hat.SceneObject.Layer = Layers.Player;
        isWore = true;
        StartRoutine(Check());
    }

    /// <summary>The given collider passes through the helmet, worn or lost.</summary>
    public void IgnoreCollision(Collider2D collider)
    {
        var physics = Scene.Physics;
        if (ArmorCollider.AsNullable() is { } armor) physics.IgnoreCollision(collider, armor);
        if (HatCollider.AsNullable() is { } hat) physics.IgnoreCollision(collider, hat);
    }

    public void SetHeadTag(string tag)
    {
        if (headObject.AsNullable() is { } head) head.Tag = tag;
    }

    /// <summary>Keeps the helmet on the head: protects while close, pulls it back while askew, lets go once too far.</summary>
    public IEnumerator Check()
    {
        var wait = Wait.Seconds(CheckInterval);
        while (true)
        {
            yield return wait;
            if (Rigidbody.AsNullable() is not { } rb || headRigidbody.AsNullable() is not { } head) yield break;
            var sqrDistance = Vector2.DistanceSquared(rb.Position, head.Position);
            var worn = sqrDistance < WornSqrDistance;
            if (worn != isWore)
            {
                isWore = worn;
                SetHeadTag(worn ? Tags.Armor : initHeadTag);
            }
            if (sqrDistance > LostSqrDistance)
            {
                Lose(rb);
                yield break;
            }
            // Held on by its joint there is nothing to pull; knocked loose it is drawn back onto the head.
            if (GetComponent<FixedJoint2D>().AsNullable() is null)
            {
                rb.LinearDamping = PullDamping;
                rb.AddForce((head.Position - rb.Position) * PullFactor);
            }
        }
    }

    void Lose(Rigidbody2D rb)
    {
        isLost = true;
        rb.CenterOfMass = Vector2.Zero;
        rb.LinearDamping = LooseDamping;
        if (HatCollider.AsNullable() is { } hat) hat.Enabled = false;
        if (ArmorCollider.AsNullable() is { } armor) armor.Enabled = true;
    }

    public virtual void RemovePhysics()
    {
        if (GetComponent<FixedJoint2D>().AsNullable() is { } joint) Scene.Destroy(joint);
        Scene.Destroy(ArmorCollider.AsNullable());
        Scene.Destroy(HatCollider.AsNullable());
        Scene.Destroy(Rigidbody.AsNullable());
    }

    public Observable<Unit> ObserveDrop() => droppedSubject;

    protected override void OnDisable()
    {
        if (droppedSubject.IsDisposed) return;
        droppedSubject.OnNext(Unit.Default);
        droppedSubject.OnCompleted();
        droppedSubject.Dispose();
    }

    protected override void OnDestroy()
    {
        if (!droppedSubject.IsDisposed) droppedSubject.Dispose();
    }
}
