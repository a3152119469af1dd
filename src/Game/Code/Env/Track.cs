namespace Code.Env;

/// <summary>
/// A belt between two rollers: at start the rollers move apart along the object's right axis (tightening the belt)
/// and run up to <see cref="Speed"/> over one second.
/// </summary>
public sealed class Track : Component
{
    public const float RunUpSeconds = 1f;

    public RotationRigidbody? Roller1;
    public RotationRigidbody? Roller2;
    /// <summary>How far each roller moves outwards at start.</summary>
    public float Offset;
    /// <summary>Degrees per second the rollers reach after a second.</summary>
    public float Speed;

    protected override void Start()
    {
        var v = Transform.RotatedRight * (Offset * Transform.LocalScale.X);
        if (Roller1.AsNullable()?.Rigidbody.AsNullable() is { } r1) Tweens.Move(r1, r1.Position - v, RunUpSeconds).SetEase(Ease.InCubic);
        if (Roller2.AsNullable()?.Rigidbody.AsNullable() is { } r2) Tweens.Move(r2, r2.Position + v, RunUpSeconds).SetEase(Ease.InCubic);
        var from = Roller1.AsNullable()?.Speed ?? 0f;
        Tweens.To(this, from, Speed, RunUpSeconds, static (t, s) => t.SetSpeed(s)).SetEase(Ease.InCubic);
    }

    public void SetSpeed(float speed)
    {
        if (Roller1.AsNullable() is { } r1) r1.Speed = speed;
        if (Roller2.AsNullable() is { } r2) r2.Speed = speed;
    }
}

/// <summary>Holds rotors still by their hinge limits until play begins, then frees them and switches on their drives.</summary>
public sealed class UnfixRotors : Component
{
    /// <summary>The level's controller; found in the scene at start when not set.</summary>
    public GameBase? Game;
    public HingeJoint2D[] Joints = [];
    public RotationTorque[] Rotations = [];

    IDisposable? play;

    public bool IsUnfixed { get; private set; }

    protected override void Start()
    {
        Game ??= Scene.FindObjectOfType<GameBase>();
        if (Game.AsNullable() is not { } game) return;
        // A controller that began play before this object started (a sandbox plays at once) has already given its signal.
        if (game.IsPlaying) Unfix();
        else play = game.PlaySubject.Take(1).Subscribe(this, static (_, u) => u.Unfix());
    }

    public void Unfix()
    {
        if (IsUnfixed) return;
        IsUnfixed = true;
        foreach (var j in Joints)
            if (j.AsNullable() is { } joint) joint.UseLimits = false;
        foreach (var r in Rotations)
            if (r.AsNullable() is { } rotation) rotation.Enabled = true;
    }

    protected override void OnDestroy() => play?.Dispose();
}
