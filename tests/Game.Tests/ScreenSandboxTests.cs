/*
 * Checks the level screen over the bots' fight mostly from the outside: a run of the whole program
 * writes a JSON report, and the tests read button names, popups and labels out of it. Play does
 * the run and the parsing, while Buttons and Popups turn the report into name lists that can be
 * compared. The report shows only the state at the end of a run, so the test of the failure's
 * timing steps a TestGame by hand instead.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Code;
using Code.UI;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The level screen over the bots' fight (the screen sandbox), played through the program headless.</summary>
public sealed class ScreenSandboxTests : IDisposable
{
    /// <summary>
    /// Serves as both data directory and report location, so several runs within one test share
    /// whatever the program stores there.
    /// </summary>
    readonly TempFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public ScreenSandboxTests() => Log.WriteToStderr = false;

    public void Dispose()
    {
        GameSetup.ResetProcessState();
        output.Dispose();
        error.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Runs the program for the given time with a fixed seed, requires exit code 0 and returns the
    /// parsed report. The next call overwrites the same file, which is harmless because the
    /// returned object is already in memory.
    /// </summary>
    JsonObject Play(double seconds, params string[] args)
    {
        var report = folder.File("report.json");
        var code = Program.Run([.. args, "--sandbox", "screen", "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--report", report, "--seed", "7", "--data-dir", folder.Path], output, error);
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    static string[] Buttons(JsonObject report) => [.. report["ui"]!["buttons"]!.AsArray().Select(b => (string)b!["name"]!)];

    static string[] Popups(JsonObject report) => [.. report["ui"]!["popups"]!.AsArray().Select(p => (string)p!)];

    [Fact]
    public void A_press_dragged_up_from_a_button_on_the_stick_side_never_reaches_the_stick()
    {
        // The skull reward's button sits top left, where the stick takes drags; a drag up there would jump and start play.
        var menu = Play(1, "--touch");
        // The button's centre comes from a first run's report, so the drag follows the layout: x
        // 20 with width 100 gives 70.
        var add = menu["ui"]!["buttons"]!.AsArray().Single(b => (string)b!["name"]! == "AddSkullsButton")!;
        var x = (double)add["x"]! + (double)add["w"]! / 2;
        var y = (double)add["y"]! + (double)add["h"]! / 2;
        var drag = string.Create(CultureInfo.InvariantCulture, $"MOUSE@{x}/{y}:0.5-0.6,MOUSE@{x}/{y + 200}:0.6-0.8,MOUSE@{x}/{y - 150}:0.8-1.5");
        var pressed = Play(2, "--touch", "--input", drag);
        // The menu's buttons still being there shows that play has not started.
        Assert.Contains("AddSkullsButton", Buttons(pressed));
        Assert.Contains("EditorButton", Buttons(pressed));

        // The same drag on open ground does start play: the menu objects go.
        var open = Play(2, "--touch", "--input", "MOUSE@400/700:0.5-0.6,MOUSE@400/900:0.6-0.8,MOUSE@400/450:0.8-1.5");
        Assert.DoesNotContain("AddSkullsButton", Buttons(open));
    }

    /// <summary>
    /// The lists are compared whole and in order, so an extra, missing or moved button fails the
    /// case.
    /// </summary>
    [Theory]
    [InlineData("menu", new[] { "EditorButton", "AddSkullsButton", "SettingButton", "PvP_Restart_Button", "SkipLevelButton", "PrevLevelButton",
        "Weapon_1", "Weapon_2", "Weapon_3", "Weapon_16", "SkinShop" }, new string[0])]
    [InlineData("play", new[] { "EditorButton", "SettingButton", "PvP_Restart_Button", "SkipLevelButton" }, new string[0])]
    [InlineData("result-win", new[] { "AgainButton", "NextButton", "ContinueButton" }, new[] { "FinishPopup" })]
    [InlineData("result-fail", new[] { "AgainButton", "SkipButton", "ContinueButton" }, new[] { "FinishPopup" })]
    [InlineData("pvp", new[] { "EditorButton", "AddSkullsButton", "SettingButton", "Single_Restart_Button" }, new string[0])]
    [InlineData("match", new[] { "AgainButton", "ContinueButton" }, new[] { "FinishPopup" })]
    public void Each_look_shows_its_own_buttons_and_popups(string look, string[] buttons, string[] popups)
    {
        var report = Play(3, "--look", look);
        Assert.Equal(buttons, Buttons(report));
        Assert.Equal(popups, Popups(report));
    }

    [Fact]
    public void The_boss_level_screen_reports_the_boss_and_its_looks_report_their_labels()
    {
        var menu = Play(1);
        // No language is passed here, so this also pins Chinese as the default.
        Assert.Equal(Strings.Get(StringKey.SandboxBossName, Language.Zh), (string?)menu["ui"]!["bossName"]);
        Assert.Equal(Strings.Format(Language.Zh, StringKey.LevelLabel, 1), (string?)menu["ui"]!["levelText"]);
        Assert.Equal(Strings.Get(StringKey.LevelComplete, Language.En), (string?)Play(1, "--look", "win", "--lang", "en")["ui"]!["levelText"]);
        Assert.Equal(Strings.Get(StringKey.BlueWins, Language.Zh), (string?)Play(1, "--look", "pvp-win", "--lang", "zh")["ui"]!["levelText"]);
        // The cast gives null for an absent name as well as for a null one.
        Assert.Null((string?)Play(1, "--look", "pvp")["ui"]!["bossName"]);
    }

    [Fact]
    public void When_the_player_falls_the_failure_shows_and_three_seconds_later_the_failed_result()
    {
        using var game = new TestGame();
        // Set before the scene loads, so that it comes up already in play.
        ScreenLooks.Look = "play";
        game.Runtime.LoadSceneNow(Sandboxes.IndexOf("screen")!.Value);
        game.Frames(2);
        var scene = game.Runtime.Scenes.Active!;
        var ui = scene.FindObjectOfType<UIAggregator>()!;
        scene.FindObjectsOfType<Stickman>().Single(f => f.IsPlayer).Die();
        game.Frames(1);
        Assert.Equal(Strings.Get(StringKey.Failed), ui.LevelText!.Value);
        // The delay counts in game time but RunFor in unscaled time, hence the division: at a
        // scale of 1.5, 3 s would pass in 2. Stopping 0.1 s short and then running 0.2 s brackets
        // the moment the popup appears.
        game.RunFor(ScreenSandbox.PopupDelaySeconds / SDK.NormalTimeScale - 0.1);
        Assert.False(ui.PopupAggregator!.IsShowed);
        game.RunFor(0.2);
        Assert.True(ui.PopupAggregator.IsShowed);
        Assert.Equal(Strings.Get(StringKey.Failed), ui.PopupAggregator.Finish!.Title!.Value);
        Assert.Equal("", ui.LevelText.Value);
    }
}
