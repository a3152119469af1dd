namespace Code.Input;

/// <summary>The left (first) player's keys in the two-player mode (<see cref="KeyTable.Left"/>).</summary>
public class InputDesktopLeft : InputKeyboard
{
    public InputDesktopLeft() : base(KeyTable.Left) { }
}
