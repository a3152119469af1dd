namespace Flailwork.Engine;

/// <summary>
/// Keeps one running game per data folder: an exclusive lock on <see cref="FileName"/> in the folder, held for the
/// whole run. The operating system drops it when the process ends, however it ends (on Linux .NET takes it with
/// flock), so a crashed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "flailwork.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock; null when it cannot, with <paramref name="problem"/> saying why (another process
    /// holds it, or the lock file cannot be opened).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string problem)
    {
        var path = Path.Combine(folder, FileName);
        problem = "";
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            problem = $"Another Flailwork is running on the data folder '{folder}' (it holds {FileName}). Close it first, or give this one another folder with --data-dir.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Cannot take the lock file '{path}': {e.Message}";
        }
        return null;
    }

    /// <summary>The open failed on the lock itself: EWOULDBLOCK/EAGAIN from flock (Linux, macOS), or a sharing or lock violation (Windows).</summary>
    static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream.Dispose();
}
