/*
 * Runs the whole program inside the test process and checks what it leaves behind: exit code,
 * report, preferences and log. A test may first write preferences or plant an odd file in the
 * temporary folder, then calls the run helpers, and afterwards reads the files back. Several runs
 * in one test share that folder, which is how persistence from one run to the next is shown. The
 * program also leaves static state in the process, so disposal resets it.
 */
using System.Text.Json.Nodes;
using Code;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The desktop program run in this process, headless, on a data folder of its own.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public ProgramTests() => Log.WriteToStderr = false;

    string Report => folder.File("report.json");
    string PrefsFile => folder.File("prefs.json");

    /// <summary>
    /// The data folder is appended to whatever the test passes, so preferences and log land in the
    /// test's own folder. The return value is the program's exit code.
    /// </summary>
    int Run(params string[] args) => Program.Run([.. args, "--data-dir", folder.Path], output, error);

    /// <summary>
    /// The invariant culture keeps the decimal point: 0.3 must reach the option parser as "0.3",
    /// not "0,3" as some locales would write it. The seed is fixed so that runs repeat. The report
    /// path is the same for every run, so read it before starting the next one.
    /// </summary>
    int RunHeadless(double seconds, params string[] args) =>
        Run([.. args, "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", Report, "--seed", "7"]);

    static JsonObject ReadJson(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    /// <summary>
    /// Replaces the whole preferences file, so call it before the run that should read it.
    /// </summary>
    void WritePrefs(JsonObject prefs) => File.WriteAllText(PrefsFile, prefs.ToJsonString());

    [Fact]
    public void A_first_run_boots_into_level_1_stores_the_campaign_length_and_no_record()
    {
        Assert.Equal(0, RunHeadless(3, "--remote-level-count", "120"));

        var report = ReadJson(Report);
        Assert.Equal(1, (int)report["scene"]!);
        Assert.True((bool)report["is120Levels"]!);
        Assert.Equal(1, (int)report["level"]!);
        Assert.Equal(0, (int)report["skulls"]!);
        var prefs = ReadJson(PrefsFile);
        Assert.Equal(120, (int)prefs["ab_test_80_120"]!);
        // Playing without progress must not create a save record, although the campaign length is
        // already stored.
        Assert.False(prefs.ContainsKey(LocalStorage.Key));
    }

    [Fact]
    public void The_language_given_is_stored_reported_and_kept_by_the_next_run()
    {
        // With nothing stored and no option given, the language is Chinese.
        Assert.Equal(0, RunHeadless(0.2));
        Assert.Equal("zh", (string)ReadJson(Report)["ui"]!["lang"]!);

        Assert.Equal(0, RunHeadless(0.2, "--lang", "en"));
        Assert.Equal("en", (string)ReadJson(Report)["ui"]!["lang"]!);
        Assert.Equal("en", (string)ReadJson(PrefsFile)["language"]!);

        // No language option here, so "en" can only come from what the previous run stored.
        Assert.Equal(0, RunHeadless(0.2));
        Assert.Equal("en", (string)ReadJson(Report)["ui"]!["lang"]!);

        Assert.Equal(0, RunHeadless(0.2, "--lang", "zh"));
        Assert.Equal("zh", (string)ReadJson(PrefsFile)["language"]!);
    }

    [Fact]
    public void A_script_clicking_a_button_the_scene_does_not_show_logs_it_and_the_run_goes_on()
    {
        // The script asks for a button at 0.1 s and a key at 0.2 s. The reported time of 0.3 s
        // shows that the missing button did not cut the run short.
        Assert.Equal(0, RunHeadless(0.3, "--input", "BUTTON:Play:0.1,D:0.2"));

        Assert.Equal(0.3, (double)ReadJson(Report)["time"]!, 2);
        Assert.Single(File.ReadAllLines(folder.File("flailwork.log")), l => l.Contains("button 'Play'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_record_is_read_back_and_reported()
    {
        // The record is JSON text held as a string inside the JSON preferences. This one lacks the
        // purchase lists, which must then be reported as empty rather than fail the load.
        WritePrefs(new JsonObject { [LocalStorage.Key] = "{\"Level\":7,\"Skulls\":50}" });

        Assert.Equal(0, RunHeadless(3, "--remote-level-count", "80"));

        var report = ReadJson(Report);
        Assert.Equal(7, (int)report["scene"]!);
        Assert.Equal(7, (int)report["level"]!);
        Assert.Equal(50, (int)report["skulls"]!);
        Assert.Empty(report["boughtWeapons"]!.AsArray());
        Assert.Empty(report["boughtSkins"]!.AsArray());
        Assert.False((bool)report["is120Levels"]!);
    }

    [Fact]
    public void A_damaged_record_starts_at_level_1_keeps_the_text_and_logs_an_error()
    {
        WritePrefs(new JsonObject { [LocalStorage.Key] = "{{garbage" });

        Assert.Equal(0, RunHeadless(3, "--remote-level-count", "80"));

        Assert.Equal(1, (int)ReadJson(Report)["scene"]!);
        // Exactly one copy is kept, with the unreadable text unchanged, so a player's record can
        // still be recovered by hand.
        var kept = Assert.Single(Directory.GetFiles(folder.Path, "damaged-save-*.txt"));
        Assert.Equal("{{garbage", File.ReadAllText(kept));
        Assert.Contains(File.ReadAllLines(folder.File("flailwork.log")), l => l.Contains("[error]", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_neither_stops_the_run_nor_skips_the_saves()
    {
        // Linux's /dev/full accepts being opened but fails writes with "no space left", so log
        // output through this link cannot succeed.
        File.CreateSymbolicLink(folder.File("flailwork.log"), "/dev/full");
        WritePrefs(new JsonObject { [LocalStorage.Key] = "{\"Level\":3,\"Skulls\":-5}" });

        Assert.Equal(0, RunHeadless(2, "--remote-level-count", "120"));

        var report = ReadJson(Report);
        Assert.Equal(3, (int)report["level"]!);
        Assert.Equal(0, (int)report["skulls"]!);
        var prefs = ReadJson(PrefsFile);
        Assert.Equal(120, (int)prefs["ab_test_80_120"]!);
        // The exact text pins the stored format, including key order and the spelling
        // "BoughtWepons"; changing either affects existing saves. The negative skull count of -5
        // has been raised to 0.
        Assert.Equal("{\"Level\":3,\"Skulls\":0,\"BoughtWepons\":[],\"BoughtSkins\":[]}", (string)prefs[LocalStorage.Key]!);
        // The link must survive: the program may not replace it with a regular log file.
        Assert.Equal("/dev/full", new FileInfo(folder.File("flailwork.log")).LinkTarget);
    }

    [Fact]
    public async Task A_prefs_file_that_is_a_pipe_is_left_alone_and_the_game_runs()
    {
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [PrefsFile])) await mkfifo.WaitForExitAsync();
        // Opening a pipe for reading blocks until a writer appears, so a faulty run would hang. It
        // goes on another thread, with 20 s as the limit.
        var run = Task.Run(() => RunHeadless(1, "--remote-level-count", "80"));
        if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) != run)
        {
            // Opening and closing the write end gives the blocked reader an end of file, so its
            // thread can finish before the test fails.
            using (new FileStream(PrefsFile, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("The run did not end: it waited on the pipe.");
        }

        Assert.Equal(0, await run);
        Assert.Equal(1, (int)ReadJson(Report)["level"]!);
        // Still a pipe, so saving did not replace it with a regular file either.
        Assert.Equal(FileKind.Pipe, FileProbe.KindOf(PrefsFile));
        Assert.Single(File.ReadAllLines(folder.File("flailwork.log")), l => l.Contains("[error]", StringComparison.Ordinal) && l.Contains("not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_remote_configuration_goes_on_with_80_levels_and_leaves_the_assignment_open()
    {
        // Two seconds: well inside the services' timeout, so a reported failure must not wait for it.
        Assert.Equal(0, RunHeadless(2, "--remote-fail"));

        var report = ReadJson(Report);
        Assert.Equal(1, (int)report["scene"]!);
        Assert.False((bool)report["is120Levels"]!);
        // The file need not exist. If it does, the assignment counts as open when its key is
        // missing or holds -1; a stored 80 would settle it for later runs.
        if (File.Exists(PrefsFile))
        {
            var prefs = ReadJson(PrefsFile);
            Assert.True(!prefs.ContainsKey("ab_test_80_120") || (int)prefs["ab_test_80_120"]! == -1);
        }
    }

    [Fact]
    public void Skulls_earned_in_a_run_are_there_for_the_next_program_run()
    {
        // This part uses the runtime directly instead of the program, so it starts from clean
        // static state. The block shuts the runtime down and disposes it before the program opens
        // the same folder.
        GameSetup.ResetProcessState();
        using (var runtime = new GameRuntime(new RuntimeOptions { DataDirectory = folder.Path }))
        {
            GameSetup.Install(runtime);
            var save = LocalStorage.Get();
            save.UpdateLevel(3);
            save.AddSkulls(25);
            runtime.Shutdown();
        }

        Assert.Equal(0, RunHeadless(2, "--remote-level-count", "80"));

        var report = ReadJson(Report);
        Assert.Equal(3, (int)report["scene"]!);
        Assert.Equal(25, (int)report["skulls"]!);
    }

    [Fact]
    public void A_level_scene_can_be_started_directly()
    {
        Assert.Equal(0, RunHeadless(1, "--scene", "125", "--remote-level-count", "80"));

        Assert.Equal(125, (int)ReadJson(Report)["scene"]!);
    }

    [Fact]
    public void A_scene_started_directly_knows_the_stored_campaign_length_and_plays_at_the_normal_time_scale()
    {
        // No remote level count is passed below, so the 120 in the report has to come from this
        // stored value, even though the run skips the normal start scene.
        WritePrefs(new JsonObject { ["ab_test_80_120"] = 120 });

        Assert.Equal(0, RunHeadless(1, "--scene", "100"));

        var report = ReadJson(Report);
        Assert.Equal(100, (int)report["scene"]!);
        Assert.True((bool)report["is120Levels"]!);
        Assert.Equal(SDK.NormalTimeScale, (float)report["timeScale"]!);
    }

    [Theory]
    [InlineData("fighters")]
    [InlineData("weapons")]
    [InlineData("bots")]
    [InlineData("skins", "--skin", "squid")]
    public void Every_sandbox_plays_at_the_normal_time_scale(params string[] sandbox)
    {
        // The case's words follow the sandbox option directly, so the last case becomes "--sandbox
        // skins --skin squid".
        Assert.Equal(0, RunHeadless(0.5, ["--sandbox", .. sandbox, "--remote-level-count", "80"]));

        Assert.Equal(SDK.NormalTimeScale, (float)ReadJson(Report)["timeScale"]!);
    }

    [Theory]
    [InlineData("--scene", "200")]
    [InlineData("--scene", "-1")]
    [InlineData("--input", "D")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seconds", "0")]
    [InlineData("--headless", "--seconds", "2", "--screenshot", "s.png")]
    [InlineData("--seconds", "2", "--ads", "sometimes")]
    [InlineData("--headless", "--seconds", "1", "--contact-sheet", "c.png")]
    [InlineData("--contact-sheet", "c.png", "--seconds", "1", "--screenshot", "s.png")]
    [InlineData("--contact-sheet", "c.png", "--scene", "5")]
    [InlineData("--contact-sheet", "c.png", "--sandbox", "fighters")]
    [InlineData("--contact-sheet", " ")]
    [InlineData("--no-such-option")]
    public void Bad_options_exit_with_an_error_before_anything_runs(params string[] args)
    {
        // Uses the plain helper because the headless one would add a duration and report path,
        // completing cases that are wrong for lacking them: "--headless" alone is refused for want
        // of "--seconds".
        Assert.NotEqual(0, Run(args));

        // Neither file exists, so the options were rejected before preferences or log were
        // written; the reason goes to the error writer.
        Assert.False(File.Exists(PrefsFile));
        Assert.False(File.Exists(folder.File("flailwork.log")));
        Assert.NotEqual("", error.ToString());
    }

    public void Dispose()
    {
        GameSetup.ResetProcessState();
        output.Dispose();
        error.Dispose();
        folder.Dispose();
    }
}
