/*
 * Turns the program's arguments into a LaunchOptions or one sentence about what is wrong with
 * them. Program.Run parses the arguments with Root and passes the result to Read on the same
 * instance, because values are looked up by the Option objects held in the fields. Read deals with
 * repeats, directives and parser errors first, then single values, then combinations, and fills
 * the options last. The helpers share a convention: a returned string is the problem and null
 * means none, while an absent option is no problem and reads as null.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork;

/// <summary>
/// The options. System.CommandLine splits the words and writes the help; every value is taken as text and read
/// here, numbers in the invariant culture, so each bad value, repetition or combination gets one plain sentence.
/// </summary>
sealed class CommandLine
{
    /// <summary>
    /// Upper end of the --scene check. The help texts of --scene and --contact-sheet spell out 129
    /// by hand, so they must change along with it.
    /// </summary>
    const int LastScene = 129;
    const string SkinsSandbox = "skins";
    const string ScreenSandbox = "screen";
    /// <summary>
    /// Inside this class the constant hides the type of the same name, which is why the type is
    /// written as Flailwork.Content.CrowdSandbox throughout.
    /// </summary>
    const string CrowdSandbox = Flailwork.Content.CrowdSandbox.Name;
    /// <summary>
    /// Both ends are inclusive. The --window help text and ReadWindowSize take their limits from
    /// here, so the two stay in step.
    /// </summary>
    const int MinWindowWidth = 320, MaxWindowWidth = 7680, MinWindowHeight = 240, MaxWindowHeight = 4320;

    readonly Option<string?> dataDir = Text("--data-dir", "DIR", "Folder for preferences, log and analytics (default: $XDG_DATA_HOME/flailwork, else ~/.local/share/flailwork).");
    readonly Option<string?> scene = Text("--scene", "N", "Start at scene N (0 boot, 1-120 campaign levels, 121-129 two-player arenas) instead of booting.");
    readonly Option<string?> seed = Text("--seed", "N", "Seed of the game's random source, a whole number (default: from the clock; the log says which).");
    readonly Option<bool> headless = new("--headless") { Description = "Run without a window (needs --seconds)." };
    readonly Option<string?> seconds = Text("--seconds", "S", "Run S seconds of game-clock time, then exit 0.");
    readonly Option<string?> screenshot = Text("--screenshot", "FILE", "With a window: after --seconds, save the last frame as a PNG file and exit.");
    readonly Option<string?> contactSheet = Text("--contact-sheet", "FILE", "With a window: load every scene from 1 to 129 in turn, let each run --seconds (default 1), and save their frames, labelled with the scene numbers, as one PNG grid; then exit.");
    readonly Option<string?> window = Text("--window", "WxH", Program.Invariant($"Open the window at this size in pixels, e.g. 1920x1080 (width {MinWindowWidth}-{MaxWindowWidth}, height {MinWindowHeight}-{MaxWindowHeight}; default {WindowOptions.DefaultWidth}x{WindowOptions.DefaultHeight}); it stays resizable."));
    readonly Option<string?> report = Text("--report", "FILE", "At exit, write the run's state as JSON to this file.");
    readonly Option<string?> remoteLevelCount = Text("--remote-level-count", "N", "Remote configuration serves this \"level_count\" (default: 80 or 120 at random).");
    readonly Option<bool> remoteFail = new("--remote-fail") { Description = "Remote configuration fetches fail." };
    readonly Option<string?> ads = Text("--ads", "ready|never|fail", "Local ads: ready (after a short load, the default), never (never ready) or fail (fail to show).");
    readonly Option<bool> touch = new("--touch") { Description = "On-screen controls driven by the pointer instead of the keyboard." };
    readonly Option<string?> sandbox = Text("--sandbox", "NAME", "Start in a development scene: " + string.Join(", ", SandboxNames) + ".");
    readonly Option<string?> fighters = Text("--fighters", "N", Program.Invariant($"With --sandbox {CrowdSandbox}: how many fighters fight (2-{Flailwork.Content.CrowdSandbox.MaxFighters}, default {Flailwork.Content.CrowdSandbox.DefaultFighters}), each with two weapons."));
    readonly Option<string?> skin = Text("--skin", "NAME", "With --sandbox skins: the player's skin, " + string.Join(" or ", Sandboxes.Skins) + ".");
    readonly Option<string?> look = Text("--look", "NAME", $"With --sandbox {ScreenSandbox}: the state the level screen is shown in: " + string.Join(", ", ScreenLooks.Names) + ".");
    readonly Option<string?> input = Text("--input", "KEYS", "Scripted input on the game clock: \"KEY:T0[-T1],...\" (T0-T1 holds, T0 alone taps for one frame), e.g. \"D:0.5-3,SPACE:1\"; MOUSE@X/Y:T presses the canvas at reference pixels, BUTTON:NAME:T clicks a button.");
    readonly Option<bool> autoPlay = new("--autoplay") { Description = "Development option: the player's fighter (both in an arena) is steered automatically at the nearest opponent; start and continue still come from the keys." };
    readonly Option<string?> lang = Text("--lang", "zh|en", "Language of the game's texts: zh (Chinese, the default) or en; kept for the next runs.");

    public CommandLine()
    {
        // An option is recognized only if it is in this list: a new field that is left out here
        // would be refused by the parser as an unknown argument. RootCommand brings --help and
        // --version itself.
        Root = new RootCommand("Flailwork: a 2D physics fighting game of flailing ragdolls.")
        {
            dataDir, scene, seed, headless, seconds, screenshot, contactSheet, window, report, remoteLevelCount, remoteFail, ads, touch, input, sandbox, fighters, skin, look, autoPlay, lang,
        };
        Root.Directives.Clear(); // no parser directives: a first word in brackets is a stray argument
    }

    public RootCommand Root { get; }

    /// <summary>The development scenes by name: the sandboxes' own list and the crowd.</summary>
    static IEnumerable<string> SandboxNames => [.. Sandboxes.Names, CrowdSandbox];

    /// <summary>
    /// The crowd is not in the Sandboxes list, so its name is tried first, ignoring case and
    /// surrounding spaces. Null means that no scene has this name, and Read turns that into an
    /// error.
    /// </summary>
    static int? SandboxIndex(string name) =>
        name.Trim().Equals(CrowdSandbox, StringComparison.OrdinalIgnoreCase) ? Flailwork.Content.CrowdSandbox.Index : Sandboxes.IndexOf(name);

    /// <summary>
    /// ExactlyOne makes an option without a value a parser error, which Read passes on. The value
    /// type stays string so that the parser never converts a number itself and the wording of bad
    /// values is decided in this class.
    /// </summary>
    static Option<string?> Text(string name, string valueName, string description) =>
        new(name) { Description = description, HelpName = valueName, Arity = ArgumentArity.ExactlyOne };

    /// <summary>
    /// The launch options of a parsed command line, or the one sentence that says what is wrong with it
    /// (<paramref name="env"/> reads the environment for the default data folder). Null options and no problem:
    /// the parser handles it (--help).
    /// </summary>
    public string? Read(ParseResult r, Func<string, string?> env, out LaunchOptions? options)
    {
        // Stays null on every return but the last, so a caller has to look at the returned problem
        // first; null options mean "let the parser act" only when there is no problem.
        options = null;
        if (Repeated(r) is { } twice) return $"{twice} is given more than once; give it once.";
        foreach (var token in r.Tokens)
            if (token.Type == TokenType.Directive) return $"Unrecognized command or argument '{token.Value}'.";
        // Only the first parser error is shown. It is tested before the action, so a command line
        // with errors is answered here and not by Invoke in Program.Run.
        if (r.Errors.Count > 0) return r.Errors[0].Message;
        // The root command has no action of its own, so one is set only by an option such as
        // --help. The value checks below are then skipped: "--help --scene 999" prints the help.
        if (r.Action is not null) return null;

        if (NotEmpty(r, dataDir, "folder") is { } p1) return p1;
        if (NotEmpty(r, screenshot, "file") is { } p2) return p2;
        if (NotEmpty(r, report, "file") is { } p3) return p3;
        if (NotEmpty(r, contactSheet, "file") is { } p4) return p4;
        // The helper's own sentence is dropped for one that also names the range. An absent option
        // leaves sceneIndex null, which matches neither bound and passes; 129 passes and 130 is
        // refused.
        if (ReadWhole<int>(r, scene, out var sceneIndex) is not null || sceneIndex is < 0 or > LastScene)
            return Program.Invariant($"--scene must be a whole number from 0 to {LastScene}, not '{r.GetValue(scene)}'.");
        // The seed is read as a long, so the whole 64-bit range counts, negative numbers included.
        // Null is kept when it is absent, and the launcher then takes one from the clock.
        if (ReadWhole<long>(r, seed, out var seedValue) is { } p5) return p5;
        if (ReadWhole<int>(r, remoteLevelCount, out var levelCount) is { } p6) return p6;
        if (ReadSeconds(r, out var runSeconds) is { } p7) return p7;
        if (ReadWindowSize(r, out var windowSize) is { } p8) return p8;

        // Matched exactly, so "Ready" is refused; leaving the option out is the same as "ready".
        var adsText = r.GetValue(ads);
        AdBehaviour adBehaviour;
        switch (adsText)
        {
            case null or "ready": adBehaviour = AdBehaviour.Ready; break;
            case "never": adBehaviour = AdBehaviour.Never; break;
            case "fail": adBehaviour = AdBehaviour.Fail; break;
            default: return $"--ads: '{adsText}' is not one of ready, never, fail.";
        }

        var langText = r.GetValue(lang);
        Language? language = null;
        // The assignment inside the condition runs only when text was given. Without --lang the
        // language stays null and the launcher does not touch the stored preference.
        if (langText is not null && (language = Code.Prefs.ParseLanguage(langText)) is null)
            return $"--lang: '{langText}' is not one of zh, en.";

        var sandboxName = r.GetValue(sandbox);
        int? sandboxIndex = null;
        if (sandboxName is not null && (sandboxIndex = SandboxIndex(sandboxName)) is null)
            return $"--sandbox: unknown scene '{sandboxName}' (known: {string.Join(", ", SandboxNames)}).";
        if (ReadWhole<int>(r, fighters, out var fighterCount) is not null || fighterCount is < 2 or > Flailwork.Content.CrowdSandbox.MaxFighters)
            return Program.Invariant($"--fighters must be a whole number from 2 to {Flailwork.Content.CrowdSandbox.MaxFighters}, not '{r.GetValue(fighters)}'.");
        // Without --sandbox the index is null, which differs from the crowd's index, so --fighters
        // alone is refused as well.
        if (fighterCount is not null && sandboxIndex != Flailwork.Content.CrowdSandbox.Index) return $"--fighters needs --sandbox {CrowdSandbox}.";
        var skinName = r.GetValue(skin);
        if (skinName is not null && !Sandboxes.Skins.Contains(skinName))
            return $"--skin: unknown skin '{skinName}' (known: {string.Join(", ", Sandboxes.Skins)}).";
        var lookName = r.GetValue(look);
        if (lookName is not null && !ScreenLooks.Names.Contains(lookName))
            return $"--look: unknown look '{lookName}' (known: {string.Join(", ", ScreenLooks.Names)}).";

        var inputText = r.GetValue(input);
        if (inputText is not null)
        {
            try
            {
                // Parsed here only to find mistakes before anything starts. The result is dropped:
                // LaunchOptions carries the text, and the launcher parses it again.
                if (InputScript.Parse(inputText).Count == 0) return "--input names no keys.";
            }
            catch (FormatException e) { return "--input: " + e.Message; }
        }

        var isHeadless = r.GetValue(headless);
        var screenshotPath = r.GetValue(screenshot);
        // The launcher reads Seconds without a null check when headless, so this rule must hold
        // before options are handed out.
        if (isHeadless && runSeconds is null) return "--headless needs --seconds.";
        if (screenshotPath is not null && isHeadless) return "--screenshot needs a window; leave out --headless.";
        if (screenshotPath is not null && runSeconds is null) return "--screenshot needs --seconds.";
        var contactSheetPath = r.GetValue(contactSheet);
        if (contactSheetPath is not null && isHeadless) return "--contact-sheet needs a window; leave out --headless.";
        if (contactSheetPath is not null && screenshotPath is not null) return "--contact-sheet and --screenshot both save pictures; give one.";
        // --seconds is not demanded for a contact sheet, since the launcher falls back to 1 second
        // per scene.
        if (contactSheetPath is not null && (sceneIndex is not null || sandboxName is not null)) return "--contact-sheet goes through every scene itself; leave out --scene and --sandbox.";
        if (windowSize is not null && isHeadless) return "--window sizes the window; leave out --headless.";
        if (sandboxName is not null && sceneIndex is not null) return "--sandbox and --scene both choose the first scene; give one.";
        // Needs a value up front because the out argument is filled only when DataFolder.Default
        // is called. A given folder is made absolute against the working folder and never yields
        // null, so the message below is always the one from Default.
        var noDefaultFolder = "";
        var folder = r.GetValue(dataDir) is { } given ? Path.GetFullPath(given) : DataFolder.Default(env, out noDefaultFolder);
        if (folder is null) return noDefaultFolder;
        // Compares scene indexes, not names, so any spelling the look-up accepts for the sandbox
        // counts.
        if (skinName is not null && sandboxIndex != Sandboxes.IndexOf(SkinsSandbox)) return $"--skin needs --sandbox {SkinsSandbox}.";
        if (lookName is not null && (sandboxIndex is null || sandboxIndex != Sandboxes.IndexOf(ScreenSandbox))) return $"--look needs --sandbox {ScreenSandbox}.";

        // Reached only when every check has passed. Scene can merge the two indexes because giving
        // both was refused above. IsWindowSizeGiven is kept apart from the width and height, so
        // asking for exactly the default size still stops the launcher from using the remembered
        // window.
        options = new LaunchOptions
        {
            DataDirectory = folder,
            Scene = sandboxIndex ?? sceneIndex,
            Seed = seedValue,
            IsHeadless = isHeadless,
            Seconds = runSeconds,
            ScreenshotPath = screenshotPath,
            ContactSheetPath = contactSheetPath,
            IsWindowSizeGiven = windowSize is not null,
            WindowWidth = windowSize?.Width ?? WindowOptions.DefaultWidth,
            WindowHeight = windowSize?.Height ?? WindowOptions.DefaultHeight,
            ReportPath = r.GetValue(report),
            RemoteLevelCount = levelCount,
            IsRemoteFailing = r.GetValue(remoteFail),
            Ads = adBehaviour,
            IsTouch = r.GetValue(touch),
            Input = inputText,
            Skin = skinName,
            Look = lookName,
            Fighters = fighterCount,
            Language = language,
            AutoPlay = r.GetValue(autoPlay),
        };
        return null;
    }

    /// <summary>The first option given twice (the parser would keep one of the values without a word).</summary>
    static string? Repeated(ParseResult r)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Add returns false for a name already in the set: in "--seed 1 --seed 2" the second
        // --seed is returned. Only option tokens count, so two options may have equal values.
        foreach (var token in r.Tokens)
            if (token.Type == TokenType.Option && !seen.Add(token.Value)) return token.Value;
        return null;
    }

    /// <summary>
    /// An absent option passes, as its value is null; an empty or all-blank one, such as --report
    /// "", is a problem.
    /// </summary>
    static string? NotEmpty(ParseResult r, Option<string?> option, string what) =>
        r.GetValue(option) is { } text && string.IsNullOrWhiteSpace(text) ? $"{option.Name} needs a {what} name, not an empty one." : null;

    static string? ReadWhole<T>(ParseResult r, Option<string?> option, out T? value) where T : struct, System.Numerics.IBinaryInteger<T>
    {
        value = null;
        if (r.GetValue(option) is not { } text) return null;
        // Only a leading sign is allowed, so "-3" and "+5" pass while " 5", "1,000" and "5.0"
        // fail. A number too large for T fails too: 3000000000 is refused as an int but fits a
        // long.
        if (!T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return $"{option.Name}: '{text}' is not a whole number.";
        value = n;
        return null;
    }

    string? ReadSeconds(ParseResult r, out double? value)
    {
        value = null;
        if (r.GetValue(seconds) is not { } text) return null;
        // Thousands separators are left out on purpose of the check: with them "1,5" would be read
        // as 15, and now it is refused. "1e2" is accepted as 100.
        const NumberStyles number = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        // The negated form also catches NaN, for which s > 0 is false. Zero and negative numbers
        // fail the same test, and "1e999", which overflows to infinity, fails IsFinite.
        if (!double.TryParse(text, number, CultureInfo.InvariantCulture, out var s) || !(s > 0 && double.IsFinite(s)))
            return $"--seconds: '{text}' is not a positive number of seconds (a decimal point, not a comma: 1.5).";
        value = s;
        return null;
    }

    /// <summary>"WIDTHxHEIGHT" (x or X), digits only, each side within what a window can sensibly be.</summary>
    string? ReadWindowSize(ParseResult r, out (int Width, int Height)? value)
    {
        value = null;
        if (r.GetValue(window) is not { } text) return null;
        var x = text.IndexOfAny(['x', 'X']);
        // The order matters: x < 0 must be ruled out before the text is sliced, and both numbers
        // must be parsed before their ranges are tested. "1920X1080" gives 1920 and 1080; "x1080",
        // "1920x1080x2" and "+800x600" fail to parse, and "800x200" fails because 200 is below
        // 240.
        if (x < 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < MinWindowWidth or > MaxWindowWidth || h is < MinWindowHeight or > MaxWindowHeight)
            return Program.Invariant($"--window: '{text}' is not a size WIDTHxHEIGHT of {MinWindowWidth} to {MaxWindowWidth} by {MinWindowHeight} to {MaxWindowHeight} pixels, e.g. 1920x1080.");
        value = (w, h);
        return null;
    }
}
