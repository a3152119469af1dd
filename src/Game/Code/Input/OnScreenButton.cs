using Flailwork.Content;

namespace Code.Input;

/// <summary>
/// A round on-screen button in the lower right. A pointer (a finger, or the mouse with its left button) that goes
/// down on it presses it and owns it: <see cref="PressedSubject"/> emits, and only that pointer lifting (wherever it
/// is by then) emits <see cref="ReleasedSubject"/>; fingers elsewhere, on the stick among them, leave it alone. With a
/// mouse, whose left button is busy with the stick, the right button presses it from anywhere in the window. Size
/// and place follow the window height.
/// </summary>
public sealed class OnScreenButton : Component
{
    /// <summary>Radius as a share of the window height.</summary>
    public float RadiusShare = 0.1f;
    /// <summary>Centre, in window heights from the lower-right corner.</summary>
    public Vector2 CornerShare = new(0.2f, 0.22f);
    public string Label = Strings.Get(StringKey.GrabButton);

    static readonly Color fillColor = new(1, 1, 1, 0.18f);
    static readonly Color pressedColor = new(1, 1, 1, 0.4f);
    static readonly Color rimColor = new(1, 1, 1, 0.55f);
    static readonly Color labelColor = new(1, 1, 1, 0.8f);

    /// <summary>Measured from the lower-left corner instead of the lower-right (the first player's button of a two-player match).</summary>
    public bool IsOnLeft;
    /// <summary>The right mouse button holds it too (off where two buttons share one mouse).</summary>
    public bool UsesRightMouseButton = true;

    public readonly Subject<Unit> PressedSubject = new();
    public readonly Subject<Unit> ReleasedSubject = new();

    /// <summary>What holds the button down.</summary>
    enum Holder { None, Pointer, RightMouseButton }

    Holder holder;
    /// <summary>The pointer that pressed it, while <see cref="holder"/> is <see cref="Holder.Pointer"/>.</summary>
    int pointerId;

    public bool IsPressed => holder != Holder.None;

    public override int DrawOrder => int.MaxValue - 1;

    /// <summary>The button's centre in window pixels at the current window size.</summary>
    public Vector2 Center => CenterIn(Runtime.ScreenWidth, Runtime.ScreenHeight);

    Vector2 CenterIn(float width, float height) => new(IsOnLeft ? CornerShare.X * height : width - CornerShare.X * height, height - CornerShare.Y * height);

    /// <summary>Whether the window point <paramref name="point"/> is on the button at the current window size.</summary>
    public bool Contains(Vector2 point)
    {
        var radius = RadiusShare * Runtime.ScreenHeight;
        return Vector2.DistanceSquared(point, Center) <= radius * radius;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        switch (holder)
        {
            case Holder.None:
                if (UsesRightMouseButton && input.IsMousePressed(MouseButton.Right)) Press(Holder.RightMouseButton);
                else TakeNewPointer(input);
                break;
            case Holder.Pointer:
                if (!input.TryGetPointer(pointerId, out _)) Release();
                break;
            case Holder.RightMouseButton:
                if (!input.IsMouseDown(MouseButton.Right)) Release();
                break;
        }
    }

    /// <summary>Presses the button for the first pointer that went down on it this frame.</summary>
    void TakeNewPointer(InputState input)
    {
        for (var i = 0; i < input.PointerCount; i++)
        {
            var p = input.GetPointer(i);
            if (!input.IsPointerPressed(i) || input.IsPointerConsumed(i) || !Contains(p.Position)) continue;
            pointerId = p.Id;
            Press(Holder.Pointer);
            return;
        }
    }

    void Press(Holder by)
    {
        holder = by;
        PressedSubject.OnNext(Unit.Default);
    }

    void Release()
    {
        holder = Holder.None;
        ReleasedSubject.OnNext(Unit.Default);
    }

    protected override void Draw(IRenderer renderer)
    {
        var center = CenterIn(renderer.Width, renderer.Height);
        var radius = RadiusShare * renderer.Height;
        renderer.FillCircle(center, radius, IsPressed ? pressedColor : fillColor);
        renderer.CircleOutline(center, radius, 3f, rimColor);
        var size = radius * 0.4f;
        var text = renderer.MeasureText(Label, size);
        renderer.Text(Label, center - text / 2, size, labelColor);
    }

    protected override void OnDestroy()
    {
        PressedSubject.OnCompleted();
        PressedSubject.Dispose();
        ReleasedSubject.OnCompleted();
        ReleasedSubject.Dispose();
    }
}
