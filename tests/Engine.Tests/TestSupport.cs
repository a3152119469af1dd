using System.Numerics;

// The runtime and R3's default providers are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Flailwork.Engine.Tests;

/// <summary>Starts a runtime with a one-scene fixture and drives it frame by frame.</summary>
static class Harness
{
    public const float Frame = 1f / 60;

    /// <summary>A runtime with scene 1 built by <paramref name="build"/> and already loaded. Dispose it.</summary>
    public static GameRuntime Start(Action<Scene>? build = null, RuntimeOptions? options = null)
    {
        Journal.Clear();
        var runtime = new GameRuntime(options ?? new RuntimeOptions());
        try
        {
            runtime.Scenes.Register(new SceneDescription(1, "fixture", build ?? (_ => { })));
            runtime.LoadSceneNow(1);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    public static Scene Scene(this GameRuntime runtime) => runtime.Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");

    public static void Frames(this GameRuntime runtime, int count, float delta = Frame)
    {
        for (var i = 0; i < count; i++) runtime.RunFrame(delta);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; returns how many it took, or -1.</summary>
    public static int FramesUntil(this GameRuntime runtime, Func<bool> done, int limit, float delta = Frame)
    {
        for (var i = 1; i <= limit; i++)
        {
            runtime.RunFrame(delta);
            if (done()) return i;
        }
        return -1;
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    /// <summary>A live root object (or a child of <paramref name="parent"/>) with a probe on it.</summary>
    public static Probe AddProbe(this Scene scene, string name, SceneObject? parent = null) =>
        scene.CreateObject(name, parent).AddComponent<Probe>();

    public static Template ProbeTemplate(string name, Action<Probe>? configure = null) =>
        new(name, root =>
        {
            var probe = root.AddComponent<Probe>();
            configure?.Invoke(probe);
        });
}

/// <summary>What the probes saw, in order ("Name.Hook").</summary>
static class Journal
{
    static readonly List<string> entries = [];

    public static IReadOnlyList<string> Entries => entries;
    public static int Count => entries.Count;

    public static void Add(string entry) => entries.Add(entry);
    public static void Clear() => entries.Clear();

    /// <summary>Entries written since <paramref name="mark"/> (a Count taken earlier).</summary>
    public static List<string> Since(int mark) => entries.Skip(mark).ToList();

    public static int CountOf(string entry) => entries.Count(e => e == entry);
}

/// <summary>Overrides every hook, writes each call to the journal and runs optional per-test actions.</summary>
public class Probe : Component
{
    public int Speed;
    public int SpeedSeenInAwake = -1;
    public Vector2 PositionSeenInAwake;
    public int Updates;
    public int FixedUpdates;
    public Action<Probe>? Starting;
    public Action<Probe>? Updating;
    public Action<Probe>? FixedUpdating;
    public Action<Probe>? LateUpdating;
    public Action<Probe>? Destroying;

    protected override void Awake()
    {
        SpeedSeenInAwake = Speed;
        PositionSeenInAwake = Transform.Position;
        Journal.Add($"{Name}.Awake");
    }

    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    protected override void Start()
    {
        Journal.Add($"{Name}.Start");
        Starting?.Invoke(this);
    }

    protected override void FixedUpdate()
    {
        FixedUpdates++;
        Journal.Add($"{Name}.FixedUpdate");
        FixedUpdating?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        Journal.Add($"{Name}.Update");
        Updating?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        Journal.Add($"{Name}.LateUpdate");
        LateUpdating?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    protected override void OnDestroy()
    {
        Journal.Add($"{Name}.OnDestroy");
        Destroying?.Invoke(this);
    }
}

/// <summary>Collects log lines while alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = [];

    public LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;
    public List<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    void OnWritten(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.Written -= OnWritten;
}

/// <summary>A fresh folder under the system temp folder, deleted on Dispose.</summary>
sealed class TempFolder : IDisposable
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
    }
}

/// <summary>A touch screen and mouse as a test scripts them.</summary>
sealed class TouchScreen : IInputBackend
{
    public readonly List<TouchPoint> Touches = [];
    public Vector2 MousePosition;
    public bool IsLeftDown;
    public float Wheel;
    public readonly HashSet<Key> Keys = [];

    public void PollKeys(bool[] keysDown)
    {
        foreach (var key in Keys) keysDown[(int)key] = true;
    }

    public void PollMouse(out Vector2 position, out bool left, out bool right, out bool middle, out float wheel)
    {
        position = MousePosition;
        left = IsLeftDown;
        right = middle = false;
        wheel = Wheel;
    }

    public int PollTouches(Span<TouchPoint> touches)
    {
        var count = Math.Min(Touches.Count, touches.Length);
        for (var i = 0; i < count; i++) touches[i] = Touches[i];
        return count;
    }
}

/// <summary>Files that are not regular files, made the way a user's shell would.</summary>
static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on another thread and fails if it has not returned within 5 seconds
    /// (opening a FIFO for reading waits for a writer: one is opened then, so the thread does not stay stuck).
    /// </summary>
    public static T Bounded<T>(Func<T> action, string? fifo = null)
    {
        var task = Task.Run(action);
        if (task.Wait(TimeSpan.FromSeconds(5))) return task.Result;
        if (fifo is not null) using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
        Assert.Fail("It did not return within 5 seconds.");
        return default!;
    }
}
