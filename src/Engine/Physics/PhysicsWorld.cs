using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Flailwork.Engine;

/// <summary>
/// The physics of one scene, on Aether.Physics2D: gravity, fixed steps, contacts and joint breaks reported after the
/// step, per-pair collision ignoring, queries. Rotations are degrees outside, radians inside.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly World world;
    readonly Body ground;
    readonly List<Rigidbody2D> bodies = [];
    readonly List<Collider2D> staticColliders = [];
    readonly List<Rigidbody2D> scaledGravity = [];
    readonly List<Joint2D> joints = [];
    readonly List<Joint2D> broken = [];
    readonly HashSet<long> ignoredPairs = [];
    readonly List<Fixture> fixtureScratch = [];
    SolverIterations iterations;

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
        world.ContactManager.EndContact = OnEndContact;
        world.JointRemoved = OnJointRemoved;
        jointBroke = OnJointBroke;
        overlapCallback = OnOverlapFixture;
        rayCallback = OnRayFixture;
        targetCallback = OnTargetProxy;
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
        shapeVersion++;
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
        var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
        var joint = j.Kept is { World: null } kept && j.Reuse(kept, own, other) ? kept : j.Create(own, other);
        j.Kept = null;
        joint.CollideConnected = j.EnableCollision;
        joint.Breakpoint = Joint2D.ToBreakpoint(j.BreakForce);
        joint.Tag = j;
        joint.Broke += jointBroke;
        world.Add(joint);
        j.Joint = joint;
        j.World = this;
        joints.Add(j);
        if (AllocationTrace.IsOn) AllocationTrace.Add(null, "  of which: joints made (the library's joint)", since);
    }

    internal void RemoveJoint(Joint2D j)
    {
        joints.Remove(j);
        var joint = j.Joint;
        j.Joint = null;
        if (IsDisposed || joint is null) return;
        joint.Broke -= jointBroke;
        if (joint.World == world) world.Remove(joint);
        // Kept for this component's next time in the world; a joint that broke is made afresh.
        j.Kept = j.IsBroken ? null : joint;
    }

    /// <summary>Made once: a method group given to an event is a new delegate each time (a joint is made at every grab and stick).</summary>
    readonly Action<Joint, float> jointBroke;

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

        if (StepCount == 0) SizeContactsForScene();
        BeginContactStep();
        world.Gravity = Physics2D.ToAether(g);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt, ref iterations);
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;
        shapeVersion++;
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

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        world.Clear();
        touching.Clear();
        bodies.Clear();
        staticColliders.Clear();
        joints.Clear();
    }
}
