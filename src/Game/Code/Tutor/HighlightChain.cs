using System.Collections;

namespace Code.Tutor;

/// <summary>
/// A chain of links lit one after another, forwards and then back: each link flashes to <see cref="Color"/> and
/// returns to its own colour, 0.05 s after the one before it. Runs once, from the start of the scene.
/// </summary>
public sealed class HighlightChain : Component
{
    public const float FlashSeconds = 0.2f;
    public const float LinkSeconds = 0.05f;
    public const float TurnSeconds = 0.5f;

    public UiGraphic[] Chains = [];
    public Color Color = Color.White;

    readonly WaitForSeconds wait = Wait.Seconds(LinkSeconds);
    readonly WaitForSeconds flash = Wait.Seconds(FlashSeconds * 2);

    /// <summary>True once both passes are done.</summary>
    public bool IsDone { get; private set; }

    protected override void Start() => StartRoutine(Light());

    IEnumerator Light()
    {
        for (var i = 0; i < Chains.Length; i++)
        {
            Flash(Chains[i]);
            yield return wait;
        }
        yield return flash; // the last link's flash
        yield return Wait.Seconds(TurnSeconds);
        for (var i = Chains.Length - 1; i >= 0; i--)
        {
            Flash(Chains[i]);
            yield return wait;
        }
        yield return flash;
        IsDone = true;
    }

    void Flash(UiGraphic? link)
    {
        if (link.AsNullable() is not { } l) return;
        var own = l.Color;
        // Once per link at the scene's start: the callback's capture is not a per-frame cost.
        Tweens.Color(l, Color, FlashSeconds).OnComplete(() =>
        {
            if (l.IsAlive) Tweens.Color(l, own, FlashSeconds);
        });
    }
}
