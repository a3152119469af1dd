using System.Runtime.InteropServices;
using System.Text.Json;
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
    public string? ReportPath { get; init; }
    public int? RemoteLevelCount { get; init; }
    public bool IsRemoteFailing { get; init; }
    public AdBehaviour Ads { get; init; } = AdBehaviour.Ready;
    public bool IsTouch { get; init; }
    public string? Input { get; init; }
    public string? Skin { get; init; }
}

/// <summary>Sets up the runtime and the game from the launch options, runs the loop, saves and reports.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o)
    {
        try { Directory.CreateDirectory(o.DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot use '{o.DataDirectory}' as the data folder: {e.Message}");
            return 2;
        }
        Log.OpenFile(Path.Combine(o.DataDirectory, "flailwork.log"));
        try { return RunGame(o); }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an unexpected {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally { Log.CloseFile(); }
    }

    static int RunGame(LaunchOptions o)
    {
        var seed = o.Seed ?? (Environment.TickCount64 ^ DateTime.UtcNow.Ticks) & 0x7FFFFFFF;
        var analytics = new AnalyticsOptions();
        if (o.RemoteLevelCount is { } n) analytics.RemoteValues[SDK.LevelCountKey] = Program.Invariant($"{n}");
        if (o.IsRemoteFailing) analytics.Fetch = RemoteFetchBehaviour.Unsuccessful;

        GameSetup.ResetProcessState();
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = o.DataDirectory,
            Seed = seed,
            IsHeadless = o.IsHeadless,
            IsTouch = o.IsTouch,
            RethrowExceptions = false,
            InputScript = o.Input is null ? null : InputScript.Parse(o.Input),
            Analytics = analytics,
            Ads = o.Ads,
            IsAudioEnabled = !o.IsHeadless,
        });
        Log.Info(Program.Invariant($"Flailwork starting: seed {seed}, data folder '{o.DataDirectory}', {(o.IsHeadless ? "headless" : "window")}."));
        GameSetup.Install(runtime);
        if (o.Skin is { } skin) Flailwork.Content.Sandboxes.Skin = skin;
        Flailwork.Content.SoundRecipes.Prepare(runtime.Audio);

        // Ctrl+C and SIGTERM close the game like the window's close button: the loop ends and everything is saved.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; runtime.Quit(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; runtime.Quit(); });

        runtime.LoadSceneNow(o.Scene ?? GameScenes.Boot);
        var exitCode = 0;
        if (o.IsHeadless) HeadlessHost.Run(runtime, o.Seconds!.Value);
        else if (!DesktopHost.Run(runtime, new WindowOptions { Seconds = o.Seconds, ScreenshotPath = o.ScreenshotPath, FixedFrameTime = o.Seconds is not null })) exitCode = 1;

        var report = o.ReportPath is null ? null : GameSetup.Report(runtime);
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
}
