namespace Flailwork.Engine;

/// <summary>Tweens of UI values: a canvas group's alpha, a graphic's colour, a rectangle's anchored position and size.</summary>
public static partial class Tweens
{
    /// <summary>A canvas group's alpha (fading a popup with everything on it).</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration) =>
        Make(TweenKind.GroupAlpha, group, duration, new Vector4(group.Alpha, 0, 0, 0), new Vector4(to, 0, 0, 0));

    /// <summary>A graphic's alpha alone.</summary>
    public static Tween Fade(UiGraphic graphic, float to, float duration) => MakeFade(graphic, to, duration);

    public static Tween Color(UiGraphic graphic, Color to, float duration) => MakeColor(graphic, to, duration);

    /// <summary>The anchored position, in canvas units (a popup sliding in, a prompt sliding out).</summary>
    public static Tween MoveAnchored(RectTransform rect, Vector2 to, float duration) =>
        Make(TweenKind.AnchoredPosition, rect, duration, Pack(rect.AnchoredPosition), Pack(to));

    /// <summary>The size delta, in canvas units (a panel growing out of its button).</summary>
    public static Tween Size(RectTransform rect, Vector2 to, float duration) =>
        Make(TweenKind.SizeDelta, rect, duration, Pack(rect.SizeDelta), Pack(to));

    /// <summary>
    /// Kicks the drawn scale of a UI element (its transform's local scale, about its pivot) and springs back; see
    /// <see cref="PunchScale(Transform, Vector2, float, int, float)"/>. It belongs to the rect's transform: kill it through that.
    /// </summary>
    public static Tween PunchScale(RectTransform rect, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchScale(rect.Transform, punch, duration, vibrato, elasticity);
}
