using Code.UI;

namespace Flailwork.Content;

/// <summary>
/// The building blocks of the game's screens (reference pixels, y up): rectangles, localized labels, icons, round
/// icon buttons and rounded pill buttons with an icon and a label, all in the screens' palette.
/// </summary>
public static class UiParts
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    /// <summary>Text on coloured buttons: dark, so it reads on green, yellow and red alike.</summary>
    public static readonly Color OnColor = Color.FromBytes(0x1A, 0x1D, 0x24);

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        RectTransform.Create(parent, name, anchorMin, anchorMax, position, size, pivot);

    /// <summary>A rectangle anchored at one point of its parent (the pivot at the same point unless given).</summary>
    public static RectTransform At(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        RectTransform.Create(parent, name, anchor, anchor, position, size, pivot ?? anchor);

    /// <summary>A one-line label in the current language that follows language changes.</summary>
    public static Text Label(SceneObject parent, string name, StringKey key, float size, TextAlign align, int? argument = null)
    {
        var text = PlainText(parent, name, size, align);
        var localized = text.SceneObject.AddComponent<LocalizedText>();
        localized.Key = key;
        localized.Argument = argument;
        text.Value = argument is { } n ? Strings.Format(key, n) : Strings.Get(key);
        return text;
    }

    /// <summary>A one-line text whose value the code sets (a count, a score); fill it with <see cref="RectTransform.Place"/>.</summary>
    public static Text PlainText(SceneObject parent, string name, float size, TextAlign align)
    {
        var rect = Rect(parent, name, Middle, Middle, Vector2.Zero, Vector2.Zero);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Size = size;
        text.Align = align;
        text.VerticalAlign = TextVerticalAlign.Middle;
        text.IsWrapping = false;
        text.Color = Palette.Text;
        return text;
    }

    /// <summary>An icon of <paramref name="size"/> at the middle of its parent (moved by <paramref name="position"/>); it takes no clicks.</summary>
    public static IconImage Icon(SceneObject parent, string name, Icon kind, float size, Color color, Vector2? position = null)
    {
        var icon = Rect(parent, name, Middle, Middle, position ?? Vector2.Zero, new Vector2(size)).SceneObject.AddComponent<IconImage>();
        icon.Kind = kind;
        icon.Color = color;
        icon.DetailColor = Palette.Panel with { A = 1f };
        icon.IsClickTarget = false;
        return icon;
    }

    /// <summary>Makes <paramref name="rect"/> a round button with an icon in the middle.</summary>
    public static Button RoundButton(RectTransform rect, Icon icon, Color back, Color iconColor, out IconImage image)
    {
        var size = MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y);
        var backing = rect.SceneObject.AddComponent<Image>();
        backing.Color = back;
        backing.CornerRadius = size / 2;
        backing.OutlineThickness = 2f;
        backing.OutlineColor = new Color(1f, 1f, 1f, 0.08f);
        var button = rect.SceneObject.AddComponent<Button>();
        image = Icon(rect.SceneObject, "Icon", icon, size * 0.58f, iconColor);
        return button;
    }

    /// <summary>A rounded pill button with an icon on its left and a label, the pair centred.</summary>
    public static Button PillButton(RectTransform rect, Icon icon, StringKey label, Color back, Color ink)
    {
        var height = rect.SizeDelta.Y;
        var backing = rect.SceneObject.AddComponent<Image>();
        backing.Color = back;
        backing.CornerRadius = height / 2;
        var button = rect.SceneObject.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var iconSize = height * 0.46f;
        var image = Icon(rect.SceneObject, "Icon", icon, iconSize, ink);
        image.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(height * 0.42f, 0), new Vector2(iconSize));
        var text = Label(rect.SceneObject, "Label", label, height * 0.42f, TextAlign.Center);
        text.Color = ink;
        text.Rect.Place(Vector2.Zero, Vector2.One, Middle, new Vector2(height * 0.3f, 0), new Vector2(-height * 0.9f, 0));
        return button;
    }

    /// <summary>A panel in the palette: dark, rounded, with a faint edge; translucent on the screen, nearly opaque as a popup.</summary>
    public static Image Panel(SceneObject on, float radius = Palette.PanelRadius, bool popup = false)
    {
        var panel = on.AddComponent<Image>();
        panel.Color = popup ? Palette.Popup : Palette.Panel;
        panel.CornerRadius = radius;
        panel.OutlineThickness = 2f;
        panel.OutlineColor = new Color(1f, 1f, 1f, 0.08f);
        return panel;
    }
}
