namespace Code.Input;

/// <summary>
/// The keyboard of a tutorial level that is started with the kick key (<see cref="KeyTable.TutorS"/>): until the
/// first S or Down press only the kick keys act (that press kicks and starts play); from then on the keys work as on
/// the plain keyboard, except that R does not restart.
/// </summary>
public class InputDesktop_Tutor_S : InputDesktop
{
    public InputDesktop_Tutor_S() : base(KeyTable.TutorS) { }
}
