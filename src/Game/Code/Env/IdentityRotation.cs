namespace Code.Env;

/// <summary>Keeps its object upright: each physics step its world rotation is set back to none.</summary>
public class IdentityRotation : Component
{
    protected override void FixedUpdate() => Transform.Rotation = 0f;
}
