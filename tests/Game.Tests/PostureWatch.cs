using System.Numerics;
using Code;
using Code.Input;
using Code.Misc;

namespace Flailwork.Game.Tests;

/// <summary>
/// A control source that plays at random from a seed, the way a restless player mashes the controls: holds a rotate
/// key or neither for a while, taps jump and kick, holds and releases grab. Near an edge of the arena it walks back
/// towards the middle, so the fighter stays on the floor.
/// </summary>
internal sealed class RandomPlayer : InputBase
{
    public const float SteerBackBeyond = 5f;

    Random rng = new(0);
    double nextRotate, nextKick, nextJump, nextGrab;
    int rotate;

    public Stickman? Fighter;
    public double LastKick { get; private set; } = double.NaN;
    public double LastJump { get; private set; } = double.NaN;
    public double LastGrab { get; private set; } = double.NaN;

    public void Play(int seed)
    {
        rng = new Random(seed);
        var now = Runtime.Clock.Time;
        nextRotate = now;
        nextKick = now + rng.NextDouble();
        nextJump = now + rng.NextDouble() * 2;
        nextGrab = now + rng.NextDouble() * 3;
    }

    protected override void ReadKeys()
    {
        var now = Runtime.Clock.Time;
        if (now >= nextRotate)
        {
            rotate = rng.Next(3) - 1;
            nextRotate = now + 0.1 + rng.NextDouble() * 1.4;
        }
        var r = rotate;
        // Clockwise walks the way the fighter faces.
        if (Fighter is { } f && MathF.Abs(f.PhysicsPosition.X) > SteerBackBeyond) r = f.PhysicsPosition.X * f.Sign > 0 ? -1 : 1;
        RotateClockwise = r > 0;
        RotateCounterClockwise = r < 0;
        if (now >= nextKick)
        {
            Kick();
            LastKick = now;
            nextKick = now + 0.2 + rng.NextDouble() * 1.6;
        }
        if (now >= nextJump)
        {
            Jump();
            LastJump = now;
            nextJump = now + 0.3 + rng.NextDouble() * 2.5;
        }
        if (now >= nextGrab)
        {
            if (IsGrabbing)
            {
                Ungrab();
                nextGrab = now + 0.2 + rng.NextDouble() * 3;
            }
            else
            {
                Grab();
                LastGrab = now;
                nextGrab = now + 0.2 + rng.NextDouble() * 2.5;
            }
        }
    }
}

/// <summary>
/// The fighter's posture. Folded: the torso hangs between its legs, i.e. a thigh points along the torso instead of
/// away from it. The hip limits keep each thigh at least ~115° from the torso axis (hips to upper torso), so a
/// thigh within <see cref="FoldedAngle"/> of it has swung well past its limit (or is mid-kick).
/// </summary>
internal static class Posture
{
    public const float FoldedAngle = 90f;

    /// <summary>Degrees (0..180) between the torso axis (hips to upper torso) and a thigh (hips to the thigh's centre).</summary>
    public static float TorsoThighAngle(Stickman f, BodyPart thigh)
    {
        var hips = f.Torso4.Position;
        var torso = f.Torso1.Position - hips;
        var leg = thigh.Position - hips;
        var cos = Vector2.Dot(torso, leg) / (torso.Length() * leg.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The smaller torso–thigh angle of the two legs.</summary>
    public static float FoldAngle(Stickman f) => MathF.Min(TorsoThighAngle(f, f.LegForward1), TorsoThighAngle(f, f.LegBack1));

    /// <summary>Degrees a part's hinge stands beyond its enabled limits (0 within them).</summary>
    public static float LimitExcess(BodyPart part)
    {
        if (part.HingeJoint is not { UseLimits: true } j) return 0f;
        var lo = MathF.Min(j.Limits.Min, j.Limits.Max);
        var hi = MathF.Max(j.Limits.Min, j.Limits.Max);
        var a = j.JointAngle;
        return a < lo ? lo - a : a > hi ? a - hi : 0f;
    }

    /// <summary>The most any of the three spine joints stands past its limits.</summary>
    public static float SpineExcess(Stickman f) => MathF.Max(LimitExcess(f.Torso1), MathF.Max(LimitExcess(f.Torso2), LimitExcess(f.Torso3)));

    public static bool IsFolded(Stickman f) => !f.IsDead && FoldAngle(f) < FoldedAngle;
}

/// <summary>Follows one fighter step by step and records every folded stretch longer than <see cref="MaxFoldedSeconds"/>.</summary>
internal sealed class FoldWatch(Stickman fighter, Func<double> now, Func<string>? context = null)
{
    public const double MaxFoldedSeconds = 1;

    double? since;
    string start = "";

    public List<(double Seconds, string What)> Episodes { get; } = [];

    /// <summary>Call after every physics step.</summary>
    public void Step()
    {
        var t = now();
        if (Posture.IsFolded(fighter))
        {
            if (since is null)
            {
                since = t;
                start = context?.Invoke() ?? "";
            }
            return;
        }
        End(t);
    }

    /// <summary>Closes a stretch still running at the end of the run.</summary>
    public void End(double t)
    {
        if (since is { } s && t - s > MaxFoldedSeconds) Episodes.Add((t - s, $"folded {t - s:0.00} s from {s:0.00} s: {start}"));
        since = null;
    }
}
