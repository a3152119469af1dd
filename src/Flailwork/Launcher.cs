using System.Text.Json;
using System.Text.Json.Nodes;
using Code;
using Flailwork.Engine;

namespace Flailwork;

public sealed class LaunchOptions
{
    public required string DataDirectory { get; init; }
    public int? Scene { get; init; }
    public long? Seed { get; init; }
    public bool IsHeadless { get; init; }
    public double? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Renders the start of every scene into one PNG grid here instead of playing (<see cref="ContactSheetHost"/>).</summary>
    public string? ContactSheetPath { get; init; }
    /// <summary>The size the window opens at (ignored headless).</summary>
    /// <summary>--window was given: the window opens at that size, not at the remembered one.</summary>
    public bool IsWindowSizeGiven { get; init; }
    public int WindowWidth { get; init; } = WindowOptions.DefaultWidth;
    public int WindowHeight { get; init; } = WindowOptions.DefaultHeight;
    public string? ReportPath { get; init; }
    public int? RemoteLevelCount { get; init; }
    public bool IsRemoteFailing { get; init; }
    public AdBehaviour Ads { get; init; } = AdBehaviour.Ready;
    public bool IsTouch { get; init; }
    public string? Input { get; init; }
    public string? Skin { get; init; }
    /// <summary>The level-screen sandbox's look (<see cref="Flailwork.Content.ScreenLooks"/>).</summary>
    public string? Look { get; init; }
    /// <summary>Fighters of the crowd sandbox (<see cref="Flailwork.Content.CrowdSandbox"/>); null keeps its default.</summary>
    public int? Fighters { get; init; }
    /// <summary>The language asked for on the command line; stored, so later runs keep it.</summary>
    public Flailwork.Content.Language? Language { get; init; }
    /// <summary>The player's fighters are steered by the autopilot (<see cref="Code.Misc.AutoPilot"/>).</summary>
    public bool AutoPlay { get; init; }
}

/// <summary>Sets up the runtime and the game from the launch options, runs the loop, saves and reports.</summary>
public static class Launcher
{
    /// <summary>Runs the game; start-up problems go to <paramref name="error"/> as one line (exit 1 no window, 2 bad folder or file).</summary>
    public static int Run(LaunchOptions o, TextWriter? error = null)
    {
        error ??= Console.Error;
        // First of all, before anything is written: a Ctrl+C or SIGTERM during start-up still ends the run with a save.
        using var quit = new QuitRequest();
        if (!o.IsHeadless && DisplayCheck.Missing(Environment.GetEnvironmentVariable) is { } noDisplay) return Fail(error, 1, noDisplay);
        if ((OutputFileProblem("--report", o.ReportPath) ?? OutputFileProblem("--screenshot", o.ScreenshotPath) ?? OutputFileProblem("--contact-sheet", o.ContactSheetPath)) is { } badFile) return Fail(error, 2, badFile);
        try { Directory.CreateDirectory(o.DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(error, 2, $"Cannot use '{o.DataDirectory}' as the data folder: {e.Message}");
        }
        using var folderLock = DataFolderLock.TryTake(o.DataDirectory, out var lockProblem);
        if (folderLock is null) return Fail(error, 2, lockProblem);
        Log.OpenFile(Path.Combine(o.DataDirectory, "flailwork.log"));
        StartJitProfile(o.DataDirectory);
        try { return RunGame(o, quit); }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an unexpected {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>
    /// The runtime records which methods this start compiles, into the data folder; the next start compiles them ahead on
    /// other cores while the main thread boots (the first run only records).
    /// </summary>
    static void StartJitProfile(string folder)
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info($"No start-up compile profile in the data folder ({e.Message}).");
        }
    }

    const string JitProfileFile = "startup.jitprofile";
    const float ServiceLatencySeconds = 0.01f;

    static int Fail(TextWriter error, int code, string problem)
    {
        error.WriteLine(problem);
        return code;
    }

    /// <summary>A file the run writes at its end must be a file: a folder, device or pipe there is refused before the run.</summary>
    static string? OutputFileProblem(string option, string? path) => path is null ? null : FileProbe.KindOf(path) switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Directory => $"{option}: '{path}' is a folder; give a file name.",
        var kind => $"{option}: '{path}' is not a regular file ({FileProbe.Describe(kind)}); give a file name.",
    };

