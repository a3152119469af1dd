/*
 * Drives single tutorial hint components on a fixture scene, without loading a tutorial level.
 * xUnit makes a new instance of the class for each test case, so the game, scene and canvas built
 * in the constructor are fresh each time and Dispose ends them. A test typically builds a key
 * picture, adds the component under test and sets its fields, then feeds it scripted keys or a
 * fake on-screen control. RunFor and Frames move the game on between checks, so the durations in a
 * test add up and changing one shifts the moments checked after it.
 */
using System.Globalization;
using System.Numerics;
using Code.Input;
using Code.Tutor;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The tutorial hints on a fixture scene: their key states and routines over driven game time, and scripted keys.</summary>
public sealed class TutorPromptTests : IDisposable
{
    readonly TestGame game = new();
    readonly Scene scene;
    readonly SceneObject canvas;

    /// <summary>
    /// The canvas is made here because the key pictures and rows in the tests are created under it.
    /// </summary>
    public TutorPromptTests()
    {
        scene = game.LoadFixtureScene();
        canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// xUnit calls this after each test case, also when an assertion failed.
    /// </summary>
    public void Dispose() => game.Dispose();

    /// <summary>An input script whose times count from now.</summary>
    void Script(string format, params double[] fromNow)
    {
        // The invariant culture keeps the decimal point: a decimal comma would clash with the
        // comma that separates script entries. At 6.5 s an offset of 0.1 becomes "6.6".
        var args = fromNow.Select(t => (object)(game.Now + t).ToString("0.###", CultureInfo.InvariantCulture)).ToArray();
        // Assigning replaces the whole script, so entries from an earlier call no longer play.
        game.Runtime.InputScript = InputScript.Parse(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    TutorHints.KeyCap Key(string letter, Icon arrow) => TutorHints.Key(canvas, letter, Vector2.Zero, TutorHints.KeySize, letter, arrow);

    // ---- the space key -------------------------------------------------------------------------------------

    [Fact]
    public void The_space_hint_stays_through_short_holds_and_goes_after_one_hold_of_more_than_3_s()
    {
        var key = Key("Space", Icon.Play);
        var press = key.Root.AddComponent<SpacePress>();
        press.Image = key.Top;

        // The two holds add up to 5.8 s, well over the limit, so a hint that summed separate holds
        // would fail here. The run ends at 6.5 s, after both releases.
        Script("SPACE:{0}-{1},SPACE:{2}-{3}", 0.1, 3.0, 3.3, 6.2);
        game.RunFor(6.5);
        Assert.True(key.Root.ActiveSelf, "two holds of 2.9 s");

        // Counted from 6.5 s, this holds Space from 6.6 to 9.8 s, and the run goes on to 10 s.
        Script("SPACE:{0}-{1}", 0.1, 3.3);
        game.RunFor(3.5);
        Assert.False(key.Root.ActiveSelf, "one hold of 3.2 s");
    }

    [Fact]
    public void The_space_picture_acts_out_a_press_every_4_s_after_2_s()
    {
        var key = Key("Space", Icon.Play);
        var press = key.Root.AddComponent<SpacePress>();
        press.Image = key.Top;
        press.InitColor = Color.White;
        press.PressedColor = Color.Black;
        // Read before any time passes, as the reference for the picture not having moved by 1.9 s.
        var rest = key.Top.Rect.AnchoredPosition.Y;

        // Stops just short of the first press at 2 s; the next step lands 0.3 s after it, leaving
        // the picture time to move.
        game.RunFor(1.9);
        Assert.Equal(rest, key.Top.Rect.AnchoredPosition.Y, 3);
        game.RunFor(0.4); // 2.3 s: pressed
        Assert.Equal(SpacePress.PressedY, key.Top.Rect.AnchoredPosition.Y, 2);
        Assert.Equal(Color.Black, key.Top.Color);
        game.RunFor(2.0); // 4.3 s: released
        Assert.Equal(0f, key.Top.Rect.AnchoredPosition.Y, 2);
        Assert.Equal(Color.White, key.Top.Color);
        // The second press is due at 2 + 4 = 6 s, so this check again falls 0.3 s after a press.
        game.RunFor(2.0); // 6.3 s: pressed again
        Assert.Equal(SpacePress.PressedY, key.Top.Rect.AnchoredPosition.Y, 2);
    }

    // ---- pulsing and alternating key pictures --------------------------------------------------------------

    [Fact]
    public void The_third_pulse_shows_the_keyboard_tip_once_and_later_pulses_leave_it()
    {
        var row = UiParts.At(canvas, "Keys", UiParts.Middle, Vector2.Zero, new Vector2(100));
        var tip = scene.CreateObject("Tip");
        tip.SetActive(false);
        var group = row.SceneObject.AddComponent<KeyPunchScale>();
        group.KeyboardTip = tip;
        group.DontChangeIcons = true;
        // The component pulses once by itself when it starts, so the two Punch calls below are
        // pulses 2 and 3.
        game.Frames(2); // the start's pulse
        Assert.Equal(1, group.Count);

        group.Punch();
        Assert.False(tip.ActiveSelf);
        group.Punch();
        Assert.True(tip.ActiveSelf);
        // Hidden by hand so that a fourth pulse showing the tip again would be noticed.
        tip.SetActive(false);
        group.Punch();
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void Keys_alternate_arrow_first_every_2_s_and_a_hidden_key_switches_without_a_pulse()
    {
        var row = UiParts.At(canvas, "Keys", UiParts.Middle, Vector2.Zero, new Vector2(100)).SceneObject;
        var shown = TutorHints.Key(row, "A", Vector2.Zero, TutorHints.KeySize, "A", Icon.ArrowLeft);
        var hidden = TutorHints.Key(row, "D", Vector2.Zero, TutorHints.KeySize, "D", Icon.ArrowRight);
        // Switched off before the group is added, so the group meets the key already hidden at its
        // first pulse.
        hidden.Root.SetActive(false);
        var group = row.AddComponent<KeyPunchScale>();
        group.Keys = [shown.Icon, hidden.Icon];

        game.Frames(2);
        Assert.True(shown.Icon.ShowsArrow);
        // The hidden key must follow the switch although it does not pulse; otherwise the two
        // would disagree once it is shown.
        Assert.True(hidden.Icon.ShowsArrow);
        Assert.True(shown.Icon.IsPunching);
        Assert.False(hidden.Icon.IsPunching);

        // The two frames above put this check just past the 2 s switch, and the next one just past
        // 4 s.
        game.RunFor(2.0);
        Assert.False(shown.Icon.ShowsArrow);
        Assert.False(hidden.Icon.ShowsArrow);
        // ActiveSelf is the object's own flag, so it can be true while the key's root is still
        // off.
        Assert.True(hidden.Icon.Letter!.ActiveSelf);
        game.RunFor(2.0);
        Assert.True(shown.Icon.ShowsArrow);
    }

    // ---- colours -------------------------------------------------------------------------------------------

    /// <summary>The jump hint's colour on <paramref name="key"/>'s top: green once a jump key or button goes down.</summary>
    static void JumpColourHint(TutorHints.KeyCap key)
    {
        var hint = key.Root.AddComponent<ColorByKey>();
        hint.Images = [key.Top];
        hint.Color = Color.Green;
        hint.Action = InputAction.Jump;
    }

    [Fact]
    public void A_colour_hint_answers_a_key_going_down_not_a_key_already_held()
    {
        var key = Key("W", Icon.ArrowUp);
        // W is down from 0 to 1 s and the hint is added at 0.3 s, in the middle of that hold. The
        // first check at 1.2 s comes after W is released, the second at 1.7 s after UP goes down
        // at 1.5 s.
        Script("W:{0}-{1},UP:{2}", 0.0, 1.0, 1.5);
        game.RunFor(0.3);
        JumpColourHint(key);

        game.RunFor(0.9);
        Assert.Equal(TutorHints.KeyTop, key.Top.Color);
        game.RunFor(0.5);
        Assert.Equal(Color.Green, key.Top.Color);
        // The hint removes its own component once it has answered, leaving the key picture and its
        // new colour.
        Assert.Null(key.Root.GetComponent<ColorByKey>());
    }

    /// <summary>
    /// The same offset fills each {0}, so in the rebind case W and UP both go down at 0.1 s and
    /// neither may colour the key.
    /// </summary>
    [Theory]
    // Jump rebound to K and I while the hint is up: the old keys no longer count, the new one does.
    [InlineData(true, "W:{0},UP:{0}", "K:{0}")]
    // A pad: another action's button does not count, the jump's does.
    [InlineData(false, "PAD0_B:{0}", "PAD0_A:{0}")]
    public void A_colour_hint_answers_the_keys_and_buttons_bound_now(bool rebind, string ignored, string answered)
    {
        var key = Key("W", Icon.ArrowUp);
        JumpColourHint(key);
        // Lets the hint run with the old bindings first, so a hint that remembered its keys from
        // the start would fail after the rebind.
        game.RunFor(0.2);
        if (rebind)
        {
            // The enum is written with its namespace because plain Key means the helper method
            // inside this class. Both jump slots are rebound, so neither W nor UP is left as a
            // jump key.
            KeyTable.Desktop.Rebind(InputAction.Jump, 0, Flailwork.Engine.Key.K);
            KeyTable.Desktop.Rebind(InputAction.Jump, 1, Flailwork.Engine.Key.I);
        }

        Script(ignored, 0.1);
        game.RunFor(0.3);
        Assert.Equal(TutorHints.KeyTop, key.Top.Color);
        Script(answered, 0.1);
        game.RunFor(0.3);
        Assert.Equal(Color.Green, key.Top.Color);
    }

    [Fact]
    public void Blinking_takes_its_colour_after_1_s_and_gives_the_old_one_back_when_it_goes()
    {
        var key = Key("W", Icon.ArrowUp);
        var blink = key.Root.AddComponent<Blinking>();
        blink.Image = key.Top;
        blink.Color = Color.Red;

        // The checks at 0.9 and 1.2 s lie on either side of the 1 s delay.
        game.RunFor(0.9);
        Assert.Equal(TutorHints.KeyTop, key.Top.Color);
        game.RunFor(0.3);
        Assert.Equal(Color.Red, key.Top.Color);
        // Only the component is destroyed, not the key, so the picture is still there to get its
        // old colour back.
        scene.Destroy(blink);
        game.Frames(1);
        Assert.Equal(TutorHints.KeyTop, key.Top.Color);
    }

    [Fact]
    public void A_chain_lights_forwards_then_back_and_ends_in_its_own_colours()
    {
        var links = new UiGraphic[5];
        for (var i = 0; i < links.Length; i++)
        {
            var image = UiParts.At(canvas, "Link" + i, UiParts.Middle, new Vector2(i * 30, 0), new Vector2(20)).SceneObject.AddComponent<Image>();
            image.Color = Color.Gray;
            links[i] = image;
        }
        // The chain lights the links in array order, so links[0] is the first of the forward pass
        // and links[4] the first of the backward one.
        var chain = canvas.AddComponent<HighlightChain>();
        chain.Chains = links;
        chain.Color = yellow;

        // After 0.2 s the first link is lit and the last not yet touched: the light runs forwards.
        game.RunFor(0.2);
        Assert.True(Lit(links[0]) > Lit(links[4]), $"{Lit(links[0])} vs {Lit(links[4])}");
        // 0.25 + 0.4 + 0.5 s later the backward pass has started at the last link.
        game.RunUntil(() => Lit(links[4]) > 0.5f && Lit(links[0]) < 0.01f, 2.0);
        Assert.True(Lit(links[4]) > 0.5f);
        Assert.True(game.RunUntil(() => chain.IsDone, 3.0));
        // The extra time shows that the colours stay put after the chain reports it is done. They
        // are compared exactly, with no tolerance for a leftover tint.
        game.RunFor(0.5);
        Assert.All(links, l => Assert.Equal(Color.Gray, l.Color));
    }

    /// <summary>
    /// Yellow has no blue while grey does, which lets Lit measure by that channel: an untouched
    /// link gives 0, a fully yellow one 1, and one with half of grey's blue 0.5.
    /// </summary>
    static readonly Color yellow = new(1, 1, 0);

    /// <summary>How far a link is from grey towards yellow (0..1), by its blue channel.</summary>
    static float Lit(UiGraphic link) => (Color.Gray.B - link.Color.B) / Color.Gray.B;

    // ---- on-screen-control hints ---------------------------------------------------------------------------

    sealed class StickInput : InputMobile
    {
        /// <summary>
        /// The tests set these fields directly. The overriding setters drop what is written to
        /// them, so the directions change only when a test changes the fields.
        /// </summary>
        public bool Cw, Ccw;
        public override bool RotateClockwise { get => Cw; set { } }
        public override bool RotateCounterClockwise { get => Ccw; set { } }
    }

    /// <summary>
    /// In "ccw,both" the first frame gives counterclockwise and the second counts as clockwise, so
    /// the hint goes. "both,both" gives clockwise twice and the hint stays.
    /// </summary>
    [Theory]
    [InlineData("cw", false)]
    [InlineData("ccw", false)]
    [InlineData("both,both", false)] // a frame with both counts as clockwise only
    [InlineData("cw,ccw", true)]
    [InlineData("ccw,both", true)]
    public void The_swing_hint_goes_once_both_directions_were_seen_in_different_frames(string frames, bool gone)
    {
        var input = scene.CreateObject("Stick").AddComponent<StickInput>();
        var hint = scene.CreateObject("SwingHint");
        hint.AddComponent<MobileRotateTutorDisable>();
        game.Frames(2);
        foreach (var f in frames.Split(','))
        {
            input.Cw = f is "cw" or "both";
            input.Ccw = f is "ccw" or "both";
            game.Frames(1);
            // An idle frame follows each entry, so the hint has to remember the first direction
            // after it was let go.
            input.Cw = input.Ccw = false;
            game.Frames(1);
        }
        // One more frame leaves time for a removal decided in the last one to show in IsAlive.
        game.Frames(1);
        Assert.Equal(gone, !hint.IsAlive);
    }

    [Fact]
    public void The_grab_jump_and_kick_hints_go_with_the_first_use_of_their_control()
    {
        var input = scene.CreateObject("Stick").AddComponent<StickInput>();
        var grab = scene.CreateObject("GrabHint");
        grab.AddComponent<MobileGrabTutorDisable>();
        var jump = scene.CreateObject("JumpHint");
        jump.AddComponent<MobileJumpTutorDisable>();
        var kick = scene.CreateObject("KickHint");
        kick.AddComponent<MobileKickTutorDisable>();
        game.Frames(2);
        // Checked before any input, so that a hint vanishing by itself is not taken for an answer
        // to its control.
        Assert.True(grab.IsAlive && jump.IsAlive && kick.IsAlive);

        input.Jump();
        game.Frames(1);
        Assert.False(jump.IsAlive);
        // Jumping must leave the other two, since each hint answers only its own control.
        Assert.True(grab.IsAlive && kick.IsAlive);
        input.Kick();
        // Grabbing is a state that stays set, while jump and kick are single calls, so it is still
        // on in both frames that follow.
        input.IsGrabbing = true;
        game.Frames(2);
        Assert.False(kick.IsAlive);
        Assert.False(grab.IsAlive);
    }
}
