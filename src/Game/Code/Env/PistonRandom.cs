namespace Code.Env;

/// <summary>
/// A piston that strokes at random: every 1.3 to 4 seconds (from the start of one stroke to the next) its head
/// shoots out along the object's up axis (the other way when mirrored) and comes back. A sharp one strokes shorter
/// and faster.
/// </summary>
public sealed class PistonRandom : Component
{
    public const float MinWait = 1.3f;
    public const float MaxWait = 4f;
    public const float SharpPushTime = 0.25f, PushTime = 0.5f;
    public const float SharpPushDistance = 1.5f, PushDistance = 2f;
    public const float UnpushSeconds = 0.75f;

    /// <summary>The head.</summary>
    public Rigidbody2D? Rigidbody;
    /// <summary>Short, fast strokes.</summary>
    public bool IsSharply;

    Vector2 startPosition;
    Vector2 pushPosition;
    float pushTime;
    float pushDistance;
    Action? unpush;

    public Vector2 StartPosition => startPosition;
    public Vector2 PushPosition => pushPosition;
    public float StrokeTime => pushTime;
    public float StrokeLength => pushDistance;

    protected override void Awake() => unpush = Unpush;

    protected override void Start()
    {
        pushTime = IsSharply ? SharpPushTime : PushTime;
        pushDistance = IsSharply ? SharpPushDistance : PushDistance;
        if (Rigidbody.AsNullable() is not { } head) return;
        startPosition = head.Position;
        var up = Transform.RotatedUp * pushDistance;
        pushPosition = Transform.Position + (Transform.LossyScale.X < 0 ? -up : up);
        StartRoutine(Strokes());
    }

    System.Collections.IEnumerator Strokes()
    {
        var clock = Runtime.Clock;
        while (true)
        {
            // Waited out frame by frame on the scaled clock: a fresh wait object per stroke is not needed.
            var until = clock.Time + Runtime.Random.Range(MinWait, MaxWait);
            while (clock.Time < until) yield return Wait.Frame;
            Push();
        }
    }

    public void Push()
    {
        if (Rigidbody.AsNullable() is not { } head) return;
        Tweens.Move(head, pushPosition, pushTime).SetEase(Ease.InSine).OnComplete(unpush);
    }

    public void Unpush()
    {
        if (Rigidbody.AsNullable() is not { } head) return;
        Tweens.Move(head, startPosition, UnpushSeconds);
    }
}
