using System.Globalization;
using System.Numerics;
using Code;
using Code.Input;
using Flailwork.Content;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>The on-screen control source and its widgets, driven through the real input snapshot by a scripted pointer.</summary>
public sealed class InputMobileTests
{
    // --- The stick ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.3f, 0f, false, "")]
    [InlineData(-0.3f, 0f, false, "")]
    [InlineData(0.31f, 0f, false, "Clockwise")]
    [InlineData(-0.31f, 0f, false, "CounterClockwise")]
    [InlineData(0.31f, 0f, true, "CounterClockwise")]
    [InlineData(-0.31f, 0f, true, "Clockwise")]
    [InlineData(0f, 0.5f, false, "")]
    [InlineData(0f, 0.51f, false, "Jump")]
    [InlineData(0f, -0.5f, false, "")]
    [InlineData(0f, -0.51f, false, "Kick")]
    public void The_stick_acts_only_beyond_its_thresholds(float x, float y, bool isRight, string expected)
    {
        // The comparisons are strict: exactly 0.3 sideways or 0.5 up or down does nothing, while
        // 0.31 and 0.51 act. IsRight swaps the two turning directions, so a push to the right
        // gives CounterClockwise.
        using var pad = new Pad(isRight);

        pad.HoldStick(x, y);
        // The run is long enough for several physics steps, since jumps and kicks are issued per
        // step. That is why the counts are only tested for being above zero.
        pad.Game.RunFor(0.2);

        var acted = new List<string>();
        if (pad.Input.RotateClockwise) acted.Add("Clockwise");
        if (pad.Input.RotateCounterClockwise) acted.Add("CounterClockwise");
        if (pad.Count("Jump") > 0) acted.Add("Jump");
        if (pad.Count("Kick") > 0) acted.Add("Kick");
        Assert.Equal(expected, string.Join(' ', acted));
    }

    [Fact]
    public void A_stick_held_up_jumps_at_once_and_then_every_sixth_physics_step()
    {
        using var pad = new Pad();

        pad.HoldStick(0, 0.6f);
        pad.Game.RunFor(0.8);

        var first = pad.JumpSteps[0];
        // Steps are taken relative to the first jump, so the test does not depend on when the
        // press was noticed.
        var steps = pad.JumpSteps.Select(s => s - first).ToArray();
        Assert.True(steps.Length >= 5, $"{steps.Length} jumps");
        // Expects jumps at 0, 6, 12 and so on: one step that jumps and five that count down. The
        // check for at least five jumps keeps a short list from passing.
        Assert.Equal(Enumerable.Range(0, steps.Length).Select(i => 6L * i), steps);
    }

    [Fact]
    public void A_stick_released_and_pushed_up_again_waits_out_the_rest_of_the_countdown()
    {
        using var pad = new Pad();
        pad.HoldStick(0, 0.6f);
        pad.Game.RunUntil(() => pad.JumpSteps.Count == 1, 0.5);
        var firstJump = pad.JumpSteps[0];

        // Steps counts finished steps and the jump carries the index of its own step, so one more
        // is taken off. A jump in step 10 with Steps at 12 means one step of countdown has passed.
        var heldAfterJump = (int)(pad.Steps - firstJump - 1);
        pad.Release();
        // The pause is much longer than the countdown, so the test fails if the countdown also
        // runs while the stick is released.
        pad.Game.RunFor(0.3);
        pad.HoldStick(0, 0.6f);
        var upAgain = pad.Steps;
        pad.Game.RunUntil(() => pad.JumpSteps.Count == 2, 0.5);

        // Five steps of countdown after a jump, whether the stick was up for them before the release or after.
        Assert.Equal(5 - heldAfterJump, pad.JumpSteps[1] - upAgain);
    }

    [Fact]
    public void A_stick_held_down_kicks_in_every_physics_step()
    {
        using var pad = new Pad();
        pad.HoldStick(0, -0.6f);
        pad.Game.RunFor(0.1);
        // The counts are taken after a short lead-in, so the steps before the stick was read do
        // not spoil the comparison.
        var (kicks, steps) = (pad.Count("Kick"), pad.Steps);

        pad.Game.RunFor(0.5);

        // Requires a fair number of steps first; with none, the equality below would hold without
        // showing anything.
        Assert.True(pad.Steps - steps >= 20);
        Assert.Equal(pad.Steps - steps, pad.Count("Kick") - kicks);
    }

