/*
 * Checks the health bars that follow fighters by building a small scene, changing it and comparing
 * the widgets with the fighters, the camera and the canvas. The arena tests go through BarArena,
 * which adds the fighters before it calls HealthBars.AddTo, while the number-table and sandbox
 * tests build their own TestGame. Damage, camera moves and window sizes then change the state, and
 * the assertions read back fill, colour, rectangle and activity. FillRecorder takes the renderer's
 * place where the drawn rectangles themselves matter.
 */
using System.Numerics;
using Code;
using Code.Adaptation;
using Code.UI;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The bars over the fighters' heads: wired to health, placed over the drawn head on the canvas, cheap per frame.</summary>
public sealed class HealthBarTests
{
    /// <summary>The fighter arena with a camera and a canvas, a player and a dummy, each with its bar.</summary>
    sealed class BarArena : IDisposable
    {
        public readonly FighterArena Arena = new();
        public readonly Camera2D Camera;
        public readonly Canvas Canvas;
        public readonly Stickman Player;
        public readonly Stickman Dummy;

        /// <summary>
        /// Passing wake as false leaves the fighters unwoken, for the tests that look at layout,
        /// allocation and drawing and not at a running fight.
        /// </summary>
        public BarArena(bool wake = true)
        {
            var cam = Arena.Scene.CreateObject("Camera");
            cam.Transform.Position = new Vector2(0.4f, 0.6f);
            Camera = cam.AddComponent<Camera2D>();
            Camera.Size = 3f;
            Canvas = Arena.Scene.CreateObject("Canvas").AddComponent<Canvas>();
            Player = Arena.Add(isPlayer: true, x: -1.5f, wake: wake);
            Dummy = Arena.Add(isPlayer: false, x: 1.5f, mirrored: true, wake: wake);
            // Comes last because the tests read HealthWidget from both fighters straight after
            // construction, so both must already be in the scene.
            HealthBars.AddTo(Arena.Scene);
        }

        public GameRuntime Runtime => Arena.Game.Runtime;

        public void Dispose() => Arena.Dispose();
    }

