using Code;
using Code.Data;
using Code.UI;

namespace Flailwork.Content;

/// <summary>
/// Builds the skin shop on a level screen (reference pixels, y up): a small square helmet button bottom right with its
/// label under it, which grows up and to the left into a panel: the title at the top, the live preview in a frame
/// between the two arrows, and the price button under it; the helmet turns into a close cross in the panel's top-right
/// corner. Also the preview scene itself: a camera over still figures of every skin, on the preview layer.
/// Scriptable names: SkinShop (open/close), SkinLeft, SkinRight, SkinPrice.
/// </summary>
public static class SkinShopLayout
{
    const float Margin = 24f, LabelSize = 28f;
    const float TitleSize = 52f, TitleTop = 22f;
    static readonly Vector2 previewSize = new(400, 450);
    const float PreviewY = 22f, FrameInset = 10f, FrameRadius = 28f;
    const float ArrowSize = 130f, ArrowX = 390f;
    const float DotSize = 14f, DotSpacing = 28f, DotGap = 14f;
    static readonly Vector2 priceSize = new(440, 126);
    const float PriceY = -292f, PriceTextSize = 50f, PriceIcon = 46f, ActionSize = 40f, PricedLabelY = -30f, PriceRowY = 24f;
    const float AdTextSize = 40f, AdIcon = 44f, BadgeSize = 26f;
    /// <summary>Above the rest of the level screen's menu objects, below its popups.</summary>
    const int ShopOrder = 50;

    // The preview: figures 1.5 units apart, the camera framing one from its feet to above its head.
    const float CameraSize = 1.2f, CameraY = 0.08f;
    /// <summary>The figures' arms swing out a little, one forward and one back, so each shows its shape.</summary>
    const float ArmSpread = 28f;
    static readonly Color previewBackground = Color.FromBytes(0x33, 0x3B, 0x4C);
    static readonly Color pedestal = Color.FromBytes(0x23, 0x28, 0x33);
    static readonly Color pedestalEdge = Color.FromBytes(0x4A, 0x55, 0x6B);
    static readonly Color frame = Color.FromBytes(0x12, 0x15, 0x1B);
    static readonly Color badge = UiParts.OnColor with { A = 0.85f };

    /// <summary>The shop, closed; <paramref name="skins"/> gives the preview its figures.</summary>
    public static SkinShop Build(SceneObject root, Skins skins)
    {
        var colors = Colors.Default;
        var rect = UiParts.At(root, "SkinShopPanel", new Vector2(1, 0), new Vector2(-Margin, Margin + LabelSize * 1.6f), SkinShop.ClosedSize);
        rect.Order = ShopOrder;
        var o = rect.SceneObject;
        UiParts.Panel(o, 14f, popup: true).Color = Palette.Popup with { A = 1f };
        var shop = o.AddComponent<SkinShop>();
        shop.RectTransform = rect;
        shop.SkinRendererPrefab = Preview(skins);

        // The label under the closed button.
        var label = UiParts.Label(o, "Label", StringKey.Skins, LabelSize, TextAlign.Center);
        label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(160, LabelSize * 1.4f));
        shop.Label = label.SceneObject;

