namespace Code.Input;

using KeyCode = Flailwork.Engine.Key;

/// <summary>
/// The keys of one keyboard control source: what goes down for a jump, a kick, the grab (held) and a restart, what
/// is held to rotate the arms, and which keys start play. The four tables are the keyboard variants' bindings.
/// </summary>
public sealed class KeyTable
{
    public required Key[] Jump { get; init; }
    public required Key[] Kick { get; init; }
    public required Key[] Grab { get; init; }
    public Key[] Restart { get; init; } = [];
    public required Key[] Clockwise { get; init; }
    public required Key[] CounterClockwise { get; init; }
    /// <summary>Any of these going down starts play.</summary>
    public required Key[] Start { get; init; }
    /// <summary>Until play starts only the kick keys act (a tutorial level that is started with a kick).</summary>
    public bool IsKickOnlyBeforePlay { get; init; }

    /// <summary>Single-player levels: W/Up jump, S/Down kick, Space grab, R restart, D/Right and A/Left rotate.</summary>
    public static readonly KeyTable Desktop = new()
    {
        Jump = [KeyCode.W, KeyCode.Up],
        Kick = [KeyCode.S, KeyCode.Down],
        Grab = [KeyCode.Space],
        Restart = [KeyCode.R],
        Clockwise = [KeyCode.D, KeyCode.Right],
        CounterClockwise = [KeyCode.A, KeyCode.Left],
        Start = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Right, KeyCode.Space],
    };

    /// <summary>The left (first) player of the two-player mode: W, S, Left Shift, D and A.</summary>
    public static readonly KeyTable Left = new()
    {
        Jump = [KeyCode.W],
        Kick = [KeyCode.S],
        Grab = [KeyCode.LeftShift],
        Clockwise = [KeyCode.D],
        CounterClockwise = [KeyCode.A],
        Start = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.LeftShift],
    };

    /// <summary>
    /// The right (second) player: Up, Down and Right Shift; this fighter faces the other way, so Left arrow rotates
    /// clockwise and Right arrow counter-clockwise.
    /// </summary>
    public static readonly KeyTable Right = new()
    {
        Jump = [KeyCode.Up],
        Kick = [KeyCode.Down],
        Grab = [KeyCode.RightShift],
        Clockwise = [KeyCode.Left],
        CounterClockwise = [KeyCode.Right],
        Start = [KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Right, KeyCode.RightShift],
    };

    /// <summary>A tutorial level started with the kick key: the single-player keys without restart, S/Down start play.</summary>
    public static readonly KeyTable TutorS = new()
    {
        Jump = Desktop.Jump,
        Kick = Desktop.Kick,
        Grab = Desktop.Grab,
        Clockwise = Desktop.Clockwise,
        CounterClockwise = Desktop.CounterClockwise,
        Start = [KeyCode.S, KeyCode.Down],
        IsKickOnlyBeforePlay = true,
    };
}
