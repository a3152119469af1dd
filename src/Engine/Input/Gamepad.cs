namespace Flailwork.Engine;

/// <summary>A gamepad's buttons, named by position (A: the bottom face button, as on most pads).</summary>
public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick }

/// <summary>A gamepad's axes: the sticks (−1..1, y down) and the triggers (−1 released .. 1 fully pressed).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The frame's state of up to <see cref="MaxPads"/> gamepads, filled by the backend and the input script.</summary>
public sealed class GamepadState
{
    public const int MaxPads = 4;
    public static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    public static readonly int AxisCount = Enum.GetValues<PadAxis>().Length;
    /// <summary>A stick moved less than this from its centre reads as centred.</summary>
    public const float DeadZone = 0.25f;

    internal readonly bool[] Connected = new bool[MaxPads];
    internal readonly bool[] Down = new bool[MaxPads * ButtonCount];
    readonly bool[] wasDown = new bool[MaxPads * ButtonCount];
    internal readonly float[] Axes = new float[MaxPads * AxisCount];
    readonly float[] previousAxes = new float[MaxPads * AxisCount];

    public bool IsConnected(int pad) => pad is >= 0 and < MaxPads && Connected[pad];

    public bool IsDown(int pad, PadButton button) => IsConnected(pad) && Down[pad * ButtonCount + (int)button];
    public bool IsPressed(int pad, PadButton button) => IsConnected(pad) && Down[pad * ButtonCount + (int)button] && !wasDown[pad * ButtonCount + (int)button];
    /// <summary>The button went down this frame on any connected pad.</summary>
    public bool IsPressedOnAny(PadButton button)
    {
        for (var pad = 0; pad < MaxPads; pad++)
            if (IsPressed(pad, button)) return true;
        return false;
    }

    public bool IsReleased(int pad, PadButton button) => IsConnected(pad) && !Down[pad * ButtonCount + (int)button] && wasDown[pad * ButtonCount + (int)button];

    /// <summary>The axis's value, with the sticks' dead zone applied (0 inside it).</summary>
    public float Axis(int pad, PadAxis axis) => IsConnected(pad) ? ApplyDeadZone(axis, Axes[pad * AxisCount + (int)axis]) : 0f;

    /// <summary>The axis left its dead zone in this direction (sign ±1) this frame.</summary>
    public bool AxisPushed(int pad, PadAxis axis, int sign) =>
        IsConnected(pad) && ApplyDeadZone(axis, Axes[pad * AxisCount + (int)axis]) * sign > 0
        && ApplyDeadZone(axis, previousAxes[pad * AxisCount + (int)axis]) * sign <= 0;

    static float ApplyDeadZone(PadAxis axis, float value) =>
        axis is PadAxis.LeftTrigger or PadAxis.RightTrigger || MathF.Abs(value) >= DeadZone ? value : 0f;

    internal void BeginFrame()
    {
        Array.Copy(Down, wasDown, Down.Length);
        Array.Copy(Axes, previousAxes, Axes.Length);
        Array.Clear(Down);
        Array.Clear(Axes);
        Array.Clear(Connected);
    }
}