    static int RunGame(LaunchOptions o, QuitRequest quit)
    {
        var seed = o.Seed ?? (Environment.TickCount64 ^ DateTime.UtcNow.Ticks) & 0x7FFFFFFF;
        // The local services answer in about a frame, as a real one does from its cache: a first run's boot waits for
        // three answers.
        var analytics = new AnalyticsOptions { Latency = ServiceLatencySeconds };
        var isContactSheet = o.ContactSheetPath is not null;
        // The contact sheet shows the whole campaign of 120 levels unless told otherwise.
        if (isContactSheet && o.RemoteLevelCount is null) analytics.RemoteValues[SDK.LevelCountKey] = "120";
        if (o.RemoteLevelCount is { } n) analytics.RemoteValues[SDK.LevelCountKey] = Program.Invariant($"{n}");
        if (o.IsRemoteFailing) analytics.Fetch = RemoteFetchBehaviour.Unsuccessful;

        GameSetup.ResetProcessState();
        var runtimeOptions = new RuntimeOptions
        {
            DataDirectory = o.DataDirectory,
            Seed = seed,
            IsHeadless = o.IsHeadless,
            IsTouch = o.IsTouch,
            RethrowExceptions = false,
            InputScript = o.Input is null ? null : InputScript.Parse(o.Input),
            Analytics = analytics,
            Ads = o.Ads,
            IsAudioEnabled = !o.IsHeadless && !isContactSheet,
            // The contact sheet moves the saved level from scene to scene: kept in memory, the stored record is untouched.
            Preferences = isContactSheet ? new MemoryPreferenceStore() : null,
        };
        if (!o.IsHeadless)
        {
            // The first scene is built before the window opens: give it the window's size from the start.
            runtimeOptions.ScreenWidth = o.WindowWidth;
            runtimeOptions.ScreenHeight = o.WindowHeight;
        }
        using var runtime = new GameRuntime(runtimeOptions);
        Log.Info(Program.Invariant($"Flailwork starting: seed {seed}, data folder '{o.DataDirectory}', {(o.IsHeadless ? "headless" : "window")}."));
        GameSetup.Install(runtime);
        Flailwork.Content.CrowdSandbox.Register(runtime.Scenes);
        Flailwork.Content.CrowdSandbox.Fighters = o.Fighters ?? Flailwork.Content.CrowdSandbox.DefaultFighters;
        if (o.Language is { } language) Prefs.Language = language;
        if (o.Skin is { } skin) Flailwork.Content.Sandboxes.Skin = skin;
        if (o.Look is { } look) Flailwork.Content.ScreenLooks.Look = look;
        Code.Misc.AutoPilot.IsEnabled = o.AutoPlay;
        // The sounds are made on a worker thread while the game starts; without a device they are never made (the
        // device says so once, at the first sound).
        if (runtime.Audio.IsOpen) runtime.Audio.Prepare(Flailwork.Content.SoundRecipes.Bank.All, runtime.MainThread);
        var boot = new BootClock(runtime);
        runtime.AddOverlay(boot);

        quit.Attach(runtime);

        if (!isContactSheet) runtime.LoadSceneNow(o.Scene ?? GameScenes.Boot);
        var exitCode = 0;
        var frames = new FrameTimes();
        if (runtime.IsQuitRequested) Log.Info("Quit asked for during start-up: saving and closing.");
        else if (isContactSheet)
        {
            if (!ContactSheetHost.Run(runtime, ContactSheet(o))) exitCode = 1;
        }
        else if (o.IsHeadless) HeadlessHost.Run(runtime, o.Seconds!.Value);
        else if (!DesktopHost.Run(runtime, new WindowOptions { Width = o.WindowWidth, Height = o.WindowHeight, Seconds = o.Seconds, ScreenshotPath = o.ScreenshotPath, FixedFrameTime = o.Seconds is not null, Font = Flailwork.Content.GameFont.Asset(), FrameTimes = frames,
            // A player's run keeps the window as it was left; scripted and sized runs open as they ask.
            RemembersWindow = o.Seconds is null && !o.IsWindowSizeGiven })) exitCode = 1;

        var report = o.ReportPath is null ? null : GameSetup.Report(runtime);
        if (report is not null) report["bootMs"] = boot.BootMs is { } ms ? Math.Round(ms, 1) : null;
        if (report is not null && !o.IsHeadless)
            report["frames"] = new JsonObject { ["count"] = frames.Count, ["medianMs"] = Math.Round(frames.QuantileMs(0.5), 2), ["p99Ms"] = Math.Round(frames.QuantileMs(0.99), 2) };
        runtime.Shutdown();
        if (report is not null && o.ReportPath is not null)
        {
            try { AtomicFile.WriteAllText(o.ReportPath, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot write the report to '{o.ReportPath}': {e.Message}");
                exitCode = exitCode == 0 ? 1 : exitCode;
            }
        }
        return exitCode;
    }

    /// <summary>Every campaign level and arena; a level's screen shows its own number, as when the record stands on it.</summary>
    static ContactSheetOptions ContactSheet(LaunchOptions o) => new()
    {
        Scenes = [.. Enumerable.Range(1, Statics.LastArena)],
        Path = o.ContactSheetPath!,
        SecondsPerScene = o.Seconds ?? 1.0,
        Width = o.WindowWidth,
        Height = o.WindowHeight,
        Font = Flailwork.Content.GameFont.Asset(),
        BeforeScene = static scene =>
        {
            if (scene < Statics.FirstArena) LocalStorage.Get().UpdateLevel(scene);
        },
    };
}

/// <summary>
/// Measures the boot: wall time from the start of the process to the end of the first frame of the first scene that
/// is not the boot scene (the first level, or the scene asked for), drawn in a window, updated when headless.
/// </summary>
sealed class BootClock(GameRuntime runtime) : IOverlay
{
    readonly DateTime processStart = ProcessStart();

    /// <summary>Milliseconds from process start to that first frame; null until it ran.</summary>
    public double? BootMs { get; private set; }

    public bool IsBlocking => false;

    public void Update(GameRuntime r)
    {
        if (BootMs is null && runtime.IsHeadless && IsFirstLevel) Stamp();
    }

    public void Draw(IRenderer renderer)
    {
        if (BootMs is null && IsFirstLevel) Stamp();
    }

    bool IsFirstLevel => runtime.Scenes.Active is not null && runtime.Scenes.ActiveIndex != GameScenes.Boot;

    void Stamp()
    {
        BootMs = (DateTime.UtcNow - processStart).TotalMilliseconds;
        Log.Info(Program.Invariant($"First frame of scene {runtime.Scenes.ActiveIndex} after {BootMs:0} ms."));
    }

    static DateTime ProcessStart()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Not readable here: count from the game's set-up instead (later than the process start, so shorter).
            return DateTime.UtcNow;
        }
    }
}
