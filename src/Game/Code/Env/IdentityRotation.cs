namespace Code.Env;

/// <summary>
/// Keeps its object upright: each physics step its world rotation is set back to none. On a moving body its turning
/// is stopped as well, or the spin that knocks give it would tip it again within every step.
/// </summary>
public class IdentityRotation : Component
{
    Rigidbody2D? body;

    protected override void Awake() => body = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        Transform.Rotation = 0f;
        if (body.AsNullable() is { BodyType: RigidbodyType2D.Dynamic } b) b.AngularVelocity = 0f;
    }
}
