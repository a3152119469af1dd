using Code;
using Code.Adaptation;
using Code.UI;

namespace Flailwork.Content;

/// <summary>
/// Builds a level's screen on the scene's canvas (reference pixels, y up): the skull counter top left (its icon is
/// also the hidden developer button), the level label or score top centre with the boss's name and bar under it,
/// the settings gear and the mode/restart button top right, the skip-level button mid right with its sliding
/// prompt, the previous-level button bottom left, the start hint and the keyboard hints at the bottom, and over
/// everything the popup layer with the settings and the result popups. An arena's screen has no skip or
/// previous-level buttons and its mode button goes back to one player.
/// </summary>
public static class LevelScreenLayout
{
    const float Margin = 24f;
    const float RoundButton = 96f, ModeGap = 32f, ModeLabelSize = 28f, ModeLabelWidth = 200f;
    const float SkullsWidth = 250f, SkullsHeight = 92f, SkullIcon = 64f, SkullsTextSize = 56f, AddSkullsSize = 64f;
    const float LevelTextSize = 72f, LevelTextTop = 28f, LevelTextWidth = 1200f;
    const float SkipSize = 110f, SkipY = 60f, PromptSize = 40f, PromptWidth = 320f, PromptOutX = -18f, PromptInX = 120f;
    const float PrevSize = 88f, PrevLabelSize = 28f;
    const float DeviceTop = 128f, DeviceGap = 24f, DeviceWidth = 420f, DeviceTextSize = 30f;
    const float PadNoticeTop = 36f, PadNoticeWidth = 1300f, PadNoticeHeight = 84f, PadNoticeTextSize = 36f;
    const float HintSize = 44f, HintBottom = 150f, KeysSize = 30f, KeysBottom = 22f;
    /// <summary>Above the health bars over the fighters; the popup layer is above the rest of the screen.</summary>
    const int ScreenOrder = 10, PopupOrder = 100;
    /// <summary>The screen's buttons grow by this much on a phone's small screen (the gap between the two top-right ones stays open).</summary>
    static readonly Vector2 phoneScale = new(1.2f, 1.2f);
    static readonly Color dim = new(0f, 0f, 0f, 0.6f);
    static readonly Color hintColor = Palette.Text with { A = 0.85f };
    static readonly Color keysColor = Palette.Text with { A = 0.7f };

    /// <summary>
    /// The screen, in its menu look; <paramref name="touch"/> leaves out the keyboard hints. A level started with a
    /// kick (<paramref name="kickStart"/>) says so in its start hint, and its keys line leaves out R (R does not restart there).
    /// </summary>
    public static UIAggregator Build(SceneObject canvas, bool arena, bool touch, bool kickStart = false)
    {
        var rootRect = UiParts.Rect(canvas, "LevelScreen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rootRect.Order = ScreenOrder;
        var root = rootRect.SceneObject;
        var ui = root.AddComponent<UIAggregator>();
        ui.CanvasGroup = root.AddComponent<CanvasGroup>();
        var menu = new List<SceneObject>();

        AddSkulls(root, ui, menu);
        ui.LevelText = UiParts.PlainText(root, "LevelText", LevelTextSize, TextAlign.Center);
        ui.LevelText.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -LevelTextTop), new Vector2(LevelTextWidth, LevelTextSize * 1.4f));
        // Its punch swells it about its middle.
        ui.LevelText.Rect.Pivot = UiParts.Middle;
        ui.LevelText.Rect.AnchoredPosition = new Vector2(0, -LevelTextTop - LevelTextSize * 0.7f);

        var boss = HealthBars.BuildBossBar(rootRect, "", out var bossName);
        boss.SceneObject.SetActive(false);
        ui.BossHealthWidget = boss;
        ui.BossNameText = bossName;

