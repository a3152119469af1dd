using System.Globalization;
using System.Text;

namespace Flailwork.Engine;

public enum LogLevel { Info, Error }

/// <summary>
/// The development log: information and error lines to stderr and to a log file in the data folder.
/// A diagnostic aid only: nothing reads it back. Listeners (tests, the report) see every line.
/// </summary>
public static class Log
{
    const long MaxFileBytes = 2 * 1024 * 1024;
    static readonly Lock gate = new();
    static StreamWriter? file;
    static string? filePath;
    static int errorCount;

    public static event Action<LogLevel, string>? Written;

    public static bool WriteToStderr { get; set; } = true;
    public static int ErrorCount => errorCount;
    public static string? FilePath => filePath;

    /// <summary>
    /// Opens (appending) the log file; an old file over 2 MB is renamed to .old first. A folder, pipe or
    /// socket is refused (opening a pipe would wait for a reader for ever); a device such as /dev/null is used.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? problem = null;
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                var kind = FileProbe.KindOf(path);
                if (kind is FileKind.Directory or FileKind.Pipe or FileKind.Unreachable)
                    throw new IOException($"it is {FileProbe.Describe(kind)}, not a file");
                var info = new FileInfo(path);
                if (kind == FileKind.Regular && info.Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
                // Unbuffered below the writer: a line that fails to reach the disk is not retried at close.
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), new UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                filePath = null;
                problem = $"Cannot open the log file '{path}': {e.Message}; logging to stderr only.";
            }
        }
        if (problem is not null) Error(problem);
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        var closing = file;
        file = null;
        filePath = null;
        try { closing?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line; never throws. A log file that fails (a full disk) is dropped with one error line, and the log goes on to stderr.</summary>
    public static void Write(LogLevel level, string message)
    {
        var tag = level == LogLevel.Error ? "error" : "info";
        string? failure = null;
        lock (gate)
        {
            if (level == LogLevel.Error) errorCount++;
            if (WriteToStderr) WriteStderrLocked($"[{tag}] {message}");
            if (file is not null)
            {
                try { file.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)} [{tag}] {message}"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    failure = $"Cannot write the log file '{filePath}': {e.Message}; logging to stderr only from now on.";
                    CloseFileLocked();
                    errorCount++;
                    if (WriteToStderr) WriteStderrLocked($"[error] {failure}");
                }
            }
        }
        Written?.Invoke(level, message);
        if (failure is not null) Written?.Invoke(LogLevel.Error, failure);
    }

    static void WriteStderrLocked(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
