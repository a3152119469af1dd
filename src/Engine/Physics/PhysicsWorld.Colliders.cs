using nkast.Aether.Physics2D.Dynamics;

namespace Flailwork.Engine;

// Colliders in the world: their shapes on a body or a static body of their own, layer filtering and ignored pairs.
public sealed partial class PhysicsWorld
{
    /// <summary>Ignored pairs a world has room for from its first step (more when the scene starts with more).</summary>
    const int MinIgnoredPairs = 1024;
    /// <summary>
    /// Room per shape for the pairs kept apart at once: a held weapon is kept apart from every part of its holder, and a
    /// crowd trades weapons all fight long; sized at load so that neither the set nor a collider's list grows then.
    /// </summary>
    const int IgnoredPairsPerShape = 16, IgnoredPerCollider = 64;

    internal void AttachCollider(Collider2D c)
    {
        if (IsDisposed || c.IsInWorld) return;
        shapeVersion++;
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
        // A collider on a body may be kept apart from others during play (a held weapon from its holder): its list
        // is made now, so the first time is no allocation in a fight.
        if (rb is not null) c.IgnoredWith ??= new List<Collider2D>(IgnoredPerCollider);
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
        shapeVersion++;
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
        shapeVersion++;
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
        var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
        if (a != b)
        {
            if (ignore)
            {
                (a.IgnoredWith ??= new List<Collider2D>(IgnoredPerCollider)).Add(b);
                (b.IgnoredWith ??= new List<Collider2D>(IgnoredPerCollider)).Add(a);
            }
            else
            {
                a.IgnoredWith?.Remove(b);
                b.IgnoredWith?.Remove(a);
            }
        }
        foreach (var f in a.Fixtures) Refilter(f);
        foreach (var f in b.Fixtures) Refilter(f);
        if (AllocationTrace.IsOn) AllocationTrace.Add(null, "  of which: collisions kept apart (lists, the library's refilter)", since);
    }

    public bool IsIgnored(Collider2D a, Collider2D b) => ignoredPairs.Contains(PairKey(a, b));

    /// <summary>A destroyed collider's ignored pairs go with it, so the set holds only live pairs and stops growing.</summary>
    internal void ForgetIgnoredPairs(Collider2D c)
    {
        ignoredPairs.Remove(PairKey(c, c));
        if (c.IgnoredWith is not { } list) return;
        foreach (var other in list)
        {
            ignoredPairs.Remove(PairKey(c, other));
            other.IgnoredWith?.Remove(c);
        }
        list.Clear();
    }

    /// <summary>Pairs of colliders kept apart (for tests and tools).</summary>
    internal int IgnoredPairCount => ignoredPairs.Count;

    bool FilterContact(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        if (a == b) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b));
    }
}