        ui.SettingButton = AddSettingButton(root);
        ui.PvP_Restart_Button = AddModeButton(root, arena);
        if (!arena)
        {
            ui.SkipLevelButton = AddSkipLevelButton(root);
            ui.PrevLevelButton = AddPrevLevelButton(root);
            menu.Add(ui.PrevLevelButton.SceneObject);
            ui.SkinShop = SkinShopLayout.Build(root, Code.Data.Skins.Default);
            menu.Add(ui.SkinShop.SceneObject);
        }
        var startHint = AddStartHint(root, arena, touch, kickStart);
        ui.StartHint = startHint;
        menu.Add(startHint);
        ui.WeaponShop = WeaponShopLayout.Build(root, arena, touch, isRightSide: false);
        menu.Add(ui.WeaponShop.SceneObject);
        if (arena)
        {
            ui.WeaponShopRight = WeaponShopLayout.Build(root, arena, touch, isRightSide: true);
            menu.Add(ui.WeaponShopRight.SceneObject);
        }
        // An arena's start hint already names both players' keys.
        if (!touch && !arena) ui.Keys = AddKeys(root, kickStart ? StringKey.KeysHintTutorS : StringKey.KeysHint);
        if (!touch && arena) ui.Devices = AddDeviceLabels(root);
        if (!arena) AddWeaponBuyTutor(ui, root, startHint);

        var layerRect = UiParts.Rect(root, "Popups", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        layerRect.Order = PopupOrder;
        var layer = layerRect.SceneObject;
        layer.AddComponent<Image>().Color = dim;
        var popups = layer.AddComponent<PopupAggregator>();
        popups.CanvasGroup = layer.AddComponent<CanvasGroup>();
        popups.Settings = SettingsPopupLayout.AddSettingsPopup(layer);
        popups.Controls = ControlsPageLayout.AddControlsPage(layer);
        popups.Finish = FinishPopupLayout.AddFinishPopup(layer, arena, out var again, out var cont);
        ui.PopupAggregator = popups;
        // Closed from the start, not only once the level starts: a report or a frame before that shows no popup.
        popups.HideAllPopups();
        popups.CanvasGroup.Alpha = 0f;
        popups.CanvasGroup.BlocksClicks = false;
        ui.AgainButton = again;
        ui.ContinueButton = cont;
        ui.PadNotice = AddPadNotice(layer);

        ui.MenuObjects = [.. menu];
        return ui;
    }

    /// <summary>An arena's device lines, blue and red, under the score.</summary>
    static DeviceLabels AddDeviceLabels(SceneObject root)
    {
        var labels = root.AddComponent<DeviceLabels>();
        labels.Left = DeviceLine(root, "DeviceLeft", -DeviceGap, TextAlign.Right, Palette.Blue);
        labels.Right = DeviceLine(root, "DeviceRight", DeviceGap, TextAlign.Left, Palette.Red);
        return labels;
    }

