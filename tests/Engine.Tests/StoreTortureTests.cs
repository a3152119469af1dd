/*
 * Kills a saving child process again and again and checks what its store holds afterwards. The
 * test splits the kills over parallel lanes; a round of Lane calls RunAndKill, which reports the
 * save the child opened with and the last one it announced, and then Check, which opens the same
 * folder and compares. A lane's folder and lastCounter carry over between rounds, so the counter
 * must not go back. Lanes share the tally, changed under a lock, and the queue of logged errors.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Flailwork.StoreTorture;
using Xunit.Abstractions;

namespace Flailwork.Engine.Tests;

/// <summary>
/// A child process (tests/StoreTorture) saves the store in a tight loop and is killed with SIGKILL at random
/// moments; after every kill the store must read cleanly with the last completed save or a later one. Each lane
/// keeps killing and restarting on its own folder, so the child's own start reads what the last kill left.
/// FLAILWORK_TORTURE_KILLS sets the number of kills, FLAILWORK_TORTURE_SEED the seed of the moments.
/// </summary>
public sealed class StoreTortureTests(ITestOutputHelper output)
{
    const int DefaultKills = 120;
    const int DefaultSeed = 4242;
    const int MaxKillDelayMs = 30;
    static readonly TimeSpan startLimit = TimeSpan.FromSeconds(20);

    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    sealed class Tally
    {
        public int Kills, MidWrite, WithBackup, SavesSeen;
        public readonly List<string> Failures = [];
    }

    [Fact]
    public async Task A_store_killed_at_random_moments_while_saving_always_reads_cleanly()
    {
        var kills = Setting("FLAILWORK_TORTURE_KILLS", DefaultKills);
        var seed = Setting("FLAILWORK_TORTURE_SEED", DefaultSeed);
        var lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var tally = new Tally();
        var errors = new ConcurrentQueue<string>();
        // Lanes run on different threads and log through one static event, hence the concurrent
        // queue and the removal in the finally.
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Enqueue(text);
        }
        var watch = Stopwatch.StartNew();

        Log.Written += OnLog;
        try
        {
            // The remainder goes to the first lanes: 120 kills over 7 lanes are 17 each and an
            // 18th for lane 0. seed + lane repeats a lane's delays from run to run, though not the
            // exact point in a save that a kill hits.
            var work = Enumerable.Range(0, lanes).Select(lane =>
                Task.Run(() => Lane(lane, kills / lanes + (lane < kills % lanes ? 1 : 0), new Random(seed + lane), tally, errors)));
            await Task.WhenAll(work);
        }
        finally { Log.Written -= OnLog; }

        output.WriteLine($"{tally.Kills} kills in {lanes} lanes in {watch.Elapsed.TotalSeconds:F1} s: {tally.MidWrite} left a temporary file " +
                         $"(killed inside a save), {tally.WithBackup} with a backup, {tally.SavesSeen} saves completed in all.");
        // Comes before the count because a lane stops at its first failure, which can leave the
        // count short; this way the cause is shown.
        Assert.True(tally.Failures.Count == 0, string.Join("\n", tally.Failures));
        Assert.Equal(kills, tally.Kills);
    }

    static async Task Lane(int lane, int rounds, Random random, Tally tally, ConcurrentQueue<string> errors)
    {
        using var folder = new TempFolder();
        // Odd lanes save through a symbolic link into a folder of its own.
        var target = folder.File("prefs.json");
        var isLinked = lane % 2 == 1;
        if (isLinked)
        {
            Directory.CreateDirectory(folder.File("real"));
            // Temporary files and backups are looked for beside this real file, not beside the
            // link.
            target = folder.File("real/settings.json");
            File.CreateSymbolicLink(folder.File("prefs.json"), target);
        }
        var lastCounter = 0;
        for (var round = 0; round < rounds; round++)
        {
            var (lastSaved, opened, stderr) = await RunAndKill(folder.Path, random.Next(MaxKillDelayMs + 1));
            var problem = Check(folder, target, isLinked, lastSaved, opened, lastCounter, stderr, errors, out var counter, out var midWrite);
            lock (tally)
            {
                tally.Kills++;
                // A child that opened save 40 and last announced 55 adds 15; if nothing was
                // announced the two are equal and it adds 0.
                tally.SavesSeen += Math.Max(0, lastSaved - opened);
                if (midWrite) tally.MidWrite++;
                if (File.Exists(target + ".bak")) tally.WithBackup++;
                if (problem is not null) tally.Failures.Add($"lane {lane} kill {round + 1}: {problem}");
            }
            if (problem is not null) return;
            lastCounter = counter;
        }
    }

    /// <summary>Starts the child on the folder, kills it <paramref name="delayMs"/> after it has read the store.</summary>
    static async Task<(int LastSaved, int Opened, string Stderr)> RunAndKill(string folder, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flailwork.StoreTorture.dll"));
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        // Reading starts at once so that a full error pipe cannot block the child.
        var stderr = child.StandardError.ReadToEndAsync();
        var opened = -1;
        using (var wait = new CancellationTokenSource(startLimit))
        {
            var first = await child.StandardOutput.ReadLineAsync(wait.Token);
            // opened stays -1 when the child ends or prints something else first, which Check
            // takes as a failed start.
            if (first is not null && first.StartsWith("open ", StringComparison.Ordinal)) opened = int.Parse(first[5..], CultureInfo.InvariantCulture);
        }
        if (opened >= 0) await Task.Delay(delayMs);
        child.Kill();
        var lastSaved = opened;
        // Lines written before the kill can still wait in the pipe, so it is read to its end to
        // find the last completed save.
        while (await child.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("saved ", StringComparison.Ordinal)) lastSaved = int.Parse(line[6..], CultureInfo.InvariantCulture);
        await child.WaitForExitAsync();
        return (lastSaved, opened, await stderr);
    }

    static string? Check(TempFolder folder, string target, bool isLinked, int lastSaved, int opened, int lastCounter, string stderr,
        ConcurrentQueue<string> errors, out int counter, out bool midWrite)
    {
        counter = 0;
        // Looked at before the store is opened, so it shows what the kill left.
        midWrite = File.Exists(target + ".tmp");
        if (opened < 0) return "the child did not start: " + stderr;
        if (stderr.Contains("[error]", StringComparison.Ordinal)) return "the child's start found a damaged store: " + stderr;
        if (opened < lastCounter) return $"the child started from save {opened}, older than save {lastCounter} seen before";

        var store = FilePreferenceStore.Open(folder.File("prefs.json"));
        // The queue holds errors from the other lanes too; the folder path picks out this lane's.
        var found = errors.Where(e => e.Contains(folder.Path, StringComparison.Ordinal)).ToArray();
        if (found.Length > 0) return "reading found: " + string.Join(" | ", found);
        if (Directory.GetFiles(Path.GetDirectoryName(target)!, "*.damaged-*").Length > 0) return "a damaged copy was set aside";
        counter = store.GetInt(TortureContent.CounterKey, 0);
        if (lastSaved > 0 && counter == 0) return $"the store is empty after save {lastSaved} completed";
        if (counter < lastSaved) return $"the store holds save {counter}, older than the completed save {lastSaved}";
        // A kill can land after a save took effect but before it was announced: with 12 announced,
        // 12 and 13 pass, while 11 and 14 fail.
        if (counter > lastSaved + 1) return $"the store holds save {counter}, but only {lastSaved} had started";
        if (counter > 0 && TortureContent.Verify(store, counter) is { } torn) return torn;
        // A save that swapped a new file into the link's place would leave LinkTarget null in an
        // odd lane.
        if ((new FileInfo(folder.File("prefs.json")).LinkTarget is not null) != isLinked) return "the symbolic link was replaced";
        return null;
    }

    /// <summary>The dotnet host running these tests (the child runs on the same runtime).</summary>
    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        // The test process may be an executable of its own, which could not run the child's dll,
        // so it is used just when it is named dotnet; otherwise the bare name leaves the search to
        // the system path.
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
