/*
 * Tests the settings popup at two levels. SettingsPopupTests runs the whole program with a script
 * of timed clicks and keys, then reads the final report and the stored preferences; runs within
 * one test share a data folder, so a later run starts from what an earlier one saved.
 * SettingsSwitchTests steps a TestGame directly, which lets it look at animations halfway and at
 * state between two clicks. There the level is loaded first, then the popup is opened and left to
 * pause the game before a switch is clicked.
 */
using System.Text.Json.Nodes;
using Code;
using Code.UI.Popup;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The settings popup of a level, played through the desktop program headless with scripted button clicks.</summary>
public sealed class SettingsPopupTests : IDisposable
{
    /// <summary>
    /// Clicks the gear at 0.5 s. Scripts append their further clicks to it, at later times.
    /// </summary>
    const string Open = "BUTTON:SettingButton:0.5";
    /// <summary>Level 1's screen in its menu look (no previous level to go back to).</summary>
    static readonly string[] menuButtons = ["EditorButton", "AddSkullsButton", "SettingButton", "PvP_Restart_Button", "SkipLevelButton", "SkinShop"];

    /// <summary>
    /// Each test gets its own folder, since xUnit makes a new instance per test, so stored settings
    /// carry over between the runs of one test but not between tests.
    /// </summary>
    readonly TempFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public SettingsPopupTests() => Log.WriteToStderr = false;

    public void Dispose()
    {
        GameSetup.ResetProcessState();
        output.Dispose();
        error.Dispose();
        folder.Dispose();
    }

    string ReportFile => folder.File("report.json");

