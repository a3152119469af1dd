namespace Code.Input;

using KeyCode = Flailwork.Engine.Key;

/// <summary>
/// The left (first) player's keys in the two-player mode: W jump, S kick, Left Shift grab,
/// D and A rotate clockwise and counter-clockwise; any of them starts play.
/// </summary>
public class InputDesktopLeft : InputBase
{
    static readonly Key[] jumpKeys = [KeyCode.W];
    static readonly Key[] kickKeys = [KeyCode.S];
    static readonly Key[] grabKeys = [KeyCode.LeftShift];
    static readonly Key[] clockwiseKeys = [KeyCode.D];
    static readonly Key[] counterClockwiseKeys = [KeyCode.A];
    static readonly Key[] startKeys = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.LeftShift];

    public override bool RotateClockwise => CanInput() && IsAnyHeld(clockwiseKeys);

    public override bool RotateCounterClockwise => CanInput() && IsAnyHeld(counterClockwiseKeys);

    protected override void ReadKeys() => ReadMoveAndGrab(jumpKeys, kickKeys, grabKeys);

    public override bool StartKeys() => Key(startKeys);
}
