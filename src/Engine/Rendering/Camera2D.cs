using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// An orthographic camera: it looks at its transform's world position and shows <see cref="Size"/> world
/// units above and below it. The view keeps its height when the window is resized; a wider window shows more
/// to the sides. The camera's rotation and scale are ignored.
/// Drawing code maps through the camera being drawn with <see cref="WorldView.For"/>. A camera with a
/// <see cref="Target"/> draws its view into that picture before the window's frame (a live preview shown by a
/// <see cref="CameraImage"/>) and is never the main camera. Each camera draws only the objects whose layer is in its
/// <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera2D : Component
{
    /// <summary>Half the view height of a camera that was not configured, and of the view used when a scene has no camera.</summary>
    public const float DefaultSize = 5f;

    // Enabled cameras of every scene, oldest first; Main is the first one of the active scene.
    static readonly List<Camera2D> enabledCameras = [];
    static Camera2D? main;
    static Scene? mainScene;
    static bool isMainStale = true;
    static Camera2D? drawing;

    /// <summary>Half the view height in world units.</summary>
    public float Size = DefaultSize;

    /// <summary>When set, the main camera fills the window with this colour before anything else draws.</summary>
    public Color? BackgroundColor;

    RenderTarget? target;

    /// <summary>When set, the camera draws into this picture instead of the window (and is not the main camera).</summary>
    public RenderTarget? Target
    {
        get => target;
        set
        {
            target = value;
            isMainStale = true;
        }
    }

    /// <summary>The layers (bit per layer) whose objects this camera draws; all of them unless told.</summary>
    public int CullingMask = ~0;

    /// <summary>The first live, enabled camera without a target (in creation order) of the active scene; null when there is none.</summary>
    public static Camera2D? Main
    {
        get
        {
            var scene = GameRuntime.CurrentOrNull?.Scenes.Active;
            if (isMainStale || scene != mainScene || main is { IsAlive: false })
            {
                isMainStale = false;
                mainScene = scene;
                main = null;
                for (var i = 0; i < enabledCameras.Count; i++)
                {
                    var c = enabledCameras[i];
                    if (c.IsAlive && c.Scene == scene && c.Target is null) { main = c; break; }
                }
            }
            return main;
        }
    }

    /// <summary>The camera whose view is being drawn: a target camera during its picture, otherwise <see cref="Main"/>.</summary>
    public static Camera2D? Current => drawing ?? Main;

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Enabled cameras of every scene, oldest first (the scene's draw walks them for their pictures).</summary>
    internal static List<Camera2D> EnabledCameras => enabledCameras;

    /// <summary>Marks <paramref name="camera"/> as the one being drawn (null: back to the window).</summary>
    internal static void SetDrawing(Camera2D? camera) => drawing = camera;

    public Vector2 Position => Transform.Position;

    /// <summary>Below every renderer: the background goes first.</summary>
    public override int DrawOrder => int.MinValue;

    /// <summary>This camera's mapping for a screen of the given size in pixels.</summary>
    public WorldView View(int screenWidth, int screenHeight) => new(Transform.Position, ViewSize(screenWidth, screenHeight), screenWidth, screenHeight);

    /// <summary>
    /// The narrowest width-to-height ratio the view keeps its height at (0: always). In a narrower window the view
    /// keeps the width it has at this ratio instead and shows more above and below, so nothing at the sides is cut off.
    /// </summary>
    public float MinAspect;

    /// <summary>The half height shown in a screen of this size: <see cref="Size"/>, grown where the screen is narrower than <see cref="MinAspect"/>.</summary>
    public float ViewSize(int screenWidth, int screenHeight)
    {
        var aspect = (float)Math.Max(1, screenWidth) / Math.Max(1, screenHeight);
        return MinAspect > 0f && aspect < MinAspect ? Size * MinAspect / aspect : Size;
    }

    /// <summary>Pixels per world unit at <see cref="Size"/> (a screen at least <see cref="MinAspect"/> wide).</summary>
    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * Size);

    /// <summary>World point to window pixels, for the window's current size (<see cref="GameRuntime.ScreenWidth"/>, <see cref="GameRuntime.ScreenHeight"/>).</summary>
    public Vector2 WorldToScreen(Vector2 world) => View(Runtime.ScreenWidth, Runtime.ScreenHeight).WorldToScreen(world);

    /// <summary>Window pixels (a pointer position) to a world point, for the window's current size.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => View(Runtime.ScreenWidth, Runtime.ScreenHeight).ScreenToWorld(screen);

    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight) => View(screenWidth, screenHeight).WorldToScreen(world);

    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight) => View(screenWidth, screenHeight).ScreenToWorld(screen);

    protected override void OnEnable()
    {
        var i = enabledCameras.Count;
        while (i > 0 && enabledCameras[i - 1].InstanceId > InstanceId) i--;
        enabledCameras.Insert(i, this);
        isMainStale = true;
    }

    protected override void OnDisable()
    {
        enabledCameras.Remove(this);
        if (main == this) main = null;
        isMainStale = true;
    }

    protected override void Draw(IRenderer renderer)
    {
        // FillRect rather than Clear: it goes through the same batch as everything drawn after it.
        if (BackgroundColor is { } color && drawing is null && Main == this) renderer.FillRect(0, 0, renderer.Width, renderer.Height, color);
    }
}

