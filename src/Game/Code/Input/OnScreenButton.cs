namespace Code.Input;

/// <summary>
/// A round on-screen button in the lower right, driven by the pointer: a press that starts on it emits
/// <see cref="PressedSubject"/>, and the pointer coming up afterwards (wherever it is) emits
/// <see cref="ReleasedSubject"/>. Size and place follow the window height.
/// </summary>
public sealed class OnScreenButton : Component
{
    /// <summary>Radius as a share of the window height.</summary>
    public float RadiusShare = 0.1f;
    /// <summary>Centre, in window heights from the lower-right corner.</summary>
    public Vector2 CornerShare = new(0.2f, 0.22f);
    public string Label = "GRAB";

    static readonly Color fillColor = new(1, 1, 1, 0.18f);
    static readonly Color pressedColor = new(1, 1, 1, 0.4f);
    static readonly Color rimColor = new(1, 1, 1, 0.55f);
    static readonly Color labelColor = new(1, 1, 1, 0.8f);

    public readonly Subject<Unit> PressedSubject = new();
    public readonly Subject<Unit> ReleasedSubject = new();

    public bool IsPressed { get; private set; }

    public override int DrawOrder => int.MaxValue - 1;

    /// <summary>The button's centre in window pixels at the current window size.</summary>
    public Vector2 Center => CenterIn(Runtime.ScreenWidth, Runtime.ScreenHeight);

    Vector2 CenterIn(float width, float height) => new(width - CornerShare.X * height, height - CornerShare.Y * height);

    /// <summary>Whether the window point <paramref name="point"/> is on the button at the current window size.</summary>
    public bool Contains(Vector2 point)
    {
        var radius = RadiusShare * Runtime.ScreenHeight;
        return Vector2.DistanceSquared(point, Center) <= radius * radius;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!IsPressed && input.IsMousePressed(MouseButton.Left) && Contains(input.MousePosition))
        {
            IsPressed = true;
            PressedSubject.OnNext(Unit.Default);
        }
        else if (IsPressed && !input.IsMouseDown(MouseButton.Left))
        {
            IsPressed = false;
            ReleasedSubject.OnNext(Unit.Default);
        }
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