    /// <summary>
    /// Runs level 1 with the script and returns its report, after requiring exit code 0. The report
    /// describes the end of the run, so the script's last action needs enough time left for its
    /// effect to finish.
    /// </summary>
    JsonObject Play(string script, double seconds = 2, params string[] args)
    {
        var code = Program.Run([.. args, "--scene", "1", "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", script, "--report", ReportFile, "--seed", "7", "--data-dir", folder.Path], output, error);
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(ReportFile))!.AsObject();
    }

    /// <summary>
    /// Reads the file anew on each access, so it shows what the latest run stored and needs a Play
    /// before it.
    /// </summary>
    JsonObject StoredPrefs => JsonNode.Parse(File.ReadAllText(folder.File("prefs.json")))!.AsObject();

    static string[] Popups(JsonObject report) => [.. report["ui"]!["popups"]!.AsArray().Select(p => (string)p!)];

    /// <summary>The screen's buttons but the weapon shop's cards, which scroll into and out of its strip.</summary>
    static string[] Buttons(JsonObject report) =>
        [.. report["ui"]!["buttons"]!.AsArray().Select(b => (string)b!["name"]!).Where(n => !n.StartsWith("Weapon_", StringComparison.Ordinal))];

    [Fact]
    public void The_level_screen_shows_the_level_label_and_the_gear_and_the_gear_opens_the_paused_popup()
    {
        var closed = Play("F:0.1", seconds: 1);
        Assert.Equal(Strings.Format(Language.Zh, StringKey.LevelLabel, 1), (string)closed["ui"]!["levelText"]!);
        Assert.Equal("0", (string)closed["ui"]!["skullsText"]!);
        Assert.Empty(Popups(closed));
        // Compared in order and in full, so a button left over from the hidden popup would fail
        // here.
        Assert.Equal(menuButtons, Buttons(closed));
        Assert.Equal(SDK.NormalTimeScale, (float)closed["timeScale"]!);

        var open = Play(Open);
        Assert.Equal(["Settings"], Popups(open));
        Assert.Equal(0f, (float)open["timeScale"]!);
        // The first set must be contained in the second: the popup's controls all have to be
        // listed, while other buttons may be there too.
        Assert.Subset(Buttons(open).ToHashSet(),
            new HashSet<string> { "CloseButton", "SoundToggle", "ShakingToggle", "CrossesToggle", "BloodToggle", "DecalsToggle",
                "RedToggle", "YellowToggle", "GreenToggle", "BlueToggle", "WhiteToggle", "LanguageToggle" });
    }

    /// <summary>
    /// The first key opens and pauses, a second one closes and resumes. The run ends at 1.5 s, half
    /// a second after the latest closing key, so the report shows the settled state.
    /// </summary>
    [Theory]
    [InlineData("ESCAPE:0.5", new[] { "Settings" }, 0f)]
    [InlineData("ESCAPE:0.5,ESCAPE:1", new string[0], SDK.NormalTimeScale)]
    [InlineData("SPACE:0.3,ESCAPE:0.8", new[] { "Settings" }, 0f)] // in the fight too
    [InlineData("PAD0_START:0.5", new[] { "Settings" }, 0f)] // a gamepad's Start is its Esc
    [InlineData("PAD1_START:0.5,PAD1_START:1", new string[0], SDK.NormalTimeScale)]
    public void Esc_opens_the_settings_as_a_pause_and_closes_them_again(string keys, string[] popups, float timeScale)
    {
        var report = Play(keys, seconds: 1.5);
        Assert.Equal(popups, Popups(report));
        Assert.Equal(timeScale, (float)report["timeScale"]!);
    }

    /// <summary>
    /// The range after PAD0_UNPLUG is the time the pad is out. With 1-5 it is still out when the
    /// run ends, so the Esc at 2 s resumes play without any pad; with 1-2 it is back for the last
    /// second of a 3 s run, and only a button press ends the wait.
    /// </summary>
    [Theory]
    [InlineData("PAD0_A:0.5,PAD0_UNPLUG:1-5", 1.5, true, 0f)] // pulled out: paused, and it says so
    [InlineData("PAD0_A:0.5,PAD0_UNPLUG:1-2", 3, true, 0f)] // back, but no button yet: still waiting
    [InlineData("PAD0_A:0.5,PAD0_UNPLUG:1-2,PAD0_B:2.5", 3, false, SDK.NormalTimeScale)] // a press goes on
    [InlineData("PAD0_A:0.5,PAD0_UNPLUG:1-5,ESCAPE:2", 3, false, SDK.NormalTimeScale)] // Esc goes on without it
    public void An_unplugged_gamepad_pauses_the_game_until_it_is_back_and_pressed(string keys, double seconds, bool waiting, float timeScale)
    {
        var report = Play(keys, seconds);
        Assert.Equal(waiting, (bool)report["ui"]!["padUnplugged"]!);
        // The wait uses the settings popup as its pause, so both must come and go together.
        Assert.Equal(waiting ? ["Settings"] : [], Popups(report));
        Assert.Equal(timeScale, (float)report["timeScale"]!);
    }

    [Theory]
    [InlineData("SoundToggle", "is_sound_enabled")]
    [InlineData("ShakingToggle", "is_shaking_enabled")]
    [InlineData("CrossesToggle", "crosses_enabled")]
    [InlineData("BloodToggle", "is_blood_enabled")]
    [InlineData("DecalsToggle", "is_decals_enabled")]
    public void Each_switch_turns_its_stored_setting_off_and_the_next_run_shows_and_turns_it_on_again(string toggle, string key)
    {
        // A fresh folder starts with the setting on, so one click stores 0.
        Play($"{Open},BUTTON:{toggle}:1");
        Assert.Equal(0, (int)StoredPrefs[key]!);

        // The same script again: it can only end at 1 if this run loaded the stored 0 and the
        // click flipped it.
        Play($"{Open},BUTTON:{toggle}:1");
        Assert.Equal(1, (int)StoredPrefs[key]!);
    }

    [Fact]
    public void Closing_resumes_normal_speed_and_hides_the_popup_and_closing_within_the_fade_in_never_pauses()
    {
        var closed = Play($"{Open},BUTTON:SoundToggle:1,BUTTON:CloseButton:1.5");
        Assert.Empty(Popups(closed));
        Assert.Equal(SDK.NormalTimeScale, (float)closed["timeScale"]!);
        Assert.Equal(menuButtons, Buttons(closed));
        // Closing keeps the change made while the popup was open.
        Assert.Equal(0, (int)StoredPrefs["is_sound_enabled"]!);

        // The pause comes at the end of the 0.2 s fade-in; a close before it leaves it nothing to do.
        var quick = Play($"{Open},BUTTON:CloseButton:0.6", seconds: 1.5);
        Assert.Empty(Popups(quick));
        Assert.Equal(SDK.NormalTimeScale, (float)quick["timeScale"]!);
    }

    [Fact]
    public void A_colour_circle_stores_its_index_and_with_blood_off_the_colours_answer_no_clicks()
    {
        // The second click lands on the colour already chosen and must not clear it. Stored
        // indexes count from 1 in the order red, yellow, green, blue, white, so green is 3.
        Play($"{Open},BUTTON:GreenToggle:1,BUTTON:GreenToggle:1.2");
        Assert.Equal(3, (int)StoredPrefs["blood_color"]!);

        var bloodOff = Play($"{Open},BUTTON:BloodToggle:1,BUTTON:WhiteToggle:1.2");
        // The 3 is left from the first run. Had the click on white been taken, it would be 5.
        Assert.Equal(3, (int)StoredPrefs["blood_color"]!);
        Assert.DoesNotContain("WhiteToggle", Buttons(bloodOff));
    }

    [Fact]
    public void The_language_button_switches_the_texts_and_the_stored_language_both_ways()
    {
        var english = Play($"{Open},BUTTON:LanguageToggle:1");
        Assert.Equal("en", (string)english["ui"]!["lang"]!);
        Assert.Equal("en", (string)StoredPrefs["language"]!);
        Assert.Equal(Strings.Format(Language.En, StringKey.LevelLabel, 1), (string)english["ui"]!["levelText"]!);

        // The stored language is now English, so the same click goes back to Chinese.
        var chinese = Play($"{Open},BUTTON:LanguageToggle:1");
        Assert.Equal("zh", (string)chinese["ui"]!["lang"]!);
        Assert.Equal(Strings.Format(Language.Zh, StringKey.LevelLabel, 1), (string)chinese["ui"]!["levelText"]!);
    }
}

