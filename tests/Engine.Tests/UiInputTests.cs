/*
 * Checks how widgets react to pointer, wheel and keyboard input, and which widget gets it when
 * several could. Fixture joins a running canvas to a scripted TouchScreen; its gesture methods
 * change the scripted state and then run one frame, so the runtime sees presses and releases as it
 * would from a real device. Tests count clicks through subscriptions and read the consumed flags,
 * which tell the rest of the game that the UI has taken an input. Some also draw to a recording
 * renderer, to check that what is shown agrees with what can be clicked. The last test measures
 * allocations over whole frames.
 */
using System.Numerics;
using R3;

namespace Flailwork.Engine.Tests;

/// <summary>Widgets on a 1920×1080 canvas (window pixels are canvas units), clicked through the real input snapshot.</summary>
public sealed class UiInputTests
{
    sealed class Fixture : IDisposable
    {
        public readonly GameRuntime Runtime;
        public readonly Canvas Canvas;
        public readonly TouchScreen Screen = new();

        public Fixture()
        {
            (Runtime, Canvas) = UiLayoutTests.StartCanvas(1920, 1080);
            // The backend is swapped before the first frame, so that frame already polls the
            // scripted pointer and each test starts with the mouse up and no key held.
            Runtime.InputBackend = Screen;
            Runtime.Frames(1);
        }

        /// <summary>A button with an image, its top-left corner at the window point (x, y).</summary>
        public Button AddButton(string name, float x, float y, float width = 200, float height = 100, SceneObject? parent = null)
        {
            // With another parent, x and y count from that parent's top-left corner, so the window
            // point also depends on where the parent is and how far it has scrolled.
            var rect = UiLayoutTests.AddRect(parent ?? Canvas.SceneObject, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(x, -y), new Vector2(width, height));
            rect.SceneObject.AddComponent<Image>();
            return rect.SceneObject.AddComponent<Button>();
        }

        /// <summary>
        /// One frame with the button down. It stays down in later frames until Release, so a MoveTo
        /// in between is a drag.
        /// </summary>
        public void Press(Vector2 at)
        {
            Screen.MousePosition = at;
            Screen.IsLeftDown = true;
            Runtime.Frames(1);
        }

        /// <summary>
        /// Leaves the button state alone: a hover when the button is up, a drag when it is down.
        /// </summary>
        public void MoveTo(Vector2 at)
        {
            Screen.MousePosition = at;
            Runtime.Frames(1);
        }

        public void Release()
        {
            Screen.IsLeftDown = false;
            Runtime.Frames(1);
        }

        /// <summary>
        /// Takes two frames, because setting down and then up before a single frame would leave the
        /// runtime with no press to see.
        /// </summary>
        public void Click(Vector2 at)
        {
            Press(at);
            Release();
        }

        public void Dispose() => Runtime.Dispose();
    }


