namespace Flailwork.Content.Levels;

// The level-file templates of the moving machinery: pistons, platforms, wheels, rollers and rotors.
public static partial class LevelTemplates
{
    static void RegisterMachinery(LevelRegistry r)
    {
    }
}