/// <summary>The settings popup of a level driven frame by frame: switches and the colour chooser while paused.</summary>
public sealed class SettingsSwitchTests : IDisposable
{
    readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Loads level 1 with the given colour saved. The preference is written before the load so that
    /// the chooser finds it when it sets itself up; the default 2 is yellow.
    /// </summary>
    Code.UI.UIAggregator LoadLevel(int bloodColor = 2)
    {
        Prefs.BloodColor = bloodColor;
        game.Runtime.LoadSceneNow(1);
        game.Frames(2);
        return game.Runtime.Scenes.Active!.FindObjectOfType<Code.UI.UIAggregator>()!;
    }

    /// <summary>
    /// Opens the popup and runs past its 0.2 s fade-in, at whose end the pause comes. The check for
    /// scale 0 matters to the callers: animations they watch afterwards must run on unscaled time.
    /// </summary>
    Code.UI.Popup.Settings OpenPaused(Code.UI.UIAggregator screen)
    {
        screen.SettingButton!.Button!.Click();
        game.RunFor(0.5);
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);
        return screen.PopupAggregator!.Settings!;
    }

    [Fact]
    public void A_switch_clicked_while_paused_slides_its_handle_across_in_0_2_s_and_takes_its_off_colour()
    {
        var settings = OpenPaused(LoadLevel());
        var sound = settings.SoundToggle!;
        var handle = sound.Handle!;
        // The handle rests at a positive x when on and at the mirrored x when off, so this one
        // value gives both ends.
        var on = handle.Rect.AnchoredPosition.X;
        Assert.True(on > 0);
        Assert.Equal(sound.OnColor, handle.Color);

        sound.SceneObject.GetComponent<Button>()!.Click();
        game.RunFor(0.1);
        // Halfway through, the handle must have left one end and not yet reached the other: with
        // on at 20, it lies between -19 and 19.
        Assert.InRange(handle.Rect.AnchoredPosition.X, -on + 1, on - 1);
        // Brings the total to 0.25 s, just past the end of the slide.
        game.RunFor(0.15);
        Assert.Equal(-on, handle.Rect.AnchoredPosition.X, 3);
        Assert.Equal(sound.OffColor, handle.Color);
        // The new state has to reach the switch itself, the stored preference and the current
        // settings.
        Assert.False(sound.IsOn);
        Assert.False(Prefs.IsSoundEnabled);
        Assert.False(Code.UI.Popup.Settings.Current.IsSoundEnabled);
    }

    [Fact]
    public void Blood_off_makes_the_chooser_unclickable_at_once_and_fades_it_to_half_while_paused_and_back()
    {
        var settings = OpenPaused(LoadLevel());
        var chooser = settings.BloodColorSettings!;
        var group = chooser.CanvasGroup!;
        Assert.Equal(1f, group.Alpha);
        var blood = settings.BloodToggle!.SceneObject.GetComponent<Button>()!;

        blood.Click();
        // No frame has run since the click, so the block cannot wait for the fade.
        Assert.False(group.Interactable);
        game.RunFor(0.1);
        // Strictly between full and half alpha, which shows a gradual fade and not a jump.
        Assert.InRange(group.Alpha, 0.51f, 0.99f);
        game.RunFor(0.15);
        Assert.Equal(BloodColorSettings.DisabledAlpha, group.Alpha, 3);

        blood.Click();
        Assert.True(group.Interactable);
        game.RunFor(0.25);
        Assert.Equal(1f, group.Alpha, 3);
    }

    /// <summary>
    /// Saved indexes count from 1 and the array below from 0, so 4 becomes 3, the blue toggle. The
    /// -1 matches no position, so every toggle must be off.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(6, -1)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    public void The_saved_colour_turns_its_toggle_on_and_an_index_outside_1_to_5_none(int saved, int shownIndex)
    {
        var chooser = LoadLevel(saved).PopupAggregator!.Settings!.BloodColorSettings!;
        // The order must follow the stored indexes, as the position is what gets compared.
        Toggle[] toggles = [chooser.RedToggle!, chooser.YellowToggle!, chooser.GreenToggle!, chooser.BlueToggle!, chooser.WhiteToggle!];
        for (var i = 0; i < toggles.Length; i++) Assert.Equal(i == shownIndex, toggles[i].IsOn);
    }

    [Fact]
    public void Choosing_a_colour_turns_the_others_off_and_clicking_the_chosen_one_keeps_it()
    {
        var chooser = OpenPaused(LoadLevel()).BloodColorSettings!;
        // Yellow is on from LoadLevel's default, so this click has to turn it off as well as green
        // on.
        chooser.GreenToggle!.Click();
        Assert.True(chooser.GreenToggle.IsOn);
        Assert.False(chooser.YellowToggle!.IsOn);
        Assert.Equal(3, Prefs.BloodColor);
        Assert.Equal(chooser.GreenColor, chooser.Color);

        chooser.GreenToggle.Click();
        Assert.True(chooser.GreenToggle.IsOn);
        Assert.Equal(3, Prefs.BloodColor);
    }
}
