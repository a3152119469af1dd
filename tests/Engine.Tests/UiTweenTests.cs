/*
 * Runs fade, move and punch tweens on a real canvas, with the time scale first at 0 and then at 1,
 * and reads the group and panel after set numbers of frames.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class UiTweenTests
{
    [Fact]
    public void Ui_tweens_fade_groups_move_anchored_positions_and_run_paused_when_unscaled()
    {
        var (runtime, canvas) = UiLayoutTests.StartCanvas(1920, 1080);
        using var _ = runtime;
        var panel = UiLayoutTests.AddRect(canvas.SceneObject, "Popup", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -1080), new Vector2(900, 640));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;

        // Paused game (a popup's time scale): a scaled tween waits, an unscaled one runs.
        runtime.Clock.TimeScale = 0;
        Tweens.Fade(group, 1f, 0.5f).SetEase(Ease.Linear);
        Tweens.MoveAnchored(panel, Vector2.Zero, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        runtime.Frames(15);
        Assert.Equal(0f, group.Alpha);
        // The linear move is about halfway after 15 frames, so Y is near -1080 / 2 = -540. A
        // 640-unit panel centred in 1080 has its top at 220, and window y grows downward, so the
        // top is near 220 + 540 = 760.
        Assert.InRange(panel.AnchoredPosition.Y, -560f, -520f);
        Assert.InRange(panel.WindowRect.Y, 220f + 520f, 220f + 560f);
        runtime.Frames(20);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);

        runtime.Clock.TimeScale = 1;
        runtime.Frames(40);
        Assert.Equal(1f, group.Alpha);

        // A punch on the drawn scale springs back to where it was.
        Tweens.PunchScale(panel, new Vector2(0.2f), 0.3f);
        runtime.Frames(3);
        Assert.NotEqual(900f, panel.WindowRect.Width);
        runtime.Frames(30);
        Assert.Equal(900f, panel.WindowRect.Width, 3);
    }
}