    static LocalizedText DeviceLine(SceneObject root, string name, float x, TextAlign align, Color color)
    {
        var text = UiParts.Label(root, name, StringKey.DeviceKeysLeft, DeviceTextSize, align);
        text.Color = color;
        var pivot = new Vector2(align == TextAlign.Right ? 1f : 0f, 1f);
        text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), pivot, new Vector2(x, -DeviceTop), new Vector2(DeviceWidth, DeviceTextSize * 1.4f));
        return text.SceneObject.GetComponent<LocalizedText>()!;
    }

    /// <summary>Over the paused settings, while a gamepad in use is unplugged: what to do to go on.</summary>
    static SceneObject AddPadNotice(SceneObject layer)
    {
        var rect = UiParts.At(layer, "PadNotice", new Vector2(0.5f, 1f), new Vector2(0, -PadNoticeTop), new Vector2(PadNoticeWidth, PadNoticeHeight), new Vector2(0.5f, 1f));
        rect.Order = 1;
        UiParts.Panel(rect.SceneObject, PadNoticeHeight / 2, popup: true).IsClickTarget = false;
        var text = UiParts.Label(rect.SceneObject, "Text", StringKey.PadUnplugged, PadNoticeTextSize, TextAlign.Center);
        text.Color = Palette.Gold;
        text.Rect.Stretch();
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    /// <summary>
    /// The one-time weapon-buy tutorial: everything but the weapon shop and the skull counter dimmed (both are drawn
    /// above it while it shows: the shop keeps its clicks, and the hint is about skulls); the buttons that lead elsewhere and the
    /// start hints go while it shows.
    /// </summary>
    static void AddWeaponBuyTutor(UIAggregator ui, SceneObject root, SceneObject startHint)
    {
        if (ui.WeaponShop is not { } shop) return;
        var hide = new List<SceneObject> { startHint };
        if (ui.Keys is { } keys) hide.Add(keys);
        if (ui.SkipLevelButton is { } skip) hide.Add(skip.SceneObject);
        if (ui.PrevLevelButton is { } prev) hide.Add(prev.SceneObject);
        if (ui.SkinShop is { } skins) hide.Add(skins.SceneObject);
        if (ui.PvP_Restart_Button is { } mode) hide.Add(mode.SceneObject);
        var tutor = WeaponBuyTutorLayout.Build(root, shop, [.. hide]);
        var above = new List<RectTransform> { shop.SceneObject.GetComponent<RectTransform>()! };
        if (ui.SkullsText?.Rect.ParentRect is { } skulls) above.Add(skulls);
        tutor.AboveOverlay = [.. above];
        ui.WeaponBuyTutor = tutor;
    }

    /// <summary>The counter in a pill: the skull (the hidden developer button: five clicks), the count, and the 100-skull reward's "+".</summary>
    static void AddSkulls(SceneObject root, UIAggregator ui, List<SceneObject> menu)
    {
        var panelRect = UiParts.At(root, "Skulls", new Vector2(0, 1), new Vector2(Margin, -Margin), new Vector2(SkullsWidth, SkullsHeight));
        var panel = panelRect.SceneObject;
        UiParts.Panel(panel, SkullsHeight / 2).IsClickTarget = false;
        panel.AddComponent<MobileScale>().MobileScaleValue = phoneScale;

        var icon = UiParts.Icon(panel, "SkullsImage", Icon.Skull, SkullIcon, UIAggregator.SkullsColor);
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), UiParts.Middle, new Vector2(SkullsHeight / 2 + 4, 0), new Vector2(SkullIcon));
        ui.SkullsImage = icon;
        var editor = UiParts.Rect(icon.SceneObject, "EditorButton", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(16));
        editor.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var editorButton = editor.SceneObject.AddComponent<Button>();
        // Hidden: it never shows a hover or pressed look.
        editorButton.PressedScale = 1f;
        editorButton.HoverTint = editorButton.PressedTint = Color.White;
        ui.EditorButton = editorButton;

        var count = UiParts.PlainText(panel, "SkullsText", SkullsTextSize, TextAlign.Left);
        count.Color = UIAggregator.SkullsColor;
        count.Rect.Place(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(SkullsHeight, 0), new Vector2(-SkullsHeight - 16, 0));
        ui.SkullsText = count;

        var add = UiParts.At(panel, "AddSkullsButton", new Vector2(1, 0.5f), new Vector2(12 + AddSkullsSize, 0), new Vector2(AddSkullsSize), new Vector2(1, 0.5f));
        ui.AddSkullsButton = UiParts.RoundButton(add, Icon.Plus, Code.Data.Colors.Default.Green, UiParts.OnColor, out _);
        menu.Add(add.SceneObject);
    }

    /// <summary>The gear, changing to a pause sign once play begins (it opens the settings and so pauses).</summary>
    static ButtonWithIcons AddSettingButton(SceneObject root)
    {
        var rect = UiParts.At(root, "SettingButton", new Vector2(1, 1), new Vector2(-Margin, -Margin), new Vector2(RoundButton));
        var button = UiParts.RoundButton(rect, Icon.Gear, Palette.Panel, Palette.Text, out var gear);
        // Esc opens the settings as a pause; the open popup's close button takes the next Esc first.
        button.Shortcut = Code.Input.KeyTable.Desktop.Pause[0];
        var pause = UiParts.Icon(rect.SceneObject, "Icon2", Icon.Pause, RoundButton * 0.46f, Palette.Text with { A = 0f });
        rect.SceneObject.AddComponent<MobileScale>().MobileScaleValue = phoneScale;
        var icons = rect.SceneObject.AddComponent<ButtonWithIcons>();
        icons.Button = button;
        icons.Icon1 = gear;
        icons.Icon2 = pause;
        return icons;
    }

    /// <summary>
    /// Left of the gear: two players (one player in an arena), then restart once play begins; its label lights up
    /// while the pointer is over it.
    /// </summary>
    static ButtonWithIcons AddModeButton(SceneObject root, bool arena)
    {
        var name = arena ? "Single_Restart_Button" : "PvP_Restart_Button";
        var rect = UiParts.At(root, name, new Vector2(1, 1), new Vector2(-Margin - ModeGap - RoundButton, -Margin), new Vector2(RoundButton));
        var button = UiParts.RoundButton(rect, arena ? Icon.OnePlayer : Icon.TwoPlayers, Palette.Panel, Palette.Text, out var first);
        var restart = UiParts.Icon(rect.SceneObject, "Icon2", Icon.Restart, RoundButton * 0.56f, Palette.Text with { A = 0f });
        rect.SceneObject.AddComponent<MobileScale>().MobileScaleValue = phoneScale;

        var backing = UiParts.At(rect.SceneObject, "LabelBack", new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(ModeLabelWidth, ModeLabelSize * 1.5f), new Vector2(0.5f, 1f));
        var back = backing.SceneObject.AddComponent<Image>();
        back.CornerRadius = ModeLabelSize * 0.75f;
        back.IsClickTarget = false;
        var label = UiParts.Label(backing.SceneObject, "Label", arena ? StringKey.OnePlayer : StringKey.TwoPlayers, ModeLabelSize, TextAlign.Center);
        label.Rect.Stretch();
        var mode = rect.SceneObject.AddComponent<ModeButton>();
        mode.Image = back;
        mode.Text = label;

        var icons = rect.SceneObject.AddComponent<ButtonWithIcons>();
        icons.Button = button;
        icons.Icon1 = first;
        icons.Icon2 = restart;
        icons.ChangeLabel = true;
        icons.Label = label;
        icons.TextKey = StringKey.Restart;
        return icons;
    }

    /// <summary>Mid right: skip this level (a rewarded ad); its prompt slides out to the left while the pointer is over it.</summary>
    static ButtonWithPrompt AddSkipLevelButton(SceneObject root)
    {
        var rect = UiParts.At(root, "SkipLevelButton", new Vector2(1, 0.5f), new Vector2(-Margin, SkipY), new Vector2(SkipSize));
        UiParts.RoundButton(rect, Icon.Skip, Code.Data.Colors.Default.Yellow, UiParts.OnColor, out _);
        rect.SceneObject.AddComponent<MobileScale>().MobileScaleValue = phoneScale;
        var prompt = UiParts.Label(rect.SceneObject, "Prompt", StringKey.SkipLevel, PromptSize, TextAlign.Right);
        prompt.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(PromptInX, 0), new Vector2(PromptWidth, PromptSize * 1.4f));
        // Drawn under the button, so it slides out from behind it.
        prompt.Rect.Order = -1;
        var skip = rect.SceneObject.AddComponent<ButtonWithPrompt>();
        skip.Prompt = prompt;
        skip.OutX = PromptOutX;
        skip.InX = PromptInX;
        skip.HideOnStart = true;
        return skip;
    }

    static Button AddPrevLevelButton(SceneObject root)
    {
        var rect = UiParts.At(root, "PrevLevelButton", Vector2.Zero, new Vector2(Margin, Margin + PrevLabelSize * 1.5f), new Vector2(PrevSize));
        var button = UiParts.RoundButton(rect, Icon.Back, Palette.Panel, Palette.Text, out _);
        var label = UiParts.Label(rect.SceneObject, "Label", StringKey.PrevLevel, PrevLabelSize, TextAlign.Center);
        label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(ModeLabelWidth, PrevLabelSize * 1.4f));
        return button;
    }

    static SceneObject AddStartHint(SceneObject root, bool arena, bool touch, bool kickStart)
    {
        var key = touch ? StringKey.StartHintTouch : arena ? StringKey.StartHintPvP : kickStart ? StringKey.HintStartKick : StringKey.StartHint;
        var hint = UiParts.Label(root, "StartHint", key, HintSize, TextAlign.Center);
        hint.Color = hintColor;
        hint.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, HintBottom), new Vector2(1400, HintSize * 1.4f));
        return hint.SceneObject;
    }

    static SceneObject AddKeys(SceneObject root, StringKey line)
    {
        var keys = UiParts.Label(root, "Keys", line, KeysSize, TextAlign.Center);
        keys.Color = keysColor;
        keys.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, KeysBottom), new Vector2(1600, KeysSize * 1.4f));
        return keys.SceneObject;
    }
}
