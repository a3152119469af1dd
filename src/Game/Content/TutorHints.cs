using Code;
using Code.Tutor;
using Code.UI;

namespace Flailwork.Content;

/// <summary>
/// The tutorial hints' pictures, drawn from shapes on the level's canvas: key caps (a light top over a darker base,
/// the letter or the arrow in dark ink), hint cards (a dark rounded panel with key caps over a line of text), and
/// the dotted links of a chain. A card keeps over a point of the world, so a level file places it in world units.
/// </summary>
public static class TutorHints
{
    public const float KeySize = 104f;
    public const float SpaceWidth = 300f;
    public const float KeyGap = 22f;
    /// <summary>How far a key's top stands over its base: a press sinks it by this much.</summary>
    public const float KeyDepth = -SpacePress.PressedY;
    public const float KeyRadius = 16f;
    public const float KeyOutline = 3f;
    public const float LetterSize = 54f;
    public const float SpaceLetterSize = 40f;
    public const float ArrowSize = 62f;
    public const float TextSize = 34f;
    public const float CardWidth = 620f;
    /// <summary>A card whose text is a few words (one key's hint).</summary>
    public const float NarrowCardWidth = 480f;
    public const float CardPadding = 22f;
    public const float TextHeight = 50f;
    public const float LinkSize = 22f;
    /// <summary>Over the fighters' health bars, under the level screen's buttons and popups.</summary>
    public const int HintOrder = 5;

    public static readonly Color KeyTop = Palette.Text;
    public static readonly Color KeyBase = Color.FromBytes(0x8D, 0x96, 0xA6);
    public static readonly Color KeyPressed = Color.FromBytes(0xB9, 0xC0, 0xCC);
    public static readonly Color Ink = Palette.Edge;
    /// <summary>A key cap that has been pressed once turns this green.</summary>
    public static readonly Color Done = Color.FromBytes(0x7C, 0xD9, 0x6A);
    public static readonly Color LinkColor = Palette.Text with { A = 0.35f };

    public const float PadBadgeSize = 76f;
    public const float PadBadgeGap = 12f;
    public const float PadLetterSize = 40f;
    public static readonly Color PadFaceA = Done;
    public static readonly Color PadFaceB = Palette.Red;
    public static readonly Color PadFaceX = Palette.Blue;
    public static readonly Color PadFaceY = Palette.Gold;

    /// <summary>A key cap and its parts.</summary>
    public readonly record struct KeyCap(SceneObject Root, Image Top, KeyIcon Icon);

    /// <summary>
    /// A key cap of <paramref name="width"/> under <paramref name="parent"/> at <paramref name="position"/>: its
    /// letter form shows <paramref name="letter"/>, its arrow form <paramref name="arrow"/> (none: the letter form only).
    /// </summary>
    public static KeyCap Key(SceneObject parent, string name, Vector2 position, float width, string letter, Icon? arrow)
    {
        var rect = UiParts.At(parent, name, UiParts.Middle, position, new Vector2(width, KeySize + KeyDepth));
        var root = rect.SceneObject;
        var icon = root.AddComponent<KeyIcon>();

        KeyFace(root, "Base", Vector2.Zero, new Vector2(1, KeySize / (KeySize + KeyDepth)), KeyBase);
        // The top sits a key's depth above the base; a press moves it down over the base.
        var top = KeyFace(root, "Top", new Vector2(0, KeyDepth / (KeySize + KeyDepth)), Vector2.One, KeyTop);
        var topRect = top.Rect;

        var text = UiParts.PlainText(topRect.SceneObject, "Letter", LetterSize, TextAlign.Center);
        text.Value = letter;
        text.Color = Ink;
        text.Rect.Stretch();
        icon.Letter = text.SceneObject;
        if (arrow is { } a)
        {
            var image = UiParts.Icon(topRect.SceneObject, "Arrow", a, ArrowSize, Ink);
            icon.Arrow = image.SceneObject;
            image.SceneObject.SetActive(false);
        }
        return new KeyCap(root, top, icon);
    }

