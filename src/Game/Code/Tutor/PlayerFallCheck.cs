using System.Collections;

namespace Code.Tutor;

/// <summary>
/// Once a second: while the player lies on the ground the W hint shows and the player is helped up by a jump;
/// the hint goes at the first check after it is up. Ends with the player's death (hiding the hint).
/// </summary>
public sealed class PlayerFallCheck : Component
{
    public const float CheckSeconds = 1f;

    public Game? Game;
    /// <summary>The W-key hint (required).</summary>
    public SceneObject? W;

    readonly WaitForSeconds wait = Wait.Seconds(CheckSeconds);

    protected override void Start()
    {
        Game ??= Scene.FindObjectOfType<Game>();
        if (W.AsNullable() is not { } w)
        {
            Log.Error($"{SceneObject.Name}: PlayerFallCheck has no W hint; it does nothing.");
            return;
        }
        w.SetActive(false);
        StartRoutine(Run(w));
    }

    IEnumerator Run(SceneObject w)
    {
        while (true)
        {
            yield return wait;
            if (!w.IsAlive) yield break;
            if (Game.AsNullable()?.Player.AsNullable() is not { } player) continue;
            // A dead player is not helped up: the hint goes and the check ends.
            if (player.IsDead)
            {
                w.SetActive(false);
                yield break;
            }
            var fallen = player.IsFallen;
            w.SetActive(fallen);
            if (fallen) player.Jump();
        }
    }
}
