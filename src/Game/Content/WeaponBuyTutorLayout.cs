using Code.Tutor;
using Code.UI;

namespace Flailwork.Content;

/// <summary>
/// Builds the one-time weapon-buy tutorial over a campaign level's screen (reference pixels, y up): the screen
/// dimmed, a gold frame round the weapon shop, and beside it a gold arrow swinging towards the shop and a panel with
/// the hint. The dim takes every click that lands on it; the shop and the skull counter are drawn above the overlay
/// while it shows (<see cref="WeaponBuyTutor.AboveOverlay"/>), so they stay bright and the shop keeps its clicks and its wheel.
/// The overlay starts inactive; <see cref="WeaponBuyTutor.Init"/> shows it.
/// </summary>
public static class WeaponBuyTutorLayout
{
    /// <summary>Above the rest of the level screen, below the shop and the skull counter and below the popup layer.</summary>
    public const int OverlayOrder = 50;
    const float FramePadding = 10f, FrameRadius = 42f, FrameThickness = 4f;
    const float ArrowSize = 104f, ArrowGap = 22f;
    const float PanelWidth = 660f, PanelHeight = 124f, PanelGap = 8f, PanelRadius = 30f, PanelOutline = 3f;
    const float HintSize = 50f, HintInset = 28f;
    /// <summary>The callout's height on the shop's frame, as a share of it from the bottom: a little above the middle.</summary>
    const float CalloutHeight = 0.58f;

    static readonly Color dim = new(0f, 0f, 0f, 0.62f);
    static readonly Color frameColor = Palette.Gold with { A = 0.9f };

    /// <summary>The overlay on <paramref name="root"/> (the level screen), pointing at <paramref name="shop"/>; <paramref name="toHide"/> go while it shows.</summary>
    public static WeaponBuyTutor Build(SceneObject root, WeaponShop shop, SceneObject[] toHide)
    {
        var rect = UiParts.Rect(root, "WeaponBuyTutor", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rect.Order = OverlayOrder;
        var overlay = rect.SceneObject;
        overlay.AddComponent<Image>().Color = dim;
        var tutor = overlay.AddComponent<WeaponBuyTutor>();
        tutor.Shop = shop;
        tutor.ToHideUI = toHide;

        // The shop's own rectangle, grown by the padding: both lie on the level screen, so they cover the same place.
        var shopRect = shop.SceneObject.GetComponent<RectTransform>()!;
        var frameRect = UiParts.Rect(overlay, "Frame", shopRect.AnchorMin, shopRect.AnchorMax, shopRect.AnchoredPosition,
            shopRect.SizeDelta + new Vector2(2 * FramePadding), shopRect.Pivot);
        var pivotShift = (shopRect.Pivot - UiParts.Middle) * 2 * FramePadding;
        frameRect.AnchoredPosition += pivotShift;
        var frame = frameRect.SceneObject.AddComponent<Image>();
        frame.IsHollow = true;
        frame.CornerRadius = FrameRadius;
        frame.OutlineThickness = FrameThickness;
        frame.OutlineColor = frameColor;
        frame.IsClickTarget = false;

        // The callout hangs off the frame's right edge, so it follows the shop wherever the screen puts it.
        var callout = UiParts.Rect(frameRect.SceneObject, "Callout", new Vector2(1, CalloutHeight), new Vector2(1, CalloutHeight),
            Vector2.Zero, new Vector2(ArrowGap + ArrowSize + PanelGap + PanelWidth, PanelHeight), new Vector2(0, 0.5f));
        var arrow = UiParts.Icon(callout.SceneObject, "Arrow", Icon.ArrowLeft, ArrowSize, Palette.Gold);
        arrow.DetailColor = Palette.Edge;
        arrow.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ArrowGap, 0), new Vector2(ArrowSize));
        tutor.Pointer = arrow.Rect;

        var panelRect = UiParts.At(callout.SceneObject, "Panel", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        var panel = UiParts.Panel(panelRect.SceneObject, PanelRadius, popup: true);
        panel.OutlineThickness = PanelOutline;
        panel.OutlineColor = frameColor;
        panel.IsClickTarget = false;
        var hint = UiParts.Label(panelRect.SceneObject, "Hint", StringKey.HintBuyWeapon, HintSize, TextAlign.Center);
        hint.Color = Palette.Gold;
        hint.Rect.Stretch(HintInset);

        overlay.SetActive(false);
        return tutor;
    }
}
