namespace Flailwork;

/// <summary>The default data folder: $XDG_DATA_HOME/flailwork, else ~/.local/share/flailwork; never one relative to the working folder.</summary>
static class DataFolder
{
    /// <summary>The default folder from the environment (<paramref name="env"/> reads a variable); null with a problem when there is none.</summary>
    public static string? Default(Func<string, string?> env, out string problem)
    {
        problem = "";
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "flailwork");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            var what = string.IsNullOrWhiteSpace(home) ? "There is no home folder" : $"The home folder '{home}' is {(Path.IsPathRooted(home) ? "missing" : "not an absolute path")}";
            problem = $"{what} and XDG_DATA_HOME names no absolute folder, so there is no default data folder: give one with --data-dir DIR.";
            return null;
        }
        return Path.Combine(home, ".local", "share", "flailwork");
    }
}
