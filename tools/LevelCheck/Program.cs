/*
 * Parses the options, checks the chosen scenes one after another on a single runtime in this
 * process, and then plays those that loaded as child processes of the built game. Each child gets
 * its own folder with a prepared save and leaves a JSON report there, which is turned into a win,
 * a finish time and a note. The runs are gathered per scene and sorted by seed before the summary
 * lines are printed. All folders live under one temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Code;
using Flailwork.Content.Levels;
using Flailwork.Engine;
using Checks = Flailwork.Content.Levels.LevelCheck;

namespace Flailwork.LevelCheck;

/// <summary>
/// Checks every scene's level: loads each one headless in this process (its file, its cast, fighters on the ground
/// and apart, the load time), then plays each with the autopilot for a number of seeds as child processes of the
/// built game, in parallel. One line per scene, then "levels_ok=N/M"; exit 1 when any scene fails.
/// </summary>
public static class Program
{
    const string Usage = "usage: LevelCheck [--seeds N] [--seconds S] [--jobs N] [--scenes 1-129]  (scenes: a list such as 1-5,9,121-129)";
    /// <summary>How long a child may take beyond its game time before it is stopped (headless runs far faster than real time).</summary>
    const double ChildGraceSeconds = 120;
    /// <summary>
    /// Both the default and the ceiling: a larger --jobs is accepted, but PlayAll cuts it down to
    /// this.
    /// </summary>
    const int MaxJobs = 6;

    /// <summary>
    /// Main recognises a loss by comparing a play's note with this text, and counts it instead of
    /// listing it among the notes.
    /// </summary>
    const string Lost = "lost";

    /// <summary>
    /// One run of one scene. FinishSeconds is null when the run was not won or gave no usable time,
    /// and an empty Note means there is nothing to report.
    /// </summary>
    sealed record Play(int Seed, bool Won, double? FinishSeconds, string Note);

    /// <summary>
    /// Returns 0 when every scene passes, 1 when at least one fails and 2 when the arguments cannot
    /// be used.
    /// </summary>
    public static int Main(string[] args)
    {
        int seeds = 5, jobs = MaxJobs;
        double seconds = 120;
        var scenes = Enumerable.Range(1, GameScenes.LastScene).ToList();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // The value is fetched before the option is looked at, so any last argument
                // standing alone is reported as needing a value, even an unknown one.
                var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--seeds": seeds = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--jobs": jobs = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--scenes": scenes = ParseScenes(value); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
                i++;
            }
            // Zero seeds is allowed and means static checks only, with no child processes.
            if (seeds < 0 || seconds <= 0 || jobs < 1) throw new ArgumentException("--seeds 0 or more, --seconds and --jobs above 0");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The process id keeps tools running at the same time out of each other's folders.
        var work = Path.Combine(Path.GetTempPath(), "flailwork-levelcheck-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        try
        {
            var checks = CheckAll(scenes, Path.Combine(work, "static"));
            // Scenes that did not load are not played and have no entry in the result, which is
            // why the lookup below falls back to an empty list.
            var plays = PlayAll(checks.Where(c => c.Loaded).Select(c => c.Scene).ToList(), seeds, seconds, jobs, work);
            var ok = 0;
            foreach (var c in checks)
            {
                var runs = plays.GetValueOrDefault(c.Scene, []);
                var wins = runs.Count(r => r.Won);
                // Sorted here because Median relies on ascending order.
                var times = runs.Where(r => r.Won && r.FinishSeconds is not null).Select(r => r.FinishSeconds!.Value).Order().ToList();
                // One win over all seeds is enough: 1/5 passes and 0/5 fails. With no seeds the
                // checks decide alone.
                var passed = c.Ok && (seeds == 0 || wins > 0);
                if (passed) ok++;
                var checkText = !c.Loaded ? "checks -" : c.Faults.Count == 0 ? "checks ok" : "checks FAIL: " + string.Join("; ", c.Faults);
                var loadText = c.Loaded ? "loads ok" : "loads FAIL: " + c.LoadError;
                var ms = c.Loaded ? c.LoadMs.ToString("0.0", CultureInfo.InvariantCulture) : "-";
                var median = times.Count == 0 ? "-" : Median(times).ToString("0.0", CultureInfo.InvariantCulture);
                var lost = runs.Count(r => r.Note == Lost);
                var notes = string.Join("; ", runs.Where(r => r.Note.Length > 0 && r.Note != Lost).Select(r => $"seed {r.Seed} {r.Note}"));
                Console.WriteLine($"scene {c.Scene}: {loadText}, {checkText}, load {ms} ms, won {(c.Loaded ? wins : 0)}/{seeds}{(lost > 0 ? $" (lost {lost})" : "")}, median {median} s{(passed ? "" : " => FAIL")}{(notes.Length > 0 ? " (" + notes + ")" : "")}");
            }
            var loaded = checks.Where(c => c.Loaded).ToList();
            if (loaded.Count > 0)
            {
                var slowest = loaded.MaxBy(c => c.LoadMs)!;
                // The target is only printed for the reader; a slower load does not change the
                // exit code.
                Console.WriteLine($"slowest_load_ms={slowest.LoadMs.ToString("0.0", CultureInfo.InvariantCulture)} (scene {slowest.Scene}; target under 50)");
            }
            Console.WriteLine($"levels_ok={ok}/{checks.Count}");
            return ok == checks.Count ? 0 : 1;
        }
        finally
        {
            // A file that is still held open may block the delete; that must not replace the
            // result of the checks.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Reads numbers and ranges into a sorted set, so order and repeats do not matter: "9,1-3,2"
    /// gives 1, 2, 3, 9. Bad numbers, reversed ranges and scenes outside the game throw, and Main
    /// answers with the usage text.
    /// </summary>
    static List<int> ParseScenes(string text)
    {
        var list = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var from = int.Parse(dash < 0 ? part : part[..dash], CultureInfo.InvariantCulture);
            var to = dash < 0 ? from : int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
            if (from < 1 || to > GameScenes.LastScene || from > to) throw new ArgumentException($"scenes are 1 to {GameScenes.LastScene}: {part}");
            for (var s = from; s <= to; s++) list.Add(s);
        }
        return [.. list];
    }

    /// <summary>
    /// Needs a sorted list with at least one entry. For 10, 12, 20, 30 it takes the entries at 1
    /// and 2 and returns 16; for an odd count it returns the middle one.
    /// </summary>
    static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>The static checks, each scene loaded in turn on one headless runtime of this process.</summary>
    static List<LevelCheckResult> CheckAll(List<int> scenes, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Log.WriteToStderr = false;
        var results = new List<LevelCheckResult>();
        using var runtime = new GameRuntime(new RuntimeOptions { DataDirectory = dataDir, Seed = 1 });
        GameSetup.Install(runtime);
        // One untimed load of a level and of an arena first: the times then are the scenes' own, not the runtime's first start.
        foreach (var warm in (int[])[1, Statics.FirstArena])
            if (LevelFiles.TryLoad(warm, LevelTemplates.Registry, out _, out _)) Checks.Run(runtime, warm);
        foreach (var scene in scenes)
        {
            // A scene that throws is recorded with the exception as its fault, so the scenes after
            // it are still checked.
            try { results.Add(Checks.Run(runtime, scene)); }
            catch (Exception e)
            {
                results.Add(new LevelCheckResult(scene, true, null, [$"the load threw {e.GetType().Name}: {e.Message}"], 0));
            }
        }
        return results;
    }

    /// <summary>Every scene × seed as a child process of the game, at most <paramref name="jobs"/> at a time.</summary>
    static Dictionary<int, List<Play>> PlayAll(List<int> scenes, int seeds, double seconds, int jobs, string work)
    {
        // Every scene gets its list before the parallel part starts, so the workers only look up
        // the dictionary and never add keys to it.
        var result = scenes.ToDictionary(s => s, _ => new List<Play>());
        if (seeds == 0 || scenes.Count == 0) return result;
        var game = GameDll();
        var runs = scenes.SelectMany(s => Enumerable.Range(1, seeds).Select(k => (Scene: s, Seed: k))).ToList();
        var gate = new object();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(jobs, MaxJobs) }, run =>
        {
            // A folder per scene and seed keeps the saves and reports of parallel children apart.
            var play = PlayOne(game, run.Scene, run.Seed, seconds, Path.Combine(work, $"{run.Scene}-{run.Seed}"));
            // Several seeds of one scene can finish together, and List is not made for concurrent
            // adds.
            lock (gate) result[run.Scene].Add(play);
        });
        // Children finish in any order; sorting by seed makes the printed notes come out in a
        // stable order.
        foreach (var list in result.Values) list.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        return result;
    }

    /// <summary>
    /// Runs the game once and judges its report. A timeout, a non-zero exit code or an unreadable
    /// report becomes a play that is not won, with a note saying why, so the other runs go on.
    /// </summary>
    static Play PlayOne(string game, int scene, int seed, double seconds, string dir)
    {
        Directory.CreateDirectory(dir);
        var arena = scene >= Statics.FirstArena;
        // A record saved on the level, on the 120-level campaign (an arena is reached from level 1).
        var record = $"{{\"Level\":{(arena ? 1 : scene)},\"Skulls\":0,\"BoughtWepons\":[],\"BoughtSkins\":[]}}";
        // The record goes in as a string containing JSON, not as a nested object, so ToJsonString
        // escapes its quotes.
        var prefs = new JsonObject { ["_data"] = record, ["ab_test_80_120"] = 120 };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs.ToJsonString());
        // Space starts a campaign level (S the tutorial started with a kick); in an arena the left player's grab.
        var start = arena ? "LEFT_SHIFT:1" : LevelFiles.TryLoad(scene, LevelTemplates.Registry, out var file, out _) && file!.Keyboard == LevelFile.KeyboardTutor ? "S:1" : "SPACE:1";
        var report = Path.Combine(dir, "r.json");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each argument is added on its own, so paths with spaces need no quoting, and the
        // invariant culture keeps a decimal point in the seconds.
        foreach (var a in (string[])[game, "--data-dir", dir, "--scene", scene.ToString(CultureInfo.InvariantCulture), "--headless",
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--autoplay", "--input", start, "--report", report])
            info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Both streams are read while the child runs. If a pipe filled up unread, the child would
        // block on writing and look like a timeout.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        // With the default 120 seconds of game time the child gets 240 seconds of real time.
        if (!child.WaitForExit(TimeSpan.FromSeconds(seconds + ChildGraceSeconds)))
        {
            child.Kill(entireProcessTree: true);
            return new Play(seed, false, null, "timed out");
        }
        // The exit of the process does not mean its output has been read to the end; the error
        // text is needed just below.
        Task.WaitAll(stdout, stderr);
        if (child.ExitCode != 0) return new Play(seed, false, null, $"exit {child.ExitCode}: {FirstLine(stderr.Result)}");
        JsonNode r;
        try { r = JsonNode.Parse(File.ReadAllText(report))!; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return new Play(seed, false, null, "no report: " + e.Message); }
        var phase = (string?)r["phase"];
        // A missing or null finishTime becomes null instead of failing the conversion.
        var finish = r["finishTime"] is { } t ? (double?)t : null;
        if (arena)
        {
            // The round is won when a player went down; the next arena follows by itself 3 s later, carrying the score.
            var score = r["score"] is JsonArray s ? (int)s[0]! + (int)s[1]! : 0;
            // After the move to the next arena the report describes that one, so its finish time
            // is dropped. A report on 122 with score 1 and 0 for a run started on 121 is a win
            // without a time.
            var sameScene = (int)r["scene"]! == scene;
            var won = score > 0 || (sameScene && phase == "finished");
            return new Play(seed, won, sameScene ? finish : null, "");
        }
        // Above zero is a win, below zero a loss, and a missing value counts as zero. With zero
        // stars the phase decides the note: empty when finished, otherwise "unfinished".
        var stars = r["stars"] is { } st ? (int)st : 0;
        return new Play(seed, stars > 0, stars > 0 ? finish : null, stars < 0 ? Lost : phase == "finished" ? "" : "unfinished");
    }

    /// <summary>
    /// Split returns at least one piece, so empty text gives an empty string; Trim also removes the
    /// carriage return of a Windows line end.
    /// </summary>
    static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();

    /// <summary>The game built in this tool's configuration (the tool's project builds it alongside).</summary>
    static string GameDll()
    {
        var config = typeof(Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        // Climbs from the tool's output folder until the solution file is found. At the root
        // GetDirectoryName returns null, which ends the search with an exception.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Flailwork.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("not inside the repository");
        var dll = Path.Combine(dir, "src", "Flailwork", "bin", config, "net10.0", "Flailwork.dll");
        // PlayAll asks for the path before it starts any child, so a missing build stops the tool
        // once with a clear message instead of failing every run.
        if (!File.Exists(dll)) throw new FileNotFoundException($"the game is not built: {dll} (dotnet build -c {config} src/Flailwork)");
        return dll;
    }
}
