namespace Code.Env;

/// <summary>The ping-pong phase the moving platforms share: eased with smoothstep, so they rest a moment at each end.</summary>
public static class PingPong
{
    /// <summary>0 at the start, 1 at the far end: phase 0..1 goes out, 1..2 comes back (the phase is taken modulo 2).</summary>
    public static float At(float phase)
    {
        var u = phase % 2f;
        if (u < 0) u += 2f;
        var v = u <= 1f ? Smoothstep(u) : 1f - Smoothstep(u - 1f);
        return Math.Clamp(v, 0f, 1f);
    }

    public static float Smoothstep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}

/// <summary>A platform gliding back and forth between where it starts and <see cref="Distance"/> from there.</summary>
public sealed class PlatformMoving : Component
{
    /// <summary>Travel from the start position.</summary>
    public Vector2 Distance;
    public Rigidbody2D? Platform;
    /// <summary>Phase units per second: a whole back-and-forth is 2 units, so 0.5 takes 2 seconds each way.</summary>
    public float Speed = 0.5f;

    float time;
    Vector2 initPosition;

    protected override void Start()
    {
        if (Platform.AsNullable() is { } p) initPosition = p.Position;
    }

    protected override void FixedUpdate()
    {
        if (Platform.AsNullable() is not { } p) return;
        // Kept within one period so the phase never loses precision over a long level.
        time = (time + GameClock.FixedDeltaTime * Speed) % 2f;
        p.MovePosition(initPosition + Distance * PingPong.At(time));
    }
}

/// <summary>A platform gliding back and forth between two objects (read every step, so they may move themselves).</summary>
public sealed class PlatformMovingPoints : Component
{
    public SceneObject? A;
    public SceneObject? B;
    public Rigidbody2D? Platform;
    /// <summary>Phase units per second, as for <see cref="PlatformMoving.Speed"/>.</summary>
    public float Speed;

    float time;

    protected override void FixedUpdate()
    {
        if (Platform.AsNullable() is not { } p || A.AsNullable() is not { } a || B.AsNullable() is not { } b) return;
        time = (time + GameClock.FixedDeltaTime * Speed) % 2f;
        var from = a.Transform.Position;
        p.MovePosition(from + (b.Transform.Position - from) * PingPong.At(time));
    }
}
