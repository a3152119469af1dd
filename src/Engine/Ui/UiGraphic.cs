namespace Flailwork.Engine;

/// <summary>
/// Something a <see cref="Canvas"/> draws on its object's <see cref="RectTransform"/> (an image, an icon, a text). The
/// canvas draws its graphics itself, parents before children, so graphics have no Draw hook of their own. A graphic
/// that is a click target takes the pointer presses that land on it, whether or not anything answers them: a dimmed
/// background behind a popup keeps clicks from the level screen and the world.
/// </summary>
public abstract class UiGraphic : Component
{
    RectTransform? rect;

    public Color Color = Color.White;
    /// <summary>Takes pointer presses that land on it.</summary>
    public bool IsClickTarget = true;

    /// <summary>Set by a selectable on its target graphic: hover, pressed and disabled looks multiply the colour.</summary>
    internal Color StateTint = Color.White;

    public RectTransform Rect => rect is { IsAlive: true } r ? r : rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = Rect;

    /// <summary>The colour to draw with: the colour, the state tint and the canvas groups' alpha.</summary>
    protected Color Tinted(float alpha) =>
        new(MathF.Min(1f, Color.R * StateTint.R), MathF.Min(1f, Color.G * StateTint.G), MathF.Min(1f, Color.B * StateTint.B),
            MathF.Min(1f, Color.A * StateTint.A) * alpha);

    /// <summary>
    /// Draws into <paramref name="rect"/> (window pixels); <paramref name="scale"/> turns canvas units into pixels.
    /// <paramref name="squeeze"/> is the shrink of a pressed button around it: the rectangle already includes it, sizes
    /// in canvas units are multiplied by scale × squeeze.
    /// </summary>
    internal abstract void Paint(IRenderer renderer, UiRect rect, float scale, float squeeze, float alpha);
}

/// <summary>
/// Settings for a whole branch of the UI: its alpha multiplies every graphic under it (nested groups multiply), and
/// a group that is not interactable or does not block clicks makes its whole branch so.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    /// <summary>Buttons and toggles under it answer clicks.</summary>
    public bool Interactable = true;
    /// <summary>Graphics under it take pointer presses; off, presses fall through to what lies below.</summary>
    public bool BlocksClicks = true;
    /// <summary>Starts again from this group's values instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups;
}
