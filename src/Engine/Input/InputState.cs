using System.Numerics;

namespace Flailwork.Engine;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One finger on the screen, as the platform reports it: an id that stays the same while it is down, and where it is in window pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>Where a frame's raw input comes from: the window's keyboard, mouse and touch screen, or nothing headless.</summary>
public interface IInputBackend
{
    /// <summary>Marks every key that is held (or went down) in <paramref name="keysDown"/>.</summary>
    void PollKeys(bool[] keysDown);
    void PollMouse(out Vector2 position, out bool left, out bool right, out bool middle, out float wheel);

    /// <summary>Writes the touch points down now into <paramref name="touches"/> and returns how many; 0 where the platform has none.</summary>
    int PollTouches(Span<TouchPoint> touches) => 0;

    /// <summary>Marks the connected gamepads and their held buttons and axes; nothing where the platform has none.</summary>
    void PollPads(GamepadState pads) { }
}

/// <summary>
/// The input snapshot the game reads: taken once at the start of each frame from the backend and the
/// scripted input, so "held" and "went down this frame" are stable through the whole frame.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    /// <summary>The most pointers one frame holds; more fingers than this are left out.</summary>
    public const int MaxPointers = 10;
    /// <summary>The pointer the mouse's left button makes where the platform reports no touch points.</summary>
    public const int MousePointerId = int.MinValue;

    readonly bool[] down = new bool[KeyCount];
    readonly bool[] wasDown = new bool[KeyCount];
    readonly bool[] consumedKeys = new bool[KeyCount];
    readonly bool[] mouseDown = new bool[3];
    readonly bool[] mouseWasDown = new bool[3];
    readonly TouchPoint[] pointers = new TouchPoint[MaxPointers];
    readonly TouchPoint[] touches = new TouchPoint[MaxPointers];
    readonly int[] previousIds = new int[MaxPointers];
    readonly int[] consumedIds = new int[MaxPointers];
    int previousCount;
    int consumedCount;

    /// <summary>The gamepads of this frame.</summary>
    public GamepadState Pads { get; } = new();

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

    /// <summary>
    /// How many pointers are down this frame: every touch point, or, where the platform reports none (a desktop),
    /// the mouse while its left button is held (as <see cref="MousePointerId"/>).
    /// </summary>
    public int PointerCount { get; private set; }

    /// <summary>The pointer at <paramref name="index"/> (0 to <see cref="PointerCount"/> − 1) of this frame.</summary>
    public TouchPoint GetPointer(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, PointerCount);
        return pointers[index];
    }

    /// <summary>The pointer at <paramref name="index"/> went down this frame: its id was not down in the frame before.</summary>
    public bool IsPointerPressed(int index)
    {
        var id = GetPointer(index).Id;
        for (var i = 0; i < previousCount; i++)
            if (previousIds[i] == id) return false;
        return true;
    }

    /// <summary>Where the pointer <paramref name="id"/> is this frame; false once it has lifted.</summary>
    public bool TryGetPointer(int id, out Vector2 position)
    {
        for (var i = 0; i < PointerCount; i++)
        {
            if (pointers[i].Id != id) continue;
            position = pointers[i].Position;
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>
    /// Marks the pointer <paramref name="id"/> as taken by the UI for this frame (the UI renews it every frame while it
    /// holds the pointer): on-screen controls and the world skip it.
    /// </summary>
    public void ConsumePointer(int id)
    {
        if (IsPointerIdConsumed(id) || consumedCount == MaxPointers) return;
        consumedIds[consumedCount++] = id;
    }

    /// <summary>The pointer at <paramref name="index"/> is taken by the UI this frame.</summary>
    public bool IsPointerConsumed(int index) => IsPointerIdConsumed(GetPointer(index).Id);

    public bool IsPointerIdConsumed(int id)
    {
        for (var i = 0; i < consumedCount; i++)
            if (consumedIds[i] == id) return true;
        return false;
    }

    /// <summary>
    /// Marks a key as taken by the UI (a popup's shortcut): it stays taken until it is released, so a key that closed a
    /// popup does not also act in the game while it is held.
    /// </summary>
    public void ConsumeKey(Key key)
    {
        if (Index(key) is var i && i >= 0) consumedKeys[i] = true;
    }

    public bool IsKeyConsumed(Key key) => Index(key) is var i && i >= 0 && consumedKeys[i];

    /// <summary>The mouse's left button is held or went down on the UI this frame.</summary>
    public bool IsMouseConsumed => IsPointerIdConsumed(MousePointerId);

    /// <summary>This frame's wheel turned something on the UI (a scroll view).</summary>
    public bool IsWheelConsumed { get; private set; }

    public void ConsumeWheel() => IsWheelConsumed = true;

    static int Index(Key key) => (int)key is > 0 and < KeyCount ? (int)key : -1;

    /// <summary>Takes the frame's snapshot; a script's canvas points and named buttons resolve on <paramref name="canvas"/> in a window of this size.</summary>
    internal void BeginFrame(IInputBackend? backend, InputScript? script, double time, Canvas? canvas, int windowWidth, int windowHeight)
    {
        Array.Copy(down, wasDown, KeyCount);
        Array.Clear(down);
        consumedCount = 0;
        IsWheelConsumed = false;
        Array.Copy(mouseDown, mouseWasDown, mouseDown.Length);
        var touchCount = 0;
        Pads.BeginFrame();
        if (backend is not null)
        {
            backend.PollKeys(down);
            backend.PollPads(Pads);
            backend.PollMouse(out var position, out mouseDown[0], out mouseDown[1], out mouseDown[2], out var wheel);
            MousePosition = position;
            MouseWheel = wheel;
            touchCount = Math.Clamp(backend.PollTouches(touches), 0, MaxPointers);
        }
        else
        {
            Array.Clear(mouseDown);
            MouseWheel = 0;
        }
        if (script is not null && script.Apply(down, mouseDown, Pads, time, canvas, windowWidth, windowHeight) is { } scripted) MousePosition = scripted;
        for (var i = 1; i < KeyCount; i++) consumedKeys[i] &= down[i];
        var any = false;
        for (var i = 1; i < KeyCount && !any; i++) any = down[i] && !wasDown[i];
        AnyKeyPressed = any;
        TakePointers(touchCount);
    }

    void TakePointers(int touchCount)
    {
        for (var i = 0; i < PointerCount; i++) previousIds[i] = pointers[i].Id;
        previousCount = PointerCount;
        PointerCount = 0;
        for (var i = 0; i < touchCount; i++)
            if (!TryGetPointer(touches[i].Id, out _)) pointers[PointerCount++] = touches[i];
        // Touch platforms also mirror the first finger as the mouse: the mouse is a pointer only where there is no touch.
        if (touchCount == 0 && mouseDown[(int)MouseButton.Left]) pointers[PointerCount++] = new TouchPoint(MousePointerId, MousePosition);
    }
}
