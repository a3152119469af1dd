/*
 * Runs the program's start-up path with good and bad arguments and checks the exit code, the two
 * output streams and the files left behind. Most cases call the program inside the test process
 * through Run, which captures output in two string writers. Cases that depend on the environment,
 * a real window or the true stderr go through ChildProgram, which starts Flailwork.dll as its own
 * process. xUnit builds a new instance for each case, so the folder and writers start empty, but
 * both writers keep growing when one test runs the program twice.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The program's start-up checks: options, the default data folder, the display, the report file.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    /// <summary>
    /// The switch is static, so it reaches only runs inside this process. A child process starts
    /// with its own value, which is why the windowed test can still see log lines on stderr.
    /// </summary>
    public CommandLineTests() => Log.WriteToStderr = false;

    string Report => folder.File("report.json");

    /// <summary>The program in this process on the test's data folder (unless the arguments name one).</summary>
    int Run(params string[] args) =>
        Program.Run(args.Contains("--data-dir") ? args : [.. args, "--data-dir", folder.Path], output, error);

    /// <summary>What a user is shown: one line, no stack trace.</summary>
    void AssertOneLineOnStderr()
    {
        // Dropping empty entries keeps the final newline from counting as a second line. The
        // writer holds the output of all runs so far in the test, so call this before another run
        // adds to it.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // .NET starts each stack frame with this text, and exception type names usually end in the
        // word checked next, so a raw crash dump fails here even if it were squeezed into one
        // line.
        Assert.DoesNotContain("   at ", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", lines[0], StringComparison.Ordinal);
    }

    void AssertNothingWritten()
    {
        // Looks in the test's own folder, which is the data folder of a run only when its
        // arguments name no other.
        Assert.False(File.Exists(folder.File("prefs.json")));
        Assert.False(File.Exists(folder.File("flailwork.log")));
    }

    /// <summary>
    /// Most cases add --headless and --seconds 1, a valid pair, so that the remaining argument is
    /// the only reason to refuse. The window sizes 319x240, 320x239, 7681x1080 and 1920x4321 each
    /// probe one edge of the accepted range. 1e400 lies beyond double's range and 99999999999
    /// beyond a 32-bit integer, so overflow must end in the same refusal as plain nonsense.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "abc", "--headless")]
    [InlineData("--seconds", "1,5", "--headless")]
    [InlineData("--seconds", "-1", "--headless")]
    [InlineData("--seconds", "NaN", "--headless")]
    [InlineData("--seconds", "1e400", "--headless")]
    [InlineData("--seconds")]
    [InlineData("--scene", "abc")]
    [InlineData("--scene", "99999999999")]
    [InlineData("--scene", "130")]
    [InlineData("--scene", "1.5")]
    [InlineData("--seconds", "1", "--seconds", "2", "--headless")]
    [InlineData("--headless", "--headless", "--seconds", "1")]
    [InlineData("--report", "", "--headless", "--seconds", "1")]
    [InlineData("--screenshot", "", "--seconds", "1")]
    [InlineData("--data-dir", "", "--headless", "--seconds", "1")]
    [InlineData("--skin", "squid", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "fighters", "--skin", "squid", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "skins", "--skin", "zebra", "--headless", "--seconds", "1")]
    [InlineData("--look", "play", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "fighters", "--look", "play", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "skins", "--skin", "squid", "--look", "play", "--headless", "--seconds", "1")]
    [InlineData("--look", "nope", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "screen", "--look", "nope", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "screen", "--look", "PLAY", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "nowhere", "--headless", "--seconds", "1")]
    [InlineData("--sandbox", "fighters", "--scene", "3", "--headless", "--seconds", "1")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seconds", "2", "--screenshot", "s.png")]
    [InlineData("--screenshot", "s.png")]
    [InlineData("--window", "1920x1080", "--headless", "--seconds", "1")]
    [InlineData("--window", "1920", "--seconds", "1")]
    [InlineData("--window", "1920x", "--seconds", "1")]
    [InlineData("--window", "1920x1080x2", "--seconds", "1")]
    [InlineData("--window", "1920*1080", "--seconds", "1")]
    [InlineData("--window", "319x240", "--seconds", "1")]
    [InlineData("--window", "320x239", "--seconds", "1")]
    [InlineData("--window", "7681x1080", "--seconds", "1")]
    [InlineData("--window", "1920x4321", "--seconds", "1")]
    [InlineData("--window", "-1920x1080", "--seconds", "1")]
    [InlineData("--window", "1920.5x1080", "--seconds", "1")]
    [InlineData("--window", " 1920x1080", "--seconds", "1")]
    [InlineData("--window", "99999999999x1080", "--seconds", "1")]
    [InlineData("--seed", "x", "--headless", "--seconds", "1")]
    [InlineData("--seed", "1.5", "--headless", "--seconds", "1")]
    [InlineData("--remote-level-count", "1.5", "--headless", "--seconds", "1")]
    [InlineData("--remote-level-count", "lots", "--headless", "--seconds", "1")]
    [InlineData("--ads", "sometimes", "--headless", "--seconds", "1")]
    [InlineData("--input", "", "--headless", "--seconds", "1")]
    [InlineData("--input", "D", "--headless", "--seconds", "1")]
    [InlineData("--input", "BUTTON:Play:1-2", "--headless", "--seconds", "1")]
    [InlineData("--lang", "fr", "--headless", "--seconds", "1")]
    [InlineData("--lang", "EN", "--headless", "--seconds", "1")]
    [InlineData("--lang", "", "--headless", "--seconds", "1")]
    [InlineData("--no-such-option")]
    [InlineData("stray", "--headless", "--seconds", "1")]
    [InlineData("@options.txt", "--headless", "--seconds", "1")]
    [InlineData("[diagram]", "--headless", "--seconds", "1")]
    public void A_bad_option_value_or_combination_exits_2_with_one_line_before_anything_is_written(params string[] args)
    {
        // Run appends --data-dir and the folder, so the lone "--seconds" is really followed by
        // another option, not by the end of the line. The case with an empty --data-dir is passed
        // on unchanged, since Run sees the option is already there.
        Assert.Equal(2, Run(args));

        AssertOneLineOnStderr();
        Assert.Equal("", output.ToString());
        AssertNothingWritten();
    }

    [Fact]
    public void Numbers_are_read_in_the_invariant_culture_whatever_the_current_one()
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so its separators can be changed only on a clone.
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        // With the separators swapped, the current culture would read "1,5" as 1.5 and "0.5" as 5.
        // A parser that used it would accept the first run below and give the second the wrong
        // length.
        commaCulture.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = commaCulture;
        try
        {
            Assert.Equal(2, Run("--headless", "--seconds", "1,5"));
            // Checked before the second run, because both runs write to the same error writer.
            AssertOneLineOnStderr();

            Assert.Equal(0, Run("--headless", "--seconds", "0.5", "--seed", "-3", "--remote-level-count", "80", "--report", Report));
            // Compared to three decimals, which leaves room for rounding in the reported time,
            // while a misread 5 would still fail.
            Assert.Equal(0.5, (double)JsonNode.Parse(File.ReadAllText(Report))!["time"]!, 3);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        // Run passes the data folder here too, yet asking for help must leave it without
        // preferences or a log.
        Assert.Equal(0, Run("--help"));

        Assert.Contains("--remote-level-count", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("--autoplay", output.ToString(), StringComparison.Ordinal);
        AssertNothingWritten();
    }

    /// <summary>The fighters sandbox's dummy never fights back: only the steered player can have hurt it.</summary>
    [Fact]
    public void With_autoplay_the_players_fighter_walks_to_the_dummy_and_hits_it_without_a_key()
    {
        // --autoplay turns on a static flag that would outlive this run and steer fighters in
        // later tests, so the reset must happen even when the assertion fails.
        try
        {
            Assert.Equal(0, Run("--sandbox", "fighters", "--autoplay", "--headless", "--seconds", "10", "--seed", "1", "--report", Report));
        }
        finally { Code.GameSetup.ResetProcessState(); }
        var fighters = JsonNode.Parse(File.ReadAllText(Report))!["fighters"]!.AsArray();
        // Single also checks the scene: it throws unless exactly one fighter is not the player.
        var dummy = fighters.Single(f => !(bool)f!["isPlayer"]!)!;
        Assert.True((double)dummy["health"]! < (double)dummy["initHealth"]!, "the dummy took no hit");
    }

    /// <summary>HOME and the expected folder may name the test's existing folder as "{home}"; a null expectation is a refusal.</summary>
    [Theory]
    [InlineData("/srv/xdg", null, "/srv/xdg/flailwork")]
    [InlineData("/srv/xdg", "relative/home", "/srv/xdg/flailwork")]
    [InlineData(null, "{home}", "{home}/.local/share/flailwork")]
    [InlineData("relative/xdg", "{home}", "{home}/.local/share/flailwork")]
    [InlineData(null, "/no/such/home", null)]
    [InlineData(null, "relative/home", null)]
    [InlineData("relative/xdg", "/no/such/home", null)]
    [InlineData("", "relative/home", null)]
    public void The_default_data_folder_is_never_relative_to_the_working_folder(string? xdg, string? home, string? expected)
    {
        // A null HOME stays null through the conditional call. The cases fix the order: an
        // absolute XDG_DATA_HOME wins even beside a relative HOME, a relative or missing one falls
        // back to HOME, and HOME counts only if it is absolute and exists.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home?.Replace("{home}", folder.Path, StringComparison.Ordinal) };

        // The lookup is passed in as a function, so the cases need not change the environment that
        // other tests share.
        var found = DataFolder.Default(name => env.GetValueOrDefault(name), out var problem);

        Assert.Equal(expected?.Replace("{home}", folder.Path, StringComparison.Ordinal), found);
        if (expected is null) Assert.Contains("--data-dir", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_home_folder_the_program_exits_2_and_names_data_dir()
    {
        // Only the path is made up here. The last assertion relies on the folder not existing
        // before the run.
        var missingHome = folder.File("no-home");
        // XDG_DATA_HOME is removed because an inherited value could supply a folder and hide the
        // refusal. ChildProgram adds no --data-dir of its own.
        var run = ChildProgram.Run(["--headless", "--seconds", "1"], new() { ["HOME"] = missingHome, ["XDG_DATA_HOME"] = null });

        Assert.Equal(2, run.Code);
        var line = Assert.Single(run.StderrLines);
        Assert.Contains("--data-dir", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(missingHome));
    }

    [Fact]
    public void Without_a_reachable_display_the_window_is_refused_with_one_line()
    {
        Assert.Contains("DISPLAY", DisplayCheck.Missing(_ => null)!, StringComparison.Ordinal);
        // A Wayland display alone is not enough: the message must still say that DISPLAY is unset.
        Assert.Contains("DISPLAY is unset", DisplayCheck.Missing(n => n == "WAYLAND_DISPLAY" ? "wayland-0" : null)!, StringComparison.Ordinal);
        Assert.Contains("':4321'", DisplayCheck.Missing(n => n == "DISPLAY" ? ":4321" : null)!, StringComparison.Ordinal);
        // Runs only where the test environment sets DISPLAY, and then expects that display to be
        // reachable.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) Assert.Null(DisplayCheck.Missing(Environment.GetEnvironmentVariable));

        // The whole program, as a user without a display starts it: exit 1 before the data folder is touched.
        var data = folder.File("data");
        // Without --headless the program needs a window, and both display variables are removed so
        // the machine's own desktop cannot provide one.
        var run = ChildProgram.Run(["--seconds", "1", "--data-dir", data], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, run.Code);
        Assert.Contains("display", Assert.Single(run.StderrLines), StringComparison.OrdinalIgnoreCase);
        Assert.False(Directory.Exists(data));
    }

    [WindowFact]
    public void A_windowed_run_shows_only_the_games_own_log_lines_and_one_about_sound()
    {
        var run = ChildProgram.Run(["--seconds", "0.3", "--data-dir", folder.Path, "--remote-level-count", "80"]);

        Assert.Equal(0, run.Code);
        Assert.Equal("", run.Stdout);
        Assert.All(run.StderrLines, l => Assert.Matches(@"^\[(info|error)\] ", l)); // no native chatter (ALSA's without a sound card)
        // Either message will do, so the test holds with or without a sound card, but exactly one
        // such line must appear.
        Assert.Single(run.StderrLines, l => l.Contains("without sound", StringComparison.Ordinal) || l.Contains("Audio device open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("pipe")]
    public void A_report_path_that_is_not_a_regular_file_is_refused_before_the_run(string kind)
    {
        var path = kind switch
        {
            "folder" => Directory.CreateDirectory(folder.File("a-folder")).FullName,
            "device" => "/dev/null",
            _ => MakePipe(folder.File("a-pipe")),
        };
        // Taken before the run so that the later comparison shows the path was not replaced by an
        // ordinary file.
        var before = FileProbe.KindOf(path);

        // Opening a pipe for writing can block until something reads it, so the refusal has to
        // come from looking at the path, not from trying to write.
        Assert.Equal(2, Run("--headless", "--seconds", "1", "--report", path));

        AssertOneLineOnStderr();
        AssertNothingWritten();
        Assert.Equal(before, FileProbe.KindOf(path));
        // Guards the set-up: the case proves nothing if the path was an ordinary file to begin
        // with.
        Assert.NotEqual(FileKind.Regular, before);
    }

    [Fact]
    public void A_report_through_a_symbolic_link_is_written_to_its_file_and_the_link_stays()
    {
        var target = folder.File("target.json");
        File.WriteAllText(target, "old");
        var link = folder.File("link.json");
        File.CreateSymbolicLink(link, target);

        Assert.Equal(0, Run("--headless", "--seconds", "0.2", "--remote-level-count", "80", "--report", link));

        // Replacing the link with a new file would leave LinkTarget null.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        // The earlier content "old" is not valid JSON, so parsing succeeds only if the report
        // reached the target.
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(target))!["scene"]);
    }

    static string MakePipe(string path)
    {
        // Calls the system's mkfifo tool, so the pipe case needs a Unix-like machine. The result
        // is judged by the kind of file found afterwards, not by the exit code.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(FileKind.Pipe, FileProbe.KindOf(path));
        return path;
    }

    public void Dispose()
    {
        output.Dispose();
        error.Dispose();
        folder.Dispose();
    }
}

/// <summary>The desktop program as a process of its own (what the environment and signals do to a whole run).</summary>
internal static class ChildProgram
{
    /// <summary>
    /// Stdout is kept raw so it can be compared with an empty string, while StderrLines has its
    /// blank lines removed.
    /// </summary>
    public sealed record Result(int Code, string Stdout, string[] StderrLines);

    /// <summary>Starts the program; <paramref name="env"/> sets variables (null removes one).</summary>
    public static Process Start(IEnumerable<string> args, Dictionary<string, string?>? env = null)
    {
        // Prefers the host the dotnet tool names for its child processes. An unset or empty
        // variable falls back to the dotnet found on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // Redirecting the streams and changing the environment both require the shell to be left
        // out.
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flailwork.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // The child inherits this process's environment, and only the named variables differ. A
        // null dictionary changes nothing.
        foreach (var (name, value) in env ?? [])
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        return Process.Start(info)!;
    }

    /// <summary>
    /// Waits for the end of a process that Start returned. The two are separate so that a caller
    /// can act on the program while it runs.
    /// </summary>
    public static Result Finish(Process process, double timeoutSeconds = 30)
    {
        // Both reads start before the wait. Otherwise a child that fills a pipe's buffer would
        // stop and never exit, and the wait would run into its timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // Assert.Fail throws but does not end the child, so it is killed first.
            process.Kill();
            Assert.Fail("The program did not end in time.");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public static Result Run(IEnumerable<string> args, Dictionary<string, string?>? env = null)
    {
        using var process = Start(args, env);
        return Finish(process);
    }
}
