using Code.Input;

namespace Code.Tutor;

/// <summary>
/// An on-screen-control hint that removes its own object once the player has used the control. Without a source
/// set it takes the scene's on-screen control source when it starts (the level builds that after its objects).
/// </summary>
public abstract class MobileTutorHint : Component
{
    public InputMobile? Input;

    protected override void Start() => Input ??= Scene.FindObjectOfType<InputMobile>();
}

/// <summary>The on-screen grab hint: it goes once the player holds the grab button.</summary>
public sealed class MobileGrabTutorDisable : MobileTutorHint
{
    protected override void Update()
    {
        if (Input.AsNullable() is { IsGrabbing: true }) Scene.Destroy(SceneObject);
    }
}

/// <summary>An on-screen hint that goes with the first command of one stream of the control source.</summary>
public abstract class MobileFirstUseHint : MobileTutorHint
{
    IDisposable? sub;

    /// <summary>The stream whose first value removes the hint.</summary>
    protected abstract Observable<Unit> Used(InputMobile input);

    protected override void Start()
    {
        base.Start();
        if (Input.AsNullable() is { } input)
            sub = Used(input).Take(1).Subscribe(this, static (_, me) => me.Scene.Destroy(me.SceneObject));
    }

    protected override void OnDestroy() => sub?.Dispose();
}

/// <summary>The on-screen jump hint: it goes with the first jump.</summary>
public sealed class MobileJumpTutorDisable : MobileFirstUseHint
{
    protected override Observable<Unit> Used(InputMobile input) => input.JumpSubject;
}

/// <summary>The on-screen kick hint: it goes with the first kick.</summary>
public sealed class MobileKickTutorDisable : MobileFirstUseHint
{
    protected override Observable<Unit> Used(InputMobile input) => input.KickSubject;
}

/// <summary>
/// The on-screen swing hint: it goes once the stick has turned the arms both ways, in any order and in different
/// frames (a frame that reads both counts as clockwise).
/// </summary>
public sealed class MobileRotateTutorDisable : MobileTutorHint
{
    bool cw, ccw;

    protected override void Update()
    {
        if (Input.AsNullable() is not { } input) return;
        if (input.RotateClockwise) cw = true;
        else if (input.RotateCounterClockwise) ccw = true;
        if (cw && ccw) Scene.Destroy(SceneObject);
    }
}
