using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Flailwork.Engine;

/// <summary>
/// Where each frame goes on a contact sheet: cells of one size in rows, left to right and top to bottom, with a
/// gap round each; about as many columns as rows, so cells of the window's shape give a sheet of that shape too.
/// </summary>
public readonly record struct ContactSheetLayout(int Count, int Columns, int CellWidth, int CellHeight)
{
    public const int Gap = 4;
    /// <summary>The width of a cell; its height keeps the window's shape.</summary>
    public const int DefaultCellWidth = 320;

    public int Rows => (Count + Columns - 1) / Columns;
    public int Width => Columns * CellWidth + (Columns + 1) * Gap;
    public int Height => Rows * CellHeight + (Rows + 1) * Gap;

    /// <summary>The top left corner of the <paramref name="index"/>th cell (from 0), in sheet pixels.</summary>
    public (int X, int Y) CellAt(int index) =>
        (Gap + index % Columns * (CellWidth + Gap), Gap + index / Columns * (CellHeight + Gap));

    /// <summary>A layout for <paramref name="count"/> frames of a <paramref name="windowWidth"/> × <paramref name="windowHeight"/> window.</summary>
    public static ContactSheetLayout For(int count, int windowWidth, int windowHeight, int cellWidth = DefaultCellWidth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var columns = (int)Math.Ceiling(Math.Sqrt(count));
        var cellHeight = Math.Max(1, (int)Math.Round((double)cellWidth * windowHeight / windowWidth));
        return new ContactSheetLayout(count, columns, cellWidth, cellHeight);
    }
}

public sealed class ContactSheetOptions
{
    public required IReadOnlyList<int> Scenes { get; init; }
    public required string Path { get; init; }
    /// <summary>Game-clock time each scene runs after it loads before its frame is taken.</summary>
    public double SecondsPerScene { get; init; } = 1.0;
    public int Width { get; init; } = WindowOptions.DefaultWidth;
    public int Height { get; init; } = WindowOptions.DefaultHeight;
    public FontAsset? Font { get; init; }
    /// <summary>Called with each scene's index right before it loads (the game sets up what that scene reads).</summary>
    public Action<int>? BeforeScene { get; init; }
}

/// <summary>
/// Opens a window of a fixed size, loads each scene in turn, lets it run its time on fixed frames (as fast as the
/// machine goes), and draws its last frame, shrunk and labelled with the scene's index, into one grid image that is
/// saved once as PNG at the end.
/// </summary>
public static class ContactSheetHost
{
    const int LabelFontSize = 20, LabelPadding = 3;
    static readonly Color frameBackground = new(0.1f, 0.11f, 0.14f);
    static readonly RColor sheetBackground = new(12, 12, 16, 255);
    static readonly RColor labelBackground = new(0, 0, 0, 190);

    /// <summary>False when no window could open or the sheet could not be saved.</summary>
    public static bool Run(GameRuntime runtime, ContactSheetOptions options)
    {
        var layout = ContactSheetLayout.For(options.Scenes.Count, options.Width, options.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(options.Width, options.Height, "Flailwork contact sheet");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Cannot open a window for the contact sheet (is there a display?).");
            return false;
        }
        var sheet = Raylib.GenImageColor(layout.Width, layout.Height, sheetBackground);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            using var renderer = new RaylibRenderer(options.Font);
            var fps = runtime.Clock.TargetFrameRate;
            var frames = Math.Max(1, (int)Math.Round(options.SecondsPerScene * fps));
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib.GetScreenHeight();
            var done = 0;
            for (; done < options.Scenes.Count && !runtime.IsQuitRequested && !Raylib.WindowShouldClose(); done++)
            {
                var scene = options.Scenes[done];
                options.BeforeScene?.Invoke(scene);
                runtime.LoadSceneNow(scene);
                for (var f = 1; f <= frames; f++)
                {
                    runtime.Update(1f / fps);
                    Raylib.BeginDrawing();
                    renderer.Clear(frameBackground);
                    runtime.Draw(renderer);
                    renderer.Flush();
                    if (f == frames) DrawCell(ref sheet, layout, done, scene);
                    Raylib.EndDrawing();
                    runtime.EndFrame();
                }
            }
            if (done < options.Scenes.Count) Log.Info($"Contact sheet stopped early: {done} of {options.Scenes.Count} scenes taken.");
            return Save(sheet, options.Path, done, layout);
        }
        finally
        {
            Raylib.UnloadImage(sheet);
            Raylib.CloseWindow();
        }
    }

    /// <summary>Reads back the frame drawn so far and puts it, shrunk and labelled, into its cell.</summary>
    static void DrawCell(ref RImage sheet, ContactSheetLayout layout, int index, int scene)
    {
        Rlgl.DrawRenderBatchActive(); // draw calls are batched: flush them before reading the frame back
        var frame = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageResize(ref frame, layout.CellWidth, layout.CellHeight);
            var (x, y) = layout.CellAt(index);
            Raylib.ImageDraw(ref sheet, frame, new Rectangle(0, 0, layout.CellWidth, layout.CellHeight),
                new Rectangle(x, y, layout.CellWidth, layout.CellHeight), RColor.White);
            var label = scene.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var width = Raylib.MeasureText(label, LabelFontSize);
            Raylib.ImageDrawRectangle(ref sheet, x, y, width + 2 * LabelPadding, LabelFontSize + 2 * LabelPadding, labelBackground);
            Raylib.ImageDrawText(ref sheet, label, x + LabelPadding, y + LabelPadding, LabelFontSize, RColor.White);
        }
        finally { Raylib.UnloadImage(frame); }
    }

    static bool Save(RImage sheet, string path, int cells, ContactSheetLayout layout)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(sheet, full))
        {
            Log.Error($"Cannot save the contact sheet to '{full}'.");
            return false;
        }
        Log.Info($"Contact sheet of {cells} scenes ({layout.Columns} x {layout.Rows} cells of {layout.CellWidth}x{layout.CellHeight}) saved to '{full}'.");
        return true;
    }
}
