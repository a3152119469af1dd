using nkast.Aether.Physics2D.Dynamics;

namespace Flailwork.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D
{
    /// <summary>A force over the next step (newtons).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>
/// A rigid body on its object. Its pose is the object's world position and rotation (degrees); after each
/// physics step the body writes its pose back to the transform, and a transform moved by game code is taken
/// over before the next step. Colliders on this object and its children (without a body of their own) are its shapes.
/// Mass follows the colliders' densities; setting <see cref="Mass"/> rescales them, so inertia scales too.
/// <para>
/// Drawing places a moving body between its pose before and after the last step, <see cref="GameClock.StepAlpha"/> of
/// the way (see <see cref="PhysicsWorld.IsInterpolating"/>); game code always reads the latest step's pose.
/// </para>
/// </summary>
public sealed partial class Rigidbody2D : Component
{
    RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    float linearDamping;
    float angularDamping = 0.05f;
    float gravityScale = 1f;
    float massScale = 1f;
    float? requestedMass;
    float inertiaScale = 1f;
    Vector2? centerOfMass;
    bool fixedRotation;
    bool isBullet;
    float? pendingRotation;
    Vector2? pendingPosition;
    // The world pose the transform had after the last step (or after game code's last move was taken over), and the
    // one before that step; drawing goes from the previous pose to the written one. Equal while the body is still.
    internal Vector2 WrittenPosition;
    internal float WrittenRotation;
    internal Vector2 PreviousPosition;
    internal float PreviousRotation;
    // While drawn: the transform's own local pose, put back after drawing.
    internal Vector2 SavedLocalPosition;
    internal float SavedLocalRotation;
    internal int Depth;
    internal readonly List<Collider2D> Colliders = [];

