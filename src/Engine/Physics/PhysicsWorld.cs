using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Flailwork.Engine;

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

    public Vector2 GetContact(int index) => index switch
    {
        0 when ContactCount > 0 => Point0,
        1 when ContactCount > 1 => Point1,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>The first contact point, or the midpoint of the two bodies when the shapes report none (triggers).</summary>
    public Vector2 Point => ContactCount > 0 ? Point0 : (Collider.Transform.Position + OtherCollider.Transform.Position) / 2;
}

public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction);

/// <summary>
/// The physics of one scene, on Aether.Physics2D: gravity, fixed steps, contacts and joint breaks reported after the
/// step, per-pair collision ignoring, queries. Rotations are degrees outside, radians inside.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    struct ContactEvent
    {
        public Collider2D A;
        public Collider2D B;
        public Contact Contact;
        public Vector2 Normal;
        public Vector2 P0;
        public Vector2 P1;
        public int PointCount;
        public Vector2 RelativeVelocity; // B's point velocity minus A's
        public bool IsTrigger;
    }

    readonly World world;
    readonly Body ground;
    readonly List<Rigidbody2D> bodies = [];
    readonly List<Collider2D> staticColliders = [];
    readonly List<Rigidbody2D> scaledGravity = [];
    readonly List<Joint2D> joints = [];
    readonly List<Joint2D> broken = [];
    readonly HashSet<long> ignoredPairs = [];
    readonly Collision2D collision = new();
    readonly List<Fixture> fixtureScratch = [];
    ContactEvent[] events = new ContactEvent[64];
    int eventCount;
    int beginCount;
    SolverIterations iterations;

    // Query state, kept in fields so the query callbacks are allocated once.
    readonly QueryReportFixtureDelegate overlapCallback;
    readonly RayCastReportFixtureDelegate rayCallback;
    readonly CircleShape queryCircle = new(0.5f, 1f);
    ATransform queryTransform;
    Collider2D[]? queryResults;
    int queryCount;
    int queryMask;
    RaycastHit2D? rayHit;
    AVector2 rayOrigin;
    float rayLength;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World(Physics2D.ToAether(Physics2D.Gravity));
        ground = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
        // One thread: the solver's parallel paths allocate every step and make runs depend on thread timing.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.ContactFilter = FilterContact;
        world.ContactManager.BeginContact = OnBeginContact;
        world.JointRemoved = OnJointRemoved;
        overlapCallback = OnOverlapFixture;
        rayCallback = OnRayFixture;
        iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 3, AutoClearForces = true };
    }

    public Scene Scene { get; }
    public bool IsDisposed { get; private set; }
    public int BodyCount => bodies.Count;
    public long StepCount { get; private set; }
    /// <summary>Bytes the physics library allocated inside its steps (it creates a contact object per new touching pair).</summary>
    public long LibraryAllocatedBytes { get; private set; }
    /// <summary>Stopwatch ticks spent inside the physics library's steps.</summary>
    public long LibraryStepTicks { get; private set; }


    public int VelocityIterations { get => iterations.VelocityIterations; set => iterations.VelocityIterations = Math.Max(1, value); }
    /// <summary>Position iterations per step (3 by default; a scene with many stacked joints may ask for 10).</summary>
    public int PositionIterations { get => iterations.PositionIterations; set => iterations.PositionIterations = Math.Max(1, value); }

    /// <summary>
    /// Drawing places moving bodies between their last two physics poses by the step remainder, so motion is smooth at
    /// any frame rate (on by default). Off, everything is drawn at the latest step's pose (the physics debug view does
    /// this while it shows colliders). Only drawing is affected, never the simulation.
    /// </summary>
    public bool IsInterpolating { get; set; } = true;

    /// <summary>All bodies, for debugging views.</summary>
    public IReadOnlyList<Rigidbody2D> Bodies => bodies;
    public IReadOnlyList<Joint2D> Joints => joints;

    // ---- bodies --------------------------------------------------------------------------------

    internal Body CreateBody(Rigidbody2D rb, BodyType type)
    {
        var body = world.CreateBody(Physics2D.ToAether(rb.Transform.Position), rb.Transform.Rotation * Physics2D.Deg2Rad, type);
        body.Tag = rb;
        // Parents write their pose before their children, so children land where the parent left them.
        var i = bodies.Count;
        while (i > 0 && bodies[i - 1].Depth > rb.Depth) i--;
        bodies.Insert(i, rb);
        return body;
    }

    internal void DestroyBody(Rigidbody2D rb)
    {
        bodies.Remove(rb);
        scaledGravity.Remove(rb);
        if (IsDisposed || rb.Body is null) return;
        var orphans = rb.Colliders.Count == 0 ? null : new List<Collider2D>(rb.Colliders);
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            c.Fixtures.Clear();
            c.BaseDensities.Clear();
            c.Body = null;
            c.AttachedRigidbody = null;
        }
        rb.Colliders.Clear();
        world.Remove(rb.Body);
        if (orphans is null) return;
        // Colliders that outlive their body become shapes of the next body up (or static), as if made there.
        foreach (var c in orphans)
            if (c.IsAlive && c.IsActiveAndEnabled) AttachCollider(c);
    }

    internal void UpdateGravityScale(Rigidbody2D rb)
    {
        if (rb.Body is null) return;
        rb.Body.IgnoreGravity = rb.GravityScale != 1f;
        scaledGravity.Remove(rb);
        if (rb.GravityScale != 1f && rb.GravityScale != 0f) scaledGravity.Add(rb);
    }

    /// <summary>A body woke after colliders below it: they move onto it.</summary>
    internal void AdoptColliders(Rigidbody2D rb)
    {
        var list = new List<Collider2D>();
        rb.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (!c.IsInWorld || c.AttachedRigidbody == rb) continue;
            if (c.SceneObject.GetComponentInParent<Rigidbody2D>() != rb) continue;
            DetachCollider(c);
            AttachCollider(c);
        }
    }

    // ---- colliders -----------------------------------------------------------------------------

    internal void AttachCollider(Collider2D c)
    {
        if (IsDisposed || c.IsInWorld) return;
        c.World = this;
        var rb = FindBody(c);
        Body body;
        if (rb?.Body is { } b)
        {
            body = b;
            c.AttachedRigidbody = rb;
        }
        else
        {
            body = world.CreateBody(Physics2D.ToAether(c.Transform.Position), c.Transform.Rotation * Physics2D.Deg2Rad, BodyType.Static);
            body.Tag = c;
            c.OwnStaticBody = body;
            c.StaticWrittenPosition = c.Transform.Position;
            c.StaticWrittenRotation = c.Transform.Rotation;
            c.AttachedRigidbody = null;
            staticColliders.Add(c);
        }
        c.Body = body;
        // The shape in the body's frame: the collider's local space through the world into the body (which has no scale).
        var frame = Matrix3x2.CreateRotation(body.Rotation) * Matrix3x2.CreateTranslation(body.Position.X, body.Position.Y);
        Matrix3x2.Invert(frame, out var worldToBody);
        var toBody = c.Transform.LocalToWorld * worldToBody;
        fixtureScratch.Clear();
        c.BuildShapes(body, toBody, fixtureScratch);
        foreach (var f in fixtureScratch)
        {
            c.ConfigureFixture(f);
            c.Fixtures.Add(f);
        }
        ApplyFilter(c);
        if (rb is not null)
        {
            rb.Colliders.Add(c);
            rb.ApplyMassData();
        }
    }

    static Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb is { IsAlive: true, Body: not null, IsDestroyed: false }) return rb;
        }
        return null;
    }

    internal void DetachCollider(Collider2D c)
    {
        if (!c.IsInWorld) return;
        if (c.Body is { } body)
        {
            foreach (var f in c.Fixtures)
                if (f.Body == body) body.Remove(f);
        }
        c.Fixtures.Clear();
        c.BaseDensities.Clear();
        if (c.OwnStaticBody is { } own)
        {
            world.Remove(own);
            staticColliders.Remove(c);
            c.OwnStaticBody = null;
        }
        if (c.AttachedRigidbody is { } rb)
        {
            rb.Colliders.Remove(c);
            rb.ApplyMassData();
        }
        c.Body = null;
        c.AttachedRigidbody = null;
    }

    /// <summary>Category = the object's layer, mask = the layers it collides with; then existing contacts are filtered again.</summary>
    internal void ApplyFilter(Collider2D c)
    {
        var layer = c.SceneObject.Layer;
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = c.IsSuspended ? Category.None : (Category)(1 << layer);
            f.CollidesWith = c.IsSuspended ? Category.None : (Category)Physics2D.GetLayerCollisionMask(layer);
            Refilter(f);
        }
    }

    static void Refilter(Fixture f)
    {
        // Changing the group re-evaluates the fixture's contacts; setting it back leaves the group as it was.
        var group = f.CollisionGroup;
        f.CollisionGroup = (short)(group == short.MaxValue ? group - 1 : group + 1);
        f.CollisionGroup = group;
    }

    static long PairKey(Collider2D a, Collider2D b)
    {
        var x = a.InstanceId;
        var y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>Stops (or restores) collisions between two colliders; contacts they have now end at the next step.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var changed = ignore ? ignoredPairs.Add(PairKey(a, b)) : ignoredPairs.Remove(PairKey(a, b));
        if (!changed) return;
        foreach (var f in a.Fixtures) Refilter(f);
        foreach (var f in b.Fixtures) Refilter(f);
    }

    public bool IsIgnored(Collider2D a, Collider2D b) => ignoredPairs.Contains(PairKey(a, b));

    bool FilterContact(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        if (a == b) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b));
    }

    // ---- joints --------------------------------------------------------------------------------

    internal void AddJoint(Joint2D j)
    {
        if (IsDisposed || j.Joint is not null) return;
        var own = j.AttachedRigidbody!.Body!;
        var other = j.ConnectedBody?.Body ?? ground;
        if (other == own)
        {
            Log.Error($"{j.GetType().Name} on '{j.Name}' would join its body to itself; it does nothing.");
            return;
        }
        var joint = j.Create(own, other);
        joint.CollideConnected = j.EnableCollision;
        joint.Breakpoint = Joint2D.ToBreakpoint(j.BreakForce);
        joint.Tag = j;
        joint.Broke += OnJointBroke;
        world.Add(joint);
        j.Joint = joint;
        j.World = this;
        joints.Add(j);
    }

    internal void RemoveJoint(Joint2D j)
    {
        joints.Remove(j);
        var joint = j.Joint;
        j.Joint = null;
        if (IsDisposed || joint is null) return;
        joint.Broke -= OnJointBroke;
        if (joint.World == world) world.Remove(joint);
    }

    void OnJointBroke(Joint joint, float force)
    {
        if (joint.Tag is Joint2D j && !j.IsBroken)
        {
            j.IsBroken = true;
            broken.Add(j);
        }
    }

    void OnJointRemoved(World w, Joint joint)
    {
        // A body's removal takes its joints with it.
        if (joint.Tag is Joint2D j && j.Joint == joint) j.Joint = null;
    }

    // ---- stepping ------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (IsDisposed) return;
        for (var i = 0; i < bodies.Count; i++) bodies[i].SyncFromTransform(force: false);
        for (var i = 0; i < staticColliders.Count; i++) SyncStatic(staticColliders[i]);
        for (var i = 0; i < bodies.Count; i++)
            if (bodies[i].HasPendingMove) bodies[i].BeginMoves(dt);
        var g = Physics2D.Gravity;
        for (var i = 0; i < scaledGravity.Count; i++)
        {
            var rb = scaledGravity[i];
            if (rb.Body is { } b && b.BodyType == BodyType.Dynamic) b.ApplyForce(Physics2D.ToAether(g * (rb.GravityScale * b.Mass)));
        }

        eventCount = 0;
        world.Gravity = Physics2D.ToAether(g);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt, ref iterations);
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;
        beginCount = eventCount;

        for (var i = 0; i < bodies.Count; i++) bodies[i].EndMoves();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.AfterStep(write: rb.Body is { Enabled: true, Awake: true } b && b.BodyType != BodyType.Static);
        }
        CollectStays();
        Dispatch();
        BreakJoints();
    }

    // ---- drawing -------------------------------------------------------------------------------

    Rigidbody2D[] posed = new Rigidbody2D[64];
    int posedCount;

    /// <summary>Bodies at their drawn pose during the current draw (for the benchmark and tools).</summary>
    internal int PosedCount => posedCount;

    /// <summary>
    /// Moves the transform of every moving body to its drawn pose for the length of a draw; what hangs from it (shapes,
    /// and bodies that do not move of their own) follows. All drawn poses are worked out from the real ones first, then
    /// set parents before children (the body list is in depth order), so a moving body under a moving body is drawn at its
    /// own pose. <see cref="EndDrawPoses"/> puts every local pose back.
    /// </summary>
    internal void BeginDrawPoses(float alpha)
    {
        posedCount = 0;
        if (IsDisposed || !IsInterpolating) return;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.PreviousPosition == rb.WrittenPosition && rb.PreviousRotation == rb.WrittenRotation) continue;
            var t = rb.Transform;
            if (!rb.GetDrawnPose(alpha, t.Position, t.Rotation, out rb.DrawPosition, out rb.DrawRotation)) continue;
            if (posedCount == posed.Length) Array.Resize(ref posed, posed.Length * 2);
            posed[posedCount++] = rb;
        }
        for (var i = 0; i < posedCount; i++)
        {
            var rb = posed[i];
            var t = rb.Transform;
            rb.SavedLocalPosition = t.LocalPosition;
            rb.SavedLocalRotation = t.LocalRotation;
            rb.IsPosed = true;
            t.SetPositionAndRotation(rb.DrawPosition, rb.DrawRotation);
        }
    }

    /// <summary>Puts back the local poses <see cref="BeginDrawPoses"/> changed, exactly, so game code reads the step's poses.</summary>
    internal void EndDrawPoses()
    {
        for (var i = posedCount - 1; i >= 0; i--)
        {
            var rb = posed[i];
            rb.Transform.LocalPosition = rb.SavedLocalPosition;
            rb.Transform.LocalRotation = rb.SavedLocalRotation;
            rb.IsPosed = false;
            posed[i] = null!;
        }
        posedCount = 0;
    }

    static void SyncStatic(Collider2D c)
    {
        if (c.OwnStaticBody is not { } body) return;
        var p = c.Transform.Position;
        var r = c.Transform.Rotation;
        if (p == c.StaticWrittenPosition && r == c.StaticWrittenRotation) return;
        body.SetTransform(Physics2D.ToAether(p), r * Physics2D.Deg2Rad);
        c.StaticWrittenPosition = p;
        c.StaticWrittenRotation = r;
    }

    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b) Record(contact, a, b);
        return true;
    }

    void Record(Contact contact, Collider2D a, Collider2D b)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        ref var e = ref events[eventCount++];
        e.A = a;
        e.B = b;
        e.Contact = contact;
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
        for (var c = world.ContactList.Next; c != world.ContactList; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b) continue;
            if (!WantsContacts(a) && !WantsContacts(b)) continue;
            var began = false;
            for (var i = 0; i < beginCount && !began; i++) began = events[i].Contact == c;
            if (!began) Record(c, a, b);
        }
    }

    static bool WantsContacts(Collider2D c) => HasContactHooks(c.SceneObject) || (c.AttachedRigidbody is { } rb && rb.SceneObject != c.SceneObject && HasContactHooks(rb.SceneObject));

    static bool HasContactHooks(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
            if ((list[i].OverriddenHooks & Component.Hooks.Contacts) != 0) return true;
        return false;
    }

    void Dispatch()
    {
        for (var i = 0; i < eventCount; i++)
        {
            ref var e = ref events[i];
            var enter = i < beginCount;
            Deliver(e.A, e.B, -e.Normal, e.RelativeVelocity, ref e, enter);
            Deliver(e.B, e.A, e.Normal, -e.RelativeVelocity, ref e, enter);
            e.Contact = null!;
            e.A = null!;
            e.B = null!;
        }
        eventCount = 0;
        beginCount = 0;
    }

    void Deliver(Collider2D self, Collider2D other, Vector2 normal, Vector2 relative, ref ContactEvent e, bool enter)
    {
        if (!self.IsAlive || !other.IsAlive) return;
        collision.Collider = other;
        collision.OtherCollider = self;
        collision.Normal = normal;
        collision.RelativeVelocity = relative;
        collision.ContactCount = e.PointCount;
        collision.Point0 = e.P0;
        collision.Point1 = e.P1;
        DeliverTo(self.SceneObject, other, e.IsTrigger, enter);
        if (self.AttachedRigidbody is { } rb && rb.SceneObject != self.SceneObject) DeliverTo(rb.SceneObject, other, e.IsTrigger, enter);
    }

    void DeliverTo(SceneObject target, Collider2D other, bool trigger, bool enter)
    {
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.OverriddenHooks & Component.Hooks.Contacts) == 0 || !c.IsActiveAndEnabled) continue;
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
        }
    }

    void BreakJoints()
    {
        for (var i = 0; i < broken.Count; i++)
        {
            var j = broken[i];
            RemoveJoint(j);
            if (!j.IsAlive) continue;
            var list = j.SceneObject.Components;
            for (var k = 0; k < list.Count; k++)
            {
                try { list[k].OnJointBreak2D(j); }
                catch (Exception ex) { Scene.Runtime.ReportException(ex, list[k]); }
            }
            Scene.Destroy(j);
        }
        broken.Clear();
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>
    /// Colliders overlapping a circle, on the layers of <paramref name="layerMask"/>, into <paramref name="results"/>
    /// (each collider once, stopping when the buffer is full). Returns how many were found. Allocates nothing.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = Physics2D.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (IsDisposed || results.Length == 0) return 0;
        queryCircle.Radius = radius;
        queryTransform = new ATransform(Physics2D.ToAether(center), 0f);
        queryResults = results;
        queryCount = 0;
        queryMask = layerMask;
        var box = new AABB(Physics2D.ToAether(center - new Vector2(radius)), Physics2D.ToAether(center + new Vector2(radius)));
        world.QueryAABB(overlapCallback, ref box);
        queryResults = null;
        return queryCount;
    }

    bool OnOverlapFixture(Fixture f)
    {
        if (f.Tag is not Collider2D c || c.IsSuspended || (queryMask & (1 << c.SceneObject.Layer)) == 0) return true;
        for (var i = 0; i < queryCount; i++)
            if (queryResults![i] == c) return true;
        f.Body.GetTransform(out var xf);
        // The manifold tests allocate nothing (the general overlap test builds distance proxies on every call).
        var manifold = new Manifold();
        switch (f.Shape)
        {
            case PolygonShape polygon:
                Collision.CollidePolygonAndCircle(ref manifold, polygon, ref xf, queryCircle, ref queryTransform);
                break;
            case CircleShape circle:
                Collision.CollideCircles(ref manifold, circle, ref xf, queryCircle, ref queryTransform);
                break;
            default:
                for (var child = 0; child < f.Shape.ChildCount && manifold.PointCount == 0; child++)
                    if (Collision.TestOverlap(queryCircle, 0, f.Shape, child, ref queryTransform, ref xf)) manifold.PointCount = 1;
                break;
        }
        if (manifold.PointCount == 0) return true;
        queryResults![queryCount++] = c;
        return queryCount < queryResults.Length;
    }

    /// <summary>The nearest collider on <paramref name="layerMask"/> hit by a ray (a shape containing the origin is not hit).</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = Physics2D.AllLayers)
    {
        hit = default;
        if (IsDisposed || direction.LengthSquared() < 1e-12f || !(distance > 0)) return false;
        var dir = Vector2.Normalize(direction);
        rayOrigin = Physics2D.ToAether(origin);
        rayLength = distance;
        rayHit = null;
        queryMask = layerMask;
        world.RayCast(rayCallback, rayOrigin, Physics2D.ToAether(origin + dir * distance));
        if (rayHit is not { } h) return false;
        hit = h;
        return true;
    }

    float OnRayFixture(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider2D c || c.IsSuspended || (queryMask & (1 << c.SceneObject.Layer)) == 0) return -1f;
        rayHit = new RaycastHit2D(c, Physics2D.ToNumerics(point), Physics2D.ToNumerics(normal), fraction * rayLength, fraction);
        return fraction;
    }

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/> (the point itself when inside). Allocates a little: not for every step.</summary>
    public Vector2 ClosestPoint(Collider2D collider, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var best = point;
        var bestDistance = float.MaxValue;
        var p = Physics2D.ToAether(point);
        foreach (var f in collider.Fixtures)
        {
            if (f.TestPoint(ref p)) return point;
            f.Body.GetTransform(out var xf);
            for (var child = 0; child < f.Shape.ChildCount; child++)
            {
                var input = new DistanceInput
                {
                    ProxyA = new DistanceProxy(f.Shape, child),
                    ProxyB = new DistanceProxy(queryPoint, 0),
                    TransformA = xf,
                    TransformB = new ATransform(p, 0f),
                    UseRadii = true,
                };
                var cache = new SimplexCache();
                Distance.ComputeDistance(out var output, out cache, input);
                if (output.Distance < bestDistance)
                {
                    bestDistance = output.Distance;
                    best = Physics2D.ToNumerics(output.PointA);
                }
            }
        }
        return best;
    }

    readonly CircleShape queryPoint = new(0f, 1f);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        world.Clear();
        bodies.Clear();
        staticColliders.Clear();
        joints.Clear();
    }
}
