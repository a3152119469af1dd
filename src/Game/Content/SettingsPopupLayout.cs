/*
 * Creates the settings popup's objects in code and returns the Settings component with its
 * controls filled in. AddSettingsPopup makes the panel, title and close button, then calls one Add
 * method per row, and each of those gets an empty labelled row from Row and puts its control at
 * the right edge. A row's height on the panel follows only from the index passed in, so the order
 * of the calls is the order on screen. No click handlers are attached here; code that shows the
 * popup reaches the controls through the returned component, as ScreenSandbox does with
 * CloseButton.
 */
using Code;
using Code.UI;
using Code.UI.Popup;

namespace Flailwork.Content;

/// <summary>
/// Builds the settings popup on the level screen's popup layer (reference pixels, y up): centred, one row per
/// switch, the blood colours as a row of circles, the language row, the row that opens the controls page and a
/// close button top right.
/// </summary>
public static class SettingsPopupLayout
{
    static readonly Color rowLine = new(1f, 1f, 1f, 0.07f);
    /// <summary>
    /// Shared by the switches in their off state and the track of the language row.
    /// </summary>
    static readonly Color trackOff = Color.FromBytes(0x3A, 0x40, 0x4C);
    static readonly Color handleOff = Color.FromBytes(0xA8, 0xAE, 0xB8);

    const float Margin = 24f;
    /// <summary>
    /// The height must hold the header and all the rows: 128 + 8 * 84 = 800, which leaves 44 under
    /// the last row. Another row needs 84 more, since nothing here grows the panel to fit.
    /// </summary>
    const float PanelWidth = 900f, PanelHeight = 844f, PanelRadius = Palette.PanelRadius;
    const float HeaderHeight = 128f, RowHeight = 84f, RowInset = 64f;
    const float LabelSize = 40f, TitleSize = 60f;
    const float SwitchWidth = 120f, SwitchHeight = 56f, HandleSize = 46f;
    const float ColorCircle = 50f, ColorSlot = 66f, ColorGap = 12f;
    const float LanguageWidth = 300f, LanguageHeight = 60f;
    const float CloseSize = 80f;

