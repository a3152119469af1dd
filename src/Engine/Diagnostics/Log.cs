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

    /// <summary>Opens (appending) the log file; an old file over 2 MB is renamed to .old first.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                filePath = null;
                Console.Error.WriteLine($"[error] Cannot open the log file '{path}': {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
        filePath = null;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var tag = level == LogLevel.Error ? "error" : "info";
        lock (gate)
        {
            if (level == LogLevel.Error) errorCount++;
            if (WriteToStderr) Console.Error.WriteLine($"[{tag}] {message}");
            if (file is not null)
            {
                try { file.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)} [{tag}] {message}"); }
                catch (IOException) { CloseFileLocked(); }
            }
        }
        Written?.Invoke(level, message);
    }
}
