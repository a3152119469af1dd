using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Flailwork.Engine;

// Contacts: the pairs that began or stay touching, recorded in the step and handed to the objects' hooks after it.

/// <summary>What a contact hook receives. One object is reused for every call: copy what you keep.</summary>
public sealed class Collision2D
{
    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>The other body's velocity minus this body's, at the contact point, before the impact was solved (enter) or after the step (stay).</summary>
    public Vector2 RelativeVelocity { get; internal set; }
    /// <summary>Points from the other collider into this one.</summary>
    public Vector2 Normal { get; internal set; }
    public int ContactCount { get; internal set; }
    internal Vector2 Point0;
    internal Vector2 Point1;

    /// <summary>
    /// Valid indices are 0 to ContactCount - 1: with one contact, index 1 throws even though Point1
    /// then holds a copy of Point0.
    /// </summary>
    public Vector2 GetContact(int index) => index switch
    {
        0 when ContactCount > 0 => Point0,
        1 when ContactCount > 1 => Point1,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>The first contact point, or the midpoint of the two bodies when the shapes report none (triggers).</summary>
    public Vector2 Point => ContactCount > 0 ? Point0 : (Collider.Transform.Position + OtherCollider.Transform.Position) / 2;
}

public sealed partial class PhysicsWorld
{
    struct ContactEvent
    {
        public Collider2D A;
        public Collider2D B;
        /// <summary>
        /// Points from A to B, and is zero when the entry has no contact points.
        /// </summary>
        public Vector2 Normal;
        public Vector2 P0;
        public Vector2 P1;
        public int PointCount;
        public Vector2 RelativeVelocity; // B's point velocity minus A's
        public bool IsTrigger;
    }

    /// <summary>Contact events a world has room for before its first step; then room for this many per shape.</summary>
    const int MinContactEvents = 256;
    /// <summary>A crowd of fighters in a brawl touches several shapes per shape: sized so that it never grows mid-fight.</summary>
    const int ContactEventsPerShape = 8;

    readonly Collision2D collision = new();
    ContactEvent[] events = new ContactEvent[MinContactEvents];
    int eventCount;
    int beginCount;
    // The touching contacts, each with the stamp of the step it began in: the stays of a step are these, less the
    // ones stamped with it. The library's own list holds every pair whose boxes overlap, often ten times as many.
    readonly Dictionary<Contact, long> touching = new(MinContactEvents, ReferenceEqualityComparer.Instance);
    long contactStamp;

    bool OnBeginContact(Contact contact)
    {
        touching[contact] = contactStamp;
        // Only contacts something listens to are worked out and kept (the others would be handed to nobody).
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b && (WantsEnters(a) || WantsEnters(b)))
            Record(contact, a, b);
        return true;
    }

    void OnEndContact(Contact contact) => touching.Remove(contact);

    void BeginContactStep()
    {
        contactStamp++;
        eventCount = 0;
    }

    /// <summary>Room for the contacts of a scene of this size, made once when it is loaded (its first step).</summary>
    void SizeContactsForScene()
    {
        var wanted = Math.Max(MinContactEvents, world.ContactManager.BroadPhase.ProxyCount * ContactEventsPerShape);
        if (events.Length < wanted) Array.Resize(ref events, wanted);
        touching.EnsureCapacity(wanted);
        ignoredPairs.EnsureCapacity(Math.Max(Math.Max(MinIgnoredPairs, ignoredPairs.Count * 2), world.ContactManager.BroadPhase.ProxyCount * IgnoredPairsPerShape));
    }

    void Record(Contact contact, Collider2D a, Collider2D b)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        ref var e = ref events[eventCount++];
        e.A = a;
        e.B = b;
        e.IsTrigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        e.PointCount = e.IsTrigger ? 0 : contact.Manifold.PointCount;
        e.Normal = default;
        e.P0 = default;
        e.P1 = default;
        if (e.PointCount > 0)
        {
            contact.GetWorldManifold(out var normal, out var points);
            e.Normal = Physics2D.ToNumerics(normal);
            e.P0 = Physics2D.ToNumerics(points[0]);
            e.P1 = e.PointCount > 1 ? Physics2D.ToNumerics(points[1]) : e.P0;
        }
        var at = e.PointCount > 0 ? Physics2D.ToAether(e.P0) : contact.FixtureB.Body.WorldCenter;
        e.RelativeVelocity = Physics2D.ToNumerics(contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(at) - contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(at));
    }

    void CollectStays()
    {
        if (Scene.StayListeners == 0) return;
        foreach (var (c, began) in touching)
        {
            if (began == contactStamp || !c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b) continue;
            if (WantsStays(a) || WantsStays(b)) Record(c, a, b);
        }
    }

    /// <summary>An enabled component with enter hooks is on the collider's object or on its body's.</summary>
    static bool WantsEnters(Collider2D c)
    {
        var own = c.SceneObject;
        if (own.EnterListeners > 0) return true;
        return c.AttachedRigidbody is { } rb && rb.SceneObject.EnterListeners > 0 && rb.SceneObject != own;
    }

    /// <summary>An enabled component with stay hooks is on the collider's object or on its body's.</summary>
    static bool WantsStays(Collider2D c)
    {
        var own = c.SceneObject;
        if (own.StayListeners > 0) return true;
        return c.AttachedRigidbody is { } rb && rb.SceneObject.StayListeners > 0 && rb.SceneObject != own;
    }

    void Dispatch()
    {
        for (var i = 0; i < eventCount; i++)
        {
            ref var e = ref events[i];
            var enter = i < beginCount;
            Deliver(e.A, e.B, -e.Normal, e.RelativeVelocity, ref e, enter);
            Deliver(e.B, e.A, e.Normal, -e.RelativeVelocity, ref e, enter);
            e.A = null!;
            e.B = null!;
        }
        eventCount = 0;
        beginCount = 0;
    }

    void Deliver(Collider2D self, Collider2D other, Vector2 normal, Vector2 relative, ref ContactEvent e, bool enter)
    {
        // Checked for each side, since a hook that ran earlier in this dispatch may have destroyed
        // either collider.
        if (!self.IsAlive || !other.IsAlive) return;
        collision.Collider = other;
        collision.OtherCollider = self;
        collision.Normal = normal;
        collision.RelativeVelocity = relative;
        collision.ContactCount = e.PointCount;
        collision.Point0 = e.P0;
        collision.Point1 = e.P1;
        DeliverTo(self.SceneObject, other, e.IsTrigger, enter);
        // A collider on a child object also reports to its body's object; the comparison prevents
        // a second call when both are the same object.
        if (self.AttachedRigidbody is { } rb && rb.SceneObject != self.SceneObject) DeliverTo(rb.SceneObject, other, e.IsTrigger, enter);
    }

    void DeliverTo(SceneObject target, Collider2D other, bool trigger, bool enter)
    {
        if ((enter ? target.EnterListeners : target.StayListeners) == 0) return;
        var wanted = enter ? Component.Hooks.ContactEnters : Component.Hooks.ContactStays;
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.OverriddenHooks & wanted) == 0 || !c.IsActiveAndEnabled) continue;
            var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
            try
            {
                if (trigger)
                {
                    if (enter) c.OnTriggerEnter2D(other);
                    else c.OnTriggerStay2D(other);
                }
                else if (enter) c.OnCollisionEnter2D(collision);
                else c.OnCollisionStay2D(collision);
            }
            catch (Exception ex) { Scene.Runtime.ReportException(ex, c); }
            if (AllocationTrace.IsOn) AllocationTrace.Add(c.GetType(), enter ? "ContactEnter" : "ContactStay", since);
        }
    }
}
