/*
 * Checks how a contact sheet arranges a number of frames of one size: the grid's columns and rows,
 * the cell height, and the place of each cell. Walking the cells in index order, it compares each
 * with its left neighbour, or with the cell above at the start of a row, so one wrong step
 * anywhere fails.
 */
namespace Flailwork.Engine.Tests;

public sealed class ContactSheetLayoutTests
{
    /// <summary>
    /// The expected grids fit the square root of the count, rounded up, for the columns: 129 gives
    /// 12, and 129 / 12 rounds up to 11 rows. The heights fit a cell 320 wide in the frame's
    /// proportions: 320 × 1024 / 1280 = 256.
    /// </summary>
    [Theory]
    [InlineData(129, 1280, 720, 12, 11, 180)]
    [InlineData(1, 1280, 720, 1, 1, 180)]
    [InlineData(9, 1920, 1080, 3, 3, 180)]
    [InlineData(10, 1000, 1000, 4, 3, 320)]
    [InlineData(129, 1280, 1024, 12, 11, 256)]
    public void Every_frame_gets_its_own_cell_inside_the_sheet_in_reading_order(int count, int w, int h, int columns, int rows, int cellHeight)
    {
        var layout = ContactSheetLayout.For(count, w, h);
        Assert.Equal((columns, rows, cellHeight), (layout.Columns, layout.Rows, layout.CellHeight));

        var cells = new HashSet<(int, int)>();
        for (var i = 0; i < count; i++)
        {
            var (x, y) = layout.CellAt(i);
            // Add returns false for a place already taken, so this fails on two frames sharing a
            // cell.
            Assert.True(cells.Add((x, y)));
            Assert.InRange(x, ContactSheetLayout.Gap, layout.Width - layout.CellWidth - ContactSheetLayout.Gap);
            Assert.InRange(y, ContactSheetLayout.Gap, layout.Height - layout.CellHeight - ContactSheetLayout.Gap);
            if (i % columns != 0) Assert.Equal(layout.CellAt(i - 1), (x - layout.CellWidth - ContactSheetLayout.Gap, y));
            else if (i > 0) Assert.Equal(layout.CellAt(i - columns), (x, y - layout.CellHeight - ContactSheetLayout.Gap));
        }
        // The last row holds at least one cell: no empty row at the bottom.
        Assert.Equal(layout.Height - layout.CellHeight - ContactSheetLayout.Gap, layout.CellAt(count - 1).Y);
    }
}
