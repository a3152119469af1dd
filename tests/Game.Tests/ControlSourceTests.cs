/*
 * Drives keyboard control sources end to end: a test builds a TestGame, adds one input component,
 * sets a scripted timeline of key presses on the runtime and runs frames. Create turns a variant
 * name into the component, and a Recorder subscribed to its six streams joins what they emit into
 * one text in order of arrival. Commands are checked through that text or through counts, while
 * held state such as grabbing and rotation is read from the component itself. A recorder has to be
 * attached before the frames whose commands it should catch. Script times are seconds of game
 * time, so the run lengths between assertions decide which part of a key hold is being looked at.
 */
using System.Numerics;
using Code.Input;
using Code.Weapon;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>The keyboard control sources, driven through the real input snapshot with scripted keys.</summary>
public sealed class ControlSourceTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the variants travel as names and Create maps them
    /// back to components. With nameof, renaming a class cannot leave a stale string behind in the
    /// tables.
    /// </summary>
    const string Desktop = nameof(InputDesktop);
    const string Left = nameof(InputDesktopLeft);
    const string Right = nameof(InputDesktopRight);
    const string TutorS = nameof(InputDesktop_Tutor_S);

    // --- Bindings -------------------------------------------------------------------------------------------

    [Theory]
    // Single-player keyboard: both key sets, R restarts, every movement key and Space start play.
    [InlineData(Desktop, Key.W, "Jump Any")]
    [InlineData(Desktop, Key.Up, "Jump Any")]
    [InlineData(Desktop, Key.S, "Kick Any")]
    [InlineData(Desktop, Key.Down, "Kick Any")]
    [InlineData(Desktop, Key.Space, "Grab Any")]
    [InlineData(Desktop, Key.R, "Restart")]
    [InlineData(Desktop, Key.A, "Any")]
    [InlineData(Desktop, Key.D, "Any")]
    [InlineData(Desktop, Key.Left, "Any")]
    [InlineData(Desktop, Key.Right, "Any")]
    [InlineData(Desktop, Key.LeftShift, "")]
    [InlineData(Desktop, Key.RightShift, "")]
    // Left player: W/A/S/D/Left Shift only.
    [InlineData(Left, Key.W, "Jump Any")]
    [InlineData(Left, Key.S, "Kick Any")]
    [InlineData(Left, Key.LeftShift, "Grab Any")]
    [InlineData(Left, Key.A, "Any")]
    [InlineData(Left, Key.D, "Any")]
    [InlineData(Left, Key.Up, "")]
    [InlineData(Left, Key.Down, "")]
    [InlineData(Left, Key.Left, "")]
    [InlineData(Left, Key.Right, "")]
    [InlineData(Left, Key.Space, "")]
    [InlineData(Left, Key.RightShift, "")]
    [InlineData(Left, Key.R, "")]
    // Right player: arrows/Right Shift only.
    [InlineData(Right, Key.Up, "Jump Any")]
    [InlineData(Right, Key.Down, "Kick Any")]
    [InlineData(Right, Key.RightShift, "Grab Any")]
    [InlineData(Right, Key.Left, "Any")]
    [InlineData(Right, Key.Right, "Any")]
    [InlineData(Right, Key.W, "")]
    [InlineData(Right, Key.S, "")]
    [InlineData(Right, Key.A, "")]
    [InlineData(Right, Key.D, "")]
    [InlineData(Right, Key.Space, "")]
    [InlineData(Right, Key.LeftShift, "")]
    [InlineData(Right, Key.R, "")]
    // Kick-started tutorial, before play: only the kick keys act, and they start play.
    [InlineData(TutorS, Key.S, "Kick Any")]
    [InlineData(TutorS, Key.Down, "Kick Any")]
    [InlineData(TutorS, Key.W, "")]
    [InlineData(TutorS, Key.Up, "")]
    [InlineData(TutorS, Key.A, "")]
    [InlineData(TutorS, Key.D, "")]
    [InlineData(TutorS, Key.Left, "")]
    [InlineData(TutorS, Key.Right, "")]
    [InlineData(TutorS, Key.Space, "")]
    [InlineData(TutorS, Key.R, "")]
    public void A_key_tap_gives_the_commands_of_its_binding(string variant, Key key, string expected)
    {
        // The theory compares the whole log, so an extra command or a different order fails just
        // like a missing one, and an empty expectation means the key is dead for that source.
        // Space on the desktop expects "Grab Any" without "Ungrab" although the key is up again by
        // the end, because this press is also the one that starts play.
        using var game = new TestGame();
        var input = Create(game, variant);
        var log = new Recorder(input);

        // An enum value formats as its member name, so Key.LeftShift is scripted as
        // "LeftShift:0.05", while other tests write LEFT_SHIFT. The parser has to accept both
        // spellings.
        game.Runtime.InputScript = InputScript.Parse($"{key}:0.05");
        // The tap comes at 0.05 s, which leaves a quarter of a second for any late or repeated
        // command to show up in the log.
        game.RunFor(0.3);

        Assert.Equal(expected, log.Text);
    }

    [Theory]
    [InlineData(Desktop, Key.D, true, false)]
    [InlineData(Desktop, Key.Right, true, false)]
    [InlineData(Desktop, Key.A, false, true)]
    [InlineData(Desktop, Key.Left, false, true)]
    [InlineData(Left, Key.D, true, false)]
    [InlineData(Left, Key.A, false, true)]
    [InlineData(Left, Key.Right, false, false)]
    [InlineData(Left, Key.Left, false, false)]
    // The right-hand fighter faces the other way: the arrows are reversed.
    [InlineData(Right, Key.Left, true, false)]
    [InlineData(Right, Key.Right, false, true)]
    [InlineData(Right, Key.D, false, false)]
    [InlineData(Right, Key.A, false, false)]
    public void Rotation_is_read_live_from_the_held_keys(string variant, Key key, bool clockwise, bool counterClockwise)
    {
        // The key is held from 0.05 s to 0.5 s. The first look at 0.3 s falls inside the hold and
        // the second at 0.6 s after it, so the flags must follow the key in both directions.
        using var game = new TestGame();
        var input = Create(game, variant);
        game.Runtime.InputScript = InputScript.Parse($"{key}:0.05-0.5");

        game.RunFor(0.3);
        Assert.Equal(clockwise, input.RotateClockwise);
        Assert.Equal(counterClockwise, input.RotateCounterClockwise);

        game.RunFor(0.3);
        Assert.False(input.RotateClockwise);
        Assert.False(input.RotateCounterClockwise);
    }

    // --- Command rules --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(Desktop, "W", "S")]
    [InlineData(Desktop, "UP", "DOWN")]
    [InlineData(Desktop, "W", "DOWN")]
    [InlineData(Left, "W", "S")]
    [InlineData(Right, "UP", "DOWN")]
    public void Jump_and_kick_in_the_same_frame_jumps_only(string variant, string jump, string kick)
    {
        // Both keys are scripted for the same instant, and one desktop row takes W from one key
        // set and DOWN from the other, so the rule has to work on commands and not on single keys.
        // The run goes on for 0.2 s after the press, which shows that the kick is dropped and not
        // merely delayed.
        using var game = new TestGame();
        var input = Create(game, variant);
        var log = new Recorder(input);

        game.Runtime.InputScript = InputScript.Parse($"{jump}:0.1,{kick}:0.1");
        game.RunFor(0.3);

        Assert.Equal("Jump Any", log.Text);
    }

    [Theory]
    [InlineData(Desktop, "SPACE")]
    [InlineData(Left, "LEFT_SHIFT")]
    [InlineData(Right, "RIGHT_SHIFT")]
    public void Holding_grab_gives_one_grab_at_the_press_and_one_ungrab_at_the_release(string variant, string grab)
    {
        using var game = new TestGame();
        var input = Create(game, variant);
        // Play has begun (the press that starts it is the case below).
        input.Any();
        var log = new Recorder(input);
        game.Runtime.InputScript = InputScript.Parse($"{grab}:0.1-1");

        // Stops at the frame that logs the first grab, so the clock can be checked against the
        // press. The result is false if no grab comes within 0.3 s.
        Assert.True(game.RunUntil(() => log.Count("Grab") > 0, 0.3));
        // The press at 0.1 s can fall between two frames, hence two frames of slack above it and
        // none below.
        Assert.InRange(game.Now, 0.1, 0.1 + 2 * TestGame.Frame);
        Assert.True(input.IsGrabbing);

        // The clock moves from about 0.1 s to about 0.9 s here, still inside the hold that ends at
        // 1 s. The next run of 0.2 s takes it past the release.
        game.RunFor(0.8);
        Assert.Equal(1, log.Count("Grab"));
        Assert.Equal(0, log.Count("Ungrab"));
        Assert.True(input.IsGrabbing);

        game.RunFor(0.2);
        Assert.Equal(1, log.Count("Grab"));
        Assert.Equal(1, log.Count("Ungrab"));
        Assert.False(input.IsGrabbing);
    }

    [Theory]
    [InlineData(Desktop, "SPACE")]
    [InlineData(Left, "LEFT_SHIFT")]
    [InlineData(Right, "RIGHT_SHIFT")]
    public void The_grab_press_that_starts_play_ends_its_hold_without_opening_the_hands_and_the_next_press_is_a_whole_grab(string variant, string grab)
    {
        // The first hold both grabs and starts play. At 0.6 s it has been released, so IsGrabbing
        // is false, yet no Ungrab was sent: a listener cannot count on an Ungrab for each Grab.
        // The second hold, from 1 s to 1.5 s, is an ordinary one and brings the counts to two
        // grabs and one ungrab by 1.6 s.
        using var game = new TestGame();
        var input = Create(game, variant);
        var log = new Recorder(input);
        game.Runtime.InputScript = InputScript.Parse($"{grab}:0.1-0.5,{grab}:1-1.5");
        game.RunFor(0.6);
        Assert.Equal(1, log.Count("Grab"));
        Assert.Equal(1, log.Count("Any"));
        Assert.Equal(0, log.Count("Ungrab"));
        Assert.False(input.IsGrabbing);
        game.RunFor(1);
        Assert.Equal(2, log.Count("Grab"));
        Assert.Equal(1, log.Count("Ungrab"));
    }

    // --- Start input ----------------------------------------------------------------------------------------

    [Fact]
    public void Play_starts_once_at_the_first_start_key_even_in_the_first_frame()
    {
        using var game = new TestGame();
        var input = Create(game, Desktop);
        var log = new Recorder(input);
        // W at 0 s gives "Jump Any", S gives Kick, the Space hold gives Grab and Ungrab, A only
        // rotates and so logs nothing, and UP gives Jump. Any appears once although five start
        // keys go down.
        game.Runtime.InputScript = InputScript.Parse("W:0,S:0.2,SPACE:0.3-0.5,A:0.6-0.9,UP:1");

        // A single frame has to be enough: a key that is already down when the first frame runs
        // must still count as a press.
        game.Frames(1);
        Assert.Equal(1, log.Count("Any"));

        game.RunFor(1.5);
        Assert.Equal(1, log.Count("Any"));
        Assert.Equal("Jump Any Kick Grab Ungrab Jump", log.Text);
    }

    [Theory]
    [InlineData(Desktop, "S")]
    [InlineData(Left, "S")]
    [InlineData(Right, "DOWN")]
    [InlineData(TutorS, "S")]
    public void While_a_tutorial_shows_no_key_acts_and_play_does_not_start(string variant, string startKey)
    {
        using var game = new TestGame();
        var input = Create(game, variant);
        var log = new Recorder(input);
        input.IsShowingTutor = true;
        const string Everything = "W:0.1,S:0.1,UP:0.2,DOWN:0.2,R:0.3,SPACE:0.1-0.4,LEFT_SHIFT:0.1-0.4,RIGHT_SHIFT:0.1-0.4";
        // A and LEFT are held until 0.8 s, past the check at 0.6 s, so the rotation flags are read
        // as false while the keys are really down. The start key waits until 1.2 s, after the
        // tutorial has been closed.
        game.Runtime.InputScript = InputScript.Parse($"{Everything},A:0.1-0.8,LEFT:0.1-0.8,{startKey}:1.2");

        game.RunFor(0.6);
        Assert.Equal("", log.Text);
        Assert.False(input.IsGrabbing);
        Assert.False(input.RotateClockwise);
        Assert.False(input.RotateCounterClockwise);

        // By 1 s the rotation keys have been let go as well, so releases are shown to be silent
        // too.
        game.RunFor(0.4);
        Assert.Equal("", log.Text);

        // Closing the tutorial must not replay the presses it swallowed. Only the kick at 1.2 s,
        // made afterwards, is logged, and it starts play in the normal way.
        input.IsShowingTutor = false;
        game.RunFor(0.5);
        Assert.Equal("Kick Any", log.Text);
    }

    [Fact]
    public void Tutorial_keyboard_ignores_all_but_the_kick_until_it_kicks_then_works_without_restart()
    {
        using var game = new TestGame();
        var input = Create(game, TutorS);
        var log = new Recorder(input);
        // The first row of the script comes before any kick and must be ignored. S at 0.7 s kicks
        // and starts play, after which W jumps and Space grabs and lets go, but R at 1.4 s still
        // logs no Restart.
        game.Runtime.InputScript = InputScript.Parse(
            "W:0.1,UP:0.15,SPACE:0.1-0.3,D:0.1-0.6,A:0.35,LEFT_SHIFT:0.4,R:0.45," +
            "S:0.7,W:1.0,SPACE:1.1-1.3,R:1.4,A:1.5-1.8");

        // D is held until 0.6 s, so the rotation flag is checked at 0.5 s while its key is down.
        game.RunFor(0.5);
        Assert.Equal("", log.Text);
        Assert.False(input.IsGrabbing);
        Assert.False(input.RotateClockwise);

        game.RunFor(0.3);
        Assert.Equal("Kick Any", log.Text);

        // Ends at 1.7 s, inside the A hold from 1.5 s to 1.8 s, so that the live rotation can be
        // seen working after the kick.
        game.RunFor(0.9);
        Assert.Equal("Kick Any Jump Grab Ungrab", log.Text);
        Assert.True(input.RotateCounterClockwise);
    }

    [Fact]
    public void Tutorial_keyboard_kicks_when_jump_and_kick_go_down_together_before_play()
    {
        using var game = new TestGame();
        var input = Create(game, TutorS);
        var log = new Recorder(input);

        // The same pair of commands is given twice with different results. At 0.1 s play has not
        // begun, jump is ignored and the kick gets through. At 0.3 s play is on and the usual rule
        // applies, so the jump wins over the kick.
        game.Runtime.InputScript = InputScript.Parse("W:0.1,S:0.1,UP:0.3,DOWN:0.3");
        game.RunFor(0.5);

        Assert.Equal("Kick Any Jump", log.Text);
    }

    // --- Lifetime and the grab tip --------------------------------------------------------------------------

    [Fact]
    public void Destroying_the_source_ends_its_streams_and_disposes_its_subscriptions()
    {
        using var game = new TestGame();
        var input = game.LoadFixtureScene().CreateObject("Input").AddComponent<InputWithOwnSubscription>();
        var log = new Recorder(input);
        // The presses at 0.5 s come after the source is destroyed and must leave no trace in the
        // log.
        game.Runtime.InputScript = InputScript.Parse("W:0.1,W:0.5,SPACE:0.5");
        game.RunFor(0.3);

        input.Scene.Destroy(input.SceneObject);
        // Destruction takes effect with the next frame and not inside the call, so no stream has
        // completed yet.
        Assert.Empty(log.Completed);
        game.Frames(1);

        // The comparison covers order as well, so it pins the sequence in which the streams
        // complete.
        Assert.Equal(["Jump", "Grab", "Ungrab", "Kick", "Any", "Restart"], log.Completed);
        Assert.True(input.Own.IsDisposed);
        game.RunFor(0.5);
        Assert.Equal("Jump Any", log.Text);
    }

    [Fact]
    public void Marking_a_weapon_puts_the_grab_tip_on_it_and_clearing_hides_it()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var input = scene.CreateObject("Input").AddComponent<InputDesktop>();
        var tip = scene.CreateObject("GrabTip");
        // The tip starts off centre and switched off, so the zero position and the active flag
        // checked below can only come from marking the weapon.
        tip.Transform.LocalPosition = new Vector2(5, 5);
        tip.SetActive(false);
        input.GrabTip = tip;
        var weaponObject = scene.CreateObject("Sword");
        weaponObject.Transform.LocalPosition = new Vector2(2, 1);
        var weapon = weaponObject.AddComponent<Weapon>();

        input.SetWeaponCanBeGrabbed(weapon);

        Assert.True(input.HasWeaponCanBeGrabbed);
        Assert.Same(weapon, input.WeaponCanBeGrabbed);
        Assert.Same(weaponObject.Transform, tip.Transform.Parent);
        Assert.Equal(Vector2.Zero, tip.Transform.LocalPosition);
        Assert.True(tip.ActiveSelf);
        // Moving the weapon after it was marked shows that the tip follows as a child and was not
        // just placed there once.
        weaponObject.Transform.LocalPosition = new Vector2(-3, 0);
        Assert.Equal(new Vector2(-3, 0), tip.Transform.Position);

        input.ClearWeaponCanBeGrabbed();

        Assert.False(input.HasWeaponCanBeGrabbed);
        Assert.Null(input.WeaponCanBeGrabbed);
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void Marking_a_weapon_without_a_grab_tip_only_marks_it()
    {
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var input = scene.CreateObject("Input").AddComponent<InputDesktop>();
        var weapon = scene.CreateObject("Sword").AddComponent<Weapon>();

        input.SetWeaponCanBeGrabbed(weapon);
        Assert.Same(weapon, input.WeaponCanBeGrabbed);
        // Both calls have to cope with no tip being assigned.
        input.DeactivateGrabTip();
        input.ClearWeaponCanBeGrabbed();

        Assert.False(input.HasWeaponCanBeGrabbed);
    }

    [Fact]
    public void Reading_held_and_pressed_keys_allocates_nothing()
    {
        using var game = new TestGame();
        var input = Create(game, Desktop);
        // D stays down for the whole measured stretch, which makes rotation true in each frame,
        // while W, S and R add fresh presses inside it. No recorder is attached, since its growing
        // list would allocate.
        game.Runtime.InputScript = InputScript.Parse("D:0-10,SPACE:0-10,W:0.5,S:1,R:1.5");
        // The first grab, the start of play and first-use costs such as compilation happen here,
        // before the counter is read.
        game.RunFor(0.2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var rotating = 0;
        for (var i = 0; i < 120; i++)
        {
            // The whole frame is inside the measurement, so the runtime must not allocate on this
            // thread either.
            game.Frames(1);
            if (input.RotateClockwise || input.RotateCounterClockwise) rotating++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: without it, keys that were never seen as held would also
        // allocate nothing.
        Assert.Equal(120, rotating);
        Assert.Equal(0, allocated);
    }

    // --- Helpers --------------------------------------------------------------------------------------------

    static InputBase Create(TestGame game, string variant)
    {
        // Loads the fixture scene on each call, so a test calls this once per game. An unknown
        // name throws instead of quietly testing the wrong source.
        var obj = game.LoadFixtureScene().CreateObject("Input");
        return variant switch
        {
            Desktop => obj.AddComponent<InputDesktop>(),
            Left => obj.AddComponent<InputDesktopLeft>(),
            Right => obj.AddComponent<InputDesktopRight>(),
            TutorS => obj.AddComponent<InputDesktop_Tutor_S>(),
            _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, null),
        };
    }

    /// <summary>Writes down every value and every completion of a source's six streams, in order.</summary>
    sealed class Recorder
    {
        /// <summary>
        /// One list is shared by the six subscriptions, which keeps the order between different
        /// streams. Completions go to a list of their own so that they never show up in Text.
        /// </summary>
        readonly List<string> events = [];

        public Recorder(InputBase input)
        {
            Watch(input.JumpSubject, "Jump");
            Watch(input.GrabSubject, "Grab");
            Watch(input.UngrabSubject, "Ungrab");
            Watch(input.KickSubject, "Kick");
            Watch(input.AnySubject, "Any");
            Watch(input.RestartSubject, "Restart");
        }

        public List<string> Completed { get; } = [];
        public string Text => string.Join(' ', events);
        /// <summary>
        /// Compares whole names, so counting "Grab" does not pick up "Ungrab".
        /// </summary>
        public int Count(string name) => events.Count(e => e == name);

        /// <summary>
        /// The second callback runs when the stream completes and ignores its result, so a stream
        /// ending in failure would be listed too. The subscription is not kept: it lasts until the
        /// stream ends.
        /// </summary>
        void Watch(Observable<Unit> stream, string name) =>
            stream.Subscribe(_ => events.Add(name), _ => Completed.Add(name));
    }

    /// <summary>A keyboard source that keeps a subscription of its own, as the on-screen source does with its button.</summary>
    sealed class InputWithOwnSubscription : InputDesktop
    {
        public readonly Probe Own = new();

        /// <summary>
        /// Adds the probe to the inherited subscription collection, whose disposal the lifetime
        /// test looks for. The base Awake is not called, so nothing a base class might do there
        /// happens for this source.
        /// </summary>
        protected override void Awake() => subs.Add(Own);
    }

    sealed class Probe : IDisposable
    {
        public bool IsDisposed { get; private set; }
        public void Dispose() => IsDisposed = true;
    }
}
