using Code;

namespace Flailwork.Content;

/// <summary>
/// A development scene's stand-in for a level's controller: play begins at once (the play notification is given
/// in its first frame), so level props that wait for play, or poll whether play is on, run in the sandboxes too.
/// </summary>
public sealed class SandboxPlay : GameBase
{
    public override bool IsPvP => false;

    protected override void Start()
    {
        save = LocalStorage.Get();
        // As a level's controller does at its start: the fighters' arms pass through the pistons.
        FindPistons();
        foreach (var fighter in Scene.FindObjectsOfType<Stickman>()) IgnorePistons(fighter);
        EnterPhase(GamePhase.Fight);
        PlaySubject.OnNext(Unit.Default);
    }
}