    /// <summary>The settings popup (named Settings) on the popup layer, with its close button (Esc).</summary>
    public static Settings AddSettingsPopup(SceneObject layer)
    {
        var popup = UiParts.Rect(layer, "Settings", UiParts.Middle, UiParts.Middle, Vector2.Zero, new Vector2(PanelWidth, PanelHeight)).SceneObject;
        UiParts.Panel(popup, PanelRadius, popup: true);
        popup.AddComponent<UiPopup>();
        var settings = popup.AddComponent<Settings>();

        var title = UiParts.Label(popup, "Title", StringKey.Settings, TitleSize, TextAlign.Center);
        title.Color = Palette.Gold;
        // Stretched across the panel but narrowed by the close button and its margin on both
        // sides, 900 - 2 * 104 = 692, so the title stays centred and clear of the button.
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-2 * (CloseSize + Margin), 84));

        settings.CloseButton = AddCloseButton(popup);

        // Each row takes the next index, so moving one of these lines moves its row, and leaving
        // out an increment would lay two rows over each other.
        var row = 0;
        settings.SoundToggle = AddSwitchRow(popup, row++, StringKey.SettingSound, "SoundToggle");
        settings.ShakingToggle = AddSwitchRow(popup, row++, StringKey.SettingShaking, "ShakingToggle");
        settings.CrossesToggle = AddSwitchRow(popup, row++, StringKey.SettingCrosses, "CrossesToggle");
        settings.BloodToggle = AddSwitchRow(popup, row++, StringKey.SettingBlood, "BloodToggle");
        settings.DecalsToggle = AddSwitchRow(popup, row++, StringKey.SettingDecals, "DecalsToggle");
        settings.BloodColorSettings = AddBloodColorRow(popup, row++);
        // The highlight comes back through an out argument straight into the Settings component,
        // which therefore needs LanguageHighlight to be a field, not a property.
        settings.LanguageToggle = AddLanguageRow(popup, row++, out settings.LanguageHighlight);
        settings.ControlsButton = AddControlsRow(popup, row);
        return settings;
    }

    /// <summary>
    /// Escape acts as a press of this button, so closing by key and by click share whatever is
    /// subscribed to it.
    /// </summary>
    static Button AddCloseButton(SceneObject popup)
    {
        var rect = UiParts.At(popup, "CloseButton", new Vector2(1, 1), new Vector2(-Margin, -Margin), new Vector2(CloseSize));
        var button = UiParts.RoundButton(rect, Icon.Close, Palette.Red, Palette.Text, out _);
        button.Shortcut = Key.Escape;
        return button;
    }

    /// <summary>A row of the popup, full width, counted from the top under the header, with its label on the left and a line above it.</summary>
    static SceneObject Row(SceneObject popup, int index, StringKey label)
    {
        // The top edge lies at -128 - index * 84: row 0 at -128, row 7 at -716, ending at -800.
        // The negative width is taken off the panel's, 900 - 2 * 64 = 772.
        var row = UiParts.Rect(popup, $"Row{index}", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -HeaderHeight - index * RowHeight), new Vector2(-2 * RowInset, RowHeight));
        // Hangs the row from its top edge, so that the offset above measures from the panel's top
        // to the row's top and not to its middle.
        row.Pivot = new Vector2(0.5f, 1);
        var line = UiParts.Rect(row.SceneObject, "Line", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2)).SceneObject.AddComponent<Image>();
        line.Color = rowLine;
        line.IsClickTarget = false;
        var text = UiParts.Label(row.SceneObject, "Label", label, LabelSize, TextAlign.Left);
        // The label's box is the left 60 % of the row, about 463 of 772, which leaves about 309
        // for the 300 wide language and controls buttons.
        text.Rect.Place(Vector2.Zero, new Vector2(0.6f, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        return row.SceneObject;
    }

    /// <summary>
    /// The track, the button and the ToggleSwitch sit on one object, so the whole track is the
    /// press area; the handle is a child that only shows the state.
    /// </summary>
    static ToggleSwitch AddSwitchRow(SceneObject popup, int index, StringKey label, string name)
    {
        var row = Row(popup, index, label);
        var rect = UiParts.Rect(row, name, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(SwitchWidth, SwitchHeight));
        rect.Pivot = new Vector2(1, 0.5f);
        var track = rect.SceneObject.AddComponent<Image>();
        track.CornerRadius = SwitchHeight / 2;
        rect.SceneObject.AddComponent<Button>().PressedScale = 0.97f;
        var toggle = rect.SceneObject.AddComponent<ToggleSwitch>();
        toggle.Track = track;
        toggle.TrackOnColor = Palette.Blue;
        toggle.TrackOffColor = trackOff;
        toggle.OnColor = Color.White;
        toggle.OffColor = handleOff;
        // Laid out at its on position, the right end of the track.
        var handle = UiParts.Rect(rect.SceneObject, "Handle", UiParts.Middle, UiParts.Middle, new Vector2((SwitchWidth - SwitchHeight) / 2, 0), new Vector2(HandleSize)).SceneObject.AddComponent<Image>();
        handle.CornerRadius = HandleSize / 2;
        handle.IsClickTarget = false;
        toggle.Bind(handle);
        return toggle;
    }

    /// <summary>
    /// The chooser and its CanvasGroup are put on the row itself, not on the strip, so the group
    /// covers the label along with the circles.
    /// </summary>
    static BloodColorSettings AddBloodColorRow(SceneObject popup, int index)
    {
        var row = Row(popup, index, StringKey.SettingBloodColor);
        var chooser = row.AddComponent<BloodColorSettings>();
        chooser.CanvasGroup = row.AddComponent<CanvasGroup>();
        // Five slots and the four gaps between them: 330 + 48 = 378. A sixth colour needs both
        // factors raised.
        var width = 5 * ColorSlot + 4 * ColorGap;
        var strip = UiParts.Rect(row, "Colors", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(width, ColorSlot));
        strip.Pivot = new Vector2(1, 0.5f);
        // The circles read their colours from the chooser, so the component has to exist before
        // them.
        chooser.RedToggle = AddColorToggle(strip.SceneObject, 0, "RedToggle", chooser.RedColor);
        chooser.YellowToggle = AddColorToggle(strip.SceneObject, 1, "YellowToggle", chooser.YellowColor);
        chooser.GreenToggle = AddColorToggle(strip.SceneObject, 2, "GreenToggle", chooser.GreenColor);
        chooser.BlueToggle = AddColorToggle(strip.SceneObject, 3, "BlueToggle", chooser.BlueColor);
        chooser.WhiteToggle = AddColorToggle(strip.SceneObject, 4, "WhiteToggle", chooser.WhiteColor);
        return chooser;
    }

    /// <summary>
    /// The slot number sets only the horizontal offset, in steps of 66 + 12 = 78: 0, 78, 156, 234,
    /// 312.
    /// </summary>
    static Toggle AddColorToggle(SceneObject strip, int slot, string name, Color color)
    {
        var rect = UiParts.Rect(strip, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(slot * (ColorSlot + ColorGap), 0), new Vector2(ColorSlot));
        // The whole slot takes clicks; the ring around the chosen colour shows the choice.
        var hit = rect.SceneObject.AddComponent<Image>();
        // Invisible, yet it stays a click target, while the ring and the dot above it give theirs
        // up so that they don't take its clicks.
        hit.Color = Color.Clear;
        var ring = UiParts.Rect(rect.SceneObject, "Ring", UiParts.Middle, UiParts.Middle, Vector2.Zero, new Vector2(ColorSlot));
        var ringImage = ring.SceneObject.AddComponent<Image>();
        ringImage.IsHollow = true;
        ringImage.CornerRadius = ColorSlot / 2;
        ringImage.OutlineThickness = 5f;
        ringImage.OutlineColor = Palette.Gold;
        ringImage.IsClickTarget = false;
        var dot = UiParts.Rect(rect.SceneObject, "Dot", UiParts.Middle, UiParts.Middle, Vector2.Zero, new Vector2(ColorCircle)).SceneObject.AddComponent<Image>();
        dot.Color = color;
        dot.CornerRadius = ColorCircle / 2;
        dot.OutlineThickness = 2f;
        dot.OutlineColor = new Color(0f, 0f, 0f, 0.35f);
        dot.IsClickTarget = false;
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.Target = dot;
        toggle.OnGraphic = ring.SceneObject;
        // Every circle starts unchosen, set without a notification so that building the popup
        // doesn't pass for a choice by the player.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>The row that opens the controls page.</summary>
    static Button AddControlsRow(SceneObject popup, int index)
    {
        var row = Row(popup, index, StringKey.SettingControls);
        // Uses the language row's size, so the two buttons line up at the right edge.
        var rect = UiParts.Rect(row, "ControlsButton", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(LanguageWidth, LanguageHeight));
        rect.Pivot = new Vector2(1, 0.5f);
        return UiParts.PillButton(rect, Icon.Gear, StringKey.ControlsChange, Palette.Blue, UiParts.OnColor);
    }

    /// <summary>
    /// One button spans both languages, so a press on either half is the same click; the highlight
    /// is handed out for the caller to keep.
    /// </summary>
    static Button AddLanguageRow(SceneObject popup, int index, out RectTransform highlight)
    {
        var row = Row(popup, index, StringKey.SettingLanguage);
        var rect = UiParts.Rect(row, "LanguageToggle", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(LanguageWidth, LanguageHeight));
        rect.Pivot = new Vector2(1, 0.5f);
        var back = rect.SceneObject.AddComponent<Image>();
        back.Color = trackOff;
        back.CornerRadius = LanguageHeight / 2;
        var button = rect.SceneObject.AddComponent<Button>();
        button.PressedScale = 0.97f;
        // Covers the left half, the Zh side, to begin with: 150 by 60 less 8 each way gives 142 by
        // 52, and the radius below is half of that 52.
        highlight = UiParts.Rect(rect.SceneObject, "Chosen", new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-8, -8));
        var chosen = highlight.SceneObject.AddComponent<Image>();
        chosen.Color = Palette.Blue;
        chosen.CornerRadius = (LanguageHeight - 8) / 2;
        chosen.IsClickTarget = false;
        var zh = UiParts.Label(rect.SceneObject, "Zh", StringKey.LanguageZh, 32, TextAlign.Center);
        zh.Rect.Place(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var en = UiParts.Label(rect.SceneObject, "En", StringKey.LanguageEn, 32, TextAlign.Center);
        en.Rect.Place(new Vector2(0.5f, 0), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return button;
    }
}
