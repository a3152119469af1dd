namespace Code.Input;

/// <summary>
/// The on-screen controls: the stick rotates the arms (x beyond ±0.3), jumps (y above 0.5, repeating every
/// <see cref="JumpTimeOut"/> while held) and kicks (y below −0.5, every physics step); the grab button grabs
/// while held. Both work at once, each with its own finger. The first stick move starts play, and so does every grab
/// press; neither while a tutorial shows.
/// </summary>
public class InputMobile : InputBase
{
    public OnScreenJoystick? Joystick;
    public OnScreenButton? GrabButton;
    /// <summary>The stick steers the right-hand fighter of an arena: sideways rotation is mirrored.</summary>
    public bool IsRight;

    bool isStartPressHeld;

    float jumpTimeOut = 0.1f;
    /// <summary>
    /// Physics steps left before the next repeated jump. Counted in whole steps rather than seconds so that
    /// 0.1 s at 0.02 s steps is exactly five steps of wait, whatever the float rounding.
    /// </summary>
    int jumpSteps;
    bool isFiredFirstMoveEvent;

    /// <summary>Repeat interval of jumps while the stick is held up, in seconds.</summary>
    public float JumpTimeOut
    {
        get => jumpTimeOut;
        set => jumpTimeOut = value;
    }

    /// <summary>No key test here: play starts from the stick or the grab button.</summary>
    protected override void Start()
    {
        if (GrabButton.AsNullable() is not { } button) return;
        if (Joystick.AsNullable() is { } stick) stick.Covering ??= button;
        subs.Add(button.PressedSubject.Subscribe(this, static (_, input) =>
        {
            // The press that starts play: its release ends the hold without opening the hands (a shop weapon stays).
            input.isStartPressHeld = !input.any && !input.IsShowingTutor;
            input.Grab();
            if (!input.IsShowingTutor) input.Any();
        }));
        subs.Add(button.ReleasedSubject.Subscribe(this, static (_, input) =>
        {
            if (input.isStartPressHeld) input.EndHold();
            else input.Ungrab();
            input.isStartPressHeld = false;
        }));
    }

    protected override void FixedUpdate()
    {
        var value = Joystick.AsNullable()?.Value ?? Vector2.Zero;
        var (x, y) = (value.X, value.Y);

        if (!any && !IsShowingTutor && value != Vector2.Zero) Any();

        if (y > 0.5f)
        {
            if (jumpSteps > 0)
            {
                jumpSteps--;
            }
            else
            {
                Jump();
                jumpSteps = (int)MathF.Round(jumpTimeOut / GameClock.FixedDeltaTime);
            }
        }
        else if (y < -0.5f)
        {
            Kick();
        }

        var isPushedRight = x > 0.3f;
        var isPushedLeft = x < -0.3f;
        RotateClockwise = IsRight ? isPushedLeft : isPushedRight;
        RotateCounterClockwise = IsRight ? isPushedRight : isPushedLeft;

        if (!isFiredFirstMoveEvent && (MathF.Abs(x) > 0.3f || MathF.Abs(y) > 0.5f))
        {
            SDK.FirstMoveEvent();
            isFiredFirstMoveEvent = true;
        }
    }

    /// <summary>Where a two-player match's grab buttons sit: above the players' resting sticks, in window heights from the lower corners.</summary>
    public static readonly Vector2 PvPButtonCorner = new(0.22f, 0.55f);

    /// <summary>An on-screen source with its stick and grab button, as the level scenes hold it.</summary>
    public static InputMobile AddTo(Scene scene)
    {
        var input = scene.CreateObject("On-screen controls").AddComponent<InputMobile>();
        input.Joystick = scene.CreateObject("Joystick").AddComponent<OnScreenJoystick>();
        input.GrabButton = scene.CreateObject("Grab button").AddComponent<OnScreenButton>();
        return input;
    }

    /// <summary>
    /// One player's controls of a two-player match on one screen: the first player's stick and button on the left, the
    /// second's (<paramref name="isRight"/>, whose fighter faces the other way) mirrored on the right; the buttons sit
    /// above the sticks and leave the mouse's right button alone.
    /// </summary>
    public static InputMobile AddForPvP(Scene scene, bool isRight)
    {
        var input = AddTo(scene);
        input.IsRight = isRight;
        input.Joystick!.IsOnRight = isRight;
        var button = input.GrabButton!;
        button.IsOnLeft = !isRight;
        button.CornerShare = PvPButtonCorner;
        button.UsesRightMouseButton = false;
        return input;
    }
}
