using Raylib_cs;

namespace Flailwork.Engine;

/// <summary>Runs the game loop without a window: fixed frames of 1/target-rate seconds, as fast as the machine goes.</summary>
public static class HeadlessHost
{
    /// <summary>Runs frames until <paramref name="seconds"/> of game-clock time have passed or the game quits.</summary>
    public static void Run(GameRuntime runtime, double seconds)
    {
        while (!runtime.IsQuitRequested && runtime.Clock.UnscaledTime < seconds - 1e-9)
            runtime.RunFrame(1f / runtime.Clock.TargetFrameRate);
    }
}

public sealed class WindowOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string Title { get; init; } = "Flailwork";
    /// <summary>The size the window opens at, in pixels; the user may resize it afterwards.</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Close after this much game-clock time; null runs until the window is closed.</summary>
    public double? Seconds { get; init; }
    /// <summary>Saves the last frame as PNG before closing (needs <see cref="Seconds"/>).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Every frame advances the clock by exactly 1/target-rate seconds, as headless runs do (scripted runs replay alike).</summary>
    public bool FixedFrameTime { get; init; }
    /// <summary>The font text is drawn with; null draws with raylib's built-in font.</summary>
    public FontAsset? Font { get; init; }
    /// <summary>Receives every frame's time after the first (for the report).</summary>
    public FrameTimes? FrameTimes { get; init; }
    /// <summary>
    /// Opens the window with the size, position and full-screen state stored in the preferences, and stores them at
    /// close (a player's run; scripted and sized runs leave them alone).
    /// </summary>
    public bool RemembersWindow { get; init; }
}

/// <summary>
/// Runs the game loop in a resizable desktop window through raylib. F11 or Alt+Enter toggles full screen (a
/// borderless window over the whole display); F3 shows the frame-time overlay.
/// </summary>
public static class DesktopHost
{
    static readonly Color background = new(0.1f, 0.11f, 0.14f);

    /// <summary>Opens the window and runs until it is closed, the game quits or the time is up. False when no window could open.</summary>
    public static bool Run(GameRuntime runtime, WindowOptions options)
    {
        // Raylib's own warnings (a missing sound card among them) would repeat what the game logs once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var stored = options.RemembersWindow ? WindowState.Load(runtime.Preferences) : null;
        // The glyphs are rasterised while the window opens.
        var fontPreload = FontPreload.Start(options.Font);
        Raylib.InitWindow(stored?.Width ?? options.Width, stored?.Height ?? options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Cannot open a window (is there a display?). Try --headless.");
            return false;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
            if (stored is { HasPosition: true } at) Raylib.SetWindowPosition(at.X, at.Y);
            if (stored is { IsFullScreen: true }) Raylib.ToggleBorderlessWindowed();
            var overlay = new FrameOverlay();
            var fps = runtime.Clock.TargetFrameRate;
            Raylib.SetTargetFPS(fps);
            using var renderer = new RaylibRenderer(options.Font, fontPreload);
            runtime.InputBackend = new RaylibInputBackend();
            var first = true;
            while (!Raylib.WindowShouldClose() && !runtime.IsQuitRequested)
            {
                if (fps != runtime.Clock.TargetFrameRate) Raylib.SetTargetFPS(fps = runtime.Clock.TargetFrameRate);
                runtime.ScreenWidth = Raylib.GetScreenWidth();
                runtime.ScreenHeight = Raylib.GetScreenHeight();
                if (!first) options.FrameTimes?.Add(Raylib.GetFrameTime());
                overlay.BeginFrame(runtime);
                runtime.Update(first || options.FixedFrameTime ? 1f / fps : Raylib.GetFrameTime());
                first = false;
                // Read from the frame's input snapshot, so that --input scripts these keys too.
                var input = runtime.Input;
                if (input.IsKeyPressed(Key.F11) || (input.IsKeyPressed(Key.Enter) && (input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt))))
                    ToggleFullScreen();
                if (input.IsKeyPressed(Key.F3)) overlay.IsShown = !overlay.IsShown;
                var last = options.Seconds is { } s && runtime.Clock.UnscaledTime >= s - 1e-9;
                Raylib.BeginDrawing();
                renderer.Clear(background);
                runtime.Draw(renderer);
                overlay.EndFrame(runtime, renderer);
                renderer.Flush();
                if (last && options.ScreenshotPath is { } path) SaveScreenshot(path);
                Raylib.EndDrawing();
                runtime.EndFrame();
                if (last) break;
            }
            return true;
        }
        finally
        {
            runtime.InputBackend = null;
            if (options.RemembersWindow) SaveWindow(runtime.Preferences);
            Raylib.CloseWindow();
        }
    }

    /// <summary>Full screen as a borderless window over the display (no mode change, so switching is instant).</summary>
    static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Stores the window as the player leaves it; in full screen the windowed size is not known, so only the flag changes.</summary>
    static void SaveWindow(IPreferenceStore store)
    {
        if (IsFullScreen)
        {
            var kept = WindowState.Load(store) ?? new WindowState(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight, int.MinValue, int.MinValue, true);
            (kept with { IsFullScreen = true }).Save(store);
        }
        else
        {
            var at = Raylib.GetWindowPosition();
            new WindowState(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false).Save(store);
        }
        store.Save();
    }

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // draw calls are batched: flush them before reading the frame back
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"Cannot save the screenshot to '{full}'.");
            else Log.Info($"Screenshot saved to '{full}'.");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
