using System.Collections;

namespace Code.Tutor;

/// <summary>
/// A tutorial bot that climbs: it grabs, jumps, holds, lets go and grabs again, and swings its arms forward while it
/// may move and is not fighting. A <see cref="DestroyBotClimbing"/> zone removes it; removal frees both hands.
/// </summary>
public sealed class BotClimbing : Component
{
    /// <summary>How long a bot that has just started fighting waits before its next grab.</summary>
    public const float FightSeconds = 1f;

    public Stickman? Bot;
    public Grabbing? Grab1;
    public Grabbing? Grab2;
    /// <summary>Seconds to wait after a grab that took nothing.</summary>
    public float GrabTime = 0.3f;
    /// <summary>Seconds to hold after a grab and its jump.</summary>
    public float PullTime = 0.6f;
    /// <summary>Seconds to wait after letting go.</summary>
    public float UngrabTime = 0.3f;

    readonly WaitForSeconds fightWait = Wait.Seconds(FightSeconds);
    WaitForSeconds? grabWait, pullWait, ungrabWait;

    /// <summary>Grabs that took hold so far (each followed by a jump).</summary>
    public int Pulls { get; private set; }
    /// <summary>Grab attempts so far.</summary>
    public int Attempts { get; private set; }

    protected override void Start()
    {
        Bot ??= GetComponent<Stickman>();
        if (Bot.AsNullable() is not { } bot)
        {
            Log.Error($"{SceneObject.Name}: BotClimbing has no bot; it does nothing.");
            return;
        }
        Grab1 ??= bot.Grabbing1;
        Grab2 ??= bot.Grabbing2;
        grabWait = Wait.Seconds(GrabTime);
        pullWait = Wait.Seconds(PullTime);
        ungrabWait = Wait.Seconds(UngrabTime);
        StartRoutine(Run(bot));
    }

    IEnumerator Run(Stickman bot)
    {
        bot.DestroyWavingFists();
        bot.WakeUp();
        // Its first grab waits for the level to set the bot up (see BotGrabOnStart).
        yield return Wait.Frame;
        while (true)
        {
            if (bot.IsDead) yield break;
            // A fighting bot pauses, then makes one more grab before it looks again.
            if (bot.IsFighting) yield return fightWait;
            Attempts++;
            var first = Grab1?.TryGrab() ?? false;
            var second = Grab2?.TryGrab() ?? false;
            if (first || second)
            {
                Pulls++;
                bot.BotJump();
                yield return pullWait;
                Grab1?.TryUngrab();
                Grab2?.TryUngrab();
                yield return ungrabWait;
            }
            else yield return grabWait;
        }
    }

    protected override void FixedUpdate()
    {
        if (Bot.AsNullable() is { CanMove: true, IsFighting: false } bot) bot.RotateHandForward();
    }

    protected override void OnDestroy()
    {
        if (Scene.IsUnloaded) return;
        Grab1.AsNullable()?.TryUngrab();
        Grab2.AsNullable()?.TryUngrab();
    }
}
