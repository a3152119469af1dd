namespace Flailwork.Content;

/// <summary>The looks the level-screen sandbox can be opened in (development scene): which state of the screen it shows.</summary>
public static class ScreenLooks
{
    static readonly string[] names = ["menu", "play", "win", "fail", "result-win", "result-fail", "settings", "pvp", "pvp-win", "match"];

    public static IReadOnlyList<string> Names => names;

    /// <summary>The look chosen for this run ("menu" unless --look says otherwise).</summary>
    public static string Look { get; set; } = DefaultLook;

    public const string DefaultLook = "menu";
}