    /// <summary>One rounded, outlined face of a key cap over the part of its key between the two anchors.</summary>
    static Image KeyFace(SceneObject key, string name, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var rect = UiParts.Rect(key, name, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        var face = rect.SceneObject.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = KeyRadius;
        face.OutlineThickness = KeyOutline;
        face.OutlineColor = Ink;
        face.IsClickTarget = false;
        return face;
    }

    /// <summary>
    /// A hint card on <paramref name="canvas"/> kept over the world point of <paramref name="anchor"/>: a row of
    /// <paramref name="keySlots"/> key-cap places (filled by the caller through <see cref="KeyPlace"/>) over the text
    /// of <paramref name="text"/>. Returns the card's object; <paramref name="label"/> is its text.
    /// </summary>
    public static SceneObject Card(SceneObject canvas, string name, Transform anchor, float rowWidth, StringKey text, out Text label, float cardWidth = CardWidth)
    {
        var width = MathF.Max(cardWidth, rowWidth + 2 * CardPadding);
        var height = KeySize + KeyDepth + TextHeight + 3 * CardPadding;
        var rect = UiParts.At(canvas, name, Vector2.Zero, Vector2.Zero, new Vector2(width, height), UiParts.Middle);
        rect.Order = HintOrder;
        var card = rect.SceneObject;
        var panel = UiParts.Panel(card, Palette.PanelRadius);
        panel.IsClickTarget = false;
        card.AddComponent<HintCard>();
        var follow = card.AddComponent<AnchoredPositionFormWorldSpace>();
        follow.WorldPosition = anchor;

        label = UiParts.Label(card, "Text", text, TextSize, TextAlign.Center);
        label.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, CardPadding), new Vector2(-2 * CardPadding, TextHeight));
        return card;
    }

    /// <summary>The centre of key place <paramref name="index"/> of <paramref name="count"/> in a card's key row, from the card's middle.</summary>
    public static Vector2 KeyPlace(int index, int count, float keyWidth)
    {
        var row = count * keyWidth + (count - 1) * KeyGap;
        var x = -row / 2 + keyWidth / 2 + index * (keyWidth + KeyGap);
        var height = KeySize + KeyDepth + TextHeight + 3 * CardPadding;
        var y = height / 2 - CardPadding - (KeySize + KeyDepth) / 2;
        return new Vector2(x, y);
    }

    /// <summary>A small picture of the on-screen grab button: a light ring round its label.</summary>
    public static void GrabButton(SceneObject parent, Vector2 position)
    {
        var ring = UiParts.At(parent, "GrabButton", UiParts.Middle, position, new Vector2(KeySize)).SceneObject.AddComponent<Image>();
        ring.Color = Palette.Text with { A = 0.25f };
        ring.CornerRadius = KeySize / 2;
        ring.OutlineThickness = 4f;
        ring.OutlineColor = KeyTop;
        ring.IsClickTarget = false;
        var label = UiParts.Label(ring.SceneObject, "Label", StringKey.GrabButton, SpaceLetterSize * 0.8f, TextAlign.Center);
        label.Rect.Stretch();
    }

    /// <summary>
    /// The gamepad's buttons for a card's keys, right of its key row (centred at <paramref name="rowCentre"/>): the face
    /// buttons as round buttons in their colours, the d-pad's as a cross's arm with its arrow, the rest as a pill with
    /// their name. They show only while a gamepad is connected.
    /// </summary>
    public static void PadBadges(SceneObject card, Vector2 rowCentre, float rowWidth, ReadOnlySpan<PadButton> buttons)
    {
        if (buttons.IsEmpty) return;
        var width = buttons.Length * PadBadgeSize + (buttons.Length - 1) * PadBadgeGap;
        var x = rowCentre.X + rowWidth / 2 + KeyGap + width / 2;
        var holder = UiParts.At(card, "PadButtons", UiParts.Middle, new Vector2(x, rowCentre.Y), new Vector2(width, PadBadgeSize)).SceneObject;
        for (var i = 0; i < buttons.Length; i++)
        {
            var at = new Vector2(-width / 2 + PadBadgeSize / 2 + i * (PadBadgeSize + PadBadgeGap), 0);
            PadBadge(holder, buttons[i], at);
        }
        card.AddComponent<PadHint>().Badges = holder;
        holder.SetActive(false);
    }

    static void PadBadge(SceneObject parent, PadButton button, Vector2 position)
    {
        var face = button switch
        {
            PadButton.A => PadFaceA,
            PadButton.B => PadFaceB,
            PadButton.X => PadFaceX,
            PadButton.Y => PadFaceY,
            _ => KeyBase,
        };
        var round = button is PadButton.A or PadButton.B or PadButton.X or PadButton.Y;
        var badge = UiParts.At(parent, button.ToString(), UiParts.Middle, position, new Vector2(PadBadgeSize)).SceneObject.AddComponent<Image>();
        badge.Color = face;
        badge.CornerRadius = round ? PadBadgeSize / 2 : KeyRadius;
        badge.OutlineThickness = KeyOutline;
        badge.OutlineColor = Ink;
        badge.IsClickTarget = false;
        Icon? arrow = button switch
        {
            PadButton.DpadUp => Icon.ArrowUp,
            PadButton.DpadDown => Icon.ArrowDown,
            PadButton.DpadLeft => Icon.ArrowLeft,
            PadButton.DpadRight => Icon.ArrowRight,
            _ => null,
        };
        if (arrow is { } a)
        {
            UiParts.Icon(badge.SceneObject, "Arrow", a, PadBadgeSize * 0.55f, Ink);
            return;
        }
        var text = UiParts.PlainText(badge.SceneObject, "Letter", round ? PadLetterSize : PadLetterSize * 0.7f, TextAlign.Center);
        text.Value = Code.Input.KeyNames.Name(button);
        text.Color = Ink;
        text.Rect.Stretch();
    }

    /// <summary>The width of a row of <paramref name="count"/> keys.</summary>
    public static float RowWidth(int count, float keyWidth) => count * keyWidth + (count - 1) * KeyGap;

    /// <summary>A world point for a card or a link to keep over.</summary>
    public static Transform Anchor(Scene scene, string name, Vector2 world)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = world;
        return o.Transform;
    }

    /// <summary>One dot of a chain, kept over <paramref name="anchor"/>.</summary>
    public static Image Link(SceneObject canvas, string name, Transform anchor)
    {
        var rect = UiParts.At(canvas, name, Vector2.Zero, Vector2.Zero, new Vector2(LinkSize), UiParts.Middle);
        rect.Order = HintOrder;
        var dot = rect.SceneObject.AddComponent<Image>();
        dot.Color = LinkColor;
        dot.CornerRadius = LinkSize / 2;
        dot.IsClickTarget = false;
        rect.SceneObject.AddComponent<AnchoredPositionFormWorldSpace>().WorldPosition = anchor;
        return dot;
    }
}
