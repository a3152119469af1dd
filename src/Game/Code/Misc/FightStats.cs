namespace Code.Misc;

/// <summary>What happened in the current scene's fights, counted for the run report; reset when a scene loads.</summary>
public static class FightStats
{
    public static int Hits;
    public static int Crits;
    /// <summary>Deaths of fighters other than the player.</summary>
    public static int Kills;
    /// <summary>Deaths of the player's fighter (both fighters are the player's in a two-player match).</summary>
    public static int PlayerDeaths;
    public static int TearOffs;
    public static int Explosions;
    public static int Sounds;

    public static void Reset()
    {
        Hits = 0;
        Crits = 0;
        Kills = 0;
        PlayerDeaths = 0;
        TearOffs = 0;
        Explosions = 0;
        Sounds = 0;
    }
}