/// <summary>
/// The mapping from world space (units, y up, degrees counter-clockwise) to screen space (pixels, origin
/// top-left, y down) for one camera pose and one screen size. The only place where that flip happens.
/// </summary>
public readonly struct WorldView
{
    const float MinSize = 1e-3f;

    public WorldView(Vector2 center, float size, int screenWidth, int screenHeight)
    {
        Center = center;
        Size = float.IsFinite(size) && size > MinSize ? size : MinSize;
        // A minimised window reports 0×0: keep the mapping invertible.
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        PixelsPerUnit = ScreenHeight / (2f * Size);
    }

    /// <summary>The world point at the centre of the screen.</summary>
    public Vector2 Center { get; }
    /// <summary>Half the view height in world units.</summary>
    public float Size { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Half the view width in world units (grows with the window's aspect).</summary>
    public float HalfWidth => Size * ScreenWidth / ScreenHeight;
    /// <summary>Bottom-left corner of the visible world.</summary>
    public Vector2 VisibleMin => new(Center.X - HalfWidth, Center.Y - Size);
    /// <summary>Top-right corner of the visible world.</summary>
    public Vector2 VisibleMax => new(Center.X + HalfWidth, Center.Y + Size);

    public Vector2 WorldToScreen(Vector2 world) => new(
        ScreenWidth * 0.5f + (world.X - Center.X) * PixelsPerUnit,
        ScreenHeight * 0.5f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 screen) => new(
        Center.X + (screen.X - ScreenWidth * 0.5f) / PixelsPerUnit,
        Center.Y - (screen.Y - ScreenHeight * 0.5f) / PixelsPerUnit);

    public float ToPixels(float worldLength) => worldLength * PixelsPerUnit;

    /// <summary>A world angle (counter-clockwise) as a screen angle (clockwise, as raylib counts).</summary>
    public static float AngleToScreen(float worldDegrees) => -worldDegrees;

    /// <summary>The view of the camera being drawn (<see cref="Camera2D.Current"/>) at this renderer's current size, or the default view when the scene has no camera.</summary>
    public static WorldView For(IRenderer renderer) => ForScreen(renderer.Width, renderer.Height);

    public static WorldView ForScreen(int screenWidth, int screenHeight) =>
        Camera2D.Current is { } camera ? camera.View(screenWidth, screenHeight) : Default(screenWidth, screenHeight);

    /// <summary>Centred on the origin, <see cref="Camera2D.DefaultSize"/> units above and below.</summary>
    public static WorldView Default(int screenWidth, int screenHeight) => new(Vector2.Zero, Camera2D.DefaultSize, screenWidth, screenHeight);
}