    [Fact]
    public void Every_fighter_gets_a_bar_in_its_side_colour_that_follows_its_health_and_goes_at_its_death()
    {
        using var f = new BarArena();
        var playerBar = f.Player.HealthWidget!;
        var dummyBar = f.Dummy.HealthWidget!;
        Assert.NotSame(playerBar, dummyBar);
        Assert.Equal(Palette.Blue, playerBar.Image!.Color);
        Assert.Equal(Palette.Red, dummyBar.Image!.Color);
        Assert.Equal(HealthBars.BarSize, playerBar.Image.Rect.Size);
        Assert.Equal(1f, dummyBar.Image.FillAmount);
        // Building twice gives nobody a second bar.
        HealthBars.AddTo(f.Arena.Scene);
        Assert.Same(dummyBar, f.Dummy.HealthWidget);

        f.Dummy.Damage(f.Dummy.Torso4, 250);
        Assert.Equal(f.Dummy.HealthRatio, dummyBar.Image.FillAmount, 5);
        // Equality with HealthRatio would also hold if neither had moved, so the range shows that
        // the hit really took health: the fill has left 1 but is not near empty.
        Assert.InRange(dummyBar.Image.FillAmount, 0.5f, 0.95f);
        f.Dummy.Damage(f.Dummy.Head, 150);
        Assert.Equal(f.Dummy.HealthRatio, dummyBar.Image.FillAmount, 5);
        // The untouched fighter's fill is still full, which shows that the two widgets share no
        // state.
        Assert.Equal(1f, playerBar.Image.FillAmount);

        // The damage is far above what the earlier hits took, so it kills outright. Death hides
        // the bar by deactivating its object, and only the dead fighter's bar goes.
        f.Dummy.Damage(f.Dummy.Head, 1e6f);
        Assert.True(f.Dummy.IsDead);
        Assert.False(dummyBar.SceneObject.ActiveInHierarchy);
        Assert.True(playerBar.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1000)]
    public void A_bar_sits_centred_just_above_the_drawn_head_at_any_window_size(int width, int height)
    {
        using var f = new BarArena();
        // Running first at 1280 by 720 gives the bars a settled position for the old size, so the
        // later check fails if a resize is ignored.
        f.Runtime.ScreenWidth = 1280;
        f.Runtime.ScreenHeight = 720;
        f.Arena.RunFor(0.5);
        // Resized while running: the bar moves with the new mapping in the next frame.
        f.Runtime.ScreenWidth = width;
        f.Runtime.ScreenHeight = height;
        f.Arena.RunFor(0.3);

        foreach (var fighter in new[] { f.Player, f.Dummy })
        {
            // The drawn position is used, not the physics one, because the bar has to line up with
            // what is on screen.
            var head = fighter.Head.Rigidbody!.DrawnPosition;
            // Adding the radius in world space, where y points up, gives the crown of the head.
            // WorldToScreen turns that into window pixels, where y points down.
            var top = f.Camera.WorldToScreen(head + new Vector2(0, HealthBars.HeadRadius), width, height);
            var bar = fighter.HealthWidget!.Image!.Rect.WindowRect;
            // The smaller ratio wins, so the 1920 by 1080 layout fits whole. For 2560 by 1080 that
            // is min(1.33, 1) = 1, and for 800 by 1000 it is min(0.417, 0.926) = 0.417.
            var scale = MathF.Min(width / 1920f, height / 1080f);
            Assert.Equal(scale, f.Canvas.Scale, 4);
            Assert.Equal(top.X, bar.Center.X, 0.5f);
            // The gap is subtracted because a smaller window y is higher up, and it is scaled
            // because it is given in canvas units.
            Assert.Equal(top.Y - HealthBars.GapAboveHead * scale, bar.Bottom, 0.5f);
            Assert.Equal(HealthBars.BarSize.X * scale, bar.Width, 0.01f);
            Assert.Equal(HealthBars.BarSize.Y * scale, bar.Height, 0.01f);
        }
        // The two bars keep the fighters' distance apart on screen.
        var apart = f.Dummy.HealthWidget!.Image!.Rect.WindowRect.Center.X - f.Player.HealthWidget!.Image!.Rect.WindowRect.Center.X;
        var heads = f.Camera.WorldToScreen(f.Dummy.Head.Rigidbody!.DrawnPosition, width, height).X
            - f.Camera.WorldToScreen(f.Player.Head.Rigidbody!.DrawnPosition, width, height).X;
        Assert.Equal(heads, apart, 0.5f);
    }

