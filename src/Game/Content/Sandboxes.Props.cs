namespace Flailwork.Content;

public static partial class Sandboxes
{
    /// <summary>The hazards sandbox's launchers, spawners and props.</summary>
    static void AddProps(Scene scene)
    {
    }
}
