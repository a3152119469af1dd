/*
 * Opens the file-backed preference store on a path that is a folder, pipe, device link or chain of
 * links, then checks its answers and what is left on disk. The refusal theory records the path's
 * shape and the folder listing first, and compares both again after a change and a save. The link
 * tests expect the save to land in the final target while the links stay. xUnit builds a new
 * instance for each case, so the folder field is not shared between cases.
 */
namespace Flailwork.Engine.Tests;

/// <summary>A prefs.json that is not a plain file: a folder, a pipe, a device, symbolic links.</summary>
public sealed class PreferenceFileKindTests : IDisposable
{
    const string Backup = "{\"level\": 3}";

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string PrefsPath => folder.File("prefs.json");

    /// <summary>
    /// Directory listings come in no promised order, so the names are sorted ordinally before lists
    /// are compared.
    /// </summary>
    string[] Entries(string name = "") =>
        [.. Directory.GetFileSystemEntries(folder.File(name)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// Joins the probed kind with the link's own target text, so a link that was replaced or
    /// retargeted gives a different string. LinkTarget is null for a path that is no link, which
    /// leaves nothing after the arrow.
    /// </summary>
    static string Shape(string path) => $"{FileProbe.KindOf(path)} -> {new FileInfo(path).LinkTarget}";

    [Theory]
    [InlineData("folder", false)]
    [InlineData("fifo", false)]
    [InlineData("fifo", true)]
    [InlineData("/dev/null", false)]
    [InlineData("/dev/zero", false)]
    [InlineData("/dev/full", false)]
    [InlineData("loop", true)]
    public void A_path_that_is_no_regular_file_is_refused_never_read_and_never_replaced(string kind, bool hasBackup)
    {
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(PrefsPath); break;
            case "fifo": SpecialFiles.MakeFifo(PrefsPath); break;
            // Each link names the other, so following them never reaches a file.
            case "loop":
                File.CreateSymbolicLink(PrefsPath, "other.json");
                File.CreateSymbolicLink(folder.File("other.json"), "prefs.json");
                break;
            default: File.CreateSymbolicLink(PrefsPath, kind); break;
        }
        if (hasBackup) File.WriteAllText(PrefsPath + ".bak", Backup);
        // Taken after the backup is written and before the store opens, so the baseline already
        // includes the .bak file.
        var shape = Shape(PrefsPath);
        var entries = Entries();
        using var log = new LogCapture();

        // Opening a pipe can block until the other end is opened, so only the fifo cases hand
        // their path to Bounded.
        var store = SpecialFiles.Bounded(() => FilePreferenceStore.Open(PrefsPath), kind == "fifo" ? PrefsPath : null);

        Assert.True(store.IsRefused);
        var error = Assert.Single(log.Errors);
        Assert.Contains(PrefsPath, error, StringComparison.Ordinal);
        Assert.Contains("not a regular file", error, StringComparison.Ordinal);
        // A refused path still lets the backup load: 3 comes from the .bak file, and without one
        // the default 0 is returned.
        Assert.Equal(hasBackup ? 3 : 0, store.GetInt("level"));

        // Saves go nowhere this run, silently after the one line; the file itself is never replaced.
        store.SetInt("level", 5);
        store.Save();
        // Save stays silent, so the atomic writer is also called directly to show that it refuses
        // the path by itself.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(PrefsPath, "{}", PrefsPath + ".bak"));
        Assert.Single(log.Errors);
        Assert.Equal(shape, Shape(PrefsPath));
        Assert.Equal(entries, Entries());
        if (hasBackup) Assert.Equal(Backup, File.ReadAllText(PrefsPath + ".bak"));
    }

    [Fact]
    public void A_symbolic_link_is_written_through_to_its_target_and_stays_a_link()
    {
        Directory.CreateDirectory(folder.File("real"));
        var target = folder.File("real/settings.json");
        File.WriteAllText(target, "{\"level\": 1}");
        File.CreateSymbolicLink(PrefsPath, "real/settings.json");

        var store = FilePreferenceStore.Open(PrefsPath);
        Assert.False(store.IsRefused);
        Assert.Equal(1, store.GetInt("level"));
        Assert.Equal(target, store.TargetPath);
        store.SetInt("level", 2);
        store.Save();

        Assert.Equal("real/settings.json", new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(2, FilePreferenceStore.Open(PrefsPath).GetInt("level"));
        // The previous copy and the temporary file live beside the target, not beside the link.
        Assert.Equal(1, FilePreferenceStore.Open(target + ".bak").GetInt("level"));
        Assert.Equal(["prefs.json", "real"], Entries());
        Assert.Equal(["settings.json", "settings.json.bak"], Entries("real"));
    }

    [Fact]
    public void A_chain_of_links_to_a_target_not_there_yet_is_followed_and_kept()
    {
        Directory.CreateDirectory(folder.File("real"));
        File.CreateSymbolicLink(folder.File("hop.json"), "real/settings.json");
        // This link is absolute and the hop relative. Only the real folder exists, so the first
        // save has to create settings.json.
        File.CreateSymbolicLink(PrefsPath, folder.File("hop.json"));
        using var log = new LogCapture();

        var store = FilePreferenceStore.Open(PrefsPath);
        Assert.False(store.IsRefused);
        Assert.False(store.HasKey("level"));
        store.SetInt("level", 7);
        store.Save();

        Assert.Empty(log.Errors);
        Assert.Equal(7, FilePreferenceStore.Open(folder.File("real/settings.json")).GetInt("level"));
        Assert.Equal(7, FilePreferenceStore.Open(PrefsPath).GetInt("level"));
        Assert.NotNull(new FileInfo(PrefsPath).LinkTarget);
        Assert.NotNull(new FileInfo(folder.File("hop.json")).LinkTarget);
    }

    [Fact]
    public void A_damaged_target_is_set_aside_beside_the_target_and_the_link_kept()
    {
        Directory.CreateDirectory(folder.File("real"));
        var target = folder.File("real/settings.json");
        File.WriteAllText(target, "{ torn");
        File.WriteAllText(target + ".bak", Backup);
        File.CreateSymbolicLink(PrefsPath, target);
        using var log = new LogCapture();

        var store = FilePreferenceStore.Open(PrefsPath);
        // The target is torn and no backup lies beside the link, so 3 can only come from the .bak
        // file beside the target.
        Assert.Equal(3, store.GetInt("level"));
        store.SetInt("sound", 1);
        store.Save();

        Assert.Single(log.Errors);
        Assert.Equal("{ torn", File.ReadAllText(Assert.Single(Directory.GetFiles(folder.File("real"), "settings.json.damaged-*"))));
        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        var reopened = FilePreferenceStore.Open(PrefsPath);
        // The save wrote the restored level together with the new sound key.
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal(1, reopened.GetInt("sound"));
    }
}
