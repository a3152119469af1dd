using R3;

namespace Flailwork.Engine;

/// <summary>
/// Makes and runs tweens: values animated over a duration with an easing. Start values are taken when the tween is
/// made. Tweens are applied once per frame (after routines and timers, before LateUpdate) for the scaled game time since
/// they were made, or the unscaled time when flagged, so they freeze with the game unless told otherwise. A tween whose object is destroyed
/// stops silently. Tween objects are pooled: after warm-up, making and running tweens allocates nothing but the
/// callbacks the caller passes.
/// </summary>
public static partial class Tweens
{
    static readonly List<Tween> active = [];
    static readonly Stack<Tween> spare = new();
    static GameRuntime? runtime;
    static RandomSource random = new(1);
    static bool isTicking;

    /// <summary>The easing of new tweens unless they set their own.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens still running.</summary>
    public static int ActiveCount
    {
        get
        {
            DropIfStale();
            var n = 0;
            for (var i = 0; i < active.Count; i++)
                if (active[i].IsActive) n++;
            return n;
        }
    }

    // ---- values -------------------------------------------------------------------------------

    /// <summary>World position.</summary>
    public static Tween Move(Transform transform, Vector2 to, float duration) =>
        Make(TweenKind.Position, transform, duration, Pack(transform.Position), Pack(to));

    /// <summary>
    /// A rigid body's position along the eased path, through the physics engine: before every physics step the body is
    /// moved (<see cref="Rigidbody2D.MovePosition"/>) to where the path is at that step's end, so bodies in the way are
    /// pushed rather than overlapped. It runs on the physics steps (scaled time; the unscaled flag does not apply),
    /// starting with the next step, and completes right after the step that reaches <paramref name="to"/>, so a
    /// completion callback that starts another body tween moves on in the very next step. Killed through the body.
    /// </summary>
    public static Tween Move(Rigidbody2D body, Vector2 to, float duration) =>
        Make(TweenKind.BodyPosition, body, duration, Pack(body.Position), Pack(to));

    public static Tween MoveLocal(Transform transform, Vector2 to, float duration) =>
        Make(TweenKind.LocalPosition, transform, duration, Pack(transform.LocalPosition), Pack(to));

