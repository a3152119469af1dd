using Code.Data;
using Code.UI;

namespace Flailwork.Content;

/// <summary>
/// Builds the weapon shop on the level screen (reference pixels, y up): a rounded panel with its title over a scroll
/// view of weapon cards, every shop weapon in price order. Each card shows the weapon's own drawing, its name, its
/// price with a skull (while not owned), the close mark (selected) and the rewarded-ad badge. A campaign level has
/// one shop on the left; an arena one per player, the second on the right and mirrored. The shop starts hidden:
/// its <see cref="WeaponShop.Init"/> shows it.
/// </summary>
public static class WeaponShopLayout
{
    public const float CardWidth = 220f, CardHeight = 170f;
    const float CardGap = 14f, CardRadius = 28f, Pad = 12f, PanelRadius = 32f;
    const float TitleSize = 30f, TitleHeight = 50f;
    const float PictureInset = 18f, PictureTop = 46f, PictureBottom = 46f, PictureTilt = 12f;
    const float NameSize = 28f, NameBottom = 8f, NameHeight = 40f;
    const float TagHeight = 36f, TagWidth = 96f, TagInset = 10f, TagTextSize = 26f, TagIcon = 26f, TagIconLeft = 8f;
    /// <summary>A digit's width as a share of the text size (the font's figures are about this wide).</summary>
    const float DigitWidth = 0.58f;
    const float CloseSize = 36f, LockSize = 110f;
    /// <summary>Left of the strip's edge on the canvas, and how far below the top and above the bottom it keeps clear.</summary>
    const float Margin = 24f;
    /// <summary>A campaign level: under the skull counter, above the previous-level button.</summary>
    const float LevelTop = 150f, LevelBottom = 190f;
    /// <summary>A phone's campaign level: also above the resting stick.</summary>
    const float TouchLevelTop = 165f, TouchLevelBottom = 390f;
    /// <summary>An arena: under the top-right buttons and their label, above the start hint.</summary>
    const float ArenaTop = 200f, ArenaBottom = 200f;
    /// <summary>A phone's arena: between each player's grab button and fighter, above the fighters' health bars.</summary>
    const float TouchArenaInset = 370f, TouchArenaTop = 165f, TouchArenaBottom = 600f;

    static readonly Color tagColor = Palette.Edge with { A = 0.75f };
    static readonly Color closeBack = Palette.Edge with { A = 0.85f };
    static readonly Color clearColor = new(0f, 0f, 0f, 0f);

