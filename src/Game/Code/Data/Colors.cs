namespace Code.Data;

/// <summary>The shared colours of the shops' buttons and labels and of the mode button.</summary>
public sealed class Colors
{
    /// <summary>The neutral colour of buttons and labels.</summary>
    public Color Button = new(0.96f, 0.96f, 0.96f);
    /// <summary>Selected, affordable or confirmed.</summary>
    public Color Green = Color.FromBytes(0x5C, 0xC8, 0x6E);
    /// <summary>Offered for a rewarded ad.</summary>
    public Color Yellow = Color.FromBytes(0xFF, 0xC9, 0x3C);
    /// <summary>Not selected; the label colour on coloured buttons.</summary>
    public Color DarkGrey = Color.FromBytes(0x3A, 0x3F, 0x4A);

    /// <summary>The game's one set, chosen to sit with the screens' palette.</summary>
    public static Colors Default { get; } = new();
}
