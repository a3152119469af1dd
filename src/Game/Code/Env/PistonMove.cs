namespace Code.Env;

/// <summary>
/// A piston that slides out once play begins: each physics step of play it advances by <see cref="Speed"/> along the
/// object's right axis (the other way when mirrored), and stops for good once its local x passes <see cref="MaxDistance"/>.
/// </summary>
public sealed class PistonMove : Component
{
    /// <summary>The level's controller; found in the scene at start when not set.</summary>
    public GameBase? Game;
    /// <summary>The moving piston.</summary>
    public Rigidbody2D? Rigidbody;
    /// <summary>World units per physics step.</summary>
    public float Speed;
    /// <summary>The piston's local x at which the motion ends.</summary>
    public float MaxDistance;

    Vector2 move;

    protected override void Start()
    {
        Game ??= Scene.FindObjectOfType<GameBase>();
        move = Speed * Transform.RotatedRight * (Transform.LossyScale.X >= 0 ? 1f : -1f);
    }

    protected override void FixedUpdate()
    {
        if (Game.AsNullable() is not { IsPlaying: true } || Rigidbody.AsNullable() is not { } body) return;
        body.MovePosition(body.Position + move);
        if (body.Transform.LocalPosition.X > MaxDistance) Scene.Destroy(this);
    }
}
