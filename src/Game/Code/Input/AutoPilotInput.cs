namespace Code.Input;

/// <summary>
/// The control source of a fighter the autopilot steers (<see cref="Code.Misc.AutoPilot"/>): its commands are set by
/// the autopilot, never by keys, and it never gives the start input, so starting and leaving a level stay with the
/// level's own source.
/// </summary>
public sealed class AutoPilotInput : InputBase
{
    public override bool StartKeys() => false;
}
