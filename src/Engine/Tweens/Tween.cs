namespace Flailwork.Engine;

/// <summary>Something whose colour a tween can animate (renderers of the engine are handled without it).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

internal enum TweenKind { Position, LocalPosition, Scale, Rotation, Color, Alpha, Float, ShakePosition, ShakeRotation, PunchPosition, PunchScale, GroupAlpha, AnchoredPosition, SizeDelta, BodyPosition }

/// <summary>
/// One running animation of a value, made by <see cref="Tweens"/>. Tween objects are recycled once they end: configure
/// one right after making it (<c>Tweens.Scale(t, 0.5f, 0.3f).SetEase(Ease.InBack)</c>) and keep its <see cref="Handle"/>,
/// not the object, to stop it later.
/// </summary>
public sealed class Tween
{
    internal const int MaxPathPoints = 32;

    internal TweenKind Kind;
    internal object? Target;
    internal Vector4 From;
    internal Vector4 To;
    internal Delegate? Apply;
    internal Action<Tween, float>? Invoke;
    // Shake and punch offsets, and the fraction of the duration at which each is reached.
    internal readonly Vector2[] Path = new Vector2[MaxPathPoints];
    internal readonly float[] PathEnds = new float[MaxPathPoints];
    internal int PathCount;
    internal int Version;
    // A body tween's physics steps so far, and whether the last one reached the end (it completes after that step).
    internal int StepsDone;
    internal bool HasReachedEnd;
    Action? onComplete;
    float elapsed;
    // Clock readings when the tween was made: progress is measured from them, so it does not matter which pass sees it first.
    double startScaled;
    double startUnscaled;

    internal Tween() { }

    public float Duration { get; private set; }
    public float Elapsed => elapsed;
    public Ease Ease { get; private set; }
    /// <summary>Runs on unscaled game-clock time, so it goes on while the game is paused (time scale 0). Body tweens ignore it: they move with the physics steps.</summary>
    public bool IsUnscaled { get; private set; }
    /// <summary>Moves a rigid body through the physics steps rather than once per frame.</summary>
    internal bool IsPhysics => Kind == TweenKind.BodyPosition;
    /// <summary>Still running: not finished, completed or killed.</summary>
    public bool IsActive { get; private set; }
    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> and <see cref="Tweens.Complete(object, bool)"/> find it by.</summary>
    public object? TargetObject => Target;
    public TweenHandle Handle => new(this, Version);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetUnscaled(bool value = true)
    {
        IsUnscaled = value;
        return this;
    }

