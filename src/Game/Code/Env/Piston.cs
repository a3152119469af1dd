namespace Code.Env;

/// <summary>
/// A piston that punches whatever enters its reach: a trigger collider on this object pushes the head out along the
/// object's right axis (the other way when mirrored), then pulls it back; a full stroke takes one second and triggers
/// meanwhile are ignored. The fighters' lower arms pass through its head (the level controllers see to it).
/// </summary>
public sealed class Piston : Component
{
    /// <summary>How far past this object's position the head extends, times the object's horizontal scale.</summary>
    public const float Reach = 1.7f;
    public const float PushSeconds = 0.25f;
    public const float UnpushSeconds = 0.75f;

    /// <summary>The head.</summary>
    public Rigidbody2D? Rigidbody;
    /// <summary>The head's collider, which the fighters' lower arms ignore.</summary>
    public Collider2D? Collider;

    Vector2 startPosition;
    Vector2 pushPosition;
    bool isPushing;
    Action? unpush;
    Action? canPush;

    public bool IsPushing => isPushing;
    public Vector2 StartPosition => startPosition;
    public Vector2 PushPosition => pushPosition;

    protected override void Awake()
    {
        unpush = Unpush;
        canPush = CanPush;
    }

    protected override void Start()
    {
        if (Rigidbody.AsNullable() is not { } head) return;
        startPosition = head.Position;
        pushPosition = Transform.Position + Transform.RotatedRight * (Reach * Transform.LossyScale.X);
    }

    public void Push()
    {
        if (isPushing || Rigidbody.AsNullable() is not { } head) return;
        isPushing = true;
        Tweens.Move(head, pushPosition, PushSeconds).SetEase(Ease.InCubic).OnComplete(unpush);
    }

    public void Unpush()
    {
        if (Rigidbody.AsNullable() is not { } head) return;
        Tweens.Move(head, startPosition, UnpushSeconds).OnComplete(canPush);
    }

    public void CanPush() => isPushing = false;

    protected override void OnTriggerEnter2D(Collider2D other) => Push();

    protected override void OnTriggerStay2D(Collider2D other) => Push();
}
