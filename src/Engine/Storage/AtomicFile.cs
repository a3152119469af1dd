using System.Text;

namespace Flailwork.Engine;

/// <summary>Writes files so that a crash leaves either the old or the new content, never a torn file.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="text"/> to a temporary file, flushes it to disk and renames it over
    /// <paramref name="path"/>. When <paramref name="backupPath"/> is given and the file existed, the
    /// previous content is kept there.
    /// </summary>
    public static void WriteAllText(string path, string text, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(path) && backupPath is not null) File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
        else File.Move(temp, path, overwrite: true);
    }
}
