/*
 * Checks that a data folder admits one running game at a time, and that a game asked to stop still
 * saves. Short runs go through Program.Run in this process and are judged by exit code, 0 for a
 * finished run and 2 for a refused one. Tests that must kill or signal a game start a child
 * process instead and wait for a line in its log before acting. Both kinds use the same temporary
 * folder, and that sharing is what makes them collide.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Code;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>One running game per data folder, and the signals that end a run with a save.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Gathers the messages of all in-process runs of a test, so a check for a single line has to
    /// come before a second refused run.
    /// </summary>
    readonly StringWriter error = new();

    public DataFolderLockTests() => Log.WriteToStderr = false;

    int RunHeadless(params string[] args) =>
        Program.Run([.. args, "--headless", "--seconds", "0.5", "--remote-level-count", "80", "--data-dir", folder.Path], TextWriter.Null, error);

    /// <summary>
    /// A game that runs until it is stopped (headless, so at full speed: long enough for a test), returned once its
    /// log shows <paramref name="logged"/> (the log is opened after the folder's lock is taken).
    /// </summary>
    Process StartLongRun(string logged, params string[] more)
    {
        var process = ChildProgram.Start(["--headless", "--seconds", "100000", "--data-dir", folder.Path, "--remote-level-count", "80", .. more]);
        var log = folder.File("flailwork.log");
        var wait = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains(logged, StringComparison.Ordinal)))
        {
            // Without this check a child that died at once would cost the full 20 seconds and be
            // reported as a timeout.
            Assert.False(process.HasExited, "The program ended early.");
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(20), $"The program did not log '{logged}' in time.");
            Thread.Sleep(20);
        }
        return process;
    }

    static string ReadShared(string path)
    {
        // The child still has the log open for writing, so the reader must allow sharing for
        // writes and deletion, or the open could be refused.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_and_the_folder_is_free_once_the_first_ends()
    {
        // The lock is held by this process for the length of the block, standing in for a running
        // game. It is released at the closing brace, before the runs that must succeed.
        using (var first = DataFolderLock.TryTake(folder.Path, out _))
        {
            Assert.NotNull(first);

            Assert.Equal(2, RunHeadless());
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(folder.Path, line, StringComparison.Ordinal);
            Assert.Contains("--data-dir", line, StringComparison.Ordinal);
            // A refused run must stop before it opens the log, which belongs to the game holding
            // the folder.
            Assert.False(File.Exists(folder.File("flailwork.log")));
        }

        Assert.Equal(0, RunHeadless());
        Assert.Equal(0, RunHeadless()); // the finished run let go of the folder
    }

    [Fact]
    public void A_killed_game_leaves_its_folder_free()
    {
        using var child = StartLongRun("Flailwork starting");
        try
        {
            Assert.Equal(2, RunHeadless());
            Assert.Contains("Another Flailwork", error.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // A killed process runs no clean-up code, so the lock must not depend on any. The wait
            // is needed because Kill returns before the process is gone.
            child.Kill();
            child.WaitForExit();
        }

        using var after = DataFolderLock.TryTake(folder.Path, out var problem);
        Assert.True(after is not null, problem);
    }

    [Fact]
    public void Sigterm_ends_a_run_with_its_save_and_report()
    {
        var report = folder.File("report.json");
        // Waits for the line about the value 80, so the choice has been made before the signal
        // arrives and can be looked for in the saved preferences.
        using var child = StartLongRun("AB-testing: 80", "--report", report);

        // This zero says that the signal was sent; the game's own exit code is checked after
        // Finish.
        Assert.Equal(0, Terminate(child));
        var run = ChildProgram.Finish(child);

        Assert.Equal(0, run.Code);
        var saved = JsonNode.Parse(File.ReadAllText(folder.File("prefs.json")))!.AsObject();
        Assert.Equal(80, (int)saved["ab_test_80_120"]!);
        Assert.True((double)JsonNode.Parse(File.ReadAllText(report))!["time"]! > 0);
    }

    [Fact]
    public void A_quit_asked_for_before_the_runtime_exists_ends_its_run()
    {
        GameSetup.ResetProcessState();
        using var quit = new QuitRequest();
        // Requested before there is a runtime to tell, so the request has to be remembered until
        // Attach.
        quit.Request();
        using var runtime = new GameRuntime();

        quit.Attach(runtime);

        Assert.True(runtime.IsQuitRequested);
        GameSetup.ResetProcessState();
    }

    static int Terminate(Process process)
    {
        // Process.Kill would end the child without a chance to save, so the system's `kill`
        // command sends SIGTERM instead. This needs a Unix-like system.
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    public void Dispose()
    {
        error.Dispose();
        folder.Dispose();
    }
}