    /// <summary>Local scale.</summary>
    public static Tween Scale(Transform transform, Vector2 to, float duration) =>
        Make(TweenKind.Scale, transform, duration, Pack(transform.LocalScale), Pack(to));

    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector2(to), duration);

    /// <summary>World rotation in degrees, straight from the current angle to <paramref name="to"/> (a turn of 720 turns twice).</summary>
    public static Tween Rotate(Transform transform, float to, float duration) =>
        Make(TweenKind.Rotation, transform, duration, new Vector4(transform.Rotation, 0, 0, 0), new Vector4(to, 0, 0, 0));

    public static Tween Color(ShapeRenderer target, Color to, float duration) => MakeColor(target, to, duration);
    public static Tween Color(LineRenderer target, Color to, float duration) => MakeColor(target, to, duration);
    public static Tween Color(IColorTarget target, Color to, float duration) => MakeColor(target, to, duration);

    /// <summary>Alpha alone; the colour's other channels stay whatever they are meanwhile.</summary>
    public static Tween Fade(ShapeRenderer target, float to, float duration) => MakeFade(target, to, duration);
    public static Tween Fade(LineRenderer target, float to, float duration) => MakeFade(target, to, duration);
    public static Tween Fade(IColorTarget target, float to, float duration) => MakeFade(target, to, duration);

    /// <summary>
    /// Any float: <paramref name="apply"/> gets <paramref name="state"/> and the value each frame. Pass a static lambda
    /// (<c>static (s, v) => s.Size = v</c>) so nothing is allocated. Killed through <paramref name="state"/>.
    /// </summary>
    public static Tween To<TState>(TState state, float from, float to, float duration, Action<TState, float> apply) where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(apply);
        var tween = Make(TweenKind.Float, state, duration, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0));
        tween.Apply = apply;
        tween.Invoke = FloatInvoker<TState>.Invoke;
        return tween;
    }

    // ---- shakes and punches -----------------------------------------------------------------------

    /// <summary>
    /// Shakes the local position round where it is now and ends there: <c>vibrato × duration</c> jumps (at least 2, at
    /// most 32), each in a direction turned about half a turn (± <paramref name="randomness"/> degrees) from the last, up to
    /// <paramref name="strength"/> on each axis, smaller and slower towards the end when <paramref name="fadeOut"/>.
    /// </summary>
    public static Tween ShakePosition(Transform transform, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var tween = Make(TweenKind.ShakePosition, transform, duration, Pack(transform.LocalPosition), Pack(transform.LocalPosition));
        BuildShake(tween, duration, strength, vibrato, randomness, fadeOut);
        return tween;
    }

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees, the same way as <see cref="ShakePosition"/>.</summary>
    public static Tween ShakeRotation(Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var r = transform.LocalRotation;
        var tween = Make(TweenKind.ShakeRotation, transform, duration, new Vector4(r, 0, 0, 0), new Vector4(r, 0, 0, 0));
        BuildShake(tween, duration, new Vector2(strength, 0), vibrato, randomness, fadeOut);
        return tween;
    }

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and springs back within the duration: <c>vibrato × duration</c>
    /// swings, each one back the other way reaching <paramref name="elasticity"/> (0..1) of the shrinking swing.
    /// </summary>
    public static Tween PunchScale(Transform transform, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Make(TweenKind.PunchScale, transform, duration, Pack(transform.LocalScale), Pack(transform.LocalScale));
        BuildPunch(tween, duration, punch, vibrato, elasticity);
        return tween;
    }

    public static Tween PunchPosition(Transform transform, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Make(TweenKind.PunchPosition, transform, duration, Pack(transform.LocalPosition), Pack(transform.LocalPosition));
        BuildPunch(tween, duration, punch, vibrato, elasticity);
        return tween;
    }

    // ---- control ------------------------------------------------------------------------------

    /// <summary>Stops every tween of <paramref name="target"/> (a transform, a renderer, a state object); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        DropIfStale();
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Jumps every tween of <paramref name="target"/> to its end and stops it; returns how many.</summary>
    public static int Complete(object target, bool withCallbacks = true)
    {
        DropIfStale();
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Complete(withCallbacks);
            n++;
        }
        return n;
    }

    /// <summary>Stops every tween (a scene change does this first); with <paramref name="complete"/> each jumps to its end.</summary>
    public static int KillAll(bool complete = false)
    {
        DropIfStale();
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            if (!active[i].IsActive) continue;
            active[i].Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Makes spare tweens until at least <paramref name="count"/> can run at once without a new one, and room in the
    /// running list for them: called when a scene loads, so the effects' first plays allocate nothing.
    /// </summary>
    public static void Reserve(int count)
    {
        EnsureRunner();
        if (active.Capacity < count) active.Capacity = count;
        for (var n = active.Count + spare.Count; n < count; n++) spare.Push(new Tween());
    }

    // ---- running ------------------------------------------------------------------------------

    static Tween Make(TweenKind kind, object target, float duration, Vector4 from, Vector4 to)
    {
        ArgumentNullException.ThrowIfNull(target);
        EnsureRunner();
        // Tweens killed since the last pass are taken back now rather than making new ones.
        if (spare.Count == 0 && !isTicking) Compact();
        var tween = spare.Count > 0 ? spare.Pop() : new Tween();
        tween.Begin(kind, target, duration, runtime!.Clock);
        tween.From = from;
        tween.To = to;
        active.Add(tween);
        return tween;
    }

    static Tween MakeColor(object target, Color to, float duration)
    {
        var c = Tween.GetColor(target);
        return Make(TweenKind.Color, target, duration, new Vector4(c.R, c.G, c.B, c.A), new Vector4(to.R, to.G, to.B, to.A));
    }

    static Tween MakeFade(object target, float to, float duration) =>
        Make(TweenKind.Alpha, target, duration, new Vector4(Tween.GetColor(target).A, 0, 0, 0), new Vector4(to, 0, 0, 0));

    static Vector4 Pack(Vector2 v) => new(v.X, v.Y, 0, 0);

    /// <summary>Hooks the tween pass into the running game's frames (once per runtime); a new runtime drops the old one's tweens.</summary>
    static void EnsureRunner()
    {
        var current = GameRuntime.Current;
        if (runtime == current) return;
        DropAll();
        runtime = current;
        random = EffectRandom.Create(current, 0x7733);
        current.FrameProvider.Register(new Runner(current));
        HookPhysicsSteps(current);
    }

    /// <summary>The body tweens' passes around every physics step of <paramref name="owner"/> (a method of its own: the closures would otherwise be made on every call of the caller).</summary>
    static void HookPhysicsSteps(GameRuntime owner)
    {
        owner.AddPrePhysicsHandler(() => { if (runtime == owner) StepBodies(); });
        owner.AddFixedStepHandler(() => { if (runtime == owner) FinishBodies(); });
    }

    /// <summary>Tweens of a runtime that has ended are not running any more.</summary>
    static void DropIfStale()
    {
        if (runtime is not null && runtime != GameRuntime.CurrentOrNull)
        {
            DropAll();
            runtime = null;
        }
    }

    static void DropAll()
    {
        for (var i = 0; i < active.Count; i++)
        {
            active[i].Recycle();
            spare.Push(active[i]);
        }
        active.Clear();
    }

    /// <summary>One pass: brings every running tween to the clock's time, then recycles the ones that ended.</summary>
    internal static void Tick(GameClock clock)
    {
        // Tweens made by completion callbacks wait for the next pass.
        var count = active.Count;
        isTicking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = active[i];
                if (!t.IsActive) continue;
                if (!t.IsTargetAlive)
                {
                    t.Kill();
                    continue;
                }
                if (t.IsPhysics) continue;
                if (t.Advance(clock)) t.Finish();
            }
        }
        finally { isTicking = false; }
        Compact();
    }

    /// <summary>Before a physics step: every body tween moves its body to the path's point at the step's end.</summary>
    static void StepBodies()
    {
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.IsActive || !t.IsPhysics) continue;
            if (!t.IsTargetAlive)
            {
                t.Kill();
                continue;
            }
            t.AdvanceStep(GameClock.FixedDeltaTime);
        }
    }

    /// <summary>After a physics step: the body tweens that reached their end complete (their callbacks run now).</summary>
    static void FinishBodies()
    {
        var count = active.Count;
        var any = false;
        isTicking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = active[i];
                if (!t.IsActive || !t.IsPhysics || !t.HasReachedEnd) continue;
                any = true;
                t.Finish();
            }
        }
        finally { isTicking = false; }
        if (any) Compact();
    }

    /// <summary>Takes the tweens that ended out of the running list, for reuse.</summary>
    static void Compact()
    {
        var write = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsActive) active[write++] = t;
            else
            {
                t.Recycle();
                spare.Push(t);
            }
        }
        active.RemoveRange(write, active.Count - write);
    }

    static void BuildShake(Tween tween, float duration, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        var n = Math.Clamp((int)(vibrato * duration), 2, Tween.MaxPathPoints);
        SetPathTimes(tween, n, fadeOut);
        var magnitude = 1f;
        var angle = random.Range(0f, 360f);
        for (var i = 0; i < n - 1; i++)
        {
            if (i > 0) angle = angle - 180f + random.Range(-randomness, randomness);
            var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
            tween.Path[i] = new Vector2(cos * strength.X, sin * strength.Y) * magnitude;
            if (fadeOut) magnitude -= 1f / n;
        }
        tween.Path[n - 1] = Vector2.Zero;
        tween.PathCount = n;
    }

    static void BuildPunch(Tween tween, float duration, Vector2 punch, int vibrato, float elasticity)
    {
        var n = Math.Clamp((int)(vibrato * duration), 2, Tween.MaxPathPoints);
        SetPathTimes(tween, n, slowing: true);
        var magnitude = punch.Length();
        var decay = magnitude / n;
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        for (var i = 0; i < n - 1; i++)
        {
            tween.Path[i] = i == 0 ? punch : i % 2 != 0 ? -ClampLength(punch, magnitude * elasticity) : ClampLength(punch, magnitude);
            magnitude -= decay;
        }
        tween.Path[n - 1] = Vector2.Zero;
        tween.PathCount = n;
    }

    /// <summary>Each jump's share of the duration: equal, or growing (1, 2, 3 …) so the motion slows as it settles.</summary>
    static void SetPathTimes(Tween tween, int n, bool slowing)
    {
        var total = slowing ? n * (n + 1) / 2f : n;
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            sum += slowing ? i + 1 : 1;
            tween.PathEnds[i] = sum / total;
        }
        tween.PathEnds[n - 1] = 1f;
    }

    static Vector2 ClampLength(Vector2 v, float max)
    {
        var length = v.Length();
        return length > max && length > 0 ? v * (MathF.Max(0, max) / length) : v;
    }

    static class FloatInvoker<TState> where TState : class
    {
        public static readonly Action<Tween, float> Invoke = static (tween, value) =>
            ((Action<TState, float>)tween.Apply!)((TState)tween.Target!, value);
    }

    sealed class Runner(GameRuntime owner) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (runtime != owner) return false;
            Tick(owner.Clock);
            return true;
        }
    }
}
