/*
 * Builds the whole panel in one pass and returns its ControlsPage holding references to the tabs,
 * binding cells, status text and two buttons. AddControlsPage works from the title down: Tab and
 * Header place items from the panel's top edge, Row adds a table line, and Cell or Fixed fills
 * that line through CellRect. CellX supplies the horizontal position for headers and cells alike,
 * which keeps the columns aligned. No state is kept between calls; the layout follows from the
 * constants and the order of KeyTable.Rebindable.
 */
using Code;
using Code.Input;
using Code.UI;
using Code.UI.Popup;

namespace Flailwork.Content;

/// <summary>
/// Builds the settings' controls page on the popup layer (reference pixels, y up): the title, one tab per player, a
/// table of the rebindable actions with two key cells and two pad cells each, the fixed pause row, the status line,
/// and the reset and back buttons at the bottom.
/// </summary>
public static class ControlsPageLayout
{
    static readonly Color cellColor = new(1f, 1f, 1f, 0.08f);
    /// <summary>
    /// Also dims the stick note and the fixed pause keys, so a change here reaches beyond the
    /// headers.
    /// </summary>
    static readonly Color headerColor = new(1f, 1f, 1f, 0.55f);

    const float PanelWidth = 1600f, PanelHeight = 960f;
    const float Inset = 64f;
    const float TitleTop = 28f, TitleSize = 60f, TitleHeight = 84f;
    const float TabTop = 124f, TabWidth = 240f, TabHeight = 64f, TabGap = 20f, TabText = 32f;
    const float HeaderTop = 214f, HeaderHeight = 52f, HeaderText = 28f;
    /// <summary>
    /// Rows have a fixed height, so the table can run into the status line. Seven rows, pause
    /// included, end at 270 + 7 * 68 = 746 from the top; the status line begins at 960 - 138 - 48 =
    /// 774, and an eighth row would end at 814.
    /// </summary>
    const float TableTop = 270f, RowHeight = 68f, LabelSize = 36f;
    /// <summary>
    /// CellGap parts the two cells of a group and GroupGap parts keys from pad. A row uses 420 + 4
    /// * 230 + 2 * 16 + 48 = 1420 of the 1472 units between the insets, which leaves 52 for
    /// widening.
    /// </summary>
    const float ActionWidth = 420f, CellWidth = 230f, CellHeight = 54f, CellGap = 16f, GroupGap = 48f, CellText = 32f;
    const float StatusBottom = 138f, StatusSize = 32f;
    const float ButtonBottom = 36f, ButtonWidth = 300f, ButtonHeight = 76f;

