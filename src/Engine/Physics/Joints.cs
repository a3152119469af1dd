using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Flailwork.Engine;

/// <summary>Angle limits of a hinge in degrees, relative to the pose the joint was made in.</summary>
public readonly record struct JointAngleLimits2D(float Min, float Max);

/// <summary>
/// A joint between the body on this object and <see cref="ConnectedBody"/> (or the world when none).
/// Anchors are in each object's local space. A joint whose reaction force exceeds <see cref="BreakForce"/>
/// breaks: OnJointBreak2D runs on this object's components after the step, then the joint component is destroyed.
/// </summary>
public abstract class Joint2D : Component
{
    float breakForce = float.PositiveInfinity;
    Rigidbody2D? connectedBody;
    bool enableCollision;
    Vector2 anchor;

    /// <summary>The other body; null joins this body to the world.</summary>
    public Rigidbody2D? ConnectedBody { get => connectedBody; set { connectedBody = value; Recreate(); } }
    /// <summary>The two joined bodies collide with each other.</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Recreate(); } }
    public Vector2 Anchor { get => anchor; set { anchor = value; Recreate(); } }

    /// <summary>A joint setting changed: a joint already in the world is made again (so configuring after AddComponent works).</summary>
    protected void Recreate()
    {
        if (Joint is null || World is not { IsDisposed: false } world) return;
        world.RemoveJoint(this);
        world.AddJoint(this);
    }

    public float BreakForce
    {
        get => breakForce;
        set
        {
            breakForce = value;
            if (Joint is not null) Joint.Breakpoint = ToBreakpoint(value);
        }
    }

    public bool IsBroken { get; internal set; }

    /// <summary>The body on this object.</summary>
    public Rigidbody2D? AttachedRigidbody { get; private set; }

    internal Joint? Joint { get; set; }
    internal PhysicsWorld? World { get; set; }
    /// <summary>The library joint of the last time this was in the world, made again for the next bodies instead of a new one.</summary>
    internal Joint? Kept { get; set; }

    /// <summary>World position of the anchor on this object.</summary>
    public Vector2 WorldAnchor => Transform.TransformPoint(Anchor);

    /// <summary>The reaction force the joint applied in the last step.</summary>
    public Vector2 ReactionForce => Joint is null ? Vector2.Zero : Physics2D.ToNumerics(Joint.GetReactionForce(1f / GameClock.FixedDeltaTime));

    protected override void OnEnable()
    {
        AttachedRigidbody = GetComponent<Rigidbody2D>();
        if (AttachedRigidbody?.Body is null)
        {
            Log.Error($"{GetType().Name} on '{Name}' has no Rigidbody2D on its object; it does nothing.");
            return;
        }
        Scene.Physics.AddJoint(this);
    }

    protected override void OnDisable() => World?.RemoveJoint(this);

    protected override void OnDestroy() => World?.RemoveJoint(this);

    /// <summary>Builds the engine joint between <paramref name="other"/> (connected or the world) and <paramref name="own"/>.</summary>
    internal abstract Joint Create(Body own, Body other);

    /// <summary>
    /// Sets up <paramref name="kept"/> (out of the world) as <see cref="Create"/> would make it for these bodies, so a
    /// joint switched on and off (a grab, a stuck blade) makes no garbage; false where it cannot be.
    /// </summary>
    internal virtual bool Reuse(Joint kept, Body own, Body other) => false;

    internal static float ToBreakpoint(float force) => float.IsFinite(force) ? force : float.MaxValue;

    /// <summary>A point given in <paramref name="owner"/>'s local space, in <paramref name="body"/>'s frame.</summary>
    internal static nkast.Aether.Physics2D.Common.Vector2 BodyLocal(Body body, Transform? owner, Vector2 local)
    {
        var world = owner is null ? local : owner.TransformPoint(local);
        return body.GetLocalPoint(Physics2D.ToAether(world));
    }
}

