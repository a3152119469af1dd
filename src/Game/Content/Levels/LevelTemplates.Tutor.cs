namespace Flailwork.Content.Levels;

// The level-file templates of the tutorials: the hints and the tutorial bots' scripts and checks.
public static partial class LevelTemplates
{
    static void RegisterTutor(LevelRegistry r)
    {
    }
}
