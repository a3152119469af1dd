namespace Code.Input;

/// <summary>The right (second) player's keys in the two-player mode (<see cref="KeyTable.Right"/>).</summary>
public class InputDesktopRight : InputKeyboard
{
    public InputDesktopRight() : base(KeyTable.Right) { }
}