    internal Body? Body { get; private set; }
    internal PhysicsWorld? World { get; private set; }

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (Body is null) return;
            Body.BodyType = ToAether(value);
            World?.ShapesChanged();
            ApplyMassData(); // switching type drops a custom mass
        }
    }

    public float LinearDamping { get => linearDamping; set { linearDamping = value; if (Body is not null) Body.LinearDamping = value; } }
    public float AngularDamping { get => angularDamping; set { angularDamping = value; if (Body is not null) Body.AngularDamping = value; } }
    public float GravityScale { get => gravityScale; set { gravityScale = value; World?.UpdateGravityScale(this); } }
    public bool FixedRotation { get => fixedRotation; set { fixedRotation = value; if (Body is not null) Body.FixedRotation = value; } }
    /// <summary>Marks a fast body for continuous collision (only where continuous physics is on).</summary>
    public bool IsBullet { get => isBullet; set { isBullet = value; if (Body is not null) Body.IsBullet = value; } }

    /// <summary>Multiplies the body's natural rotational inertia (about its centre of mass): a stiffer body under rotation moves.</summary>
    public float InertiaScale
    {
        get => inertiaScale;
        set
        {
            inertiaScale = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The inertia scale must be positive.");
            ApplyMassData();
        }
    }

    public float Mass
    {
        get => Body?.Mass ?? 0f;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive.");
            // Before the colliders are attached (a template still building) the mass is applied once they are.
            if (Body is null || Colliders.Count == 0 || Body.Mass <= 0)
            {
                requestedMass = value;
                return;
            }
            massScale *= value / Body.Mass;
            ApplyMassData();
        }
    }

    /// <summary>Rotational inertia about the centre of mass.</summary>
    public float Inertia => Body is null ? 0f : Body.Inertia - Body.Mass * Body.LocalCenter.LengthSquared();

    /// <summary>Centre of mass in the body's local frame; setting it overrides the shapes' centroid.</summary>
    public Vector2 CenterOfMass
    {
        get => Body is null ? centerOfMass ?? Vector2.Zero : Physics2D.ToNumerics(Body.LocalCenter);
        set
        {
            centerOfMass = value;
            ApplyMassData();
        }
    }

    public Vector2 WorldCenterOfMass => Body is null ? Transform.Position : Physics2D.ToNumerics(Body.WorldCenter);

    public Vector2 Position
    {
        get => Body is null ? Transform.Position : Physics2D.ToNumerics(Body.Position);
        set
        {
            Transform.Position = value;
            SyncFromTransform(force: true);
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Rotation * Physics2D.Rad2Deg;
        set
        {
            Transform.Rotation = value;
            SyncFromTransform(force: true);
        }
    }

    public Vector2 Velocity
    {
        get => Body is null ? Vector2.Zero : Physics2D.ToNumerics(Body.LinearVelocity);
        set { if (Body is not null) Body.LinearVelocity = Physics2D.ToAether(value); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? 0f : Body.AngularVelocity * Physics2D.Rad2Deg;
        set { if (Body is not null) Body.AngularVelocity = value * Physics2D.Deg2Rad; }
    }

    public bool IsAwake
    {
        get => Body?.Awake ?? false;
        set { if (Body is not null) Body.Awake = value; }
    }

    /// <summary>The body takes part in the simulation (false: it neither moves nor collides).</summary>
    public bool Simulated => Body is { Enabled: true };

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(Physics2D.ToAether(force));
        else Body.ApplyForce(Physics2D.ToAether(force));
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(Physics2D.ToAether(force), Physics2D.ToAether(worldPoint));
        else Body.ApplyForce(Physics2D.ToAether(force), Physics2D.ToAether(worldPoint));
    }

    /// <summary>A torque (N·m) over the next step, or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque);
        else Body.ApplyTorque(torque);
    }

    /// <summary>Velocity of the body at a world point (degrees are not involved: linear units per second).</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Body is null ? Vector2.Zero : Physics2D.ToNumerics(Body.GetLinearVelocityFromWorldPoint(Physics2D.ToAether(worldPoint)));

    public Vector2 GetWorldPoint(Vector2 local) => Body is null ? Transform.TransformPoint(local) : Physics2D.ToNumerics(Body.GetWorldPoint(Physics2D.ToAether(local)));
    public Vector2 GetLocalPoint(Vector2 world) => Body is null ? Transform.InverseTransformPoint(world) : Physics2D.ToNumerics(Body.GetLocalPoint(Physics2D.ToAether(world)));

    /// <summary>
    /// Turns the body to <paramref name="degrees"/> (the short way round) during the next step: it gets the angular
    /// velocity that reaches the angle in one step (undamped), and its own angular velocity back afterwards. Joints and
    /// contacts still resist, and the physics engine turns a body at most 90° in one step.
    /// </summary>
    public void MoveRotation(float degrees) => pendingRotation = degrees;

    /// <summary>Moves the body to <paramref name="position"/> during the next step, the same way as <see cref="MoveRotation"/>.</summary>
    public void MovePosition(Vector2 position) => pendingPosition = position;

    /// <summary>Takes the transform's current pose over into the body at once.</summary>
    public void SyncTransform() => SyncFromTransform(force: true);

    protected override void Awake()
    {
        World = Scene.Physics;
        Depth = 0;
        for (var t = Transform.Parent; t is not null; t = t.Parent) Depth++;
        Body = World.CreateBody(this, ToAether(bodyType));
        Body.LinearDamping = linearDamping;
        Body.AngularDamping = angularDamping;
        Body.FixedRotation = fixedRotation;
        Body.IsBullet = isBullet;
        World.UpdateGravityScale(this);
        WrittenPosition = Transform.Position;
        WrittenRotation = Transform.Rotation;
        PreviousPosition = WrittenPosition;
        PreviousRotation = WrittenRotation;
        // Colliders woken before this body (added earlier to a live object) move onto it.
        World.AdoptColliders(this);
    }

    protected override void OnEnable()
    {
        if (Body is not null) Body.Enabled = true;
        World?.ShapesChanged();
        // Back from a pool or a deactivated parent: it appears where it is, never sliding in from where it was.
        PreviousPosition = WrittenPosition;
        PreviousRotation = WrittenRotation;
    }

    protected override void OnDisable()
    {
        if (Body is not null && World is { IsDisposed: false }) Body.Enabled = false;
        World?.ShapesChanged();
    }

    protected override void OnDestroy()
    {
        World?.DestroyBody(this);
        Body = null;
    }

    internal void SyncFromTransform(bool force)
    {
        if (Body is null) return;
        var p = Transform.Position;
        var r = Transform.Rotation;
        if (!force && p == WrittenPosition && r == WrittenRotation) return;
        Body.SetTransform(Physics2D.ToAether(p), r * Physics2D.Deg2Rad);
        World?.ShapesChanged();
        // A body put somewhere else must not stay asleep there, hanging in the air.
        if (Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) Body.Awake = true;
        WrittenPosition = p;
        WrittenRotation = r;
        // A pose set by game code is a jump, not a motion: drawing snaps to it.
        PreviousPosition = p;
        PreviousRotation = r;
    }

    /// <summary>After a step: the pose written last becomes the previous one, and the body's new pose is written (when it moved).</summary>
    internal void AfterStep(bool write)
    {
        PreviousPosition = WrittenPosition;
        PreviousRotation = WrittenRotation;
        if (write) WriteToTransform();
    }

    internal void WriteToTransform()
    {
        if (Body is null) return;
        var p = Physics2D.ToNumerics(Body.Position);
        var r = Body.Rotation * Physics2D.Rad2Deg;
        var t = Transform;
        t.SetPositionAndRotation(p, r);
        if (t.Parent is null)
        {
            // A root keeps the pose as given.
            WrittenPosition = p;
            WrittenRotation = r;
            return;
        }
        // Read back what the transform now reports, so rounding through the parent chain is not taken for a move.
        WrittenPosition = t.Position;
        WrittenRotation = t.Rotation;
    }

    // Velocities and damping saved while a move runs for one step.
    Vector2 savedVelocity;
    float savedAngularVelocity;
    bool movingRotation;
    bool movingPosition;

    internal void BeginMoves(float dt)
    {
        if (Body is null) { pendingRotation = null; pendingPosition = null; return; }
        if (pendingRotation is { } target)
        {
            pendingRotation = null;
            savedAngularVelocity = Body.AngularVelocity;
            // The short way round: a target of -170° from 170° is a turn of 20°, not -340°.
            var delta = MathF.IEEERemainder(target * Physics2D.Deg2Rad - Body.Rotation, 2 * MathF.PI);
            Body.AngularVelocity = delta / dt;
            Body.AngularDamping = 0;
            Body.Awake = true;
            movingRotation = true;
        }
        if (pendingPosition is { } to)
        {
            pendingPosition = null;
            savedVelocity = Physics2D.ToNumerics(Body.LinearVelocity);
            Body.LinearVelocity = Physics2D.ToAether((to - Physics2D.ToNumerics(Body.Position)) / dt);
            Body.LinearDamping = 0;
            Body.IgnoreGravity = true;
            Body.Awake = true;
            movingPosition = true;
        }
    }

    internal void EndMoves()
    {
        if (Body is null) return;
        if (movingRotation)
        {
            movingRotation = false;
            Body.AngularVelocity = savedAngularVelocity;
            Body.AngularDamping = angularDamping;
        }
        if (movingPosition)
        {
            movingPosition = false;
            Body.LinearVelocity = Physics2D.ToAether(savedVelocity);
            Body.LinearDamping = linearDamping;
            World?.UpdateGravityScale(this);
        }
    }

    internal bool HasPendingMove => pendingRotation is not null || pendingPosition is not null;

    /// <summary>Recomputes mass, centre and inertia from the colliders, then applies the mass scale, custom centre and inertia scale.</summary>
    internal void ApplyMassData()
    {
        if (Body is null || World is null || Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        if (requestedMass is { } wanted && Colliders.Count > 0)
        {
            for (var i = 0; i < Colliders.Count; i++) Colliders[i].ApplyDensity(1f);
            Body.ResetMassData();
            if (Body.Mass > 0)
            {
                massScale = wanted / Body.Mass;
                requestedMass = null;
            }
        }
        for (var i = 0; i < Colliders.Count; i++) Colliders[i].ApplyDensity(massScale);
        Body.ResetMassData();
        if (centerOfMass is { } c) Body.LocalCenter = Physics2D.ToAether(c);
        if (inertiaScale != 1f)
        {
            var m = Body.Mass;
            var lc = Body.LocalCenter.LengthSquared();
            var centroidal = Body.Inertia - m * lc;
            Body.Inertia = centroidal * inertiaScale + m * lc;
        }
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
