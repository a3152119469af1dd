/*
 * Checks that the static development log survives files it cannot write: a full device, a pipe and
 * a folder. Log state is shared by the whole process, so each test silences stderr on construction
 * and puts everything back in Dispose. LogCapture collects the messages in memory, which lets the
 * tests check what was logged without a usable file.
 */
namespace Flailwork.Engine.Tests;

/// <summary>The development log's file: it may fail, it may be something odd; the log never throws.</summary>
public sealed class LogTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier setting and
    /// not the false written there.
    /// </summary>
    readonly bool wasWritingToStderr = Log.WriteToStderr;

    public LogTests() => Log.WriteToStderr = false;

    public void Dispose()
    {
        Log.CloseFile();
        Log.WriteToStderr = wasWritingToStderr;
        folder.Dispose();
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_dropped_with_one_line_and_logging_goes_on()
    {
        using var log = new LogCapture();
        Log.OpenFile("/dev/full");
        Assert.Equal("/dev/full", Log.FilePath);

        Log.Info("first");
        Log.Error("second");
        Log.Info("third");
        Log.CloseFile();

        Assert.Null(Log.FilePath);
        var failure = Assert.Single(log.Errors, e => e.StartsWith("Cannot write the log file", StringComparison.Ordinal));
        Assert.Contains("/dev/full", failure, StringComparison.Ordinal);
        // The order shows the path of a failure: "first" is logged, its write fails and adds one
        // error line, and the file is dropped. "second" and "third" then cause no further
        // failures.
        Assert.Equal(["first", failure, "second", "third"], log.Lines.Select(l => l.Message));

        // A working file afterwards is written as usual.
        var path = folder.File("flailwork.log");
        Log.OpenFile(path);
        Log.Info("fourth");
        Log.CloseFile();
        Assert.EndsWith("[info] fourth", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_log_path_that_is_a_pipe_or_a_folder_is_refused_at_once(string kind)
    {
        var path = folder.File("flailwork.log");
        if (kind == "fifo") SpecialFiles.MakeFifo(path);
        else Directory.CreateDirectory(path);
        using var log = new LogCapture();

        SpecialFiles.Bounded(() =>
        {
            Log.OpenFile(path);
            return 0;
        }, kind == "fifo" ? path : null);
        Log.Info("goes on");

        Assert.Null(Log.FilePath);
        Assert.Contains(path, Assert.Single(log.Errors), StringComparison.Ordinal);
        // Refusing the path must also leave it as it was, neither deleted nor replaced by a
        // regular file.
        Assert.Equal(kind == "fifo" ? FileKind.Pipe : FileKind.Directory, FileProbe.KindOf(path));
    }
}
