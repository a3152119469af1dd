/*
 * Drives the level screen and its result popup in loaded scenes and checks what a player would
 * see: label texts, colours, positions, buttons and open popups. Both test classes own one
 * TestGame and dispose it after the test; time moves only when a test runs frames or seconds on
 * it. LevelScreenTests loads a campaign level or an arena inside the test and acts through the
 * screen. FinishPopupTests loads scene 2 in its constructor, opens the popup directly and calls
 * its result methods without the screen. Delays are in game time, so waits on the clock are longer
 * by the time scale of play.
 */
using System.Numerics;
using Code;
using Code.UI;
using Code.UI.Popup;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>
/// The level screen of a campaign level and of an arena (the level shells carry it), driven frame by frame on the
/// game clock: its labels, the skull counter, the three looks and the result popup.
/// </summary>
public sealed class LevelScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every data row, so no test sees
    /// the skulls or scene of another.
    /// </summary>
    readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Two frames run between the load and the search, so the new scene has been through its first
    /// updates. A scene without a level screen gives null here and fails at its first use in the
    /// test.
    /// </summary>
    UIAggregator Load(int scene)
    {
        game.Runtime.LoadSceneNow(scene);
        game.Frames(2);
        return game.Runtime.Scenes.Active!.FindObjectOfType<UIAggregator>()!;
    }

    UIAggregator Level() => Load(2);

    UIAggregator Arena() => Load(Statics.FirstArena);

    static Color Of(UiGraphic g) => g.Color;

    /// <summary>
    /// The leading space belongs to the expected text. The boss rows pass the name "Brute", yet the
    /// label reads level 10 with the boss suffix; the name itself goes to BossNameText, which
    /// another test checks.
    /// </summary>
    [Theory]
    [InlineData("level 7", "zh", " 关卡 7")]
    [InlineData("level 12", "zh", " 关卡 12")]
    [InlineData("boss", "zh", " 关卡 10 - 首领")]
    [InlineData("success", "zh", "关卡完成")]
    [InlineData("failure", "zh", "失败")]
    [InlineData("score", "zh", "<color=#67A5FF>3</color> : <color=#E55C5C>12</color>")]
    [InlineData("blue", "zh", "<color=#67A5FF>蓝方</color> 胜利")]
    [InlineData("red", "zh", "<color=#E55C5C>红方</color> 胜利")]
    [InlineData("level 7", "en", " Level 7")]
    [InlineData("boss", "en", " Level 10 - Boss")]
    [InlineData("success", "en", "Level complete")]
    [InlineData("failure", "en", "Failed")]
    [InlineData("blue", "en", "<color=#67A5FF>Blue side</color> wins")]
    [InlineData("red", "en", "<color=#E55C5C>Red side</color> wins")]
    public void The_label_shows_each_text_exactly_and_follows_a_language_change(string what, string lang, string expected)
    {
        var ui = Level();
        Prefs.Language = lang == "en" ? Language.En : Language.Zh;
        Show(ui, what);
        game.Frames(1);
        Assert.Equal(expected, ui.LevelText!.Value);

        // The other language, then back: the label keeps what it shows, not the text (a score reads the same in both).
        Prefs.Language = lang == "en" ? Language.Zh : Language.En;
        game.Frames(1);
        if (what != "score") Assert.NotEqual(expected, ui.LevelText.Value);
        Prefs.Language = lang == "en" ? Language.En : Language.Zh;
        game.Frames(1);
        Assert.Equal(expected, ui.LevelText.Value);
    }

    /// <summary>
    /// A key that matches no case does nothing, so a mistyped data row shows up only as a wrong
    /// label in the first comparison.
    /// </summary>
    static void Show(UIAggregator ui, string what)
    {
        switch (what)
        {
            case "level 7": ui.SetLevel(7); break;
            case "level 12": ui.SetLevel(12); break;
            case "boss": ui.SetBossName("Brute"); break;
            case "success": ui.ShowFinishMessage(true); break;
            case "failure": ui.ShowFinishMessage(false); break;
            case "score": ui.SetPvPScore(3, 12); break;
            case "blue": ui.ShowFinishMessage_PvP(true); break;
            case "red": ui.ShowFinishMessage_PvP(false); break;
        }
    }

    /// <summary>
    /// The test never calls the screen to flash: refusing the payment in the save is enough to turn
    /// the counter's text and icon red at once, before another frame runs.
    /// </summary>
    [Fact]
    public void A_refused_payment_flashes_the_counter_red_for_0_05_s_and_two_quick_flashes_both_end_light_grey()
    {
        var ui = Level();
        var save = LocalStorage.Get();
        // A fresh game starts at zero skulls, so adding 30 has to read exactly 30, and 100 is more
        // than the save can pay.
        save.AddSkulls(30);
        Assert.Equal("30", ui.SkullsText!.Value);
        ui.SkullsText.Color = Color.White; // whatever the scene gave it, the flash ends light grey

        Assert.False(save.TryDebitSkulls(100));
        Assert.Equal(UIAggregator.NotEnoughColor, Of(ui.SkullsText));
        Assert.Equal(UIAggregator.NotEnoughColor, Of(ui.SkullsImage!));
        // The second refusal comes at 0.02 s, while the first flash is still red.
        game.RunFor(0.02);
        Assert.False(save.TryDebitSkulls(100));
        // 0.05 s of scaled time at 0.8 is 0.0625 s of the clock: the first flash's return has come, the second's not.
        game.RunFor(0.05);
        // Now at 0.07 s: the first return was due at 0.0625 s, the second at 0.0825 s. The counter
        // is already grey, so a second flash does not put off the first one's return.
        Assert.Equal(UIAggregator.SkullsColor, Of(ui.SkullsText));
        // At 0.12 s both returns are past, and the late one must leave the same grey.
        game.RunFor(0.05);
        Assert.Equal(UIAggregator.SkullsColor, Of(ui.SkullsText));
        Assert.Equal(UIAggregator.SkullsColor, Of(ui.SkullsImage!));
        Assert.Equal("30", ui.SkullsText.Value);
    }

    [Fact]
    public void Play_removes_the_menu_objects_shows_again_and_continue_changes_both_icons_and_tucks_the_skip_prompt()
    {
        var ui = Level();
        Assert.NotEmpty(ui.MenuObjects);
        Assert.False(ui.AgainButton!.ActiveSelf);
        Assert.False(ui.ContinueButton!.ActiveSelf);
        var prompt = ui.SkipLevelButton!.Prompt!;
        // Moves the prompt out first; otherwise the later check that play brings it to InX could
        // pass without any movement.
        ui.SkipLevelButton.MoveOut();
        game.RunFor(0.2);
        Assert.Equal(ui.SkipLevelButton.OutX, prompt.Rect.AnchoredPosition.X, 3);

        // Copied before play, so that the check goes over the objects that stood in the menu
        // whatever PlayMode does to the collection.
        var menu = ui.MenuObjects.ToArray();
        ui.PlayMode();
        game.RunFor(0.2);
        Assert.All(menu, o => Assert.False(o.IsAlive));
        Assert.True(ui.AgainButton.ActiveSelf);
        Assert.True(ui.ContinueButton.ActiveSelf);
        // Each button carries two icons on top of each other, and the change is a swap of their
        // opacity: the first ends at 0, the second at 1.
        foreach (var button in new[] { ui.SettingButton!, ui.PvP_Restart_Button! })
        {
            Assert.Equal(0f, button.Icon1!.Color.A, 3);
            Assert.Equal(1f, button.Icon2!.Color.A, 3);
        }
        Assert.Equal(Strings.Get(StringKey.Restart), ui.PvP_Restart_Button!.Label!.Value);
        Assert.Equal(ui.SkipLevelButton.InX, prompt.Rect.AnchoredPosition.X, 3);
        Assert.Equal(0f, prompt.Color.A);
        // Again and continue wait inside the result popup, which is still closed.
        Assert.Empty(Buttons());
    }

    /// <summary>
    /// Keeps only the four buttons of the result popup, in the order the canvas lists them. The
    /// assertions compare whole arrays, so they fix that order as well as which buttons are
    /// offered.
    /// </summary>
    string[] Buttons()
    {
        var list = new List<UiButtonInfo>();
        game.Runtime.Ui.Canvas!.GetButtons(list);
        return [.. list.Select(b => b.Name).Where(n => n is "AgainButton" or "ContinueButton" or "NextButton" or "SkipButton")];
    }

    [Fact]
    public void A_two_player_win_enlarges_and_punches_the_label_and_takes_away_the_settings_and_mode_buttons()
    {
        var ui = Arena();
        // In an arena this field holds the scene object named Single_Restart_Button, whatever the
        // field's own name suggests.
        Assert.Equal("Single_Restart_Button", ui.PvP_Restart_Button!.SceneObject.Name);
        Assert.Null(ui.SkipLevelButton);
        Assert.Null(ui.Keys);
        ui.PlayMode();
        ui.ShowFinishMessage_PvP(true);
        Assert.Equal(UIAggregator.PvPWinTextSize, ui.LevelText!.Size);
        // Samples the punch in mid-flight, where the scale has to be above 1.05; half a second
        // later it must be back at exactly one.
        game.RunFor(0.05);
        Assert.True(ui.LevelText.Transform.LocalScale.X > 1.05f);
        game.RunFor(0.5);
        Assert.Equal(Vector2.One, ui.LevelText.Transform.LocalScale);
        Assert.False(ui.SettingButton!.SceneObject.ActiveSelf);
        Assert.False(ui.PvP_Restart_Button.SceneObject.ActiveSelf);
        // The punch works on the scale and wears off, while the larger text size stays.
        Assert.Equal(UIAggregator.PvPWinTextSize, ui.LevelText.Size);
    }

    [Fact]
    public void The_result_popup_opens_without_pausing_hides_the_keys_and_empties_the_label()
    {
        var ui = Level();
        ui.PlayMode();
        // Fills the label first, so that finding it empty afterwards shows the popup cleared it.
        ui.ShowFinishMessage(true);
        ui.ShowFinishPopup(2, 0.5f);
        game.RunFor(0.5);
        var open = new List<string>();
        game.Runtime.Ui.Canvas!.GetOpenPopups(open);
        Assert.Equal(["FinishPopup"], open);
        Assert.Equal(SDK.NormalTimeScale, game.Runtime.Clock.TimeScale);
        Assert.False(ui.Keys!.ActiveSelf);
        Assert.Equal("", ui.LevelText!.Value);
        Assert.Equal(["AgainButton", "NextButton", "ContinueButton"], Buttons());
        // The label stays empty through a language change.
        Prefs.Language = Language.En;
        game.Frames(1);
        Assert.Equal("", ui.LevelText.Value);
    }

    [Fact]
    public void An_arena_without_keys_or_skip_button_plays_and_shows_the_match_result()
    {
        var ui = Arena();
        // The arena's label already shows a 0 to 0 score before play begins.
        Assert.Equal(Strings.Format(StringKey.PvPScore, 0, 0), ui.LevelText!.Value);
        ui.PlayMode();
        ui.ShowMatchResultPopup(5, 3);
        game.RunFor(0.5);
        // A match result has no health to report, so the popup's health line carries the two
        // scores instead.
        var finish = ui.PopupAggregator!.Finish!;
        Assert.Equal("5  3", finish.Health!.Value);
        Assert.Equal(["AgainButton", "ContinueButton"], Buttons());
    }

    [Fact]
    public void A_boss_name_is_reported_only_while_the_boss_bar_shows()
    {
        var ui = Level();
        ILevelScreenReport report = ui;
        ui.SetBossName("Brute");
        // The name is already set at this point, but the report returns null until the bar's
        // object is active.
        Assert.Null(report.BossName);
        ui.BossHealthWidget!.SceneObject.SetActive(true);
        Assert.Equal("Brute", report.BossName);
        Assert.Equal("Brute", ui.BossNameText!.Value);
    }
}

