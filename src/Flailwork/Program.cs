using System.CommandLine;
using System.Globalization;
using Flailwork.Engine;

namespace Flailwork;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, log and analytics (default: $XDG_DATA_HOME/flailwork, else ~/.local/share/flailwork)." };
        var scene = new Option<int?>("--scene") { Description = "Start at scene N (0 boot, 1-120 campaign levels, 121-129 two-player arenas) instead of booting." };
        var seed = new Option<long?>("--seed") { Description = "Seed of the game's random source (default: from the clock; the log says which)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (needs --seconds)." };
        var seconds = new Option<double?>("--seconds") { Description = "Run S seconds of game-clock time, then exit 0." };
        var screenshot = new Option<string?>("--screenshot") { Description = "With a window: after --seconds, save the last frame as a PNG file and exit." };
        var report = new Option<string?>("--report") { Description = "At exit, write the run's state as JSON to this file." };
        var remoteLevelCount = new Option<int?>("--remote-level-count") { Description = "Remote configuration serves this \"level_count\" (default: 80 or 120 at random)." };
        var remoteFail = new Option<bool>("--remote-fail") { Description = "Remote configuration fetches fail." };
        var ads = new Option<string>("--ads") { Description = "Local ads: ready (after a short load), never (never ready) or fail (fail to show).", DefaultValueFactory = _ => "ready" };
        ads.AcceptOnlyFromAmong("ready", "never", "fail");
        var touch = new Option<bool>("--touch") { Description = "On-screen controls driven by the pointer instead of the keyboard." };
        var sandbox = new Option<string?>("--sandbox") { Description = "Start in a development scene: " + string.Join(", ", Flailwork.Content.Sandboxes.Names) + "." };
        sandbox.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && Flailwork.Content.Sandboxes.IndexOf(name) is null)
                r.AddError($"--sandbox: unknown scene '{name}' (known: {string.Join(", ", Flailwork.Content.Sandboxes.Names)}).");
        });
        var skin = new Option<string?>("--skin") { Description = "With --sandbox skins: the player's skin, " + string.Join(" or ", Flailwork.Content.Sandboxes.Skins) + "." };
        skin.AcceptOnlyFromAmong([.. Flailwork.Content.Sandboxes.Skins]);
        var input = new Option<string?>("--input") { Description = "Scripted keys on the game clock: \"KEY:T0[-T1],...\" (T0-T1 holds, T0 alone taps for one frame), e.g. \"D:0.5-3,SPACE:1\"." };

        scene.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } n && n is < 0 or > 129) r.AddError("--scene must be between 0 and 129.");
        });
        seconds.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double?>() is { } s && !(s > 0 && double.IsFinite(s))) r.AddError("--seconds must be a positive number.");
        });
        input.Validators.Add(r =>
        {
            try { InputScript.Parse(r.GetValueOrDefault<string?>() ?? ""); }
            catch (FormatException e) { r.AddError("--input: " + e.Message); }
        });

        var root = new RootCommand("Flailwork: a 2D physics fighting game of flailing ragdolls.")
        {
            dataDir, scene, seed, headless, seconds, screenshot, report, remoteLevelCount, remoteFail, ads, touch, input, sandbox, skin,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(seconds) is null) r.AddError("--headless needs --seconds.");
            if (r.GetValue(screenshot) is not null && r.GetValue(headless)) r.AddError("--screenshot needs a window; leave out --headless.");
            if (r.GetValue(screenshot) is not null && r.GetValue(seconds) is null) r.AddError("--screenshot needs --seconds.");
            if (r.GetValue(sandbox) is not null && r.GetValue(scene) is not null) r.AddError("--sandbox and --scene both choose the first scene; give one.");
        });
        root.SetAction(r => Launcher.Run(new LaunchOptions
        {
            DataDirectory = r.GetValue(dataDir) ?? DefaultDataDirectory(),
            Scene = r.GetValue(sandbox) is { } name ? Flailwork.Content.Sandboxes.IndexOf(name) : r.GetValue(scene),
            Seed = r.GetValue(seed),
            IsHeadless = r.GetValue(headless),
            Seconds = r.GetValue(seconds),
            ScreenshotPath = r.GetValue(screenshot),
            ReportPath = r.GetValue(report),
            RemoteLevelCount = r.GetValue(remoteLevelCount),
            IsRemoteFailing = r.GetValue(remoteFail),
            Ads = r.GetValue(ads) switch { "never" => AdBehaviour.Never, "fail" => AdBehaviour.Fail, _ => AdBehaviour.Ready },
            IsTouch = r.GetValue(touch),
            Input = r.GetValue(input),
            Skin = r.GetValue(skin),
        }));

        var config = new InvocationConfiguration();
        if (output is not null) config.Output = output;
        if (error is not null) config.Error = error;
        return root.Parse(args).Invoke(config);
    }

    static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "flailwork");
    }

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
