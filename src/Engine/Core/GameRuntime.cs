using R3;

namespace Flailwork.Engine;

/// <summary>Everything a runtime is set up with; the desktop program fills it from its command line.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder for preferences, the log and analytics; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; set; }
    public long Seed { get; set; } = 1;
    public bool IsHeadless { get; set; } = true;
    /// <summary>On-screen (pointer) controls instead of the keyboard.</summary>
    public bool IsTouch { get; set; }
    /// <summary>Tests want exceptions thrown by game code to surface; the program logs them and goes on.</summary>
    public bool RethrowExceptions { get; set; } = true;
    /// <summary>Use this store instead of the data folder's prefs.json.</summary>
    public IPreferenceStore? Preferences { get; set; }
    public InputScript? InputScript { get; set; }
    public AnalyticsOptions Analytics { get; set; } = new();
    public AdBehaviour Ads { get; set; } = AdBehaviour.Ready;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Opens the audio device (the desktop program does); otherwise sounds are counted but not played.</summary>
    public bool IsAudioEnabled { get; set; }
}

/// <summary>The outside services the game reaches (local stand-ins here).</summary>
public sealed class ServiceSet
{
    public required IAdService Ads { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required ISecondAnalyticsService SecondAnalytics { get; init; }
}

/// <summary>
/// The running engine: clock, random source, input snapshot, preference store, scenes, timers and services.
/// One runtime is current at a time (<see cref="Current"/>); it installs its scaled-time <see cref="TimeProvider"/>
/// and frame-ticked <see cref="FrameProvider"/> as R3's defaults, so R3's timers count game time on the main thread.
///
/// A frame: input snapshot → UI input routing → posted continuations → fixed steps (Start, FixedUpdate, body tweens, physics step and its
/// contact hooks, fixed-step handlers) → Start, Update →
/// routines → unscaled timers, scaled timers, frame-counted actions → LateUpdate → overlays → [Draw, with moving bodies
/// between their last two physics poses] →
/// end of frame: destructions, then a pending scene load.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    static GameRuntime? current;

    readonly TimeProvider previousTimeProvider;
    readonly FrameProvider previousFrameProvider;
    readonly Action<Exception> previousErrorHandler;
    readonly List<IOverlay> overlays = [];
    readonly List<Action> fixedStepHandlers = [];
    readonly List<Action> prePhysicsHandlers = [];
    readonly bool rethrow;
    readonly Action<Exception> reportError;
    bool quittingRaised;
    bool disposed;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        if (current is not null) throw new InvalidOperationException("Another GameRuntime is running; dispose it first.");
        Options = options;
        rethrow = options.RethrowExceptions;
        DataDirectory = options.DataDirectory;
        IsHeadless = options.IsHeadless;
        IsTouch = options.IsTouch;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        InputScript = options.InputScript;

        Clock = new GameClock();
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        MainThread = new MainThreadQueue();
        reportError = e => ReportException(e, null);
        TimeProvider = new GameTimeProvider(Clock, scaled: true, reportError);
        UnscaledTimeProvider = new GameTimeProvider(Clock, scaled: false, reportError);
        FrameProvider = new GameFrameProvider(reportError);
        Scenes = new SceneManager(this);
        Ui = new UiRouter();

        if (DataDirectory is not null) Directory.CreateDirectory(DataDirectory);
        Preferences = options.Preferences ?? (DataDirectory is null
            ? new MemoryPreferenceStore()
            : FilePreferenceStore.Open(Path.Combine(DataDirectory, "prefs.json")));

        var ads = new LocalAdService(options.Ads, closesByItself: options.IsHeadless);
        overlays.Add(ads);
        Services = new ServiceSet
        {
            Ads = ads,
            Analytics = new LocalAnalyticsService(options.Analytics,
                DataDirectory is null ? null : Path.Combine(DataDirectory, "analytics.jsonl"), After,
                // Its own stream: whether this installation already holds an A/B answer must not shift the game's draws.
                new RandomSource(options.Seed ^ ServicesSeedSalt)),
            SecondAnalytics = new LocalSecondAnalytics(),
        };

