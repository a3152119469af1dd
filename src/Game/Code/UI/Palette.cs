namespace Code.UI;

/// <summary>The colours of the game's screens: slate background, dark translucent panels, light text, gold, and the two sides' blue and red.</summary>
public static class Palette
{
    public static readonly Color Background = FromHex(0x2A2F3A);
    /// <summary>Panels and bar backgrounds, at 90 % alpha.</summary>
    public static readonly Color Panel = FromHex(0x1F232B) with { A = 0.9f };
    /// <summary>Popups over the fight: the panel colour, nearly opaque, so the fight behind does not show through.</summary>
    public static readonly Color Popup = FromHex(0x1F232B) with { A = 0.98f };
    public static readonly Color Text = FromHex(0xF5F5F5);
    /// <summary>Stars, crowns and the boss's bar.</summary>
    public static readonly Color Gold = FromHex(0xFFC93C);
    /// <summary>The player's side.</summary>
    public static readonly Color Blue = FromHex(0x67A5FF);
    /// <summary>The bots' side.</summary>
    public static readonly Color Red = FromHex(0xE55C5C);
    /// <summary>A thin dark edge that keeps light shapes readable over any scene.</summary>
    public static readonly Color Edge = FromHex(0x14171C);

    /// <summary>Corner radius of panels, in canvas units.</summary>
    public const float PanelRadius = 24f;

    static Color FromHex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