    /// <summary>Runs when the tween reaches its end or is completed with callbacks; not when it is killed.</summary>
    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops where it is; <paramref name="complete"/> jumps to the end value and runs the completion callback first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        else IsActive = false;
    }

    /// <summary>Jumps to the end value and stops; the completion callback runs only when <paramref name="withCallbacks"/>.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive) return;
        IsActive = false;
        if (IsTargetAlive) ApplyAt(1f);
        if (withCallbacks) onComplete?.Invoke();
    }

    internal void Begin(TweenKind kind, object target, float duration, GameClock clock)
    {
        startScaled = clock.Time;
        startUnscaled = clock.UnscaledTime;
        Kind = kind;
        Target = target;
        Duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        Ease = Tweens.DefaultEase;
        IsUnscaled = false;
        IsActive = true;
        elapsed = 0;
        onComplete = null;
        Apply = null;
        Invoke = null;
        PathCount = 0;
        StepsDone = 0;
        HasReachedEnd = false;
    }

    internal void Recycle()
    {
        IsActive = false;
        Target = null;
        Apply = null;
        Invoke = null;
        onComplete = null;
        Version++;
    }

    internal bool IsTargetAlive => Target switch
    {
        Transform t => t.SceneObject.IsAlive,
        EngineObject o => o.IsAlive,
        _ => true,
    };

    /// <summary>Applies the value for the clock's current time; true when the end is reached.</summary>
    internal bool Advance(GameClock clock)
    {
        elapsed = (float)(IsUnscaled ? clock.UnscaledTime - startUnscaled : clock.Time - startScaled);
        if (elapsed >= Duration - 1e-6f)
        {
            elapsed = Duration;
            ApplyAt(1f);
            return true;
        }
        ApplyAt(elapsed / Duration);
        return false;
    }

    /// <summary>
    /// A body tween before a physics step: the body is moved (kinematic-style, so what is in the way is pushed) to where
    /// the eased path is at the end of that step. The step that gets there is its last.
    /// </summary>
    internal void AdvanceStep(float dt)
    {
        StepsDone++;
        var t = StepsDone * dt;
        if (t >= Duration - 1e-6f)
        {
            elapsed = Duration;
            HasReachedEnd = true;
        }
        else elapsed = t;
        var e = Easing.Evaluate(Ease, Duration > 0 ? elapsed / Duration : 1f);
        ((Rigidbody2D)Target!).MovePosition(Lerp2(e));
    }

    internal void Finish()
    {
        IsActive = false;
        onComplete?.Invoke();
    }

    void ApplyAt(float progress)
    {
        var e = Easing.Evaluate(Ease, progress);
        switch (Kind)
        {
            case TweenKind.Position:
                ((Transform)Target!).Position = Lerp2(e);
                break;
            case TweenKind.LocalPosition:
                ((Transform)Target!).LocalPosition = Lerp2(e);
                break;
            case TweenKind.Scale:
                ((Transform)Target!).LocalScale = Lerp2(e);
                break;
            case TweenKind.Rotation:
                ((Transform)Target!).Rotation = From.X + (To.X - From.X) * e;
                break;
            case TweenKind.Color:
                {
                    var v = Vector4.Lerp(From, To, e);
                    SetColor(Target!, new Color(v.X, v.Y, v.Z, v.W));
                    break;
                }
            case TweenKind.Alpha:
                SetColor(Target!, GetColor(Target!) with { A = From.X + (To.X - From.X) * e });
                break;
            case TweenKind.Float:
                Invoke!(this, From.X + (To.X - From.X) * e);
                break;
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                ((Transform)Target!).LocalPosition = new Vector2(From.X, From.Y) + SamplePath(e);
                break;
            case TweenKind.PunchScale:
                ((Transform)Target!).LocalScale = new Vector2(From.X, From.Y) + SamplePath(e);
                break;
            case TweenKind.ShakeRotation:
                ((Transform)Target!).LocalRotation = From.X + SamplePath(e).X;
                break;
            case TweenKind.GroupAlpha:
                ((CanvasGroup)Target!).Alpha = From.X + (To.X - From.X) * e;
                break;
            case TweenKind.AnchoredPosition:
                ((RectTransform)Target!).AnchoredPosition = Lerp2(e);
                break;
            case TweenKind.SizeDelta:
                ((RectTransform)Target!).SizeDelta = Lerp2(e);
                break;
            case TweenKind.BodyPosition:
                // Only a jump to the end comes here (a completion); the steps move the body themselves.
                ((Rigidbody2D)Target!).Position = Lerp2(e);
                break;
        }
    }

    Vector2 Lerp2(float e) => new(From.X + (To.X - From.X) * e, From.Y + (To.Y - From.Y) * e);

    /// <summary>The offset at progress <paramref name="t"/>: straight lines from zero through the path's points (the last is zero).</summary>
    internal Vector2 SamplePath(float t)
    {
        if (PathCount == 0 || t >= 1f) return Vector2.Zero;
        var startTime = 0f;
        var start = Vector2.Zero;
        for (var i = 0; i < PathCount; i++)
        {
            var end = PathEnds[i];
            if (t <= end)
            {
                var span = end - startTime;
                var f = span > 0 ? (t - startTime) / span : 1f;
                return start + (Path[i] - start) * Math.Clamp(f, 0f, 1f);
            }
            startTime = end;
            start = Path[i];
        }
        return Vector2.Zero;
    }

    internal static Color GetColor(object target) => target switch
    {
        ShapeRenderer s => s.Color,
        LineRenderer l => l.Color,
        IColorTarget c => c.Color,
        UiGraphic g => g.Color,
        _ => Color.White,
    };

    internal static void SetColor(object target, Color color)
    {
        switch (target)
        {
            case ShapeRenderer s: s.Color = color; break;
            case LineRenderer l: l.Color = color; break;
            case IColorTarget c: c.Color = color; break;
            case UiGraphic g: g.Color = color; break;
        }
    }
}

/// <summary>A handle on one run of a tween: stale once that run ends (the tween object may already animate something else).</summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int version;

    internal TweenHandle(Tween tween, int version)
    {
        this.tween = tween;
        this.version = version;
    }

    public bool IsActive => tween is { IsActive: true } t && t.Version == version;

    public void Kill(bool complete = false)
    {
        if (IsActive) tween!.Kill(complete);
    }

    public void Complete(bool withCallbacks = true)
    {
        if (IsActive) tween!.Complete(withCallbacks);
    }
}