        previousTimeProvider = ObservableSystem.DefaultTimeProvider;
        previousFrameProvider = ObservableSystem.DefaultFrameProvider;
        previousErrorHandler = ObservableSystem.GetUnhandledExceptionHandler();
        ObservableSystem.DefaultTimeProvider = TimeProvider;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.RegisterUnhandledExceptionHandler(reportError);
        Audio = options.IsAudioEnabled ? AudioDevice.Open() : AudioDevice.Off(options.IsHeadless ? "headless run" : "not enabled for this run");
        current = this;
    }

    /// <summary>The running runtime.</summary>
    public static GameRuntime Current => current ?? throw new InvalidOperationException("No GameRuntime is running.");
    public static GameRuntime? CurrentOrNull => current;

    public RuntimeOptions Options { get; }
    public string? DataDirectory { get; }
    public bool IsHeadless { get; }
    public bool IsTouch { get; }
    public GameClock Clock { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public IInputBackend? InputBackend { get; set; }
    public InputScript? InputScript { get; set; }
    public IPreferenceStore Preferences { get; }
    public MainThreadQueue MainThread { get; }
    /// <summary>Scaled game time; R3's default.</summary>
    public GameTimeProvider TimeProvider { get; }
    /// <summary>Game-clock time unaffected by the time scale (service latencies, watchdogs).</summary>
    public GameTimeProvider UnscaledTimeProvider { get; }
    public GameFrameProvider FrameProvider { get; }
    public SceneManager Scenes { get; }
    /// <summary>Routes pointers to the running scene's canvas before game code reads input.</summary>
    public UiRouter Ui { get; }
    public ServiceSet Services { get; }
    /// <summary>The sound output: open with <see cref="RuntimeOptions.IsAudioEnabled"/> where a device exists; otherwise every call is a no-op.</summary>
    public AudioDevice Audio { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool IsQuitRequested { get; private set; }
    /// <summary>True while an overlay (an ad) freezes the game.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Raised once when the program is about to close, before the scene is unloaded: the place to save.</summary>
    public event Action? Quitting;

    /// <summary>Adds a handler run after FixedUpdate in every fixed step (the physics world steps here).</summary>
    public void AddFixedStepHandler(Action handler) => fixedStepHandlers.Add(handler);

    /// <summary>Adds a handler run in every fixed step after FixedUpdate and right before the physics step (body tweens move their bodies here).</summary>
    public void AddPrePhysicsHandler(Action handler) => prePhysicsHandlers.Add(handler);

    public void AddOverlay(IOverlay overlay) => overlays.Add(overlay);

    /// <summary>Asks the program to close at the end of this frame.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of game-clock time, whatever the time scale.</summary>
    public IDisposable After(float seconds, Action action) =>
        Observable.Timer(TimeSpan.FromSeconds(Math.Max(0, seconds)), UnscaledTimeProvider).Subscribe(action, static (_, a) => a());

    /// <summary>One whole frame: update, draw (when a renderer is given) and end of frame.</summary>
    public void RunFrame(float unscaledDelta, IRenderer? renderer = null)
    {
        Update(unscaledDelta);
        if (renderer is not null) Draw(renderer);
        EndFrame();
    }

    public void Update(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        IsFrozen = AnyOverlayBlocking();
        Input.BeginFrame(InputBackend, InputScript, Clock.UnscaledTime, Ui.Canvas, ScreenWidth, ScreenHeight);
        if (!IsFrozen)
        {
            try { Ui.Route(Input, ScreenWidth, ScreenHeight); }
            catch (Exception e) { ReportException(e, null); }
        }
        MainThread.Drain(reportError);

        var scene = Scenes.Active;
        var steps = Clock.BeginFrame(IsFrozen ? 0 : unscaledDelta);
        if (IsFrozen) Clock.AdvanceUnscaledOnly(unscaledDelta);
        if (scene is not null && !IsFrozen)
        {
            scene.RunStarts();
            for (var i = 0; i < steps; i++)
            {
                Clock.BeginFixedStep();
                var since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
                scene.RunStarts();
                if (AllocationTrace.IsOn) AllocationTrace.Add(null, "starts", since);
                scene.FixedUpdate();
                since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
                for (var h = 0; h < prePhysicsHandlers.Count; h++)
                {
                    try { prePhysicsHandlers[h](); }
                    catch (Exception e) { ReportException(e, null); }
                }
                if (AllocationTrace.IsOn) AllocationTrace.Add(null, "pre-physics handlers", since);
                since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
                scene.StepPhysics();
                if (AllocationTrace.IsOn) AllocationTrace.Add(null, "physics step (the library's bytes and the contact hooks' too)", since);
                since = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
                for (var h = 0; h < fixedStepHandlers.Count; h++)
                {
                    try { fixedStepHandlers[h](); }
                    catch (Exception e) { ReportException(e, null); }
                }
                if (AllocationTrace.IsOn) AllocationTrace.Add(null, "fixed-step handlers", since);
                Clock.EndFixedStep();
            }
            var before = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
            scene.RunStarts();
            if (AllocationTrace.IsOn) AllocationTrace.Add(null, "starts", before);
            scene.Update();
            scene.RunRoutines();
        }
        var timers = AllocationTrace.IsOn ? AllocationTrace.Now : 0;
        UnscaledTimeProvider.Tick();
        if (!IsFrozen)
        {
            TimeProvider.Tick();
            FrameProvider.Tick();
        }
        if (AllocationTrace.IsOn) AllocationTrace.Add(null, "timers and frame streams", timers);
        if (!IsFrozen) scene?.LateUpdate();
        for (var i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].Update(this); }
            catch (Exception e) { ReportException(e, null); }
        }
    }

    bool AnyOverlayBlocking()
    {
        for (var i = 0; i < overlays.Count; i++)
            if (overlays[i].IsBlocking) return true;
        return false;
    }

    public void Draw(IRenderer renderer)
    {
        Scenes.Active?.Draw(renderer);
        for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(renderer);
    }

    public void EndFrame()
    {
        Scenes.Active?.ProcessDestroyed();
        Scenes.ApplyPendingLoad();
        if (Preferences is MemoryPreferenceStore { IsDirty: true } && Clock.UnscaledTime - lastPreferenceFlush >= PreferenceFlushInterval)
        {
            lastPreferenceFlush = Clock.UnscaledTime;
            Preferences.Save();
        }
    }

    /// <summary>Mixed into the seed of the services' own random stream.</summary>
    const long ServicesSeedSalt = 0x5EED_A8_7E57;

    /// <summary>Preferences changed during play reach the disk within this many seconds, at the end of a frame.</summary>
    public const double PreferenceFlushInterval = 1.0;
    double lastPreferenceFlush = double.NegativeInfinity;

    /// <summary>Loads a scene at once (the first scene of a run).</summary>
    public void LoadSceneNow(int index)
    {
        Scenes.LoadScene(index);
        Scenes.ApplyPendingLoad();
    }

    /// <summary>Raises <see cref="Quitting"/> (once), unloads the scene and writes the preferences.</summary>
    public void Shutdown()
    {
        if (!quittingRaised)
        {
            quittingRaised = true;
            try { Quitting?.Invoke(); }
            catch (Exception e) { ReportException(e, null); }
        }
        Scenes.UnloadActive();
        Preferences.Save();
    }

    internal void ReportException(Exception e, Component? context)
    {
        // Already reported once on its way up (an R3 handler rethrowing into a timer tick): pass it on unchanged.
        if (e is GameCodeException)
        {
            if (rethrow) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            return;
        }
        var where = context is null ? "" : $" in {context.GetType().Name} on '{context.Name}'";
        Log.Error($"Unhandled {e.GetType().Name}{where}: {e.Message}\n{e.StackTrace}");
        if (rethrow) throw new GameCodeException($"Game code failed{where}: {e.Message}", e);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Scenes.UnloadActive(); }
        finally
        {
            Audio.Dispose();
            ObservableSystem.DefaultTimeProvider = previousTimeProvider;
            ObservableSystem.DefaultFrameProvider = previousFrameProvider;
            ObservableSystem.RegisterUnhandledExceptionHandler(previousErrorHandler);
            if (current == this) current = null;
        }
    }
}

/// <summary>Wraps an exception thrown by a component hook, routine or timer when the runtime rethrows (tests).</summary>
public sealed class GameCodeException(string message, Exception inner) : Exception(message, inner);
