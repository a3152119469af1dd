/*
 * Builds small UI widgets by hand on a canvas and checks their colours, positions, labels and
 * scales as events arrive and time passes. The helpers wire a widget's fields and return its
 * parts, and the tests then push pointer events or call methods and step the game clock. An
 * assertion made before any time is run shows an immediate effect; one made after Run shows an
 * animated one. Animations are sampled once midway, with wide ranges, and once after their end,
 * with exact values. The game and scene are new for each test case, but the phone adaptation
 * container is static and has to be cleared by its test.
 */
using System.Numerics;
using Code.Adaptation;
using Code.Data;
using Code.UI;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>The small widgets of the screens on a canvas of the fixture scene, on the driven clock.</summary>
public sealed class WidgetTests : IDisposable
{
    readonly TestGame game = new();
    readonly Scene scene;
    readonly Canvas canvas;

    public WidgetTests()
    {
        scene = game.LoadFixtureScene();
        canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Hangs the element on the canvas unless a parent is given, and gives it a RectTransform,
    /// which the position tests rely on.
    /// </summary>
    SceneObject Element(string name, SceneObject? parent = null)
    {
        var so = (parent ?? canvas.SceneObject).CreateChild(name);
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 80);
        return so;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time at the time scale of play.</summary>
    void Run(double seconds) => game.RunFor(seconds);

    (ButtonWithIcons Widget, IconImage First, IconImage Second, Text Label, Button Button) IconButton(bool changeLabel)
    {
        var so = Element("Settings");
        so.AddComponent<Image>();
        var button = so.AddComponent<Button>();
        var first = Element("Gear", so).AddComponent<IconImage>();
        first.Kind = Icon.Gear;
        var second = Element("Play", so).AddComponent<IconImage>();
        second.Kind = Icon.Play;
        // Only the alpha is zeroed, so the second icon keeps its tint and a cross-fade has a
        // hidden icon to bring in.
        second.Color = second.Color with { A = 0 };
        var label = Element("Label", so).AddComponent<Text>();
        // Differs from the widget's own text, "Pause", so the label's value shows whether a change
        // has relabelled it.
        label.Value = "Menu";
        var widget = so.AddComponent<ButtonWithIcons>();
        (widget.Button, widget.Icon1, widget.Icon2, widget.Label, widget.ChangeLabel, widget.Text) = (button, first, second, label, changeLabel, "Pause");
        return (widget, first, second, label, button);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_icon_button_cross_fades_in_a_tenth_of_a_second_and_relabels_at_once_when_told(bool changeLabel)
    {
        var (widget, first, second, label, button) = IconButton(changeLabel);
        var clicks = 0;
        using var sub = widget.OnClickAsObservable().Subscribe(_ => clicks++);
        // The click goes to the plain button, which proves that the widget's observable passes it
        // on, once per click.
        button.Click();
        Assert.Equal(1, clicks);

        widget.DOChangeIcon();
        // No frame has run since the call, so the label must change at the start of the fade and
        // not at its end.
        Assert.Equal(changeLabel ? "Pause" : "Menu", label.Value);
        Run(0.05);
        Assert.InRange(first.Color.A, 0.05f, 0.95f);
        Assert.InRange(second.Color.A, 0.05f, 0.95f);
        // Brings the total to 0.12 s, just past the fade's tenth of a second, so the alphas must
        // be exactly 0 and 1.
        Run(0.07);
        Assert.Equal(0f, first.Color.A);
        Assert.Equal(1f, second.Color.A);

        // A new button is needed because the first has already swapped its icons. ChangeIcon gets
        // no time to run, so it must reach the end state at once.
        var (still, a, b, l, _) = IconButton(changeLabel);
        still.ChangeIcon();
        Assert.Equal((0f, 1f), (a.Color.A, b.Color.A));
        Assert.Equal(changeLabel ? "Pause" : "Menu", l.Value);
    }

    (ButtonWithPrompt Widget, Text Prompt, Button Button) PromptButton(bool hideOnStart)
    {
        var so = Element("Skip");
        so.AddComponent<Image>();
        var button = so.AddComponent<Button>();
        var prompt = Element("Prompt", so).AddComponent<Text>();
        prompt.Value = "Skip level";
        prompt.Color = Palette.Gold;
        // An x of -50 is neither the in nor the out position, so a later x shows whether the
        // widget has moved the prompt. The 7 shows that y is left alone.
        prompt.Rect.AnchoredPosition = new Vector2(-50, 7);
        var widget = so.AddComponent<ButtonWithPrompt>();
        (widget.Prompt, widget.OutX, widget.InX, widget.HideOnStart) = (prompt, -260f, 0f, hideOnStart);
        // The frame comes after the fields are set, so the widget starts up with these values and
        // HideOnStart has taken effect when the caller looks.
        game.Frames(1);
        return (widget, prompt, button);
    }

    [Fact]
    public void A_prompt_is_clear_at_rest_slides_out_while_hovered_and_tucks_in_fading()
    {
        var (_, prompt, button) = PromptButton(hideOnStart: true);
        Assert.Equal(0f, prompt.Color.A);
        Assert.Equal(new Vector2(0, 7), prompt.Rect.AnchoredPosition);

        button.PointerEnterSubject.OnNext(Unit.Default);
        // Full colour is back before any frame runs: the prompt does not fade in, it only slides.
        Assert.Equal(Palette.Gold, prompt.Color);
        Run(0.05);
        Assert.InRange(prompt.Rect.AnchoredPosition.X, -259f, -1f);
        Run(0.1);
        Assert.Equal(new Vector2(-260, 7), prompt.Rect.AnchoredPosition);
        Assert.Equal(Palette.Gold, prompt.Color);

        button.PointerExitSubject.OnNext(Unit.Default);
        Run(0.05);
        // On the way back the prompt is still opaque at 0.05 s and clear by 0.15 s, so the fade
        // comes in the later part of the move.
        Assert.Equal(1f, prompt.Color.A);
        Run(0.1);
        Assert.Equal(new Vector2(0, 7), prompt.Rect.AnchoredPosition);
        Assert.Equal(0f, prompt.Color.A);

        // Without HideOnStart the prompt stays where the scene put it until an event comes.
        var (_, kept, _) = PromptButton(hideOnStart: false);
        Assert.Equal(new Vector2(-50, 7), kept.Rect.AnchoredPosition);
    }

    /// <summary>
    /// The expected values depend only on the last word: "in" ends at -260 and opaque, "out" at 0
    /// and clear, however many moves were begun before it.
    /// </summary>
    [Theory]
    [InlineData("in", -260f, 1f)]
    [InlineData("in out", 0f, 0f)]
    [InlineData("in out in", -260f, 1f)]
    [InlineData("in out in out", 0f, 0f)]
    public void Quick_moves_in_and_out_leave_the_prompt_as_the_last_event_says(string events, float x, float alpha)
    {
        var (_, prompt, button) = PromptButton(hideOnStart: true);
        foreach (var e in events.Split(' '))
        {
            (e == "in" ? button.PointerEnterSubject : button.PointerExitSubject).OnNext(Unit.Default);
            // Lets each event take effect before the next without waiting for its move to finish.
            game.Frames(2);
        }
        Run(0.3);
        Assert.Equal(x, prompt.Rect.AnchoredPosition.X);
        Assert.Equal(alpha, prompt.Color.A);
    }

    [Fact]
    public void A_mode_button_lights_while_hovered()
    {
        var so = Element("Mode");
        var backing = so.AddComponent<Image>();
        // Starts white so that the clear colour found after one frame must have been set by the
        // widget.
        backing.Color = Color.White;
        var button = so.AddComponent<Button>();
        var text = Element("Label", so).AddComponent<Text>();
        var mode = so.AddComponent<ModeButton>();
        (mode.Image, mode.Text) = (backing, text);
        game.Frames(1);
        Assert.Equal((Color.Clear, Colors.Default.Button), (backing.Color, text.Color));
        button.PointerEnterSubject.OnNext(Unit.Default);
        Assert.Equal((mode.Grey, Colors.Default.Green), (backing.Color, text.Color));
        button.PointerExitSubject.OnNext(Unit.Default);
        Assert.Equal((Color.Clear, Colors.Default.Button), (backing.Color, text.Color));
    }

    [Fact]
    public void A_start_position_comes_back_at_every_activation_once_recorded()
    {
        var so = Element("Panel");
        var rect = so.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(300, -40);
        var start = so.AddComponent<UIStartPosition>();
        // Adding the component must not move the panel, and with nothing recorded yet, switching
        // it off and on must not either.
        Assert.Equal(new Vector2(300, -40), rect.AnchoredPosition);
        so.SetActive(false);
        so.SetActive(true);
        Assert.Equal(new Vector2(300, -40), rect.AnchoredPosition);

        start.RecordStartPosition();
        // The second pass shows that the recorded position is kept after use and not spent by the
        // first activation.
        for (var i = 0; i < 2; i++)
        {
            Tweens.MoveAnchored(rect, new Vector2(900, 500), 0.1f);
            // Runs twice the tween's 0.1 s, so no move is left under way to disturb the restored
            // position.
            Run(0.2);
            Assert.Equal(new Vector2(900, 500), rect.AnchoredPosition);
            so.SetActive(false);
            so.SetActive(true);
            Assert.Equal(new Vector2(300, -40), rect.AnchoredPosition);
        }

        rect.AnchoredPosition = new Vector2(10, 20);
        // The editor position is a second, separate slot: recording (10, 20) there must leave the
        // start position at (300, -40), and each can be returned to.
        start.RecordEditorPosition();
        start.MoveToStartPosition();
        Assert.Equal(new Vector2(300, -40), rect.AnchoredPosition);
        start.MoveToEditorPosition();
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    [Fact]
    public void Phone_adaptation_scales_registered_objects_in_order_only_when_applied()
    {
        // The container is static, so entries left by other code in the process would spoil the
        // count below.
        MobileAdaptationContainer.Clear();
        var a = Element("A").AddComponent<MobileScale>();
        a.MobileScaleValue = new Vector2(1.5f, 1.5f);
        var b = Element("B").AddComponent<MobileScale>();
        b.MobileScaleValue = new Vector2(2f, 0.5f);
        var gone = Element("Gone").AddComponent<MobileScale>();
        gone.MobileScaleValue = new Vector2(3f, 3f);
        scene.Destroy(gone.SceneObject);
        game.Frames(2);
        // The destroyed object still counts, so Adapt has to get past a dead entry and still scale
        // the live ones. The scale of one shows that registering alone changes nothing.
        Assert.Equal(3, MobileAdaptationContainer.Count);
        Assert.Equal(Vector2.One, a.Transform.LocalScale);

        MobileAdaptationContainer.Adapt();
        Assert.Equal(new Vector2(1.5f, 1.5f), a.Transform.LocalScale);
        Assert.Equal(new Vector2(2f, 0.5f), b.Transform.LocalScale);

        MobileAdaptationContainer.Clear();
        Assert.Equal(0, MobileAdaptationContainer.Count);
        // Reset by hand, so that if the cleared container still held this object, the next Adapt
        // would show it as 1.5.
        a.Transform.LocalScale = Vector2.One;
        MobileAdaptationContainer.Adapt();
        Assert.Equal(Vector2.One, a.Transform.LocalScale);
    }
}
