namespace Flailwork.Engine.Tests;

/// <summary>The window's size, position and full-screen state as the preferences keep them between runs.</summary>
public sealed class WindowStateTests
{
    [Fact]
    public void A_saved_window_comes_back_as_it_was_left()
    {
        var store = new MemoryPreferenceStore();
        new WindowState(1600, 900, 40, 60, true).Save(store);
        Assert.Equal(new WindowState(1600, 900, 40, 60, true), WindowState.Load(store));
    }

    [Theory]
    [InlineData(null, null, null, null, false, false)] // nothing stored: the defaults
    [InlineData(100, 900, 0, 0, false, false)] // narrower than a window may be
    [InlineData(1280, 100000, 0, 0, false, false)] // absurd height
    [InlineData(1280, 720, 99999, 5, true, false)] // position off any screen: size kept, position dropped
    [InlineData(1280, 720, null, null, true, false)] // no position stored
    [InlineData(1280, 720, -200, 30, true, true)] // a window partly left of the main screen is fine
    public void A_stored_state_that_cannot_be_a_window_is_ignored_in_part_or_whole(int? w, int? h, int? x, int? y, bool usable, bool hasPosition)
    {
        var store = new MemoryPreferenceStore();
        if (w is { } width) store.SetInt(WindowState.WidthKey, width);
        if (h is { } height) store.SetInt(WindowState.HeightKey, height);
        if (x is { } left) store.SetInt(WindowState.XKey, left);
        if (y is { } top) store.SetInt(WindowState.YKey, top);

        var state = WindowState.Load(store);
        Assert.Equal(usable, state is not null);
        if (state is { } s) Assert.Equal(hasPosition, s.HasPosition);
    }
}
