namespace Code.Input;

using KeyCode = Flailwork.Engine.Key;

/// <summary>
/// The keyboard of a tutorial level that is started with the kick key: until the first S or Down press only
/// the kick keys act (that press kicks and starts play); from then on the keys work as on the plain keyboard,
/// except that R does not restart.
/// </summary>
public class InputDesktop_Tutor_S : InputDesktop
{
    static readonly Key[] startKeys = [KeyCode.S, KeyCode.Down];

    public override bool RotateClockwise => any && base.RotateClockwise;

    public override bool RotateCounterClockwise => any && base.RotateCounterClockwise;

    protected override void ReadKeys()
    {
        if (any && Key(jumpKeys)) Jump();
        else if (Key(kickKeys)) Kick();

        // Before play even the release of the grab key is ignored.
        if (!any) return;
        if (Key(grabKeys)) Grab();
        else if (IsAnyReleased(grabKeys)) Ungrab();
    }

    public override bool StartKeys() => Key(startKeys);
}
