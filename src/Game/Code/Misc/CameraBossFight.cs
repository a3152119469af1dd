namespace Code.Misc;

/// <summary>
/// The boss level's camera: after everything else has moved each frame, eases its object towards the point between the
/// player and the boss (never beyond x = ±6, always at y = 0) and zooms out as they draw apart. Off until a boss fight starts.
/// </summary>
public class CameraBossFight : Component
{
    public const float MaxX = 6f;
    public const float MinSize = 3.1f;
    public const float MaxSize = 4.5f;
    /// <summary>Horizontal distance between the fighters at which the view is at its smallest size.</summary>
    public const float CloseDistance = 7f;

    public Camera2D? Camera;

    Stickman? player;
    Stickman? boss;

    public Stickman? Player => player;
    public Stickman? Boss => boss;

    public void SetPlayer(Stickman fighter) => player = fighter;

    public void SetBoss(Stickman fighter) => boss = fighter;

    protected override void LateUpdate()
    {
        if (player.AsNullable() is not { } p || boss.AsNullable() is not { } b) return;
        var t = Math.Clamp(Runtime.Clock.DeltaTime, 0f, 1f);
        // The drawn hips, so the view moves with the picture rather than in physics steps.
        var px = (p.Torso4.Rigidbody.AsNullable()?.DrawnPosition ?? p.PhysicsPosition).X;
        var bx = (b.Torso4.Rigidbody.AsNullable()?.DrawnPosition ?? b.PhysicsPosition).X;
        var mid = (px + bx) * 0.5f;
        var x = Transform.Position.X;
        x = Math.Clamp(x + (mid - x) * t, -MaxX, MaxX);
        Transform.Position = new Vector2(x, 0f);
        if (Camera.AsNullable() is not { } camera) return;
        var target = Math.Clamp(MathF.Abs(px - bx) * MinSize / CloseDistance, MinSize, MaxSize);
        camera.Size += (target - camera.Size) * t;
    }
}