/// <summary>A hinge (revolute joint). Its angle is this body's rotation relative to the connected body's, since the joint was made.</summary>
public sealed class HingeJoint2D : Joint2D
{
    bool useLimits;
    JointAngleLimits2D limits = new(-45, 45);

    Vector2 connectedAnchor;
    bool autoConfigureConnectedAnchor = true;

    /// <summary>The anchor on the connected object; computed from <see cref="Joint2D.Anchor"/> when <see cref="AutoConfigureConnectedAnchor"/> is set.</summary>
    public Vector2 ConnectedAnchor { get => connectedAnchor; set { connectedAnchor = value; Recreate(); } }
    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set { autoConfigureConnectedAnchor = value; Recreate(); } }

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            if (Joint is RevoluteJoint r) r.LimitEnabled = value;
        }
    }

    /// <summary>Limits in degrees. Min may exceed Max (a mirrored pair); the range between them is what is allowed.</summary>
    public JointAngleLimits2D Limits
    {
        get => limits;
        set
        {
            limits = value;
            if (Joint is RevoluteJoint r) ApplyLimits(r);
        }
    }

    /// <summary>Degrees.</summary>
    public float JointAngle => Joint is RevoluteJoint r ? r.JointAngle * Physics2D.Rad2Deg : 0f;

    internal override Joint Create(Body own, Body other)
    {
        Anchors(own, other, out var anchorOwn, out var anchorOther);
        var joint = new RevoluteJoint(other, own, anchorOther, anchorOwn) { LimitEnabled = useLimits };
        ApplyLimits(joint);
        return joint;
    }

    void Anchors(Body own, Body other, out nkast.Aether.Physics2D.Common.Vector2 anchorOwn, out nkast.Aether.Physics2D.Common.Vector2 anchorOther)
    {
        anchorOwn = BodyLocal(own, Transform, Anchor);
        var world = own.GetWorldPoint(anchorOwn);
        if (autoConfigureConnectedAnchor)
            connectedAnchor = ConnectedBody is null ? Physics2D.ToNumerics(world) : ConnectedBody.Transform.InverseTransformPoint(Physics2D.ToNumerics(world));
        anchorOther = ConnectedBody is null ? Physics2D.ToAether(connectedAnchor) : BodyLocal(other, ConnectedBody.Transform, connectedAnchor);
    }

    internal override bool Reuse(Joint kept, Body own, Body other)
    {
        if (kept is not RevoluteJoint r || r.BodyB != own) return false;
        Anchors(own, other, out var anchorOwn, out var anchorOther);
        JointAccess.SetBodyA(r, other);
        r.LocalAnchorA = anchorOther;
        r.LocalAnchorB = anchorOwn;
        r.ReferenceAngle = own.Rotation - other.Rotation;
        r.LimitEnabled = useLimits;
        ApplyLimits(r);
        JointAccess.Impulse(r) = default;
        r.MotorImpulse = 0f;
        return true;
    }

    void ApplyLimits(RevoluteJoint r)
    {
        var lo = MathF.Min(limits.Min, limits.Max) * Physics2D.Deg2Rad;
        var hi = MathF.Max(limits.Min, limits.Max) * Physics2D.Deg2Rad;
        r.SetLimits(lo, hi);
    }
}

/// <summary>Holds this body rigidly (or springily, with a frequency) in its pose relative to the connected body or the world.</summary>
public sealed class FixedJoint2D : Joint2D
{
    float frequency;
    float dampingRatio;

