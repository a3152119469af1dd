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
        EnterPhase(GamePhase.Fight);
        PlaySubject.OnNext(Unit.Default);
    }
}
