using System.Numerics;

namespace Flailwork.Engine;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Where a frame's raw input comes from: the window's keyboard and mouse, or nothing headless.</summary>
public interface IInputBackend
{
    /// <summary>Marks every key that is held (or went down) in <paramref name="keysDown"/>.</summary>
    void PollKeys(bool[] keysDown);
    void PollMouse(out Vector2 position, out bool left, out bool right, out bool middle, out float wheel);
}

/// <summary>
/// The input snapshot the game reads: taken once at the start of each frame from the backend and the
/// scripted keys, so "held" and "went down this frame" are stable through the whole frame.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;

    readonly bool[] down = new bool[KeyCount];
    readonly bool[] wasDown = new bool[KeyCount];
    readonly bool[] mouseDown = new bool[3];
    readonly bool[] mouseWasDown = new bool[3];

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    /// <summary>A key went down this frame.</summary>
    public bool AnyKeyPressed { get; private set; }

    public bool IsKeyDown(Key key) => Index(key) is var i && i >= 0 && down[i];
    public bool IsKeyPressed(Key key) => Index(key) is var i && i >= 0 && down[i] && !wasDown[i];
    public bool IsKeyReleased(Key key) => Index(key) is var i && i >= 0 && !down[i] && wasDown[i];

    public bool IsMouseDown(MouseButton button) => mouseDown[(int)button];
    public bool IsMousePressed(MouseButton button) => mouseDown[(int)button] && !mouseWasDown[(int)button];
    public bool IsMouseReleased(MouseButton button) => !mouseDown[(int)button] && mouseWasDown[(int)button];

    static int Index(Key key) => (int)key is > 0 and < KeyCount ? (int)key : -1;

    internal void BeginFrame(IInputBackend? backend, InputScript? script, double time)
    {
        Array.Copy(down, wasDown, KeyCount);
        Array.Clear(down);
        Array.Copy(mouseDown, mouseWasDown, mouseDown.Length);
        if (backend is not null)
        {
            backend.PollKeys(down);
            backend.PollMouse(out var position, out mouseDown[0], out mouseDown[1], out mouseDown[2], out var wheel);
            MousePosition = position;
            MouseWheel = wheel;
        }
        else
        {
            Array.Clear(mouseDown);
            MouseWheel = 0;
        }
        script?.Apply(down, time);
        var any = false;
        for (var i = 1; i < KeyCount && !any; i++) any = down[i] && !wasDown[i];
        AnyKeyPressed = any;
    }
}