    [Fact]
    public void The_first_stick_move_starts_play_and_reports_the_first_move_once()
    {
        using var pad = new Pad();

        // Inside the thresholds: play starts, but that is no move yet.
        pad.HoldStick(0.2f, 0.4f);
        pad.Game.RunFor(0.2);
        Assert.Equal(1, pad.Count("Any"));
        Assert.False(Prefs.IsFiredFirstMoveEvent);

        // Just past the sideways threshold, so this is the first real move. The later release and
        // push to the other side must report neither a new start nor a second first move.
        pad.HoldStick(0.31f, 0);
        pad.Game.RunFor(0.2);
        pad.Release();
        pad.Game.RunFor(0.2);
        pad.HoldStick(-0.8f, 0);
        pad.Game.RunFor(0.2);

        Assert.Equal(1, pad.Count("Any"));
        Assert.True(Prefs.IsFiredFirstMoveEvent);
        Assert.Single(pad.Game.Infos, l => l == "first_move");
    }

    [Fact]
    public void A_stick_move_while_a_tutorial_shows_does_not_start_play_but_still_steers()
    {
        using var pad = new Pad();
        pad.Input.IsShowingTutor = true;

        pad.HoldStick(0.8f, 0);
        pad.Game.RunFor(0.2);

        // The tutorial flag holds back just the start signal; the turning state is set as usual.
        Assert.True(pad.Input.RotateClockwise);
        Assert.Equal(0, pad.Count("Any"));
    }

    // --- The grab button ------------------------------------------------------------------------------------

    [Theory]
    // The press that starts play ends its hold without opening the hands: a weapon from the shop stays in them.
    [InlineData(false, "Grab Any", "Grab Any")]
    [InlineData(true, "Grab", "Grab Ungrab")]
    public void The_grab_button_grabs_while_held_and_starts_play_unless_a_tutorial_shows(bool isShowingTutor, string pressed, string released)
    {
        using var pad = new Pad();
        pad.Input.IsShowingTutor = isShowingTutor;

        pad.Pointer.Press(pad.Input.GrabButton!.Center);
        pad.Game.RunFor(0.3);
        Assert.True(pad.Input.IsGrabbing);
        Assert.Equal(pressed, pad.Text);

        pad.Pointer.IsDown = false;
        pad.Game.RunFor(0.1);

        Assert.False(pad.Input.IsGrabbing);
        Assert.Equal(released, pad.Text);
    }

    [Fact]
    public void A_press_that_starts_off_the_button_does_not_grab_even_when_dragged_onto_it()
    {
        using var pad = new Pad();
        var button = pad.Input.GrabButton!;

        // Starts 300 pixels above the button's centre, so the pointer goes down outside and later
        // arrives on the button already pressed.
        pad.Pointer.Press(button.Center - new Vector2(0, 300));
        pad.Game.Frames(3);
        pad.Pointer.Position = button.Center;
        pad.Game.Frames(3);
        pad.Pointer.IsDown = false;
        pad.Game.Frames(3);

        Assert.Equal("", pad.Text);
        Assert.False(button.IsPressed);
    }

    // --- The stick widget -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.44f, true)]
    [InlineData(0.46f, false)]
    [InlineData(0.7f, false)]
    public void Only_a_drag_that_starts_in_the_left_part_takes_the_stick(float startShare, bool isTaken)
    {
        using var pad = new Pad(defaultSizes: true);
        var stick = pad.Input.Joystick!;

        // The cases at 0.44 and 0.46 of the window width sit on either side of the edge of the
        // stick's part. What counts is where the press starts, not where it is dragged.
        var start = new Vector2(startShare * pad.Game.Runtime.ScreenWidth, 360);
        pad.Pointer.Press(start);
        pad.Game.Frames(2);
        pad.Pointer.Position = start + new Vector2(60, 0);
        pad.Game.Frames(2);

        Assert.Equal(isTaken, stick.IsDragging);
        Assert.Equal(isTaken, stick.Value.X > 0.3f);
        Assert.Equal(isTaken, pad.Input.RotateClockwise);
    }

