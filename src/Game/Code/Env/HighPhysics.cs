namespace Code.Env;

/// <summary>Raises the scene's position iterations for as long as it exists (tall stacks, long chains of joints).</summary>
public class HighPhysics : Component
{
    public const int HighPositionIterations = 10;
    /// <summary>What a scene gets back when the object goes.</summary>
    public const int NormalPositionIterations = 3;

    protected override void Start() => Scene.Physics.PositionIterations = HighPositionIterations;

    protected override void OnDestroy()
    {
        if (Scene.HasPhysics && !Scene.Physics.IsDisposed) Scene.Physics.PositionIterations = NormalPositionIterations;
    }
}
