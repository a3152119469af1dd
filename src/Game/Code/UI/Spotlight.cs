namespace Code.UI;

/// <summary>
/// A dimmed layer with a window cut out round one element of the screen: four dim pieces fill the rest of the
/// layer, so the element shows undimmed and clicks on it reach it, while the pieces take every other click. The
/// window follows the element each frame (a screen resize or a phone's scaling moves it); the frame, when given,
/// is laid round the window.
/// </summary>
public sealed class Spotlight : Component
{
    /// <summary>The element left uncovered.</summary>
    public RectTransform? Target;
    /// <summary>How far the window reaches beyond the element on every side, in canvas units.</summary>
    public float Padding;
    /// <summary>The dim pieces: left of, right of, below and above the window.</summary>
    public RectTransform? Left, Right, Below, Above;
    /// <summary>An outline round the window, or null.</summary>
    public RectTransform? Frame;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Lays the pieces round the target's drawn rectangle now.</summary>
    public void Fit()
    {
        if (Target.AsNullable() is not { } target || GetComponent<RectTransform>() is not { } own) return;
        var layer = own.VisualRect;
        var hole = target.VisualRect;
        // In the layer's own units, from its lower-left corner, kept inside it.
        var x0 = Math.Clamp(hole.X - Padding - layer.X, 0f, layer.Width);
        var x1 = Math.Clamp(hole.X + hole.Width + Padding - layer.X, x0, layer.Width);
        var y0 = Math.Clamp(hole.Y - Padding - layer.Y, 0f, layer.Height);
        var y1 = Math.Clamp(hole.Y + hole.Height + Padding - layer.Y, y0, layer.Height);
        Put(Left, 0f, 0f, x0, layer.Height);
        Put(Right, x1, 0f, layer.Width - x1, layer.Height);
        Put(Below, x0, 0f, x1 - x0, y0);
        Put(Above, x0, y1, x1 - x0, layer.Height - y1);
        Put(Frame, x0, y0, x1 - x0, y1 - y0);
    }

    static void Put(RectTransform? piece, float x, float y, float width, float height)
    {
        if (piece.AsNullable() is not { } rect) return;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
    }
}
