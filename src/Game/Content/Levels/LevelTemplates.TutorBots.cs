namespace Flailwork.Content.Levels;

// The level-file templates of the tutorial bots' scripts and the tutorial throwing star.
public static partial class LevelTemplates
{
    static void RegisterTutorBots(LevelRegistry r)
    {
    }
}