    /// <summary>A shop's strip on <paramref name="root"/> (the level screen), placed for the screen it is on.</summary>
    public static WeaponShop Build(SceneObject root, bool arena, bool touch, bool isRightSide)
    {
        var (inset, top, bottom) = (arena, touch) switch
        {
            (false, false) => (Margin, LevelTop, LevelBottom),
            (false, true) => (Margin, TouchLevelTop, TouchLevelBottom),
            (true, false) => (Margin, ArenaTop, ArenaBottom),
            (true, true) => (TouchArenaInset, TouchArenaTop, TouchArenaBottom),
        };
        var side = isRightSide ? 1f : 0f;
        var width = CardWidth + 2 * Pad;
        var rect = UiParts.Rect(root, isRightSide ? "WeaponShop_Right" : "WeaponShop", new Vector2(side, 0), new Vector2(side, 1),
            new Vector2(isRightSide ? -inset : inset, (bottom - top) / 2), new Vector2(width, -top - bottom), new Vector2(side, 0.5f));
        var panel = rect.SceneObject;
        UiParts.Panel(panel, PanelRadius);
        var shop = panel.AddComponent<WeaponShop>();
        shop.IsRightSide = isRightSide;

        var title = UiParts.Label(panel, "Title", StringKey.ChooseWeapon, TitleSize, TextAlign.Center);
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -Pad), new Vector2(-2 * Pad, TitleHeight - Pad));

        var viewportRect = UiParts.Rect(panel, "Viewport", Vector2.Zero, Vector2.One, new Vector2(0, -(TitleHeight - Pad) / 2), new Vector2(-2 * Pad, -TitleHeight - Pad));
        var viewport = viewportRect.SceneObject;
        // Presses between the cards still drag the strip.
        viewport.AddComponent<Image>().Color = clearColor;
        var scroll = viewport.AddComponent<ScrollView>();
        // The templates' own order is the price order.
        var templates = WeaponTemplates.All;
        var content = UiParts.Rect(viewport, "Content", new Vector2(0, 1), Vector2.One, Vector2.Zero,
            new Vector2(0, templates.Length * (CardHeight + CardGap) - CardGap), new Vector2(0.5f, 1));
        scroll.Content = content;
        shop.ScrollRect = scroll;
        shop.Viewport = viewport;

        var buttons = new WeaponButton[templates.Length];
        for (var i = 0; i < templates.Length; i++) buttons[i] = AddCard(content.SceneObject, templates[i], i, isRightSide);
        shop.Buttons = buttons;

        var lockIcon = UiParts.Icon(panel, "Lock", Icon.Lock, LockSize, Palette.Text);
        lockIcon.SceneObject.SetActive(false);
        shop.Lock = lockIcon.SceneObject;
        panel.SetActive(false);
        return shop;
    }

    static WeaponButton AddCard(SceneObject content, Template template, int index, bool isRightSide)
    {
        var rect = UiParts.Rect(content, "Card", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -index * (CardHeight + CardGap)),
            new Vector2(CardWidth, CardHeight), new Vector2(0.5f, 1));
        var card = rect.SceneObject;
        var back = card.AddComponent<Image>();
        back.Color = Colors.Default.DarkGrey;
        back.CornerRadius = CardRadius;
        back.OutlineThickness = 2f;
        back.OutlineColor = new Color(1f, 1f, 1f, 0.1f);
        var button = card.AddComponent<Button>();
        button.PressedScale = 0.95f;
        var weaponButton = card.AddComponent<WeaponButton>();
        weaponButton.Button = button;
        weaponButton.Prefab = template;

        var pictureRect = UiParts.Rect(card, "Weapon", Vector2.Zero, Vector2.One, new Vector2(0, (PictureBottom - PictureTop) / 2),
            new Vector2(-2 * PictureInset, -PictureTop - PictureBottom));
        // The template built once, dormant: its ID, price and name, and the shapes of the picture.
        var sample = card.Scene.BuildDormant(template, pictureRect.SceneObject);
        var weapon = sample.GetComponent<Code.Weapon.Weapon>();
        var picture = pictureRect.SceneObject.AddComponent<ShapePicture>();
        picture.Rotation = PictureTilt;
        picture.Source = sample;
        weaponButton.Weapon = pictureRect;
        weaponButton.Sample = weapon;
        var id = weapon?.ID ?? 0;
        card.Name = isRightSide ? $"Weapon_{id}_Right" : $"Weapon_{id}";

        var name = weapon is not null && Strings.WeaponKey(weapon.Name) is { } key
            ? UiParts.Label(card, "Name", key, NameSize, TextAlign.Center)
            : UiParts.PlainText(card, "Name", NameSize, TextAlign.Center);
        name.Rect.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, NameBottom), new Vector2(-2 * TagInset, NameHeight));
        weaponButton.NameText = name;

        weaponButton.PriceText = AddPriceTag(card, weapon?.Price ?? 0);
        weaponButton.Close = AddCloseMark(card);
        weaponButton.Ad = AddAdBadge(card);
        return weaponButton;
    }

    /// <summary>Top left: the price on a dark tag, the skull before it (the number centred, so the tag is as wide on both sides of it).</summary>
    static Text AddPriceTag(SceneObject card, int price)
    {
        var digits = Strings.Format(StringKey.Price, price).Length;
        var width = 2 * (TagIconLeft + TagIcon + 2) + digits * TagTextSize * DigitWidth;
        var rect = UiParts.At(card, "Price", new Vector2(0, 1), new Vector2(TagInset, -TagInset), new Vector2(width, TagHeight));
        var tag = rect.SceneObject.AddComponent<Image>();
        tag.Color = tagColor;
        tag.CornerRadius = TagHeight / 2;
        tag.IsClickTarget = false;
        var text = rect.SceneObject.AddComponent<Text>();
        text.Size = TagTextSize;
        text.Align = TextAlign.Center;
        text.VerticalAlign = TextVerticalAlign.Middle;
        text.IsWrapping = false;
        text.Color = Palette.Gold;
        text.Value = Strings.Format(StringKey.Price, price);
        var localized = rect.SceneObject.AddComponent<LocalizedText>();
        localized.Key = StringKey.Price;
        localized.Argument = price;
        var skull = UiParts.Icon(rect.SceneObject, "Skull", Icon.Skull, TagIcon, Palette.Gold);
        skull.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(TagIconLeft, 0), new Vector2(TagIcon));
        return text;
    }

    /// <summary>Top right: a cross in a dark circle; a click on the selected card takes its weapon away.</summary>
    static SceneObject AddCloseMark(SceneObject card)
    {
        var rect = UiParts.At(card, "Close", new Vector2(1, 1), new Vector2(-TagInset, -TagInset), new Vector2(CloseSize));
        var back = rect.SceneObject.AddComponent<Image>();
        back.Color = closeBack;
        back.CornerRadius = CloseSize / 2;
        back.IsClickTarget = false;
        UiParts.Icon(rect.SceneObject, "Icon", Icon.Close, CloseSize * 0.6f, Palette.Text);
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    /// <summary>The ad badge: a dark tag with a play sign and "AD", top left for a left-side shop (first child), top right for a right-side one (second).</summary>
    static SceneObject AddAdBadge(SceneObject card)
    {
        var ad = UiParts.Rect(card, "Ad", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
        AddBadge(ad, "Left", new Vector2(0, 1), new Vector2(TagInset, -TagInset));
        AddBadge(ad, "Right", new Vector2(1, 1), new Vector2(-TagInset, -TagInset));
        ad.SetActive(false);
        return ad;
    }

    static void AddBadge(SceneObject ad, string name, Vector2 corner, Vector2 position)
    {
        var rect = UiParts.At(ad, name, corner, position, new Vector2(TagWidth, TagHeight));
        var tag = rect.SceneObject.AddComponent<Image>();
        tag.Color = tagColor;
        tag.CornerRadius = TagHeight / 2;
        tag.IsClickTarget = false;
        var play = UiParts.Icon(rect.SceneObject, "Play", Icon.Play, TagIcon * 0.8f, Palette.Gold);
        play.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(TagIcon * 0.8f));
        var label = UiParts.Label(rect.SceneObject, "Label", StringKey.AdBadge, TagTextSize * 0.9f, TextAlign.Right);
        label.Color = Palette.Gold;
        label.Rect.Stretch();
        label.Rect.SizeDelta = new Vector2(-24, 0);
        rect.SceneObject.SetActive(false);
    }
}
