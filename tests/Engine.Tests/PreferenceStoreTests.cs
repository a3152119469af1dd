/*
 * Checks preference stores from key and type rules in memory up to saving, recovery and timed
 * saves in a running engine. The file tests prepare prefs.json, open a store on it, and after a
 * save open another store on the same path, so the assertions see the disk and not the first
 * store's memory. Where errors are counted, the LogCapture is created before the open whose report
 * is checked. The damage tests follow three names side by side: the file, its .bak copy and the
 * copies set aside as damaged.
 */
using System.Text;
using System.Text.Json;

namespace Flailwork.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string PrefsPath => folder.File("prefs.json");
    string BackupPath => folder.File("prefs.json.bak");

    /// <summary>
    /// The end of a set-aside name varies, so copies are found by pattern and counted. The pattern
    /// does not match the .bak file.
    /// </summary>
    string[] DamagedCopies() => Directory.GetFiles(folder.Path, "prefs.json.damaged-*");

    [Fact]
    public void A_key_keeps_the_type_last_written_and_the_other_getter_returns_its_default()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("name", "Bob");
        store.SetInt("level", 12);

        // A key of the other type reads like a missing one: name holds Bob, so GetInt returns the
        // 7 passed in.
        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Equal("none", store.GetString("level", "none"));
        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal("Bob", store.GetString("name"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));

        // A key holds one value of one type, so writing the string drops the integer 12 and GetInt
        // falls back to -1.
        store.SetString("level", "twelve");
        Assert.Equal(-1, store.GetInt("level", -1));
        Assert.Equal("twelve", store.GetString("level"));

        store.DeleteKey("name");
        Assert.False(store.HasKey("name"));
        store.DeleteAll();
        Assert.False(store.HasKey("level"));
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        // The flag was just cleared by Save, so either of these calls would show if it counted as
        // a change: one writes an equal value, the other deletes an absent key.
        store.SetInt("a", 1);
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);

        store.SetString("a", "1"); // same text, other type
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Bad_keys_and_null_strings_are_refused()
    {
        var store = new MemoryPreferenceStore();
        Assert.ThrowsAny<ArgumentException>(() => store.SetInt("", 1));
        Assert.ThrowsAny<ArgumentException>(() => store.SetString("k", null!));
        // The rejected write must not leave an entry behind.
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void Ints_and_strings_round_trip_through_the_file()
    {
        var store = FilePreferenceStore.Open(PrefsPath);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        store.SetInt("zero", 0);
        store.SetString("_data", "{\"level\":3,\"skins\":[1,2]}");
        store.SetString("name", "剑客 第三关");
        // Quotes, backslashes and control characters need escaping in JSON, and the last character
        // is a surrogate pair in UTF-16.
        store.SetString("tricky", "quote \" backslash \\ newline \n tab \t emoji 🗡");
        store.SetString("empty", "");
        store.Save();

        var again = FilePreferenceStore.Open(PrefsPath);
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        // HasKey is needed here because GetInt would also return 0 for a key that was lost.
        Assert.True(again.HasKey("zero"));
        Assert.Equal("{\"level\":3,\"skins\":[1,2]}", again.GetString("_data"));
        Assert.Equal("剑客 第三关", again.GetString("name"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t emoji 🗡", again.GetString("tricky"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal(-1, again.GetInt("name", -1));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void The_file_is_one_readable_JSON_object_of_numbers_and_strings()
    {
        var store = FilePreferenceStore.Open(PrefsPath);
        store.SetInt("sound", 1);
        store.SetString("name", "剑客");
        store.Save();

        var bytes = File.ReadAllBytes(PrefsPath);
        // Checked on the raw bytes, because File.ReadAllText would strip a mark unseen.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("剑客", text, StringComparison.Ordinal); // not \u-escaped
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("sound").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("name").ValueKind);
        // Exactly two members means that the store adds none of its own to the file.
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void A_hand_edited_file_is_read()
    {
        // The comment and the trailing comma are both outside strict JSON, so the reader has to
        // allow them explicitly.
        File.WriteAllText(PrefsPath, "{\n  // edited by hand\n  \"sound\": 0,\n  \"name\": \"Ann\",\n}\n");

        var store = FilePreferenceStore.Open(PrefsPath);

        // The default 5 differs from the stored 0, so a lost key cannot pass.
        Assert.Equal(0, store.GetInt("sound", 5));
        Assert.Equal("Ann", store.GetString("name"));
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void Save_replaces_the_file_atomically_and_keeps_the_previous_copy_as_bak()
    {
        var store = FilePreferenceStore.Open(PrefsPath);
        store.SetInt("level", 1);
        store.Save();
        // The first save had no earlier file to keep, so there is no backup yet.
        Assert.False(File.Exists(BackupPath));

        store.SetInt("level", 2);
        store.Save();

        Assert.Equal(2, FilePreferenceStore.Open(PrefsPath).GetInt("level"));
        Assert.Equal(1, FilePreferenceStore.Open(BackupPath).GetInt("level"));
        // The exact listing also proves that no temporary file remains after a save.
        Assert.Equal(["prefs.json", "prefs.json.bak"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Nothing changed: nothing is written, the backup stays the older copy.
        var written = File.GetLastWriteTimeUtc(PrefsPath);
        // Moving the time back an hour makes any rewrite visible, since a new write would stamp
        // the current time.
        File.SetLastWriteTimeUtc(PrefsPath, written.AddHours(-1));
        store.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PrefsPath));
        Assert.Equal(1, FilePreferenceStore.Open(BackupPath).GetInt("level"));
    }

    [Theory]
    [InlineData("torn")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void Whatever_is_left_under_the_temporary_name_does_not_matter(string leftover)
    {
        var store = FilePreferenceStore.Open(PrefsPath);
        store.SetInt("level", 4);
        store.Save();
        // The temporary name is fixed, so something left there by an interrupted run is met again
        // by the next save.
        var temp = PrefsPath + ".tmp";
        var elsewhere = folder.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "not yours");
        switch (leftover)
        {
            case "torn": File.WriteAllText(temp, "{ torn"); break;
            case "fifo": SpecialFiles.MakeFifo(temp); break;
            // Writing through this link would overwrite elsewhere.txt, which is why its text is
            // compared at the end.
            default: File.CreateSymbolicLink(temp, elsewhere); break;
        }

        store.SetInt("level", 5);
        // A save that opened the leftover pipe could block, so it runs under Bounded. The 0 is
        // only there because Bounded takes a function with a result.
        SpecialFiles.Bounded(() =>
        {
            store.Save();
            return 0;
        }, leftover == "fifo" ? temp : null);

        Assert.Equal(5, FilePreferenceStore.Open(PrefsPath).GetInt("level"));
        // Had the leftover link been renamed into place, prefs.json would now be a link itself.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.False(File.Exists(temp));
        Assert.Equal("not yours", File.ReadAllText(elsewhere));
    }

    /// <summary>
    /// The inputs are a cut-off object, valid JSON whose root is no object, an empty file, non-JSON
    /// text, and escapes that leave a lone surrogate in a key, a value or a nested array. One bad
    /// escape condemns the whole file, even inside a nested object that would otherwise just be
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 3, ", true)]
    [InlineData("[1, 2, 3]", true)]
    [InlineData("\"just a string\"", false)]
    [InlineData("", false)]
    [InlineData("\u0000\u0001garbage", false)]
    [InlineData("{\"level\": 9, \"a\\ud800\": 1}", true)]
    [InlineData("{\"name\": \"x\\udc00\"}", false)]
    [InlineData("{\"name\": \"\\ud800\\ud800\"}", true)]
    [InlineData("{\"obj\": {\"deep\": [\"\\udfff\"]}}", false)]
    public void A_damaged_file_is_moved_aside_reported_once_and_the_backup_restored(string damaged, bool hasBackup)
    {
        // No damaged input contains the name "saved", so it proves that the backup was read even
        // where the damaged text also says level 9.
        if (hasBackup) File.WriteAllText(BackupPath, "{\"level\": 9, \"name\": \"saved\"}");
        File.WriteAllText(PrefsPath, damaged);
        using var log = new LogCapture();

        var store = FilePreferenceStore.Open(PrefsPath);

        var error = Assert.Single(log.Errors);
        Assert.Contains(PrefsPath, error, StringComparison.Ordinal);
        var aside = Assert.Single(DamagedCopies());
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(hasBackup ? 9 : 0, store.GetInt("level"));
        Assert.Equal(hasBackup ? "saved" : "", store.GetString("name"));

        // The next save writes a good file again.
        store.SetInt("sound", 1);
        store.Save();
        var reopened = FilePreferenceStore.Open(PrefsPath);
        Assert.Equal(1, reopened.GetInt("sound"));
        Assert.Equal(hasBackup ? 9 : 0, reopened.GetInt("level"));
        // The reopened file is good, so the count stays at the one line from the first open.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_byte_order_mark_is_read_but_bytes_that_are_not_UTF8_damage_the_file()
    {
        // The three leading bytes are the UTF-8 byte-order mark.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"level\": 4}"u8]);
        Assert.Equal(4, FilePreferenceStore.Open(PrefsPath).GetInt("level"));

        // In UTF-8, 0xE9 must be followed by two continuation bytes. Here a quote follows, so the
        // file is invalid although the JSON around it is well formed.
        byte[] bad = [.. "{\"name\": \"caf"u8, 0xE9, .. "\", \"level\": 4}"u8];
        File.WriteAllBytes(PrefsPath, bad);
        using var log = new LogCapture();
        var store = FilePreferenceStore.Open(PrefsPath);

        Assert.False(store.HasKey("level"));
        Assert.Contains("not UTF-8", Assert.Single(log.Errors), StringComparison.Ordinal);
        // Compared as bytes, since decoding to text would replace the bad byte and hide a change.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(DamagedCopies())));
    }

    [Fact]
    public void A_file_too_large_to_be_the_games_is_damaged()
    {
        // The JSON is well formed and one byte per character. The wrapper adds 11 bytes to the
        // limit, so size alone makes this file damaged.
        File.WriteAllText(PrefsPath, "{\"pad\": \"" + new string('x', FilePreferenceStore.MaxFileBytes) + "\"}");
        using var log = new LogCapture();

        var store = FilePreferenceStore.Open(PrefsPath);

        Assert.False(store.HasKey("pad"));
        Assert.Single(log.Errors);
        Assert.Single(DamagedCopies());
    }

    [Fact]
    public void A_damaged_file_and_a_damaged_backup_start_empty_without_throwing()
    {
        File.WriteAllText(PrefsPath, "{{{");
        File.WriteAllText(BackupPath, "also bad");
        using var log = new LogCapture();

        var store = FilePreferenceStore.Open(PrefsPath);

        Assert.False(store.HasKey("level"));
        // The unreadable backup adds no second line to the report.
        Assert.Single(log.Errors);
        Assert.Single(DamagedCopies());
    }

    [Fact]
    public void A_backup_alone_is_used_when_the_file_is_missing()
    {
        File.WriteAllText(BackupPath, "{\"level\": 6}");
        using var log = new LogCapture();

        var store = FilePreferenceStore.Open(PrefsPath);

        Assert.Equal(6, store.GetInt("level"));
        // A missing file with a usable backup is not reported as an error.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Members_that_are_neither_integer_nor_string_are_skipped_without_losing_the_others()
    {
        // Only whole numbers within the int range count as integers: 1.5 has a fraction, and
        // 3000000000 is above int.MaxValue, 2147483647.
        File.WriteAllText(PrefsPath,
            "{\"level\": 3, \"name\": \"Ann\", \"flag\": true, \"ratio\": 1.5, \"nothing\": null, " +
            "\"list\": [1], \"obj\": {\"a\": 1}, \"huge\": 3000000000, \"sound\": -1}");
        using var log = new LogCapture();

        var store = FilePreferenceStore.Open(PrefsPath);

        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal("Ann", store.GetString("name"));
        Assert.Equal(-1, store.GetInt("sound"));
        foreach (var key in new[] { "flag", "ratio", "nothing", "list", "obj", "huge" }) Assert.False(store.HasKey(key), key);
        // The skipped members share one log line that names them, rather than one line each.
        var error = Assert.Single(log.Errors);
        Assert.Contains("flag", error, StringComparison.Ordinal);
        Assert.Contains("huge", error, StringComparison.Ordinal);
        // Skipping members is not damage, so the file is not moved aside.
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void Preferences_changed_during_play_reach_the_file_within_a_second_and_on_shutdown()
    {
        using var runtime = Harness.Start(options: new RuntimeOptions { DataDirectory = folder.Path });
        var prefs = runtime.Preferences;
        Assert.IsType<FilePreferenceStore>(prefs);

        prefs.SetInt("level", 1);
        runtime.RunFrame(Harness.Frame);
        // The first change reaches the disk within a single frame.
        Assert.Equal(1, FilePreferenceStore.Open(PrefsPath).GetInt("level"));

        prefs.SetInt("level", 2);
        var frames = runtime.FramesUntil(() => FilePreferenceStore.Open(PrefsPath).GetInt("level") == 2, 200);
        // The second change follows a recent save and has to wait. Frames times frame length gives
        // the simulated delay, about one second with a small margin for frame steps.
        Assert.InRange(frames * Harness.Frame, 0.9f, 1.05f);

        prefs.SetString("name", "last words");
        // No frame runs between the change and this call, so the shutdown itself must write the
        // value.
        runtime.Shutdown();
        Assert.Equal("last words", FilePreferenceStore.Open(PrefsPath).GetString("name"));
    }
}
