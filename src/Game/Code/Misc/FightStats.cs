namespace Code.Misc;

/// <summary>What happened in the current scene's fights, counted for the run report; reset when a scene loads.</summary>
public static class FightStats
{
    public static int Hits;
    public static int Crits;
    public static int Kills;
    public static int TearOffs;
    public static int Explosions;
    public static int Sounds;

    public static void Reset()
    {
        Hits = 0;
        Crits = 0;
        Kills = 0;
        TearOffs = 0;
        Explosions = 0;
        Sounds = 0;
    }
}
