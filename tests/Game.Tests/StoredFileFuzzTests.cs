/*
 * Starts the whole program once per generated preference file and judges it by its exit code, its
 * logged errors, its report and the stored file it leaves behind. The loop builds a variant from
 * its seed, writes it to a new folder, runs Program.Run on a pool thread under a time limit and
 * passes the result to Check, which returns the first problem found or null. A log handler
 * attached for each run fills one error list, read by Check and by one of the counters. The
 * counters feed only the summary line; the collected failures decide the test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Code;
using Flailwork.Engine;
using Xunit.Abstractions;

namespace Flailwork.Game.Tests;

/// <summary>
/// The desktop program started in this process on hostile prefs.json files (<see cref="PrefsFuzz"/>), each in a
/// fresh data folder. FLAILWORK_FUZZ_COUNT sets how many (a few hundred by default), FLAILWORK_FUZZ_SEED the
/// first seed; a failure names the seed of its variant, and that seed alone reproduces it.
/// </summary>
public sealed class StoredFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    const int DefaultCount = 300;
    const int DefaultSeed = 1_000_000;
    /// <summary>
    /// Also a stop condition: once this many runs have failed, the loop ends and the remaining
    /// seeds are not tried.
    /// </summary>
    const int MaxFailuresShown = 8;
    static readonly TimeSpan runLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Read while the test object is built, before the test turns the switch off. The switch is
    /// static, so Dispose must put this value back or later tests would inherit the change.
    /// </summary>
    readonly bool wasWritingToStderr = Log.WriteToStderr;

    public void Dispose()
    {
        Log.WriteToStderr = wasWritingToStderr;
        GameSetup.ResetProcessState();
    }

    /// <summary>
    /// TryParse fails on null, so an unset variable gives the fallback, as does text that is not an
    /// integer or lies outside the int range. A value that parses is returned as it is.
    /// </summary>
    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    [Fact]
    public async Task Hostile_preference_files_never_fail_a_start_never_hang_and_always_report_a_sane_record()
    {
        var count = Setting("FLAILWORK_FUZZ_COUNT", DefaultCount);
        var firstSeed = Setting("FLAILWORK_FUZZ_SEED", DefaultSeed);
        Log.WriteToStderr = false;
        var failures = new List<string>();
        int damagedFiles = 0, damagedRecords = 0, correctedRecords = 0, inLevels = 0;
        var longest = TimeSpan.Zero;
        var all = Stopwatch.StartNew();

        for (var i = 0; i < count && failures.Count < MaxFailuresShown; i++)
        {
            // Each variant comes from a generator of its own, so it does not depend on the ones
            // before it: to repeat seed 1000007 alone, set the first seed to 1000007 and the count
            // to 1.
            var seed = firstSeed + i;
            var variant = new PrefsFuzz(seed).Next();
            using var folder = new TempFolder();
            var prefsPath = folder.File("prefs.json");
            File.WriteAllBytes(prefsPath, variant.Prefs);
            if (variant.Backup is not null) File.WriteAllBytes(prefsPath + ".bak", variant.Backup);
            // The game's own seed is fixed at 7, so runs differ only by what the variant supplies.
            // A variant that names a scene gets the extra --scene argument and 1 second instead of
            // 1.5.
            string[] args =
            [
                "--data-dir", folder.Path, "--headless", "--seconds", variant.Scene is null ? "1.5" : "1", "--seed", "7",
                "--report", folder.File("report.json"), "--remote-level-count", variant.RemoteLevelCount.ToString(CultureInfo.InvariantCulture),
                .. variant.Scene is { } scene ? ["--scene", scene.ToString(CultureInfo.InvariantCulture)] : Array.Empty<string>(),
            ];
            var errors = new List<string>();
            // The run logs from another thread, hence the lock. The handler stays attached while
            // Check reopens the preference file, so errors logged there land in the same list.
            void OnLog(LogLevel level, string text)
            {
                if (level == LogLevel.Error) lock (errors) errors.Add(text);
            }

            Log.Written += OnLog;
            var watch = Stopwatch.StartNew();
            try
            {
                // On a pool thread, a hanging run leaves this method free to notice the limit.
                // Such a run fails the test at once instead of joining the failures: nothing here
                // stops its thread, and the next run would share process-wide state with it.
                var run = Task.Run(() => Program.Run(args, TextWriter.Null, TextWriter.Null));
                if (await Task.WhenAny(run, Task.Delay(runLimit)) != run)
                    Assert.Fail($"Seed {seed}: the run did not end within {runLimit.TotalSeconds} s.\n{Show(variant.Prefs)}");
                var exitCode = await run;
                if (watch.Elapsed > longest) longest = watch.Elapsed;
                if (Check(exitCode, folder, errors) is { } problem)
                    failures.Add($"Seed {seed}: {problem}\n  prefs.json: {Show(variant.Prefs)}\n  errors: {string.Join(" | ", errors)}");
            }
            finally { Log.Written -= OnLog; }

            // These counts need the folder, which is deleted when the iteration ends. A run adds
            // at most one to each counter, however many files or messages match.
            if (Directory.GetFiles(folder.Path, "prefs.json.damaged-*").Length > 0) damagedFiles++;
            if (Directory.GetFiles(folder.Path, "damaged-save-*.txt").Length > 0) damagedRecords++;
            if (errors.Exists(e => e.Contains("values no game stores", StringComparison.Ordinal))) correctedRecords++;
            // A missing scene makes the left side null, and null > 0 is false, so such a run is
            // not counted.
            if (File.Exists(folder.File("report.json")) && JsonNode.Parse(File.ReadAllText(folder.File("report.json")))?["scene"]?.GetValue<int>() > 0) inLevels++;
        }

        output.WriteLine($"{count} variants from seed {firstSeed} in {all.Elapsed.TotalSeconds:F1} s (longest run {longest.TotalMilliseconds:F0} ms): " +
                         $"{damagedFiles} files set aside as damaged, {damagedRecords} damaged records, {correctedRecords} records made sane, {inLevels} runs ended in a level scene.");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>What is wrong with one finished run, or null.</summary>
    static string? Check(int exitCode, TempFolder folder, List<string> errors)
    {
        if (exitCode != 0) return $"exit code {exitCode}";
        if (errors.Find(e => e.StartsWith("Unhandled", StringComparison.Ordinal) || e.Contains("stopped on an unexpected", StringComparison.Ordinal)) is { } crash)
            return "game code failed: " + crash;

        JsonObject report;
        // AsObject throws InvalidOperationException when the root is, say, an array, which is why
        // the filter lists it beside the file and syntax errors.
        try { report = JsonNode.Parse(File.ReadAllText(folder.File("report.json")))!.AsObject(); }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException) { return "no readable report: " + e.Message; }
        if (!IsInt(report["level"], out var level) || level is < 1 or > GameScenes.LastCampaignScene) return $"level {report["level"]} out of range";
        if (!IsInt(report["skulls"], out var skulls) || skulls < 0) return $"skulls {report["skulls"]} out of range";
        foreach (var list in new[] { "boughtWeapons", "boughtSkins" })
        {
            if (report[list] is not JsonArray ids) return $"{list} is not an array";
            // A JSON null in the array arrives as a C# null, so the message has to spell it out.
            foreach (var id in ids)
                if (!IsInt(id, out var n) || n < 0) return $"{list} holds {id?.ToJsonString() ?? "null"}";
        }

        // What the run leaves behind reads cleanly: no damaged file, and a record with nothing to correct.
        var before = errors.Count;
        // The run may rightly have logged damage about its hostile input. Only errors added by
        // this reopening count: with 3 lines in the list before it, the search starts at the
        // fourth.
        var store = FilePreferenceStore.Open(folder.File("prefs.json"));
        if (errors.Skip(before).FirstOrDefault(e => e.Contains("damaged", StringComparison.Ordinal)) is { } damaged)
            return "the file the run left is damaged: " + damaged;
        // (A "_data" that is not a string reads as no record and is replaced at the first writing operation.)
        if (store.GetString(LocalStorage.Key, "") is { Length: > 0 } record)
        {
            if (!Saving.TryParse(record, out var saving, out var why, out var corrections)) return "the record the run left is damaged: " + why;
            using (saving)
                if (corrections.Length > 0) return "the record the run left needs corrections: " + corrections;
        }
        return null;
    }

    /// <summary>
    /// False for a missing node, a string such as "5", a fraction such as 1.5 and a number too
    /// large for an int. The kind is tested first, so only JSON numbers reach the conversion.
    /// </summary>
    static bool IsInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    /// <summary>The file as text with anything unprintable or not ASCII as \xNN, so a failure can be read and rebuilt.</summary>
    static string Show(byte[] bytes)
    {
        var text = new StringBuilder();
        // Works on bytes rather than decoded text, so invalid UTF-8 stays visible: a line feed
        // shows as \x0A. After 600 bytes only the total size is added.
        foreach (var b in bytes.Take(600))
            text.Append(b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"\\x{b:X2}");
        if (bytes.Length > 600) text.Append(CultureInfo.InvariantCulture, $"... ({bytes.Length} bytes)");
        return text.ToString();
    }
}
