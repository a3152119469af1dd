namespace Code.Input;

using KeyCode = Flailwork.Engine.Key;

/// <summary>
/// The right (second) player's keys in the two-player mode: Up jump, Down kick, Right Shift grab; this fighter
/// faces the other way, so Left arrow rotates clockwise and Right arrow counter-clockwise. Any of them starts play.
/// </summary>
public class InputDesktopRight : InputBase
{
    static readonly Key[] jumpKeys = [KeyCode.Up];
    static readonly Key[] kickKeys = [KeyCode.Down];
    static readonly Key[] grabKeys = [KeyCode.RightShift];
    static readonly Key[] clockwiseKeys = [KeyCode.Left];
    static readonly Key[] counterClockwiseKeys = [KeyCode.Right];
    static readonly Key[] startKeys = [KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Right, KeyCode.RightShift];

    public override bool RotateClockwise => CanInput() && IsAnyHeld(clockwiseKeys);

    public override bool RotateCounterClockwise => CanInput() && IsAnyHeld(counterClockwiseKeys);

    protected override void ReadKeys() => ReadMoveAndGrab(jumpKeys, kickKeys, grabKeys);

    public override bool StartKeys() => Key(startKeys);
}
