using Code;
using Flailwork.Engine;

// The game keeps process-wide state (the record, the services facade, the runtime): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Flailwork.Game.Tests;

/// <summary>
/// One game on the real runtime, as a fresh process would start it: process state reset, the game installed,
/// log lines captured, frames driven by hand on the game clock.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60;
    /// <summary>An empty scene for tests that build their own objects.</summary>
    // Outside the scene list and below the development scenes (1000 and up).
    public const int FixtureScene = 900;

    readonly List<(LogLevel Level, string Text)> lines = [];

    public TestGame(Action<RuntimeOptions>? configure = null)
    {
        Log.WriteToStderr = false;
        GameSetup.ResetProcessState();
        var options = new RuntimeOptions();
        configure?.Invoke(options);
        Log.Written += OnLog;
        Runtime = new GameRuntime(options);
        GameSetup.Install(Runtime);
        Runtime.Scenes.Register(new SceneDescription(FixtureScene, "Fixture", static _ => { }));
    }

    public GameRuntime Runtime { get; }
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines;
    public List<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
    public List<string> Infos => lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();
    public int ActiveScene => Runtime.Scenes.ActiveIndex;
    public double Now => Runtime.Clock.UnscaledTime;
    public LocalAdService Ads => (LocalAdService)Runtime.Services.Ads;

    public Scene LoadFixtureScene()
    {
        Runtime.LoadSceneNow(FixtureScene);
        return Runtime.Scenes.Active!;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game-clock time.</summary>
    public void RunFor(double seconds)
    {
        var end = Now + seconds - 1e-6;
        while (Now < end) Runtime.RunFrame(Frame);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the budget of game-clock time is spent.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Runtime.RunFrame(Frame);
        }
        return true;
    }

    void OnLog(LogLevel level, string text) => lines.Add((level, text));

    public void Dispose()
    {
        Log.Written -= OnLog;
        Runtime.Dispose();
        GameSetup.ResetProcessState();
    }
}

/// <summary>A fresh folder under the temp directory, deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flailwork-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