    [Fact]
    public void Follow_keeps_only_x_or_stops_at_its_lowest_y_inside_a_parent_rectangle()
    {
        using var f = new BarArena(wake: false);
        f.Arena.RunFor(0.1);
        var panel = f.Canvas.SceneObject.CreateChild("Panel");
        var panelRect = panel.AddComponent<RectTransform>();
        // With these anchors and a zero SizeDelta the panel covers the middle half of the canvas
        // each way. Anchored positions inside it therefore differ from canvas positions, and a
        // follower that ignored its parent would miss the head.
        panelRect.SetAnchors(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
        panelRect.SizeDelta = Vector2.Zero;
        var marker = panel.CreateChild("Marker");
        var rect = marker.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(10, 10);
        var follow = marker.AddComponent<AnchoredPositionFormWorldSpace>();
        follow.WorldPosition = f.Player.Head.Transform;
        follow.UpdatePosition(f.Camera);
        var head = f.Canvas.WindowToCanvas(f.Camera.WorldToScreen(f.Player.Head.Rigidbody!.DrawnPosition));
        // CanvasRect is compared because it is in the same space as the converted head, whatever
        // the parent's offset.
        Assert.Equal(head.X, rect.CanvasRect.Center.X, 0.01f);
        Assert.Equal(head.Y, rect.CanvasRect.Center.Y, 0.01f);

        // The limit is put 40 units above where the marker just landed, so the same head position
        // now falls below it and the marker must stop exactly at MinY.
        follow.MinY = rect.AnchoredPosition.Y + 40;
        follow.UpdatePosition(f.Camera);
        Assert.Equal(follow.MinY, rect.AnchoredPosition.Y);

        follow.OnlyX = true;
        // The value 123 is a marker that the follower would overwrite if it still wrote y. The
        // camera then moves on both axes, so x has to change while y stays.
        rect.AnchoredPosition = new Vector2(0, 123);
        f.Camera.Transform.Position += new Vector2(0.5f, 2f);
        follow.UpdatePosition(f.Camera);
        Assert.Equal(123, rect.AnchoredPosition.Y);
        Assert.Equal(f.Canvas.WindowToCanvas(f.Camera.WorldToScreen(f.Player.Head.Rigidbody!.DrawnPosition)).X, rect.CanvasRect.Center.X, 0.01f);
    }

    [Fact]
    public void Shown_bars_cost_no_allocation_per_frame()
    {
        using var f = new BarArena(wake: false);
        var renderer = new NullRenderer { Width = 1280, Height = 720 };
        // Ten full frames come first, so that allocations made on first use are over before the
        // measurement starts.
        for (var i = 0; i < 10; i++) f.Runtime.RunFrame(TestGame.Frame, renderer);
        var bar = f.Dummy.HealthWidget!;
        var follow = bar.SceneObject.GetComponent<AnchoredPositionFormWorldSpace>()!;
        var at = bar.Image!.Rect.AnchoredPosition;

        // This counter covers the current thread alone, so allocations on other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            f.Camera.Transform.Position = new Vector2(i * 0.01f, 0.6f);
            follow.UpdatePosition(f.Camera);
            // Value and ratio both change on each pass: the value climbs from 0 to 326.7, past the
            // table's end at 300, while the ratio falls from 1 to 0.01. Updating the number,
            // clamping it and changing the fill are thus all measured.
            bar.Set(i * 3.3f, 1f - i / 100f);
            f.Runtime.Draw(renderer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards the zero above: the bar has moved, so the loop did real work and did not merely
        // skip a hidden widget.
        Assert.NotEqual(at, bar.Image.Rect.AnchoredPosition);
    }

    sealed class FillRecorder : NullRenderer
    {
        /// <summary>
        /// Keeps just the left edge and width, in drawing order. Plain and rounded rectangles go
        /// into the same list, so the test does not depend on which one the bar uses.
        /// </summary>
        public readonly List<(float X, float Width)> Fills = [];
        public override void FillRect(float x, float y, float width, float height, Color color) => Fills.Add((x, width));
        public override void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color) => Fills.Add((x, width));
    }

    [Fact]
    public void A_bar_under_a_mirrored_parent_fills_from_the_same_screen_side()
    {
        using var f = new BarArena(wake: false);
        var mirror = f.Canvas.SceneObject.CreateChild("Mirror");
        mirror.AddComponent<RectTransform>().Stretch();
        // A horizontal scale of -1 flips whatever lies under this object, so a fill drawn from the
        // local left would come out on the right of the screen.
        mirror.Transform.LocalScale = new Vector2(-1, 1);
        var bar = f.Dummy.HealthWidget!;
        // Keeping the local values, not the world ones, lets the mirrored scale really apply to
        // the bar.
        bar.SceneObject.Transform.SetParent(mirror.Transform, worldPositionStays: false);
        // The follower is switched off so that it cannot move the bar again, and the other
        // fighter's bar is hidden to keep its rectangles out of the recording.
        bar.SceneObject.GetComponent<AnchoredPositionFormWorldSpace>()!.Enabled = false;
        f.Player.HealthWidget!.SceneObject.SetActive(false);
        bar.Set(0.25f);
        var recorder = new FillRecorder { Width = 1280, Height = 720 };
        // The test draws directly without running a frame of its own, so it gives the canvas its
        // size by hand first.
        f.Canvas.Resize(1280, 720);
        f.Runtime.Draw(recorder);

        var rect = bar.Image!.Rect.WindowRect;
        // Background first, then the fill: the fill starts at the bar's left edge and covers a quarter.
        Assert.Equal(2, recorder.Fills.Count(r => Math.Abs(r.X - rect.X) < 0.01f));
        Assert.Contains(recorder.Fills, r => Math.Abs(r.X - rect.X) < 0.01f && Math.Abs(r.Width - rect.Width / 4) < 0.01f);
    }

    [Theory]
    [InlineData(57.9f, 0.5f, "57", 0.5f)]
    [InlineData(450f, 1f, "300", 1f)]
    [InlineData(-3f, 0f, "0", 0f)]
    [InlineData(300.99f, 1.5f, "300", 1f)]
    [InlineData(float.NaN, float.NaN, "0", 0f)]
    public void A_widget_shows_the_ratio_as_its_fill_and_the_value_from_its_number_table(float value, float ratio, string shown, float fill)
    {
        // The cases show the rules of Set: the number is cut and not rounded (57.9 gives 57), held
        // within 0 to 300 (450 gives 300, -3 gives 0), the ratio is held within 0 to 1 (1.5 gives
        // 1), and NaN counts as 0 for both.
        using var game = new TestGame();
        var scene = game.LoadFixtureScene();
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var withNumber = BossBar(canvas, withText: true);
        var bare = BossBar(canvas, withText: false);
        withNumber.Set(value, ratio);
        bare.Set(value, ratio);
        Assert.Equal(shown, withNumber.Text!.Value);
        // Same and not Equal: the shown text must be the table's own string instance, so showing a
        // number creates no new string.
        Assert.Same(StatWidget.StringsFrom00To300[int.Parse(shown)], withNumber.Text.Value);
        Assert.Equal(fill, withNumber.Image!.FillAmount);
        Assert.Equal(fill, bare.Image!.FillAmount);
    }

    static StatWidget BossBar(Canvas canvas, bool withText)
    {
        var widget = HealthBars.BuildBossBar(canvas.Rect, "Brute");
        // Without the flag no number child is made, which lets the caller check that Set fills the
        // bar on such a widget too.
        if (withText) widget.Text = widget.SceneObject.CreateChild("Number").AddComponent<Text>();
        return widget;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bots_sandbox_gives_the_boss_its_named_bar_and_phones_larger_bars(bool touch)
    {
        using var game = new TestGame(o => o.IsTouch = touch);
        game.Runtime.LoadSceneNow(Sandboxes.IndexOf("bots")!.Value);
        game.Frames(3);
        var fighters = game.Runtime.Scenes.Active!.FindObjectsOfType<Stickman>();
        Assert.All(fighters, x => Assert.NotNull(x.HealthWidget));
        // Single throws unless the sandbox has exactly one boss, so this line is a check as well.
        var boss = fighters.Single(x => x.IsBoss);
        Assert.Equal("Boss health bar", boss.HealthWidget!.SceneObject.Name);
        Assert.Equal("Boss", boss.HealthWidget.SceneObject.GetComponentInChildren<Text>()!.Value);
        var expected = touch ? HealthBars.PhoneScale : Vector2.One;
        foreach (var fighter in fighters.Where(x => !x.IsBoss))
            Assert.Equal(expected, fighter.HealthWidget!.Transform.LocalScale);
        // Expects at least one container per fighter other than the boss. It is a lower bound, so
        // further containers do not break the test.
        Assert.True(MobileAdaptationContainer.Count >= fighters.Count - 1);
    }
}