    /// <summary>0 is rigid; above 0 the hold is a spring of this frequency (Hz).</summary>
    public float Frequency { get => frequency; set { frequency = value; Recreate(); } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = value; Recreate(); } }

    internal override Joint Create(Body own, Body other)
    {
        Anchors(own, other, out var anchorOwn, out var anchorOther);
        return new WeldJoint(other, own, anchorOther, anchorOwn) { FrequencyHz = frequency, DampingRatio = dampingRatio };
    }

    /// <summary>The anchor in this body's frame and the same world point in the other's.</summary>
    void Anchors(Body own, Body other, out nkast.Aether.Physics2D.Common.Vector2 anchorOwn, out nkast.Aether.Physics2D.Common.Vector2 anchorOther)
    {
        anchorOwn = BodyLocal(own, Transform, Anchor);
        anchorOther = other.GetLocalPoint(own.GetWorldPoint(anchorOwn));
    }

    internal override bool Reuse(Joint kept, Body own, Body other)
    {
        if (kept is not WeldJoint w || w.BodyB != own) return false;
        Anchors(own, other, out var anchorOwn, out var anchorOther);
        JointAccess.SetBodyA(w, other);
        w.LocalAnchorA = anchorOther;
        w.LocalAnchorB = anchorOwn;
        w.ReferenceAngle = own.Rotation - other.Rotation;
        w.FrequencyHz = frequency;
        w.DampingRatio = dampingRatio;
        JointAccess.Impulse(w) = default;
        return true;
    }
}

/// <summary>A spring keeping the anchors at <see cref="Distance"/> (taken from the placement when not set).</summary>
public sealed class SpringJoint2D : Joint2D
{
    Vector2 connectedAnchor;
    float? distance;
    float frequency = 1f;
    float dampingRatio;

    public Vector2 ConnectedAnchor { get => connectedAnchor; set { connectedAnchor = value; Recreate(); } }
    public float? Distance { get => distance; set { distance = value; Recreate(); } }
    public float Frequency { get => frequency; set { frequency = value; Recreate(); } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = value; Recreate(); } }

    internal override Joint Create(Body own, Body other)
    {
        var a = BodyLocal(own, Transform, Anchor);
        var b = ConnectedBody is null ? Physics2D.ToAether(connectedAnchor) : BodyLocal(other, ConnectedBody.Transform, connectedAnchor);
        var joint = new DistanceJoint(other, own, b, a) { Frequency = frequency, DampingRatio = dampingRatio };
        if (distance is { } d) joint.Length = d;
        return joint;
    }
}

/// <summary>Pulls the anchor towards <see cref="Target"/> (world) like a spring with a force cap; the target starts at the anchor.</summary>
public sealed class TargetJoint2D : Joint2D
{
    Vector2? target;
    float maxForce = 1000f;
    float frequency = 5f;
    float dampingRatio = 1f;

    public float MaxForce { get => maxForce; set { maxForce = value; if (Joint is FixedMouseJoint m) m.MaxForce = value; } }
    public float Frequency { get => frequency; set { frequency = value; if (Joint is FixedMouseJoint m) m.Frequency = value; } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = value; if (Joint is FixedMouseJoint m) m.DampingRatio = value; } }

    public Vector2 Target
    {
        get => target ?? WorldAnchor;
        set
        {
            target = value;
            if (Joint is FixedMouseJoint m) m.WorldAnchorB = Physics2D.ToAether(value);
        }
    }

    internal override Joint Create(Body own, Body other)
    {
        var world = own.GetWorldPoint(BodyLocal(own, Transform, Anchor));
        var joint = new FixedMouseJoint(own, world) { MaxForce = maxForce, Frequency = frequency, DampingRatio = dampingRatio };
        if (target is { } t) joint.WorldAnchorB = Physics2D.ToAether(t);
        return joint;
    }
}

/// <summary>The physics library's joint members that it keeps to itself, for setting a kept joint up again.</summary>
static class JointAccess
{
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "set_BodyA")]
    internal static extern void SetBodyA(Joint joint, Body body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_impulse")]
    internal static extern ref nkast.Aether.Physics2D.Common.Vector3 Impulse(WeldJoint joint);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_impulse")]
    internal static extern ref nkast.Aether.Physics2D.Common.Vector3 Impulse(RevoluteJoint joint);
}
