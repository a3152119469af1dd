using System.Text;

namespace Flailwork.Engine;

/// <summary>Writes files so that a crash leaves either the old or the new content, never a torn file.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="text"/> to a temporary file, flushes it to disk and renames it over
    /// <paramref name="path"/>, then flushes the folder. A symbolic link is written through: the new file
    /// replaces the link's final target, in the target's folder, and the link stays. When
    /// <paramref name="backupPath"/> is given and the file existed, the previous content is kept there
    /// (give a path in the same folder as the target so that keeping it is a hard link, not a copy).
    /// Refuses (IOException) to replace anything but a regular file.
    /// </summary>
    public static void WriteAllText(string path, string text, string? backupPath = null)
    {
        var target = ResolveTarget(path);
        var kind = FileProbe.KindOf(target);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"'{target}' is not a regular file ({FileProbe.Describe(kind)}); it is left as it is.");
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Whatever an interrupted save (or anything else) left under the temporary name goes first: writing into a
        // pipe would block, and through a link would write somewhere else. A new file is then made in its place.
        var temp = target + ".tmp";
        File.Delete(temp);
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // The backup is refreshed only where it is an ordinary file (or none yet): anything else is left alone.
        var keepBackup = kind == FileKind.Regular && backupPath is not null && FileProbe.KindOf(backupPath) is FileKind.Missing or FileKind.Regular;
        if (keepBackup) File.Replace(temp, target, backupPath, ignoreMetadataErrors: true);
        else File.Move(temp, target, overwrite: true);
        if (!string.IsNullOrEmpty(dir)) FileProbe.SyncFolder(dir);
    }

    /// <summary>
    /// The full path of the file that <paramref name="path"/> names: the final target of a symbolic link
    /// (which need not exist yet), else the path itself. IOException on a link loop.
    /// </summary>
    public static string ResolveTarget(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget is null) return full;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }
}
