namespace Code.Misc;

// Placeholder until the autopilot lands.
public sealed class AutoPilot : Component
{
    public static bool IsEnabled;

    public static AutoPilot? SteerIfEnabled(Stickman fighter, Input.InputBase? levelInput) => null;
}
