namespace Code;

/// <summary>The tags that carry meaning in the game. Every check and every template uses these.</summary>
public static class Tags
{
    /// <summary>The player's fighter (both fighters of a two-player match) and its body parts.</summary>
    public const string Player = "Player";
    /// <summary>Armour: a hard weapon contact makes sparks and a metal sound instead of damage.</summary>
    public const string Armor = "Armor";
    /// <summary>Explodes when hit hard enough.</summary>
    public const string Bomb = "Bomb";
    /// <summary>A bot's fighter, as tutorial triggers test it.</summary>
    public const string Bot = "Bot";
}

/// <summary>The collision layers that carry meaning, and their masks.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The player's body parts (and a player's helmet); bots look for the player on it.</summary>
    public const int Player = 3;
    /// <summary>Surfaces that take blood decals from hand-held weapons (floors).</summary>
    public const int Decals = 6;
    /// <summary>Bots' body parts, so a hand never grabs its own fighter (hands skip their fighter's layer).</summary>
    public const int Bots = 8;

    /// <summary>The skin shop's preview figures: only the preview's camera draws them, the level's camera never does.</summary>
    public const int Preview = 31;

    public const int PlayerMask = 1 << Player;
    public const int PreviewMask = 1 << Preview;
    public const int DecalsMask = 1 << Decals;

    /// <summary>Level weapons leave their decals on the player's layer.</summary>
    public const int LevelWeaponDecalsMask = PlayerMask;
}