    [Fact]
    public void A_button_clicks_on_a_press_and_release_over_it_and_shows_hover_and_pressed_looks()
    {
        using var f = new Fixture();
        var button = f.AddButton("Play", 100, 100);
        var clicks = 0;
        button.OnClickSubject.Subscribe(_ => clicks++);
        var image = button.SceneObject.GetComponent<Image>()!;

        f.MoveTo(new Vector2(150, 150));
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverTint, image.StateTint);
        f.Press(new Vector2(150, 150));
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, image.StateTint);
        Assert.True(f.Runtime.Input.IsMouseConsumed);
        // Pressed, it is drawn smaller about its centre (200 × 100 at (100, 100)).
        var renderer = new UiRecordingRenderer { Width = 1920, Height = 1080 };
        f.Runtime.Draw(renderer);
        var (x, y, w, h) = Assert.Single(renderer.Rects);
        // The centre is (200, 150), and half the scaled size is taken off each way. A scale of
        // 0.9, for example, would give (110, 105) and 180 × 90.
        Assert.Equal((200 - 100 * button.PressedScale, 150 - 50 * button.PressedScale, 200 * button.PressedScale, 100 * button.PressedScale), (x, y, w, h));
        // Still zero while the button is held: the click belongs to the release.
        Assert.Equal(0, clicks);
        f.Release();
        Assert.Equal(1, clicks);
        Assert.False(f.Runtime.Input.IsMouseConsumed);

        // Dragged off before the release: no click, and the pointer stays the UI's until it lifts.
        f.Press(new Vector2(150, 150));
        f.MoveTo(new Vector2(900, 900));
        Assert.True(f.Runtime.Input.IsMouseConsumed);
        f.Release();
        Assert.Equal(1, clicks);

        // A press outside is not the UI's.
        f.Press(new Vector2(900, 900));
        Assert.False(f.Runtime.Input.IsMouseConsumed);
        // Lifts the pointer, so that the next gesture starts as a new press.
        f.Release();

        // Disabled: its look says so, a press is still taken (nothing beneath gets it), and nothing clicks.
        button.Interactable = false;
        // Read straight after the change with no frame in between, so the look must not wait for
        // the next update.
        Assert.Equal(button.DisabledTint, image.StateTint);
        f.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);
        // The click above has already ended with a release, so a new press is held here to read
        // the consumed flag.
        f.Press(new Vector2(150, 150));
        Assert.True(f.Runtime.Input.IsMouseConsumed);
        f.Release();
    }

    [Fact]
    public void The_topmost_target_takes_the_press_popups_above_the_screen_and_groups_decide_for_their_branch()
    {
        using var f = new Fixture();
        var popupLayer = UiLayoutTests.AddRect(f.Canvas.SceneObject, "Popups", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Order outranks the order of creation, which would otherwise put the later screen button
        // on top. The layer covers the whole canvas, so (100, 100) inside it is the same window
        // point.
        popupLayer.Order = 10;
        var popupButton = f.AddButton("Next", 100, 100, parent: popupLayer.SceneObject);
        // Made after the popup layer, but under it: the level screen's button at the same spot.
        var screenButton = f.AddButton("Restart", 100, 100);
        var popupClicks = 0;
        var screenClicks = 0;
        popupButton.OnClickSubject.Subscribe(_ => popupClicks++);
        screenButton.OnClickSubject.Subscribe(_ => screenClicks++);

        f.Click(new Vector2(150, 150));
        Assert.Equal((1, 0), (popupClicks, screenClicks));

        // The popup draws last too.
        popupButton.SceneObject.GetComponent<Image>()!.Color = Color.Red;
        var renderer = new UiRecordingRenderer { Width = 1920, Height = 1080 };
        f.Runtime.Draw(renderer);
        // Drawing runs from bottom to top, the reverse of who gets the press: the white screen
        // button first, the red popup button last.
        Assert.Equal([Color.White, Color.Red], renderer.RectColors);

        // A group that does not block lets presses through to the screen below.
        var group = popupLayer.SceneObject.AddComponent<CanvasGroup>();
        // The popup button lies in this group's branch and loses the press with it, so the screen
        // button at the same spot gets its first click.
        group.BlocksClicks = false;
        f.Click(new Vector2(150, 150));
        Assert.Equal((1, 1), (popupClicks, screenClicks));

        // A group that blocks but is not interactable takes the press and answers nothing.
        group.BlocksClicks = true;
        group.Interactable = false;
        f.Click(new Vector2(150, 150));
        Assert.Equal((1, 1), (popupClicks, screenClicks));
        // Scripts get the same answer as the pointer: a button in a group that is not interactable
        // is not listed.
        Assert.DoesNotContain(popupButton, ButtonsOf(f.Canvas));

        // Alpha multiplies down the branch: 0.5 × 0.5 on an opaque image.
        group.Alpha = 0.5f;
        // This second group sits on the button itself, so the image has two groups above or on it.
        // The popup is drawn last, which makes its colour the last entry.
        var inner = popupButton.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        renderer.Reset();
        f.Runtime.Draw(renderer);
        Assert.Equal(0.25f, renderer.RectColors[^1].A, 4);
    }

    [Fact]
    public void A_shortcut_key_clicks_the_topmost_button_that_has_it_and_stays_taken_while_held()
    {
        using var f = new Fixture();
        var popup = UiLayoutTests.AddRect(f.Canvas.SceneObject, "Popup", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        popup.Order = 10;
        var close = f.AddButton("Close", 100, 100, parent: popup.SceneObject);
        var pause = f.AddButton("Pause", 500, 100);
        close.Shortcut = pause.Shortcut = Key.Escape;
        var closes = 0;
        var pauses = 0;
        // The popup goes away inside its own click, leaving Pause as the top button with Escape
        // while the key is still down. This is the case where one press could click twice.
        close.OnClickSubject.Subscribe(_ => { closes++; popup.SceneObject.SetActive(false); });
        pause.OnClickSubject.Subscribe(_ => pauses++);

        f.Screen.Keys.Add(Key.Escape);
        f.Runtime.Frames(1);
        Assert.Equal((1, 0), (closes, pauses));
        Assert.True(f.Runtime.Input.IsKeyConsumed(Key.Escape));
        // The key is held for three more frames. The total of one pause at the end shows that none
        // of them clicked the button beneath.
        f.Runtime.Frames(3);
        Assert.True(f.Runtime.Input.IsKeyConsumed(Key.Escape));
        // The backend reports whatever is in the set at each poll, so a key counts as held until
        // it is taken out. Only a frame after that ends the press.
        f.Screen.Keys.Clear();
        f.Runtime.Frames(1);
        Assert.False(f.Runtime.Input.IsKeyConsumed(Key.Escape));

        // With the popup gone the next press is the screen's.
        f.Screen.Keys.Add(Key.Escape);
        f.Runtime.Frames(1);
        Assert.Equal((1, 1), (closes, pauses));
    }

    /// <summary>
    /// GetButtons fills a list that the caller owns; only the widgets are kept here, for membership
    /// checks.
    /// </summary>
    static List<Selectable> ButtonsOf(Canvas canvas)
    {
        var list = new List<UiButtonInfo>();
        canvas.GetButtons(list);
        return list.Select(b => b.Selectable).ToList();
    }

    [Fact]
    public void Scripts_find_visible_interactable_buttons_by_name_with_their_reference_rectangles()
    {
        using var f = new Fixture();
        f.AddButton("Play", 100, 100);
        var hidden = f.AddButton("Hidden", 400, 100);
        // Each of the other three buttons is ruled out in its own way: an inactive object, an
        // alpha of zero, and Interactable switched off.
        hidden.SceneObject.SetActive(false);
        var faded = f.AddButton("Faded", 700, 100);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        f.AddButton("Off", 1000, 100).Interactable = false;
        // The window shrinks to 2/3, yet the rectangle below must still read (100, 100, 200, 100):
        // it is given in the 1920 × 1080 reference units, not in window pixels.
        f.Canvas.Resize(1280, 720);

        var list = new List<UiButtonInfo>();
        f.Canvas.GetButtons(list);
        var play = Assert.Single(list);
        Assert.Equal("Play", play.Name);
        Assert.Equal(new UiRect(100, 100, 200, 100), play.Rect);
        Assert.Same(play.Selectable, f.Canvas.FindButton("Play"));
        Assert.Null(f.Canvas.FindButton("Hidden"));
    }

    [Fact]
    public void A_toggle_flips_on_a_click_and_shows_the_graphic_of_its_state()
    {
        using var f = new Fixture();
        // Covers 100 to 220 across and 100 to 156 down in the window, so the clicks at (150, 120)
        // land on it.
        var rect = UiLayoutTests.AddRect(f.Canvas.SceneObject, "Sound", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(120, 56));
        rect.SceneObject.AddComponent<Image>();
        var on = rect.SceneObject.CreateChild("On");
        var off = rect.SceneObject.CreateChild("Off");
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.OnGraphic = on;
        toggle.OffGraphic = off;
        // Sets the starting state without raising a change, so the first click turns the toggle
        // off and the list holds only what the clicks caused.
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.ChangedSubject.Subscribe(seen.Add);

        f.Click(new Vector2(150, 120));
        Assert.False(toggle.IsOn);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        f.Click(new Vector2(150, 120));
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_and_drag_clips_its_content_and_turns_a_drag_on_a_button_into_a_scroll()
    {
        using var f = new Fixture();
        // A viewport 400 tall at (100, 100); content 1000 tall with a button at its top and one 800 down.
        var viewport = UiLayoutTests.AddRect(f.Canvas.SceneObject, "Shop", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(300, 400));
        viewport.SceneObject.AddComponent<Image>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        // Anchored along the viewport's top edge, so it takes the viewport's width and hangs down
        // 1000 units. The range it can scroll is 1000 - 400 = 600.
        var content = UiLayoutTests.AddRect(viewport.SceneObject, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        scroll.Content = content;
        var top = f.AddButton("Top", 0, 0, 300, 100, content.SceneObject);
        var low = f.AddButton("Low", 0, 800, 300, 100, content.SceneObject);
        var topClicks = 0;
        var lowClicks = 0;
        top.OnClickSubject.Subscribe(_ => topClicks++);
        low.OnClickSubject.Subscribe(_ => lowClicks++);

        // The low button lies outside the viewport (900..1000 on screen): a press there is not its, nor do scripts see it.
        f.Click(new Vector2(150, 950));
        Assert.Equal(0, lowClicks);
        var listed = new List<UiButtonInfo>();
        f.Canvas.GetButtons(listed);
        Assert.Equal(["Top"], listed.Select(b => b.Name));

        // One wheel notch down: 120 of the 600 the content can move.
        f.Screen.MousePosition = new Vector2(150, 300);
        f.Screen.Wheel = -1;
        f.Runtime.Frames(1);
        // The backend reports the field at every poll, so a value left here would scroll another
        // notch in each later frame.
        f.Screen.Wheel = 0;
        Assert.True(f.Runtime.Input.IsWheelConsumed);
        // 120 / 600 = 0.2, where 0 is the top and 1 the end.
        Assert.Equal(0.2f, scroll.NormalizedPosition, 4);

        // Dragging up from the top button scrolls (and does not click it) and is clamped at the end.
        f.Press(new Vector2(150, 150));
        f.MoveTo(new Vector2(150, 130));
        f.MoveTo(new Vector2(150, -1000));
        f.Release();
        Assert.Equal(0, topClicks);
        // The pointer travels 1150 px up while only 480 of the 600 are left after the wheel, so
        // the position must stop at exactly 1.
        Assert.Equal(1f, scroll.NormalizedPosition, 4);

        // Now the low button shows at 100 + 800 − 600 = 300.
        f.Click(new Vector2(150, 350));
        Assert.Equal(1, lowClicks);
        f.Canvas.GetButtons(listed);
        // The list still held Top from the earlier call, so a single entry also shows that
        // GetButtons clears it first. Top is now at 100 - 600 = -500, out of view.
        Assert.Equal(new UiRect(100, 300, 300, 100), Assert.Single(listed).Rect);

        var renderer = new UiRecordingRenderer { Width = 1920, Height = 1080 };
        f.Runtime.Draw(renderer);
        Assert.Equal([(100f, 100f, 300f, 400f)], renderer.Clips);

        // A scroll view inside it clips to both, and the outer clip comes back after it.
        var inner = UiLayoutTests.AddRect(content.SceneObject, "Inner", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -850), new Vector2(500, 100));
        inner.SceneObject.AddComponent<ScrollView>();
        renderer.Reset();
        f.Runtime.Draw(renderer);
        // The inner view starts at x 100 + 50 = 150 and y 100 + 850 - 600 = 350. Its width of 500
        // would reach 650, but the viewport ends at 400, which leaves 250. The third entry is the
        // outer clip set again for whatever follows.
        Assert.Equal([(100f, 100f, 300f, 400f), (150f, 350f, 250f, 100f), (100f, 100f, 300f, 400f)], renderer.Clips);
    }

    [Fact]
    public void A_shown_canvas_draws_and_routes_without_allocating()
    {
        using var f = new Fixture();
        var button = f.AddButton("Play", 100, 100);
        var label = button.SceneObject.CreateChild("Label");
        label.AddComponent<RectTransform>().Stretch();
        // The markup and the length make the label go through both colour runs and wrapping, where
        // temporary strings or lists would be easy to create.
        label.AddComponent<Text>().Value = "Play <color=#FFC93C>now</color> and wrap this line";
        var iconObject = f.Canvas.SceneObject.CreateChild("Skull");
        iconObject.AddComponent<RectTransform>().SizeDelta = new Vector2(64, 64);
        iconObject.AddComponent<IconImage>().Kind = Icon.Skull;
        var bar = f.Canvas.SceneObject.CreateChild("Bar").AddComponent<Image>();
        bar.IsFilled = true;
        bar.CornerRadius = 6;
        bar.OutlineThickness = 2;
        // Recording is off because growing lists would show up in the measurement.
        var renderer = new UiRecordingRenderer { Width = 1920, Height = 1080, IsRecording = false };
        f.Screen.MousePosition = new Vector2(150, 150);
        // Warm-up frames: whatever is allocated once on first use happens before the count starts.
        for (var i = 0; i < 5; i++) f.Runtime.RunFrame(Harness.Frame, renderer);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            bar.FillAmount = i / 100f;
            // Integer arithmetic: i / 10 % 2 is 0 for ten frames and 1 for the next ten, so x
            // jumps between 150, over the button, and 950, off it.
            f.Screen.MousePosition = new Vector2(150 + i / 10 % 2 * 800, 150);
            // Down for three frames and up for two, so each stay of ten frames has two full
            // presses. Together with the moving fill this covers hover, press, release and redraw.
            f.Screen.IsLeftDown = i % 5 < 3;
            f.Runtime.RunFrame(Harness.Frame, renderer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: drawing nothing would allocate nothing as well.
        Assert.True(renderer.Shapes > 0);
    }
}
