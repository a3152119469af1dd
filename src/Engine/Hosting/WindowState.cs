namespace Flailwork.Engine;

/// <summary>
/// The desktop window's size, position and full-screen state as the preferences keep them between runs. A stored
/// state that cannot be a window (a size below the minimum, a missing key) is ignored and the defaults are used.
/// </summary>
public readonly record struct WindowState(int Width, int Height, int X, int Y, bool IsFullScreen)
{
    public const string WidthKey = "window_width", HeightKey = "window_height", XKey = "window_x", YKey = "window_y", FullScreenKey = "window_fullscreen";
    public const int MinWidth = 480, MinHeight = 270;
    /// <summary>Stored positions beyond this are treated as off any screen.</summary>
    public const int MaxCoordinate = 16384;

    /// <summary>The stored state, or null when none is stored or it is not usable.</summary>
    public static WindowState? Load(IPreferenceStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        var w = store.GetInt(WidthKey);
        var h = store.GetInt(HeightKey);
        if (w < MinWidth || h < MinHeight || w > MaxCoordinate || h > MaxCoordinate) return null;
        var x = store.GetInt(XKey, int.MinValue);
        var y = store.GetInt(YKey, int.MinValue);
        if (x is < -MaxCoordinate or > MaxCoordinate || y is < -MaxCoordinate or > MaxCoordinate) x = y = int.MinValue;
        return new WindowState(w, h, x, y, store.GetInt(FullScreenKey) == 1);
    }

    /// <summary>True when the stored state names a position (else the window opens where the system puts it).</summary>
    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    public void Save(IPreferenceStore store)
    {
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        if (HasPosition)
        {
            store.SetInt(XKey, X);
            store.SetInt(YKey, Y);
        }
        store.SetInt(FullScreenKey, IsFullScreen ? 1 : 0);
    }
}
