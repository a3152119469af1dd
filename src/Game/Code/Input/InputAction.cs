namespace Code.Input;

/// <summary>
/// The game's input actions: what a control source reads, whatever device gives it. A binding table maps each to
/// the keys (later the pad buttons) that give it.
/// </summary>
public enum InputAction
{
    RotateClockwise,
    RotateCounterClockwise,
    Jump,
    Kick,
    Grab,
    Restart,
    /// <summary>Any of its keys going down starts play.</summary>
    Start,
    Pause,
}
