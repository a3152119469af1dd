namespace Flailwork.Content.Levels;

// The level-file templates of the launchers, spawners and props: cannons, spawners, balls, bags, poles, sparking floors, switches.
public static partial class LevelTemplates
{
    static void RegisterProps(LevelRegistry r)
    {
    }
}
