namespace Flailwork.Engine;

/// <summary>
/// An off-screen picture a camera draws into (<see cref="Camera2D.Target"/>) and the UI shows
/// (<see cref="CameraImage"/>). Only its size lives here; the renderer makes the texture on first use, remakes it when
/// the size changes, and frees it once <see cref="Release"/> was called. Renderers without off-screen drawing ignore it.
/// </summary>
public sealed class RenderTarget
{
    public const int MinSize = 1, MaxSize = 4096;

    int width, height;

    public RenderTarget(int width, int height) => Resize(width, height);

    /// <summary>Pixels across and down.</summary>
    public int Width => width;
    public int Height => height;

    /// <summary>No longer used: the renderer frees its texture.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Sets the size in pixels (clamped to 1..4096); the texture is remade before the next picture.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Clamp(newWidth, MinSize, MaxSize);
        height = Math.Clamp(newHeight, MinSize, MaxSize);
    }

    public void Release() => IsReleased = true;
}