    /// <summary>The controls page (named Controls), hidden until the settings open it.</summary>
    public static ControlsPage AddControlsPage(SceneObject layer)
    {
        var root = UiParts.Rect(layer, "Controls", UiParts.Middle, UiParts.Middle, Vector2.Zero, new Vector2(PanelWidth, PanelHeight)).SceneObject;
        UiParts.Panel(root, Palette.PanelRadius, popup: true);
        root.AddComponent<UiPopup>();
        var page = root.AddComponent<ControlsPage>();

        var title = UiParts.Label(root, "Title", StringKey.SettingControls, TitleSize, TextAlign.Center);
        title.Color = Palette.Gold;
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -TitleTop), new Vector2(0, TitleHeight));

        // Three tabs and two gaps, 760 in all; adding or removing a tab must change these counts
        // too, or the strip is no longer centred.
        var tabsWidth = 3 * TabWidth + 2 * TabGap;
        // The backs are passed as out arguments, which C# allows for fields but not for
        // properties.
        page.SingleTab = Tab(root, 0, tabsWidth, "ControlsTab_Single", StringKey.ControlsSingle, out page.SingleTabBack);
        page.BlueTab = Tab(root, 1, tabsWidth, "ControlsTab_Blue", StringKey.ControlsBlue, out page.BlueTabBack);
        page.RedTab = Tab(root, 2, tabsWidth, "ControlsTab_Red", StringKey.ControlsRed, out page.RedTabBack);

        Header(root, "ActionHeader", StringKey.ControlsAction, Inset, ActionWidth, TextAlign.Left);
        // Each group header spans both of its cells, 2 * 230 + 16 = 476, starting at 484 for the
        // keys and 1008 for the pad.
        Header(root, "KeysHeader", StringKey.ControlsKeyboard, CellX(0), 2 * CellWidth + CellGap, TextAlign.Center);
        Header(root, "PadHeader", StringKey.ControlsPad, CellX(2), 2 * CellWidth + CellGap, TextAlign.Center);

        var cells = new List<BindingCell>();
        var row = 0;
        foreach (var action in KeyTable.Rebindable)
        {
            // The increment happens after use, so when the loop ends row is the number of actions
            // and the pause row lands just below the last one.
            var line = Row(root, row++, KeyNames.ActionName(action));
            // Columns 0 to 3 become key slots 0 and 1, then pad slots 0 and 1; column 3, for
            // example, gives isPad true and slot 3 % 2 = 1. The list therefore holds four cells
            // per action, in table order.
            for (var column = 0; column < 4; column++) cells.Add(Cell(line, action, isPad: column >= 2, slot: column % 2, CellX(column)));
        }
        page.Cells = [.. cells];
        // Pause keeps Esc and the pad's Start: shown, not bindable.
        var pause = Row(root, row, StringKey.ActionPause);
        Fixed(pause, "PauseKey", KeyNames.Name(Key.Escape), CellX(0));
        Fixed(pause, "PausePad", KeyNames.Name(PadButton.Start), CellX(2));

        page.Status = UiParts.PlainText(root, "Status", StatusSize, TextAlign.Center);
        // The anchors stretch across the panel, so the width is a difference from the panel's own:
        // -128 leaves 1472.
        page.Status.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, StatusBottom), new Vector2(-2 * Inset, 48));
        var note = UiParts.Label(root, "StickNote", StringKey.ControlsStickNote, 26, TextAlign.Center);
        note.Color = headerColor;
        // Placed relative to StatusBottom so the two lines move together: bottom at 96, top at
        // 132, 6 units under the status line.
        note.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, StatusBottom - 42), new Vector2(-2 * Inset, 36));

        var back = UiParts.At(root, "ControlsBack", new Vector2(0, 0), new Vector2(Inset, ButtonBottom), new Vector2(ButtonWidth, ButtonHeight));
        page.BackButton = UiParts.PillButton(back, Icon.Back, StringKey.ControlsBack, Palette.Blue, UiParts.OnColor);
        page.BackButton.Shortcut = Key.Escape;
        var reset = UiParts.At(root, "ControlsReset", new Vector2(1, 0), new Vector2(-Inset, ButtonBottom), new Vector2(ButtonWidth + 60, ButtonHeight));
        page.ResetButton = UiParts.PillButton(reset, Icon.Restart, StringKey.ControlsReset, Palette.Red, UiParts.OnColor);
        return page;
    }

    /// <summary>The left edge of a binding column (0, 1 the keys; 2, 3 the pad buttons), from the page's left.</summary>
    static float CellX(int column) => Inset + ActionWidth + column * (CellWidth + CellGap) + (column >= 2 ? GroupGap - CellGap : 0f);

    static Button Tab(SceneObject root, int index, float tabsWidth, string name, StringKey label, out Image back)
    {
        // Measured from the panel's centre to the tab's left edge, as the pivot is top left: -380,
        // -120 and 140.
        var x = -tabsWidth / 2 + index * (TabWidth + TabGap);
        var rect = UiParts.Rect(root, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -TabTop), new Vector2(TabWidth, TabHeight), new Vector2(0, 1));
        back = rect.SceneObject.AddComponent<Image>();
        back.Color = cellColor;
        // A radius of half the height makes the tab's ends fully round.
        back.CornerRadius = TabHeight / 2;
        var button = rect.SceneObject.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var text = UiParts.Label(rect.SceneObject, "Label", label, TabText, TextAlign.Center);
        text.Rect.Place(Vector2.Zero, Vector2.One, UiParts.Middle, Vector2.Zero, Vector2.Zero);
        return button;
    }

    static void Header(SceneObject root, string name, StringKey label, float left, float width, TextAlign align)
    {
        var text = UiParts.Label(root, name, label, HeaderText, align);
        text.Color = headerColor;
        text.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(left, -HeaderTop), new Vector2(width, HeaderHeight));
    }

    /// <summary>A table row across the page under the headers, its action's name on the left and a faint line above it.</summary>
    static SceneObject Row(SceneObject root, int index, StringKey label)
    {
        var row = UiParts.Rect(root, $"ControlsRow{index}", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TableTop - index * RowHeight), new Vector2(-2 * Inset, RowHeight));
        // With the pivot on the top edge, the y offset above gives the row's top, so row 2 starts
        // 270 + 2 * 68 = 406 below the panel's top.
        row.Pivot = new Vector2(0.5f, 1);
        var line = UiParts.Rect(row.SceneObject, "Line", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2)).SceneObject.AddComponent<Image>();
        line.Color = new Color(1f, 1f, 1f, 0.07f);
        line.IsClickTarget = false;
        var text = UiParts.Label(row.SceneObject, "Label", label, LabelSize, TextAlign.Left);
        text.Rect.Place(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ActionWidth, 0));
        return row.SceneObject;
    }

    /// <summary>
    /// Callers give left from the panel's edge, but the row itself starts Inset further in, so that
    /// is subtracted: 484 becomes 420, exactly where the action label ends.
    /// </summary>
    static RectTransform CellRect(SceneObject row, string name, float left) =>
        UiParts.Rect(row, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(left - Inset, 0), new Vector2(CellWidth, CellHeight), new Vector2(0, 0.5f));

    static BindingCell Cell(SceneObject row, InputAction action, bool isPad, int slot, float left)
    {
        var rect = CellRect(row, BindingCell.NameOf(action, isPad, slot), left);
        var cell = rect.SceneObject.AddComponent<BindingCell>();
        // The same three values form the object's name above, so name and fields must stay in
        // step.
        cell.Action = action;
        cell.IsPad = isPad;
        cell.Slot = slot;
        cell.Back = rect.SceneObject.AddComponent<Image>();
        cell.Back.Color = cellColor;
        cell.Back.CornerRadius = 14f;
        cell.Back.OutlineThickness = 2f;
        cell.Button = rect.SceneObject.AddComponent<Button>();
        cell.Button.PressedScale = 0.96f;
        cell.Label = UiParts.PlainText(rect.SceneObject, "Label", CellText, TextAlign.Center);
        cell.Label.Rect.Place(Vector2.Zero, Vector2.One, UiParts.Middle, Vector2.Zero, Vector2.Zero);
        return cell;
    }

    /// <summary>
    /// Fills a cell's place without a Button or BindingCell, so it never enters page.Cells; its
    /// text is set once, here.
    /// </summary>
    static void Fixed(SceneObject row, string name, string shown, float left)
    {
        var rect = CellRect(row, name, left);
        var back = rect.SceneObject.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.03f);
        back.CornerRadius = 14f;
        back.IsClickTarget = false;
        var text = UiParts.PlainText(rect.SceneObject, "Label", CellText, TextAlign.Center);
        text.Color = headerColor;
        text.Value = shown;
        text.Rect.Place(Vector2.Zero, Vector2.One, UiParts.Middle, Vector2.Zero, Vector2.Zero);
    }
}
