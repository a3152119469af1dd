namespace Code.Input;

/// <summary>
/// The on-screen stick: a pointer (a finger, or the mouse with its left button) that goes down anywhere in the left
/// part of the window takes the stick and keeps it until it lifts; other fingers meanwhile leave it alone. The base
/// sits where that pointer went down, the knob follows it up to the base's rim, and the value is the knob's offset
/// over the radius with y upwards. Released, the value is (0, 0) and a faint base rests at its default spot. Sizes
/// follow the window height, so the stick scales with the window.
/// </summary>
public sealed class OnScreenJoystick : Component
{
    /// <summary>Share of the window width, from the left edge, where a press takes the stick.</summary>
    public float LeftShare = 0.45f;
    /// <summary>Base radius as a share of the window height.</summary>
    public float RadiusShare = 0.12f;
    /// <summary>Knob radius as a share of the base radius.</summary>
    public float KnobShare = 0.45f;
    /// <summary>Where the resting base sits, in window heights from the lower-left corner.</summary>
    public Vector2 RestShare = new(0.22f, 0.22f);
    /// <summary>The second player's stick of a two-player match on one screen: it takes presses in the right part and rests at the lower right.</summary>
    public bool IsOnRight;
    /// <summary>A button that may lie over the stick's part of the window (a tall window): a press on it is the button's.</summary>
    public OnScreenButton? Covering;

    static readonly Color restColor = new(1, 1, 1, 0.12f);
    static readonly Color baseColor = new(1, 1, 1, 0.2f);
    static readonly Color rimColor = new(1, 1, 1, 0.45f);
    static readonly Color knobColor = new(1, 1, 1, 0.6f);

    bool isDragging;
    /// <summary>The pointer that owns the drag (meaningful while dragging).</summary>
    int pointerId;
    Vector2 origin;
    Vector2 pointer;
    Vector2 value;
    long polledFrame = -1;

    /// <summary>x to the right and y upwards, each −1..1, inside the unit circle; (0, 0) when released.</summary>
    public Vector2 Value
    {
        get
        {
            Poll();
            return value;
        }
    }

    public bool IsDragging
    {
        get
        {
            Poll();
            return isDragging;
        }
    }

    public override int DrawOrder => int.MaxValue - 1;

    float Radius(float height) => MathF.Max(1f, RadiusShare * height);

    protected override void Update() => Poll();

    /// <summary>Reads the pointer once per frame, whichever asks first: a physics step of this frame or the frame update.</summary>
    void Poll()
    {
        var frame = Runtime.Clock.FrameCount;
        if (frame == polledFrame) return;
        polledFrame = frame;

        var input = Runtime.Input;
        if (isDragging && !input.TryGetPointer(pointerId, out pointer)) isDragging = false;
        if (!isDragging) TakeNewPointer(input);

        if (!isDragging)
        {
            value = Vector2.Zero;
            return;
        }
        var offset = (pointer - origin) / Radius(Runtime.ScreenHeight);
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        value = new Vector2(offset.X, -offset.Y);
    }

    /// <summary>Takes the first pointer that went down this frame in the stick's part of the window.</summary>
    void TakeNewPointer(InputState input)
    {
        var width = Runtime.ScreenWidth;
        var covering = Covering.AsNullable();
        for (var i = 0; i < input.PointerCount; i++)
        {
            var p = input.GetPointer(i);
            var inPart = IsOnRight ? p.Position.X > width - LeftShare * width : p.Position.X < LeftShare * width;
            if (!input.IsPointerPressed(i) || input.IsPointerConsumed(i) || !inPart || (covering is not null && covering.Contains(p.Position))) continue;
            isDragging = true;
            pointerId = p.Id;
            origin = pointer = p.Position;
            return;
        }
    }

    protected override void Draw(IRenderer renderer)
    {
        var radius = Radius(renderer.Height);
        if (!isDragging)
        {
            var x = RestShare.X * renderer.Height;
            var rest = new Vector2(IsOnRight ? renderer.Width - x : x, renderer.Height - RestShare.Y * renderer.Height);
            renderer.FillCircle(rest, radius, restColor);
            renderer.CircleOutline(rest, radius, 2f, restColor);
            renderer.FillCircle(rest, radius * KnobShare, restColor);
            return;
        }
        var knob = origin + new Vector2(value.X, -value.Y) * radius;
        renderer.FillCircle(origin, radius, baseColor);
        renderer.CircleOutline(origin, radius, 3f, rimColor);
        renderer.FillCircle(knob, radius * KnobShare, knobColor);
    }
}
