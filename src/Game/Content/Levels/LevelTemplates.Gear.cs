namespace Flailwork.Content.Levels;

// The level-file templates of the gadgets, the weapon stands and the fixed level weapons.
public static partial class LevelTemplates
{
    static void RegisterGear(LevelRegistry r)
    {
    }
}
