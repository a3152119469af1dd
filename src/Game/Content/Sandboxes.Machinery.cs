namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>The hazards sandbox's moving machinery.</summary>
    static void AddMachinery(Scene scene)
    {
    }
}
