using System.Diagnostics.CodeAnalysis;

namespace Code;

/// <summary>Values that live for the process only, never stored.</summary>
public static class Statics
{
    public const int FirstArena = 121;
    public const int LastArena = 129;

    /// <summary>Rounds won by the first (left) player in the current two-player match.</summary>
    public static int ScoreP1;
    /// <summary>Rounds won by the second (right) player.</summary>
    public static int ScoreP2;
    /// <summary>The campaign has 120 levels instead of 80.</summary>
    public static bool Is120Levels;

    /// <summary>121 with 120 levels, else 81: the exclusive bound of level numbers and the modulus from level number to scene index.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name states the number it holds.")]
    public static int _121 => Is120Levels ? 121 : 81;

    /// <summary>A uniformly random two-player arena scene, 121 to 129 inclusive.</summary>
    public static int RandomPvPLevel() => GameRuntime.Current.Random.Range(FirstArena, LastArena + 1);

    public static void ResetMatchData()
    {
        ScoreP1 = 0;
        ScoreP2 = 0;
    }

    internal static void Reset()
    {
        ResetMatchData();
        Is120Levels = false;
    }
}
