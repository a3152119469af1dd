namespace Code.Input;

/// <summary>The keyboard in single-player levels (<see cref="KeyTable.Desktop"/>).</summary>
public class InputDesktop : InputKeyboard
{
    public InputDesktop() : base(KeyTable.Desktop) { }

    private protected InputDesktop(KeyTable keys) : base(keys) { }
}
