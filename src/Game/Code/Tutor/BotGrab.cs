using System.Collections;

namespace Code.Tutor;

/// <summary>
/// A tutorial bot that takes hold of whatever lies under its hands before the fight and keeps it with locked hand
/// joints; once play starts it wakes, walks and keeps swinging its arms forward. Its death removes the script.
/// </summary>
public sealed class BotGrab : Component
{
    /// <summary>Seconds between two grab attempts, and between two steps of the put-forward swing.</summary>
    public const float GrabSeconds = 0.03f;
    /// <summary>Steps of the forward swing that lifts what was taken.</summary>
    public const int PutForwardSteps = 7;
    /// <summary>How long a bot that holds nothing waits after play starts before it wakes.</summary>
    public const float EmptyHandedWakeSeconds = 0.5f;
    /// <summary>Seconds between two forward swings once play runs.</summary>
    public const float SwingSeconds = 0.1f;

    public Game? Game;
    public Stickman? Bot;
    public Grabbing? Grab1;
    public Grabbing? Grab2;

    readonly WaitForSeconds wait = Wait.Seconds(GrabSeconds);
    readonly WaitForSeconds wakeWait = Wait.Seconds(EmptyHandedWakeSeconds);
    readonly WaitForSeconds swingWait = Wait.Seconds(SwingSeconds);
    readonly CompositeDisposable subs = new();
    bool isGrabbed;

    /// <summary>A hand has taken hold.</summary>
    public bool IsGrabbed => isGrabbed;

    protected override void Start()
    {
        Game ??= Scene.FindObjectOfType<Game>();
        Bot ??= GetComponent<Stickman>();
        if (Bot.AsNullable() is not { } bot)
        {
            Log.Error($"{SceneObject.Name}: BotGrab has no bot; it does nothing.");
            return;
        }
        Grab1 ??= bot.Grabbing1;
        Grab2 ??= bot.Grabbing2;
        StartRoutine(Run(bot));
    }

    IEnumerator Run(Stickman bot)
    {
        bot.DestroyWavingFists();
        subs.Add(bot.DeathSubject.Take(1).Subscribe(this, static (_, s) => s.Scene.Destroy(s)));
        if (Game.AsNullable() is { } game)
            subs.Add(game.PlaySubject.Take(1).Subscribe(this, static (_, s) => s.StartRoutine(s.Arms())));
        while (true)
        {
            if (Grab1 is { IsGrabbed: true } || Grab2 is { IsGrabbed: true })
            {
                Grab1?.ZeroLimitJoint();
                Grab2?.ZeroLimitJoint();
                isGrabbed = true;
                for (var i = 0; i < PutForwardSteps; i++)
                {
                    yield return wait;
                    bot.RotateHandForward();
                }
                yield break;
            }
            yield return wait;
            Grab1?.TryGrab();
            Grab2?.TryGrab();
        }
    }

    IEnumerator Arms()
    {
        if (!isGrabbed) yield return wakeWait;
        if (Bot.AsNullable() is not { } bot) yield break;
        bot.WakeUp();
        bot.StartMove();
        Grab1?.FrontLimitJoint();
        Grab2?.FrontLimitJoint();
        while (!bot.IsDead)
        {
            bot.RotateHandForward();
            yield return swingWait;
        }
    }

    protected override void FixedUpdate() => Bot.AsNullable()?.HardBalance();

    protected override void OnDestroy() => subs.Dispose();
}
