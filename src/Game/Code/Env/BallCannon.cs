using System.Collections;

namespace Code.Env;

/// <summary>
/// A cannon that fires a ball along its right axis every <see cref="Interval"/> seconds while the level is being
/// played, at most <see cref="MaxBalls"/> per scene. It sits on its barrel, which rocks on its hinge: each shot
/// kicks it on in the way it already turns, and its turning tips the ball up or down.
/// </summary>
public class BallCannon : Component
{
    public const int MaxBalls = 30;
    /// <summary>The kick each shot gives the barrel (a continuous torque for one step).</summary>
    public const float RecoilTorque = 1000f;
    /// <summary>Barrel turning (degrees per second) per unit of sideways launch impulse.</summary>
    public const float RecoilDivisor = 10f;
    /// <summary>How long a new ball ignores the cannon's own colliders, so it leaves the barrel without hitting it.</summary>
    public const float LaunchGuardSeconds = 0.1f;

    /// <summary>The level's controller, for the playing state; found at start when not set.</summary>
    public GameBase? Game;
    /// <summary>The cannon's own colliders.</summary>
    public Collider2D[] Colliders = [];
    /// <summary>The muzzle.</summary>
    public SceneObject? BallPoint;
    /// <summary>The ball: a template with a rigid body and a collider on its root, built at unit scale.</summary>
    public Template? BallPrefab;
    /// <summary>The barrel, free to rock.</summary>
    public Rigidbody2D? Rigidbody;
    /// <summary>Launch impulse along the cannon's right axis.</summary>
    public float Force = 5f;
    /// <summary>Seconds between shots.</summary>
    public float Interval = 2f;
    /// <summary>The shot's sound.</summary>
    public AudioClip? Audio;

    readonly WaitForSeconds wait01 = Wait.Seconds(LaunchGuardSeconds);
    WaitForSeconds? waitInterval;

    /// <summary>Balls fired so far.</summary>
    public int Shots { get; private set; }

    protected override void Start()
    {
        Game ??= Scene.FindObjectOfType<GameBase>();
        StartRoutine(Shooting());
    }

    IEnumerator Shooting()
    {
        Shots = 0;
        waitInterval = Wait.Seconds(Interval);
        while (true)
        {
            yield return waitInterval;
            // Before play (and after the finish) the cannon waits without counting.
            if (Game.AsNullable() is not { IsPlaying: true }) continue;
            Shoot();
            if (++Shots >= MaxBalls) yield break;
        }
    }

    void Shoot()
    {
        if (BallPrefab is null) return;
        var at = BallPoint.AsNullable()?.Transform.Position ?? Transform.Position;
        // The ball is built at unit scale; it grows (and turns over) with the cannon. The cannon's own scale is
        // its world one: a level scales and mirrors the whole gun, barrel and carriage together.
        var s = Transform.LossyScale.X;
        var ball = Scene.Instantiate(BallPrefab, at, 0f, new Vector2(s, s));
        var body = ball.GetComponent<Rigidbody2D>();
        body?.AddForce(Force * Transform.Right + Recoil(), ForceMode2D.Impulse);
        if (Rigidbody.AsNullable() is { } barrel) barrel.AddTorque(barrel.AngularVelocity > 0 ? RecoilTorque : -RecoilTorque);
        SoundManager.Instance.AsNullable()?.Play(Audio);
        if (ball.GetComponent<Collider2D>() is { } collider) StartRoutine(MomentIgnoreCollision(collider));
    }

    /// <summary>The sideways part of a launch: the cannon's up axis scaled by how fast the barrel turns.</summary>
    public Vector2 Recoil() => Transform.Up * ((Rigidbody.AsNullable()?.AngularVelocity ?? 0f) / RecoilDivisor);

    /// <summary>The ball passes through the cannon's colliders for a moment, then collides with them again.</summary>
    public IEnumerator MomentIgnoreCollision(Collider2D ball)
    {
        var physics = Scene.Physics;
        foreach (var c in Colliders)
            if (c.AsNullable() is not null) physics.IgnoreCollision(c, ball, true);
        yield return wait01;
        if (!ball.IsAlive) yield break;
        foreach (var c in Colliders)
            if (c.AsNullable() is not null) physics.IgnoreCollision(c, ball, false);
    }
}
