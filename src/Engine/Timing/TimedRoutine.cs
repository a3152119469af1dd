using System.Collections;

namespace Flailwork.Engine;

/// <summary>What a routine yields to wait. <c>yield return null</c> also waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly object Frame = new WaitFrame();

    /// <summary>Resume after <paramref name="seconds"/> of scaled game time. Immutable: cache it in a field for repeated waits.</summary>
    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    sealed class WaitFrame;
}

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A running iterator routine owned by a component. It ends when the iterator returns, when it is stopped,
/// when its owner stops all its routines, or when the owner is destroyed. Yield <see cref="Wait.Frame"/>
/// (or null), a <see cref="WaitForSeconds"/>, another iterator (runs it to its end first) or another
/// <see cref="TimedRoutine"/> (waits for it to end).
/// </summary>
public sealed class TimedRoutine
{
    readonly Stack<IEnumerator> stack = new();

    internal TimedRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal double ResumeTime;
    internal long ResumeFrame;
    internal TimedRoutine? WaitingFor;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next wait; returns false when the routine has ended.</summary>
    internal bool Step(GameClock clock)
    {
        while (IsRunning)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                if (stack.Count == 0) { IsRunning = false; break; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                case WaitForSeconds w:
                    ResumeTime = clock.Time + w.Seconds;
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case TimedRoutine other:
                    WaitingFor = other;
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                default:
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
            }
        }
        return false;
    }
}

/// <summary>Resumes a scene's routines once per frame, after the components' Update.</summary>
internal sealed class RoutineRunner(GameClock clock, Scene scene)
{
    readonly List<TimedRoutine> routines = [];

    public TimedRoutine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive) throw new InvalidOperationException($"'{owner.Name}' is destroyed and cannot start a routine.");
        var routine = new TimedRoutine(owner, body);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner) routines[i].Stop();
    }

    /// <summary>How many routines of <paramref name="owner"/> are running.</summary>
    public int CountRunning(Component owner)
    {
        var n = 0;
        for (var i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner && routines[i].IsRunning) n++;
        return n;
    }

    public void StopEverything()
    {
        for (var i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }

    public void Resume()
    {
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAlive) { r.Stop(); continue; }
            if (clock.FrameCount < r.ResumeFrame || clock.Time + 1e-6 < r.ResumeTime) continue;
            if (r.WaitingFor is { IsRunning: true }) continue;
            r.WaitingFor = null;
            Advance(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    void Advance(TimedRoutine routine)
    {
        try { routine.Step(clock); }
        catch (Exception e)
        {
            routine.Stop();
            scene.Runtime.ReportException(e, routine.Owner);
        }
    }
}
