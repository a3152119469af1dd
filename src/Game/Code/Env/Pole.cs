using System.Collections;

namespace Code.Env;

/// <summary>A pole the player passes through while bots collide with it.</summary>
public class Pole : Component
{
    public bool IsOpenToPlayer { get; private set; }

    protected override void Start() => StartRoutine(OpenToPlayer());

    IEnumerator OpenToPlayer()
    {
        // A frame on, the fighters are set up.
        yield return Wait.Frame;
        if (GetComponent<Collider2D>() is not { } collider) yield break;
        foreach (var fighter in Scene.FindObjectsOfType<Stickman>())
        {
            if (!fighter.IsPlayer) continue;
            fighter.IgnoreCollision(collider, true);
            IsOpenToPlayer = true;
            yield break;
        }
    }
}
