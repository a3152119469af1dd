using System.Collections;

namespace Code.Tutor;

/// <summary>A tutorial bot (the fighter on this object) that grabs with both hands at once and lets go after <see cref="DropTime"/>.</summary>
public sealed class BotGrabOnStart : Component
{
    /// <summary>Seconds between two grab attempts while a hand is free.</summary>
    public const float GrabSeconds = 0.5f;

    /// <summary>Seconds to hold once both hands are full.</summary>
    public float DropTime = 3f;

    readonly WaitForSeconds grabWait = Wait.Seconds(GrabSeconds);
    Stickman? bot;

    /// <summary>The routine let go and ended.</summary>
    public bool HasDropped { get; private set; }

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        bot = GetComponent<Stickman>();
        if (bot is null)
        {
            Log.Error($"{SceneObject.Name}: BotGrabOnStart is not on a fighter; it does nothing.");
            yield break;
        }
        bot.WakeUp();
        // The level sets its fighters up after the scene's scripts start: a hand grabbing before that would hold a
        // weapon as a player's hand does (unable to hurt the player).
        yield return Wait.Frame;
        while (bot.CanGrab)
        {
            bot.Grab();
            yield return grabWait;
        }
        bot.StopMove();
        bot.DestroyWavingFists();
        yield return Wait.Seconds(DropTime);
        bot.Ungrab();
        HasDropped = true;
    }
}