    [Theory]
    [InlineData(false, 0.2f, true)]
    [InlineData(false, 0.8f, false)]
    [InlineData(true, 0.8f, true)]
    [InlineData(true, 0.5f, false)]
    [InlineData(true, 0.2f, false)]
    public void In_a_two_player_match_each_stick_takes_only_drags_that_start_on_its_own_side(bool isRight, float startShare, bool isTaken)
    {
        using var pad = new Pad(isRight, defaultSizes: true, pvp: true);
        var start = new Vector2(startShare * pad.Game.Runtime.ScreenWidth, 500);
        pad.Pointer.Press(start);
        pad.Game.Frames(2);
        pad.Pointer.Position = start + new Vector2(isRight ? -60 : 60, 0);
        pad.Game.Frames(2);
        Assert.Equal(isTaken, pad.Input.Joystick!.IsDragging);
        // Towards the other side is the forward swing for either player.
        Assert.Equal(isTaken, pad.Input.RotateClockwise);
        // The buttons sit on their players' sides, and the mouse's right button is neither's.
        Assert.Equal(isRight, pad.Input.GrabButton!.Center.X > pad.Game.Runtime.ScreenWidth / 2f);
        Assert.False(pad.Input.GrabButton.UsesRightMouseButton);
    }

    [Fact]
    public void The_knob_stops_at_the_rim_the_value_points_up_and_a_release_gives_zero()
    {
        using var pad = new Pad(defaultSizes: true);
        var stick = pad.Input.Joystick!;

        pad.Pointer.Press(new Vector2(200, 400));
        pad.Game.Frames(2);
        // The pointer goes 400 pixels up, far past the rim, so the value must be cut to length 1.
        // Window y falls while the stick's y is positive.
        pad.Pointer.Position = new Vector2(200, 0);
        pad.Game.Frames(2);
        Assert.Equal(0, stick.Value.X, 1e-5);
        Assert.Equal(1, stick.Value.Y, 1e-5);

        pad.Pointer.IsDown = false;
        pad.Game.Frames(1);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsDragging);
    }

    [Fact]
    public void The_stick_scales_with_the_window_height()
    {
        using var pad = new Pad(defaultSizes: true);
        var stick = pad.Input.Joystick!;
        pad.Pointer.Press(new Vector2(200, 400));
        pad.Game.Frames(2);
        // A push of 30 pixels stays inside the rim. At the rim the value would be cut to 1 and
        // could not show the halving.
        pad.Pointer.Position = new Vector2(230, 400);
        pad.Game.Frames(1);
        var small = stick.Value.X;

        // Twice the height means twice the radius, so the same 30 pixels are worth half as much in
        // the next frame, without a new press.
        pad.Game.Runtime.ScreenHeight *= 2;
        pad.Game.Frames(1);

        Assert.Equal(small / 2, stick.Value.X, 1e-5);
    }

    // --- With a fighter -------------------------------------------------------------------------------------

    [Fact]
    public void A_drag_to_the_right_walks_the_player_right()
    {
        using var stage = new FighterStage();
        var pointer = new Pointer();
        stage.Game.Runtime.InputBackend = pointer;
        stage.Game.RunFor(0.5);
        var startX = stage.Fighter.PhysicsPosition.X;

        pointer.Press(new Vector2(250, 450));
        // One frame lets the press register at its starting point; the move of 80 pixels after it
        // is then a drag to the right.
        stage.Game.Frames(1);
        pointer.Position = new Vector2(330, 450);
        stage.Game.RunFor(4);

        var walked = stage.Fighter.PhysicsPosition.X - startX;
        // Half a unit in four seconds is a low bar on purpose: the test asks for walking in the
        // right direction without a fall, not for an exact speed.
        Assert.True(walked >= 0.5f, $"walked {walked:0.00}");
        Assert.False(stage.Fighter.IsFallen);
    }

    // --- Two controls at once -------------------------------------------------------------------------------

    /// <summary>
    /// The grab is held from 0.2 s after settling, the stick from 0.4 s, both to the end; "mouse" scripts the
    /// right button and a left drag through the input script, "touch" puts one finger on the button and one on the stick.
    /// </summary>
    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void The_fighter_walks_while_its_hand_holds_a_weapon_and_letting_go_of_grab_leaves_the_stick_steering(string how)
    {
        using var stage = new FighterStage();
        var sword = stage.SwordAtHands();
        // Play has begun, so letting go of grab opens the hand (the press that starts play does not).
        stage.Input.Any();
        var screen = new Pointer();
        stage.Game.Runtime.InputBackend = screen;
        stage.Game.RunFor(0.5);
        var button = stage.Input.GrabButton!.Center;
        var (stickFrom, stickTo) = (new Vector2(250, 450), new Vector2(330, 450));
        var t = stage.Game.Now;
        if (how == "mouse")
        {
            stage.Game.Runtime.InputScript = InputScript.Parse(
                $"MOUSE_RIGHT:{T(t + 0.2)}-{T(t + 5)}," +
                $"MOUSE_LEFT@{stickFrom.X}/{stickFrom.Y}:{T(t + 0.4)}-{T(t + 0.45)},MOUSE_LEFT@{stickTo.X}/{stickTo.Y}:{T(t + 0.45)}-{T(t + 9)}");
            stage.Game.RunFor(0.5);
        }
        else
        {
            stage.Game.RunFor(0.2);
            screen.Touches.Add(new TouchPoint(11, button));
            stage.Game.RunFor(0.2);
            screen.Touches.Add(new TouchPoint(12, stickFrom));
            stage.Game.Frames(2);
            screen.Touches[1] = new TouchPoint(12, stickTo);
            stage.Game.RunFor(0.1);
        }
        Assert.Same(sword, stage.HeldWeapon);
        var startX = stage.Fighter.PhysicsPosition.X;

        stage.Game.RunFor(4);

        var walked = stage.Fighter.PhysicsPosition.X - startX;
        Assert.True(walked >= 0.5f, $"walked {walked:0.00} holding the sword");
        Assert.Same(sword, stage.HeldWeapon);
        Assert.True(stage.Input.IsGrabbing);
        Assert.False(stage.Fighter.IsFallen);

        // Now the grab control alone comes up: the hand lets go and the stick still steers.
        if (how == "mouse") stage.Game.Runtime.InputScript = InputScript.Parse($"MOUSE_LEFT@{stickTo.X}/{stickTo.Y}:0-99");
        else screen.Touches.RemoveAt(0);
        stage.Game.RunFor(0.3);
        Assert.False(stage.Input.IsGrabbing);
        Assert.Null(stage.HeldWeapon);
        Assert.False(sword.IsGrabbed);
        Assert.True(stage.Input.Joystick!.IsDragging);
        Assert.True(stage.Input.RotateClockwise);
    }

    [Fact]
    public void Each_finger_keeps_the_widget_it_went_down_on_until_it_lifts()
    {
        using var pad = new Pad(defaultSizes: true);
        var (stick, screen) = (pad.Input.Joystick!, pad.Pointer);
        var buttonAt = pad.Input.GrabButton!.Center;

        // Finger 1 takes the stick and pushes it right.
        screen.Touches.Add(new TouchPoint(1, new Vector2(200, 400)));
        pad.Game.Frames(1);
        // Reusing id 1 with a position 100 pixels to the right turns the touch into a drag.
        screen.Touches[0] = new TouchPoint(1, new Vector2(300, 400));
        pad.Game.Frames(1);
        var pushed = stick.Value;
        Assert.True(pushed.X > 0.9f);

        // Finger 2 goes down on the stick side and wanders: the drag stays with finger 1.
        screen.Touches.Add(new TouchPoint(2, new Vector2(100, 200)));
        pad.Game.Frames(2);
        screen.Touches[1] = new TouchPoint(2, new Vector2(20, 600));
        pad.Game.Frames(2);
        Assert.Equal(pushed, stick.Value);

        // Finger 3 presses the button while the stick is held; finger 2 lifting changes nothing.
        screen.Touches.Add(new TouchPoint(3, buttonAt));
        pad.Game.Frames(2);
        // Removes finger 2; finger 3 moves down to index 1, which is why the next removal at the
        // same index lifts finger 3.
        screen.Touches.RemoveAt(1);
        pad.Game.Frames(2);
        Assert.Equal("Any Grab Any", pad.Text); // every press also counts as a start input
        Assert.True(pad.Input.IsGrabbing);
        Assert.Equal(pushed, stick.Value);

        // Finger 3 lifts: the grab ends and the stick is still pushed.
        screen.Touches.RemoveAt(1);
        pad.Game.Frames(2);
        Assert.Equal("Any Grab Any Ungrab", pad.Text);
        Assert.Equal(pushed, stick.Value);
        Assert.True(pad.Input.RotateClockwise);

        // Finger 4 presses the button again; finger 1 lifting frees the stick and leaves the grab held.
        screen.Touches.Add(new TouchPoint(4, buttonAt));
        pad.Game.Frames(2);
        // Index 0 is still finger 1, the owner of the stick. Finger 4 then moves to that index but
        // keeps its id, so its grab must go on.
        screen.Touches.RemoveAt(0);
        pad.Game.Frames(2);
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.True(pad.Input.IsGrabbing);
        Assert.Equal("Any Grab Any Ungrab Grab Any", pad.Text);

        // A finger that goes down on the stick side after a lift takes the stick afresh, from where it went down.
        screen.Touches.Add(new TouchPoint(5, new Vector2(150, 300)));
        pad.Game.Frames(2);
        Assert.True(stick.IsDragging);
        // The value is zero because the finger has not moved from where it went down; nothing is
        // left of finger 1's push.
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void In_a_tall_window_a_press_on_the_button_over_the_stick_side_is_the_buttons_alone()
    {
        using var pad = new Pad(defaultSizes: true);
        pad.Game.Runtime.ScreenWidth = 480;
        pad.Game.Runtime.ScreenHeight = 1000;
        var button = pad.Input.GrabButton!;
        // A point 80 pixels left of the button's centre lies on the button and, in this narrow
        // window, also in the stick's part. The next line checks that overlap, without which the
        // test would prove nothing.
        var onBoth = button.Center - new Vector2(80, 0);
        Assert.True(button.Contains(onBoth) && onBoth.X < pad.Input.Joystick!.LeftShare * 480);

        pad.Pointer.Touches.Add(new TouchPoint(1, onBoth));
        pad.Game.Frames(2);
        // Dragging 150 pixels up would make the stick jump if it had taken the finger, so the zero
        // jump count is meaningful.
        pad.Pointer.Touches[0] = new TouchPoint(1, onBoth + new Vector2(0, -150));
        pad.Game.Frames(2);

        Assert.True(pad.Input.IsGrabbing);
        Assert.False(pad.Input.Joystick.IsDragging);
        Assert.False(pad.Input.RotateClockwise || pad.Input.RotateCounterClockwise);
        Assert.Equal(0, pad.Count("Jump"));
    }

    [Fact]
    public void Two_fingers_held_on_the_stick_and_the_button_allocate_nothing()
    {
        using var pad = new Pad(defaultSizes: true);
        pad.Pointer.Touches.Add(new TouchPoint(1, new Vector2(200, 400)));
        pad.Pointer.Touches.Add(new TouchPoint(2, pad.Input.GrabButton!.Center));
        pad.Game.Frames(1);
        pad.Pointer.Touches[0] = new TouchPoint(1, new Vector2(300, 400));
        // The extra frames let the stick and the button settle and get first-use allocations out
        // of the way before counting.
        pad.Game.Frames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        pad.Game.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms that both controls were active, so the zero below covers the working path and
        // not idle widgets.
        Assert.True(pad.Input.IsGrabbing && pad.Input.RotateClockwise);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_right_mouse_button_grabs_from_anywhere_and_only_its_release_lets_go()
    {
        using var pad = new Pad();
        pad.HoldStick(0.8f, 0);
        // The pointer is over the stick at this moment, not over the button, so the grab must come
        // from the right button itself.
        pad.Pointer.IsRightDown = true;
        pad.Game.Frames(2);
        Assert.True(pad.Input.IsGrabbing);
        Assert.True(pad.Input.GrabButton!.IsPressed);

        // The left button lifting frees the stick only.
        pad.Release();
        pad.Game.Frames(2);
        Assert.True(pad.Input.IsGrabbing);
        Assert.False(pad.Input.Joystick!.IsDragging);

        pad.HoldStick(-0.8f, 0);
        pad.Game.Frames(2);
        pad.Pointer.IsRightDown = false;
        pad.Game.Frames(2);
        Assert.False(pad.Input.IsGrabbing);
        Assert.True(pad.Input.RotateCounterClockwise);
        // Any appears for the first stick push and for the grab. The second stick push adds none,
        // because the stick reports the start only once.
        Assert.Equal("Any Grab Any Ungrab", pad.Text);
    }

    // --- Harness --------------------------------------------------------------------------------------------

    /// <summary>The mouse and the touch screen as the test scripts them.</summary>
    // --- The UI on top -----------------------------------------------------------------------------------------

    [Fact]
    public void A_press_on_a_UI_button_reaches_neither_the_stick_nor_the_grab_button()
    {
        using var pad = new Pad();
        var canvas = pad.Game.Runtime.Scenes.Active!.CreateObject("Canvas").AddComponent<Canvas>();
        // A button over the whole window: it lies over the stick's part and over the grab button.
        var buttonObject = canvas.SceneObject.CreateChild("Cover");
        buttonObject.AddComponent<RectTransform>().Stretch();
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClickSubject.Subscribe(_ => clicks++);

        // Were the press to get through, this offset would both steer and jump, so it covers the
        // sideways and the upward commands.
        pad.HoldStick(0.9f, 0.9f);
        pad.Game.RunFor(0.2);
        Assert.False(pad.Input.Joystick!.IsDragging);
        Assert.False(pad.Input.RotateClockwise || pad.Input.RotateCounterClockwise);
        pad.Release();
        pad.Game.Frames(1);

        pad.Pointer.Press(pad.Input.GrabButton!.Center);
        pad.Game.RunFor(0.2);
        Assert.False(pad.Input.GrabButton.IsPressed);
        pad.Release();
        pad.Game.Frames(1);

        // Each press and release on the cover counts as one click, so the cover received both
        // presses while the controls received nothing.
        Assert.Equal(2, clicks);
        Assert.Equal("", pad.Text);

        // Without the button the same press is the stick's again.
        buttonObject.SetActive(false);
        pad.HoldStick(0.9f, 0f);
        pad.Game.RunFor(0.1);
        Assert.True(pad.Input.Joystick.IsDragging);
    }

    /// <summary>
    /// Holds the state the test wants and hands it over when polled. Changing a field has no effect
    /// until a frame runs, and a button or touch stays down until the test takes it away.
    /// </summary>
    sealed class Pointer : IInputBackend
    {
        public Vector2 Position;
        public bool IsDown;
        public bool IsRightDown;
        public readonly List<TouchPoint> Touches = [];

        public void Press(Vector2 at)
        {
            Position = at;
            IsDown = true;
        }

        /// <summary>
        /// Leaves the key array as it was passed in, so this source presses no keys.
        /// </summary>
        public void PollKeys(bool[] keysDown) { }

        public void PollMouse(out Vector2 position, out bool left, out bool right, out bool middle, out float wheel)
        {
            position = Position;
            left = IsDown;
            right = IsRightDown;
            middle = false;
            wheel = 0;
        }

        public int PollTouches(Span<TouchPoint> touches)
        {
            // Copies no more than the caller's buffer can hold; touches beyond that are left out.
            var count = Math.Min(Touches.Count, touches.Length);
            for (var i = 0; i < count; i++) touches[i] = Touches[i];
            return count;
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point. In some cultures it would be a
    /// comma, which the input script uses between its entries.
    /// </summary>
    static string T(double seconds) => seconds.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A floor, the on-screen source and the player's fighter set up on it and awake.</summary>
    sealed class FighterStage : IDisposable
    {
        public FighterStage()
        {
            Game = new TestGame();
            Scene = Game.LoadFixtureScene();
            var ground = Scene.CreateObject("Floor");
            // The box is 6 high and centred 3 below FloorTop, so its upper face lies exactly at
            // FloorTop.
            ground.Transform.Position = new Vector2(0, FighterArena.FloorTop - 3);
            ground.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
            var box = ground.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(40, 6);
            box.Friction = 0.6f;
            Input = InputMobile.AddTo(Scene);
            var root = Scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, true), new Vector2(0, FighterArena.StandY), 0f, Vector2.One);
            Fighter = root.GetComponent<Stickman>()!;
            // The fighter gets its input source before it is woken, so it can read the controls
            // from its first active step.
            Fighter.Init(Input, [], isPvP: false);
            Fighter.WakeUp();
        }

        public TestGame Game { get; }
        public Scene Scene { get; }
        public InputMobile Input { get; }
        public Stickman Fighter { get; }
        /// <summary>
        /// Looks at the first hand and then the second, so a test need not know which one took the
        /// weapon. Null means that neither holds one.
        /// </summary>
        public Code.Weapon.Weapon? HeldWeapon => Fighter.Grabbing1?.HeldWeapon ?? Fighter.Grabbing2?.HeldWeapon;

        /// <summary>A sword resting at the fighter's hands, kinematic until a hand takes it (as on the weapons sandbox's rack).</summary>
        public Code.Weapon.Weapon SwordAtHands()
        {
            var sword = Scene.Instantiate(WeaponTemplates.Sword, new Vector2(0.02f, FighterArena.StandY - 0.02f), 0f).GetComponent<Code.Weapon.Weapon>()!;
            sword.DisablePhysics();
            return sword;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// An on-screen source in an empty scene with a scripted pointer, recording its commands and the physics
    /// step of every jump. Unless told otherwise the stick's radius is a quarter of the window height
    /// (180 px at 720), so the pointer offsets of the threshold values come out exact in floats.
    /// </summary>
    sealed class Pad : IDisposable
    {
        static readonly Vector2 origin = new(200, 400);
        readonly List<string> events = [];

        public Pad(bool isRight = false, bool defaultSizes = false, bool pvp = false)
        {
            Game = new TestGame();
            Input = pvp ? InputMobile.AddForPvP(Game.LoadFixtureScene(), isRight) : InputMobile.AddTo(Game.LoadFixtureScene());
            Input.IsRight = isRight;
            if (!defaultSizes) Input.Joystick!.RadiusShare = 0.25f;
            Game.Runtime.InputBackend = Pointer;
            Game.Runtime.AddFixedStepHandler(() => Steps++);
            Watch(Input.JumpSubject, "Jump");
            Watch(Input.GrabSubject, "Grab");
            Watch(Input.UngrabSubject, "Ungrab");
            Watch(Input.KickSubject, "Kick");
            Watch(Input.AnySubject, "Any");
            Input.JumpSubject.Subscribe(_ => JumpSteps.Add(Steps));
            Game.Frames(1);
        }

        public TestGame Game { get; }
        public InputMobile Input { get; }
        public Pointer Pointer { get; } = new();
        /// <summary>Physics steps finished so far; a command recorded during a step carries that step's index.</summary>
        public long Steps { get; private set; }
        public List<long> JumpSteps { get; } = [];
        public string Text => string.Join(' ', events);
        public int Count(string name) => events.Count(e => e == name);

        /// <summary>Presses at a fixed spot of the left half (one frame) and moves to the offset of (x, y), y up.</summary>
        public void HoldStick(float x, float y)
        {
            // While the pointer is already down a further call only moves it, so a test can go
            // from one offset to another in the same drag. After Release the next call presses
            // anew.
            if (!Pointer.IsDown)
            {
                Pointer.Press(origin);
                Game.Frames(1);
            }
            var radius = Input.Joystick!.RadiusShare * Game.Runtime.ScreenHeight;
            // The y offset is negated because window y points down. With a radius of 180,
            // HoldStick(0, 0.6f) puts the pointer at (200, 292), 108 pixels above the origin.
            Pointer.Position = origin + new Vector2(x * radius, -y * radius);
        }

        /// <summary>
        /// Only clears the flag; the stick notices on the next frame, so callers run one before
        /// they check the result or press again.
        /// </summary>
        public void Release() => Pointer.IsDown = false;

        /// <summary>
        /// Appends to one shared list, so Text shows the order of commands across the different
        /// streams and not just how many there were.
        /// </summary>
        void Watch(Observable<Unit> stream, string name) => stream.Subscribe(_ => events.Add(name));

        public void Dispose() => Game.Dispose();
    }
}