/// <summary>The result popup's level and match results, on the driven clock at the time scale of play.</summary>
public sealed class FinishPopupTests : IDisposable
{
    readonly TestGame game = new();
    readonly FinishPopup popup;
    /// <summary>
    /// The colour the scene gives a star that was not earned, read before the popup is activated so
    /// that opening it cannot affect the value.
    /// </summary>
    readonly Color sceneStarColor;

    public FinishPopupTests()
    {
        game.Runtime.LoadSceneNow(2);
        game.Frames(2);
        var ui = game.Runtime.Scenes.Active!.FindObjectOfType<UIAggregator>()!;
        popup = ui.PopupAggregator!.Finish!;
        sceneStarColor = popup.Stars[0].Color;
        popup.SceneObject.SetActive(true);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Worked out again at each access, so every assertion sees the colours of that moment.
    /// </summary>
    bool[] Gold => [.. popup.Stars.Select(s => s.Color == popup.Gold)];

    /// <summary>Seconds of the clock for <paramref name="scaled"/> seconds of game time at the time scale of play.</summary>
    static double Clock(double scaled) => scaled / SDK.NormalTimeScale;

    /// <summary>
    /// Ties show the rounding: 12.5 goes down to 12, 37.5 up to 38 and 62.5 down to 62, each to the
    /// even neighbour. NaN has to read as 0 instead of reaching the label.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "生命: 12%")]
    [InlineData(0.375f, "生命: 38%")]
    [InlineData(0.625f, "生命: 62%")]
    [InlineData(1.0f, "生命: 100%")]
    [InlineData(0.571f, "生命: 57%")]
    [InlineData(0f, "生命: 0%")]
    [InlineData(float.NaN, "生命: 0%")]
    public void The_health_line_is_a_whole_percentage_with_halves_to_even(float ratio, string expected) =>
        Assert.Equal(expected, FinishPopup.HealthLine(ratio));

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_win_colours_its_stars_one_by_one_0_3_s_apart_and_slides_the_crown_in(int stars)
    {
        var crown = popup.Crown!;
        Assert.True(crown.AnchoredPosition.X < -500);
        popup.LevelResult(stars, 0.8f);
        Assert.Equal(popup.Gold, popup.Health!.Color);
        // The first star turns gold inside the LevelResult call, with no frame run.
        Assert.Equal([true, false, false], Gold);
        // At a time scale of 0.8, 0.3 s of game time is 0.375 s of the clock. The extra 0.01 s
        // puts the check just past the moment and carries over to the next one: 0.76 s against
        // 0.75 s.
        game.RunFor(Clock(0.3) + 0.01);
        Assert.Equal([true, stars > 1, false], Gold);
        game.RunFor(Clock(0.3));
        Assert.Equal([true, stars > 1, stars > 2], Gold);
        game.RunFor(Clock(1.3));
        Assert.Equal(0f, crown.AnchoredPosition.X, 2);
        Assert.True(crown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failure_shows_the_failed_title_no_crown_the_skip_button_and_no_star()
    {
        var healthColor = popup.Health!.Color;
        // A star count of -1 stands for failure.
        popup.LevelResult(-1, 0.25f);
        // 1.5 s of the clock is 1.2 s of game time, well past the 0.6 s at which a third star
        // would have been coloured.
        game.RunFor(1.5);
        Assert.Equal(Strings.Get(StringKey.Failed), popup.Title!.Value);
        Assert.False(popup.Crown!.SceneObject.ActiveSelf);
        Assert.False(popup.NextButton!.ActiveSelf);
        Assert.True(popup.SkipButton!.ActiveSelf);
        Assert.Equal([false, false, false], Gold);
        Assert.All(popup.Stars, s => Assert.Equal(sceneStarColor, s.Color));
        Assert.Equal(healthColor, popup.Health.Color);
        Assert.Equal("生命: 25%", popup.Health.Value);
        // The title follows a language change with the failed text.
        Prefs.Language = Language.En;
        game.Frames(1);
        Assert.Equal("Failed", popup.Title.Value);
    }

    [Fact]
    public void A_match_result_shows_both_scores_two_spaces_apart_and_the_crown_but_leaves_the_rest()
    {
        // Taken before the call, because a match result must leave the title as it was.
        var title = popup.Title!.Value;
        popup.MatchResult(5, 3);
        game.RunFor(Clock(1.3) + 0.6);
        Assert.Equal("5  3", popup.Health!.Value);
        Assert.Equal(0f, popup.Crown!.AnchoredPosition.X, 2);
        Assert.Equal(Vector2.One, popup.Crown.Transform.LocalScale);
        Assert.Equal(title, popup.Title.Value);
        Assert.Equal([false, false, false], Gold);
        Assert.True(popup.NextButton!.ActiveSelf);
        Assert.False(popup.SkipButton!.ActiveSelf);
    }

    [Fact]
    public void The_crown_is_back_at_its_start_each_time_the_popup_opens()
    {
        var start = popup.Crown!.AnchoredPosition;
        // Starts the slide without any result, so only the crown's own position is under test.
        popup.MoveCrown();
        game.RunFor(2);
        Assert.Equal(0f, popup.Crown.AnchoredPosition.X, 2);
        // Closing and opening is just switching the object off and on; the crown must be back at
        // once, with no frame run between.
        popup.SceneObject.SetActive(false);
        popup.SceneObject.SetActive(true);
        Assert.Equal(start, popup.Crown.AnchoredPosition);
    }
}
