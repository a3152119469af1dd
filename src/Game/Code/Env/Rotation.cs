namespace Code.Env;

/// <summary>Spins its object by <see cref="Speed"/> degrees every physics step: a plain turn of the object, no rigid body.</summary>
public sealed class Rotation : Component
{
    /// <summary>Degrees per physics step, counter-clockwise.</summary>
    public float Speed;

    protected override void FixedUpdate() => Transform.LocalRotation = (Transform.LocalRotation + Speed) % 360f;
}

/// <summary>Turns a rigid body at <see cref="Speed"/> degrees per second by rotation moves, so what it touches is carried round.</summary>
public sealed class RotationRigidbody : Component
{
    public Rigidbody2D? Rigidbody;
    /// <summary>Degrees per second, counter-clockwise; a belt changes it as it runs up.</summary>
    public float Speed;

    float rotation;

    public float TargetRotation => rotation;

    protected override void Start() => rotation = Transform.Rotation;

    protected override void FixedUpdate()
    {
        if (Rigidbody.AsNullable() is not { } body) return;
        // Kept within a turn: an angle that grows for an hour would lose its fraction of a degree.
        rotation = (rotation + Speed * GameClock.FixedDeltaTime) % 360f;
        body.MoveRotation(rotation);
    }
}

/// <summary>Drives a rigid body with a continuous torque every physics step while enabled.</summary>
public sealed class RotationTorque : Component
{
    public Rigidbody2D? Rigidbody;
    /// <summary>Newton metres, counter-clockwise.</summary>
    public float Torque;

    protected override void FixedUpdate() => Rigidbody.AsNullable()?.AddTorque(Torque);
}

/// <summary>
/// Platforms on a circle round <see cref="Offset"/>, evenly spaced, running up to <see cref="RotationSpeed"/> over the
/// first five seconds. Angle 0 is straight above the centre; positive speeds run clockwise.
/// </summary>
public sealed class RotateAround : Component
{
    public const float RampSeconds = 5f;

    public float Radius;
    /// <summary>Radians per second once run up.</summary>
    public float RotationSpeed;
    /// <summary>The circle's centre, in world coordinates.</summary>
    public Vector2 Offset;
    public Rigidbody2D[] Platforms = [];

    float deltaAngle;
    float speed;
    float time;

    public float CurrentSpeed => speed;

    protected override void Start() => deltaAngle = Platforms.Length == 0 ? 0 : 360f / Platforms.Length;

    protected override void FixedUpdate()
    {
        var s = Math.Clamp(time / RampSeconds, 0f, 1f);
        speed = RotationSpeed * (3 * s * s - 2 * s * s * s);
        var phi = time * speed;
        for (var i = 0; i < Platforms.Length; i++)
        {
            if (Platforms[i].AsNullable() is not { } p) continue;
            var theta = phi + i * deltaAngle * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(theta);
            p.MovePosition(new Vector2(Radius * sin + Offset.X, Radius * cos + Offset.Y));
        }
        time += GameClock.FixedDeltaTime;
    }

    /// <summary>Where platform <paramref name="i"/> of <paramref name="count"/> stands before the circle turns (the level builder lays them out with it).</summary>
    public static Vector2 RestPosition(Vector2 centre, float radius, int i, int count)
    {
        var (sin, cos) = MathF.SinCos(i * (2 * MathF.PI / count));
        return new Vector2(radius * sin + centre.X, radius * cos + centre.Y);
    }
}
