namespace Flailwork.Engine;

/// <summary>
/// Shows a camera's live picture in its rectangle: the camera draws its view into its <see cref="Camera2D.Target"/>
/// before the frame, and this graphic stretches that picture over the rectangle. The target follows the rectangle's
/// size in window pixels (from the next frame on), so the picture stays sharp and the camera's view keeps the
/// rectangle's shape. Shows nothing without a camera, or where the renderer has no off-screen drawing.
/// </summary>
public sealed class CameraImage : UiGraphic
{
    public Camera2D? Camera;

    public CameraImage() => IsClickTarget = false;

    internal override void Paint(IRenderer renderer, UiRect rect, float scale, float squeeze, float alpha)
    {
        if (Camera is not { IsAlive: true, Target: { IsReleased: false } target }) return;
        var width = (int)MathF.Round(rect.Width);
        var height = (int)MathF.Round(rect.Height);
        if (width <= 0 || height <= 0) return;
        // A pressed button's squeeze shrinks the rectangle for a moment: keep the texture's size for that.
        if (squeeze == 1f && (target.Width != width || target.Height != height)) target.Resize(width, height);
        var color = Tinted(alpha);
        if (color.A > 0) renderer.DrawTarget(target, rect.X, rect.Y, rect.Width, rect.Height, color);
    }
}