        // The content, faded in over the grown panel.
        var main = UiParts.Rect(o, "Main", UiParts.Middle, UiParts.Middle, Vector2.Zero, SkinShop.OpenSize).SceneObject;
        var group = main.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        shop.MainGroup = group;
        var title = UiParts.Label(main, "Title", StringKey.SkinShopTitle, TitleSize, TextAlign.Center);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -TitleTop), new Vector2(800, TitleSize * 1.4f));

        var frameRect = UiParts.At(main, "PreviewFrame", UiParts.Middle, new Vector2(0, PreviewY), previewSize + new Vector2(FrameInset * 2));
        var frameImage = frameRect.SceneObject.AddComponent<Image>();
        frameImage.Color = frame;
        frameImage.CornerRadius = FrameRadius;
        frameImage.IsClickTarget = false;
        var previewRect = UiParts.At(frameRect.SceneObject, "Preview", UiParts.Middle, Vector2.Zero, previewSize);
        shop.PreviewImage = previewRect.SceneObject.AddComponent<CameraImage>();
        // A soft inner edge over the picture's square corners.
        var edge = UiParts.Rect(frameRect.SceneObject, "Edge", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        edge.IsHollow = true;
        edge.CornerRadius = FrameRadius;
        edge.OutlineThickness = FrameInset + 2f;
        edge.OutlineColor = frame;
        edge.IsClickTarget = false;

        shop.Dots = Dots(main, skins.Count);
        shop.LeftArrow = Arrow(main, "SkinLeft", Icon.ArrowLeft, -ArrowX);
        shop.RightArrow = Arrow(main, "SkinRight", Icon.ArrowRight, ArrowX);
        shop.PriceButton = AddPriceButton(main, colors);
        main.SetActive(false);

        // The shop's own button: the closed shop's whole face, the open panel's top-right corner.
        var toggle = UiParts.At(o, "SkinShop", new Vector2(1, 1), Vector2.Zero, SkinShop.ClosedSize);
        toggle.Order = 1;
        toggle.SceneObject.AddComponent<Image>().Color = Color.Clear;
        shop.OpenButton = toggle.SceneObject.AddComponent<Button>();
        shop.ImageHelmet = UiParts.Icon(toggle.SceneObject, "Helmet", Icon.Helmet, SkinShop.ClosedSize.X * 0.72f, Palette.Gold);
        shop.ImageCross = UiParts.Icon(toggle.SceneObject, "Cross", Icon.Close, SkinShop.ClosedSize.X * 0.6f, Palette.Text with { A = 0f });
        return shop;
    }

    /// <summary>A row of dots between the title and the preview, one per skin.</summary>
    static UiGraphic[] Dots(SceneObject main, int count)
    {
        var dots = new UiGraphic[count];
        var y = PreviewY + previewSize.Y / 2 + FrameInset + DotGap;
        for (var i = 0; i < count; i++)
        {
            var rect = UiParts.At(main, "Dot", UiParts.Middle, new Vector2((i - (count - 1) / 2f) * DotSpacing, y), new Vector2(DotSize));
            var dot = rect.SceneObject.AddComponent<Image>();
            dot.Color = Palette.Text;
            dot.CornerRadius = DotSize / 2;
            dot.IsClickTarget = false;
            dots[i] = dot;
        }
        return dots;
    }

    static UiGraphic Arrow(SceneObject main, string name, Icon icon, float x)
    {
        var rect = UiParts.At(main, name, UiParts.Middle, new Vector2(x, PreviewY), new Vector2(ArrowSize));
        UiParts.RoundButton(rect, icon, Palette.Panel with { A = 1f }, Palette.Text, out var image);
        return image;
    }

    static SkinPriceButton AddPriceButton(SceneObject main, Colors colors)
    {
        var rect = UiParts.At(main, "SkinPrice", UiParts.Middle, new Vector2(0, PriceY), priceSize);
        var o = rect.SceneObject;
        var image = o.AddComponent<Image>();
        image.Color = colors.Button;
        image.CornerRadius = priceSize.Y / 2;
        var button = o.AddComponent<Button>();
        button.PressedScale = 0.95f;
        var price = o.AddComponent<SkinPriceButton>();
        price.Image = image;
        price.Colors = colors;

        // For sale: the skull and the price above the action word.
        var priceText = UiParts.PlainText(o, "Price", PriceTextSize, TextAlign.Left);
        priceText.Color = colors.DarkGrey;
        priceText.Rect.Place(UiParts.Middle, UiParts.Middle, new Vector2(0, 0.5f), new Vector2(-PriceIcon * 0.2f, PriceRowY), new Vector2(200, PriceTextSize * 1.3f));
        var skull = UiParts.Icon(priceText.SceneObject, "Skull", Icon.Skull, PriceIcon, colors.DarkGrey);
        skull.DetailColor = colors.Button;
        skull.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(PriceIcon));
        price.Price = priceText;

        var action = UiParts.Label(o, "Label", StringKey.Buy, ActionSize, TextAlign.Center);
        action.Color = colors.DarkGrey;
        action.Rect.Place(Vector2.Zero, Vector2.One, UiParts.Middle, Vector2.Zero, Vector2.Zero);
        price.Label = action;
        price.PricedLabelShift = new Vector2(0, PricedLabelY);

        // Unlocked by an ad: a play sign and "free with an ad", with the ad badge on the corner.
        var ad = UiParts.Rect(o, "AdLabel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
        var play = UiParts.Icon(ad, "Play", Icon.Play, AdIcon, colors.DarkGrey);
        play.Rect.Place(UiParts.Middle, UiParts.Middle, UiParts.Middle, new Vector2(-150, 0), new Vector2(AdIcon));
        var free = UiParts.Label(ad, "Text", StringKey.FreeWithAd, AdTextSize, TextAlign.Center);
        free.Color = colors.DarkGrey;
        free.Rect.Place(UiParts.Middle, UiParts.Middle, UiParts.Middle, new Vector2(24, 0), new Vector2(320, AdTextSize * 1.4f));
        var badgeRect = UiParts.At(ad, "Badge", new Vector2(1, 1), new Vector2(-36, -26), new Vector2(90, BadgeSize * 1.5f), new Vector2(1, 0.5f));
        var badgeImage = badgeRect.SceneObject.AddComponent<Image>();
        badgeImage.Color = badge;
        badgeImage.CornerRadius = BadgeSize * 0.75f;
        badgeImage.IsClickTarget = false;
        var badgeText = UiParts.Label(badgeRect.SceneObject, "Text", StringKey.AdBadge, BadgeSize, TextAlign.Center);
        badgeText.Color = colors.Yellow;
        badgeText.Rect.Stretch();
        price.AdLabel = ad;
        price.DeactivateLabels();
        return price;
    }

    /// <summary>
    /// The preview scene: its camera (drawing only the preview layer into its own picture) over one still figure of
    /// each skin on a pedestal, 1.5 units apart in browsing order, starting on skin 0.
    /// </summary>
    public static Template Preview(Skins skins) => new("SkinRenderer", root =>
    {
        var renderer = root.AddComponent<SkinRenderer>();
        var cameraObject = root.CreateChild("Preview Camera");
        cameraObject.Transform.LocalPosition = new Vector2(0, CameraY);
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.Size = CameraSize;
        camera.BackgroundColor = previewBackground;
        camera.CullingMask = Layers.PreviewMask;
        camera.Target = new RenderTarget((int)previewSize.X, (int)previewSize.Y);
        renderer.Camera = cameraObject;

        var figures = new Stickman[skins.Count];
        for (var i = 0; i < skins.Count; i++)
        {
            var x = i * SkinRenderer.Spacing;
            var stand = root.CreateChild("Pedestal").AddComponent<ShapeRenderer>();
            stand.Transform.LocalPosition = new Vector2(x, -FighterTemplates.HipsHeight - 0.03f);
            stand.Shape = ShapeKind.Capsule;
            stand.Size = new Vector2(0.8f, 0.12f);
            stand.Color = pedestal;
            stand.OutlineColor = pedestalEdge;
            stand.OutlineWidth = 0.02f;
            stand.Order = -20;
            var figure = root.Scene.Instantiate(skins.Prefab(i), new Vector2(x, 0), 0f, root).GetComponent<Stickman>()!;
            figure.Shoulder1.Transform.LocalRotation += ArmSpread;
            figure.Shoulder2.Transform.LocalRotation -= ArmSpread;
            figures[i] = figure;
        }
        renderer.Skins = figures;
        OnPreviewLayer(root);
    });

    /// <summary>Puts the preview on its own layer, seen only by its camera, and takes off the player's tag (nothing looks for these figures).</summary>
    static void OnPreviewLayer(SceneObject o)
    {
        o.Layer = Layers.Preview;
        if (o.Tag == Tags.Player) o.Tag = SceneObject.Untagged;
        for (var i = 0; i < o.Transform.ChildCount; i++) OnPreviewLayer(o.Transform.GetChild(i).SceneObject);
    }
}
