namespace Code.Input;

using KeyCode = Flailwork.Engine.Key;

/// <summary>
/// The keyboard in single-player levels: W/Up jump, S/Down kick, Space grabs while held, R restarts,
/// D/Right and A/Left rotate the arms clockwise and counter-clockwise; any movement key or Space starts play.
/// </summary>
public class InputDesktop : InputBase
{
    private protected static readonly Key[] jumpKeys = [KeyCode.W, KeyCode.Up];
    private protected static readonly Key[] kickKeys = [KeyCode.S, KeyCode.Down];
    private protected static readonly Key[] grabKeys = [KeyCode.Space];
    private protected static readonly Key[] clockwiseKeys = [KeyCode.D, KeyCode.Right];
    private protected static readonly Key[] counterClockwiseKeys = [KeyCode.A, KeyCode.Left];
    static readonly Key[] restartKeys = [KeyCode.R];
    static readonly Key[] startKeys =
        [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Right, KeyCode.Space];

    public override bool RotateClockwise => CanInput() && IsAnyHeld(clockwiseKeys);

    public override bool RotateCounterClockwise => CanInput() && IsAnyHeld(counterClockwiseKeys);

    protected override void ReadKeys()
    {
        ReadMoveAndGrab(jumpKeys, kickKeys, grabKeys);
        if (Key(restartKeys)) Restart();
    }

    public override bool StartKeys() => Key(startKeys);
}
