using System.Collections;

namespace Code.Tutor;

/// <summary>
/// Shows the A hint while the player stands right of the bot and the D hint otherwise (level counts as left),
/// checked every 0.5 s; a change of side pulses the hint group. Ends with the player's death.
/// </summary>
public sealed class CheckBotSide_A_D : Component
{
    public const float CheckSeconds = 0.5f;

    public Game? Game;
    public Stickman? Bot;
    /// <summary>The A-key hint.</summary>
    public SceneObject? A;
    /// <summary>The D-key hint.</summary>
    public SceneObject? D;
    /// <summary>The hint group that pulses when the hint changes side.</summary>
    public KeyPunchScale? Puncher;

    readonly WaitForSeconds wait = Wait.Seconds(CheckSeconds);

    protected override void Start()
    {
        Game ??= Scene.FindObjectOfType<Game>();
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        while (true)
        {
            yield return wait;
            if (Game.AsNullable()?.Player.AsNullable() is not { } player || Bot.AsNullable() is not { } bot) continue;
            var right = player.PhysicsPosition.X > bot.PhysicsPosition.X;
            var show = right ? A : D;
            var hide = right ? D : A;
            if (hide.AsNullable() is { ActiveSelf: true }) Puncher.AsNullable()?.Punch();
            show.AsNullable()?.SetActive(true);
            hide.AsNullable()?.SetActive(false);
            if (player.IsDead) yield break;
        }
    }
}
