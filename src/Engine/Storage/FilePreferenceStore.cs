using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flailwork.Engine;

/// <summary>
/// The preference store backed by a JSON file ("prefs.json": one object mapping each key to an integer or a
/// string, readable and editable by hand). Saving is atomic and keeps the previous good file as ".bak".
/// A damaged file (not JSON, not UTF-8, text that cannot be decoded, too large) is moved aside, reported in the
/// log and replaced by the backup (or an empty store); it never stops the game.
/// A symbolic link is followed: the store reads and writes its final target, and the backup and any damaged
/// copy live beside that target. A path that names something other than a regular file (a folder, a pipe, a
/// device) is refused: it is never read, never replaced, and this run's changes are not saved (one log line).
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>A file larger than this was not written by the game (a full store is a few hundred bytes).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly JsonDocumentOptions readOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    const string UndecodableText = "text that cannot be decoded: an escaped lone surrogate";

    bool isSaveFailing;

    FilePreferenceStore(string path) => FilePath = path;

    /// <summary>The path the store was opened with (a symbolic link stays one).</summary>
    public string FilePath { get; }
    /// <summary>The file that holds the preferences: the final target when <see cref="FilePath"/> is a symbolic link.</summary>
    public string TargetPath => TryResolve(out var target) ? target : FilePath;
    /// <summary>The previous good copy, beside <see cref="TargetPath"/>.</summary>
    public string BackupPath => TargetPath + ".bak";
    /// <summary>The path named no regular file at open: it was left alone and nothing is saved in this run.</summary>
    public bool IsRefused { get; private set; }

    public static FilePreferenceStore Open(string path)
    {
        var store = new FilePreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    bool TryResolve(out string target)
    {
        try
        {
            target = AtomicFile.ResolveTarget(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            target = FilePath;
            return false;
        }
    }

    void Load()
    {
        var kind = TryResolve(out var target) ? FileProbe.KindOf(target) : FileKind.Unreachable;
        if (kind == FileKind.Missing)
        {
            // No file yet: a first run. A backup alone means the last save was interrupted after the swap.
            if (TryRead(BackupPath, out _)) Log.Info($"Preferences restored from '{BackupPath}'.");
            return;
        }
        if (kind != FileKind.Regular)
        {
            IsRefused = true;
            var fromBackup = TryRead(BackupPath, out _);
            Log.Error($"Preferences file '{FilePath}' is not a regular file ({FileProbe.Describe(kind)}): it is not read or replaced, " +
                      "and settings changed in this run are not saved; " + (fromBackup ? $"started from the previous copy '{BackupPath}'." : "starting with defaults."));
            return;
        }
        if (TryRead(target, out var error)) return;
        var aside = MoveAside(target);
        var restored = TryRead(BackupPath, out _);
        Log.Error($"Preferences file '{FilePath}' is damaged ({error}); kept as '{aside}', " + (restored ? "restored the previous copy." : "starting with defaults."));
        IsDirty = true;
    }

    static string MoveAside(string target)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{target}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) && n < 100; n++) aside = $"{target}.damaged-{stamp}-{n}";
        try
        {
            File.Move(target, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(could not move it aside: " + e.Message + ")";
        }
    }

    /// <summary>Reads a regular file into the store; false with a null error when it does not exist.</summary>
    bool TryRead(string path, out string? error)
    {
        error = null;
        var kind = FileProbe.KindOf(path);
        if (kind == FileKind.Missing) return false;
        if (kind != FileKind.Regular)
        {
            error = FileProbe.Describe(kind) + ", not a regular file";
            return false;
        }
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                error = $"larger than {MaxFileBytes / (1024 * 1024)} MB";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        var read = new List<KeyValuePair<string, object>>();
        List<string>? skipped = null;
        try
        {
            var content = bytes.AsSpan();
            if (content.StartsWith(Encoding.UTF8.Preamble)) content = content[Encoding.UTF8.Preamble.Length..];
            var text = strictUtf8.GetString(content);
            using var doc = JsonDocument.Parse(text, readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            if (!JsonText.IsDecodable(doc.RootElement))
            {
                error = UndecodableText;
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) read.Add(new(member.Name, member.Value.GetString()!));
                else if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var i)) read.Add(new(member.Name, i));
                else (skipped ??= []).Add(member.Name);
            }
        }
        catch (DecoderFallbackException)
        {
            error = "not UTF-8 text";
            return false;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            error = UndecodableText;
            return false;
        }
        Values.Clear();
        foreach (var (name, value) in read) Values[name] = value;
        if (skipped is not null) Log.Error($"Preferences in '{path}' ignored (not an integer or a string): {string.Join(", ", skipped)}.");
        return true;
    }

    /// <summary>
    /// Writes the file if anything changed. A failed write is retried at the next save; the first failure of a
    /// run of them is logged, and so is the next success.
    /// </summary>
    public override void Save()
    {
        if (!IsDirty || IsRefused) return;
        try
        {
            var target = AtomicFile.ResolveTarget(FilePath);
            AtomicFile.WriteAllText(target, ToJson(), target + ".bak");
            IsDirty = false;
            if (isSaveFailing) Log.Info($"Preferences saved to '{FilePath}' again.");
            isSaveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!isSaveFailing) Log.Error($"Cannot save preferences to '{FilePath}': {e.Message}");
            isSaveFailing = true;
        }
    }
}
