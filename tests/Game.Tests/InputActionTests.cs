/*
 * Checks the controls at two levels. The first class compares each keyboard variant's binding
 * table with the expected key names, without running the game. The second plays scripted keyboard
 * and gamepad input through the whole program in-process: each test passes a script and scene
 * arguments to one helper, which runs the game headless and returns the parsed JSON report.
 * Walking tests compare a pad run with a keyboard run instead of fixed coordinates, so they rely
 * on both runs using the same seed and duration.
 */
using Code.Input;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The keyboard variants' default binding tables, action by action, against the game's documented keys.</summary>
public sealed class InputActionTests
{
    /// <summary>
    /// The discard arm takes "tutorS" and also any unknown name, so a misspelt variant in a data
    /// row is compared with the TutorS table instead of throwing.
    /// </summary>
    static KeyTable Table(string variant) => variant switch
    {
        "desktop" => KeyTable.Desktop,
        "left" => KeyTable.Left,
        "right" => KeyTable.Right,
        _ => KeyTable.TutorS,
    };

    [Theory]
    [InlineData("desktop", InputAction.Jump, "W Up")]
    [InlineData("desktop", InputAction.Kick, "S Down")]
    [InlineData("desktop", InputAction.Grab, "Space")]
    [InlineData("desktop", InputAction.Restart, "R")]
    [InlineData("desktop", InputAction.RotateClockwise, "D Right")]
    [InlineData("desktop", InputAction.RotateCounterClockwise, "A Left")]
    [InlineData("desktop", InputAction.Start, "W A S D Up Left Down Right Space")]
    [InlineData("desktop", InputAction.Pause, "Escape")]
    [InlineData("left", InputAction.Jump, "W")]
    [InlineData("left", InputAction.Kick, "S")]
    [InlineData("left", InputAction.Grab, "LeftShift")]
    [InlineData("left", InputAction.Restart, "")]
    [InlineData("left", InputAction.RotateClockwise, "D")]
    [InlineData("left", InputAction.RotateCounterClockwise, "A")]
    [InlineData("left", InputAction.Start, "W A S D LeftShift")]
    [InlineData("left", InputAction.Pause, "Escape")]
    // The right-hand fighter faces the other way: Left arrow turns its arms clockwise.
    [InlineData("right", InputAction.Jump, "Up")]
    [InlineData("right", InputAction.Kick, "Down")]
    [InlineData("right", InputAction.Grab, "RightShift")]
    [InlineData("right", InputAction.Restart, "")]
    [InlineData("right", InputAction.RotateClockwise, "Left")]
    [InlineData("right", InputAction.RotateCounterClockwise, "Right")]
    [InlineData("right", InputAction.Start, "Up Left Down Right RightShift")]
    [InlineData("right", InputAction.Pause, "Escape")]
    [InlineData("tutorS", InputAction.Jump, "W Up")]
    [InlineData("tutorS", InputAction.Kick, "S Down")]
    [InlineData("tutorS", InputAction.Grab, "Space")]
    [InlineData("tutorS", InputAction.Restart, "")]
    [InlineData("tutorS", InputAction.RotateClockwise, "D Right")]
    [InlineData("tutorS", InputAction.RotateCounterClockwise, "A Left")]
    [InlineData("tutorS", InputAction.Start, "S Down")]
    [InlineData("tutorS", InputAction.Pause, "Escape")]
    public void Each_variant_binds_each_action_to_its_documented_keys(string variant, InputAction action, string keys)
    {
        // Joining makes the order of the keys part of the check: "D Right" does not match "Right
        // D". An action bound to no keys joins to "", which is what the empty rows expect.
        Assert.Equal(keys, string.Join(' ', Table(variant)[action]));
    }
}

/// <summary>A scripted gamepad driving the single player through the same actions as the keyboard, on whole runs of the program.</summary>
public sealed class GamepadPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so cases never share this folder. Two runs within
    /// one test do share it, both as data directory and for the report.
    /// </summary>
    readonly TempFolder folder = new();

    public GamepadPlayTests() => Log.WriteToStderr = false;

    public void Dispose()
    {
        // The program runs inside the test process, so its static state would otherwise carry over
        // into the next test.
        Code.GameSetup.ResetProcessState();
        folder.Dispose();
    }

    /// <summary>
    /// The run lasts 4 game seconds, so script times must fall inside that to matter. The exit code
    /// is asserted before the report is read, and the report is parsed into memory at once because
    /// the next run in the same test writes to the same path.
    /// </summary>
    System.Text.Json.Nodes.JsonObject Run(string script, params string[] where)
    {
        var report = folder.File("report.json");
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Flailwork.Program.Run([.. where, "--headless", "--seconds", "4", "--seed", "1", "--input", script, "--report", report, "--data-dir", folder.Path], output, error);
        Assert.Equal(0, code);
        return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    static float PlayerX(System.Text.Json.Nodes.JsonObject report) =>
        (float)report["fighters"]!.AsArray().First(f => (bool)f!["isPlayer"]!)!["x"]!;

    [Theory]
    [InlineData("PAD0_LX=1:0.5-3.5")]
    [InlineData("PAD0_DPAD_RIGHT:0.5-3.5")]
    [InlineData("PAD2_LX=0.7:0.5-3.5")] // any pad, any push past the dead zone
    public void A_scripted_pad_walks_the_fighter_as_far_as_the_D_key_does(string pad)
    {
        var keys = PlayerX(Run("D:0.5-3.5", "--sandbox", "fighters"));
        var walked = PlayerX(Run(pad, "--sandbox", "fighters"));
        // Without this check, two runs in which nobody moved would also compare equal.
        Assert.True(keys > -1f, $"the keyboard walked to {keys}");
        Assert.Equal(keys, walked, 3);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_leaves_the_fighter_standing()
    {
        // F is in none of the key lists expected above, so this run gives the standing position as
        // the baseline.
        var still = PlayerX(Run("F:0.1", "--sandbox", "fighters"));
        Assert.Equal(still, PlayerX(Run("PAD0_LX=0.2:0.5-3.5", "--sandbox", "fighters")), 3);
    }

    [Theory]
    [InlineData("1", "PAD0_A:0.5", "fight")]
    [InlineData("1", "PAD0_LX=-1:0.5-0.7", "fight")]
    [InlineData("3", "PAD0_A:0.5", "menu")] // the level started with a kick waits for B
    [InlineData("3", "PAD0_B:0.5", "fight")]
    public void A_pad_starts_a_level_with_the_inputs_that_start_it_on_the_keyboard(string scene, string script, string phase)
    {
        Assert.Equal(phase, (string)Run(script, "--scene", scene)["phase"]!);
    }

    [Theory]
    [InlineData("D:0.5-2.5,PAD1_LX=-1:0.5-2.5")] // the first player on keys, the second on pad 1
    [InlineData("PAD0_LX=1:0.5-2.5,LEFT:0.5-2.5")] // the first on pad 0, the second on keys
    public void In_an_arena_one_side_on_keys_and_one_on_a_pad_both_walk_in_as_far(string script)
    {
        var report = Run(script, "--scene", "121");
        Assert.Equal("fight", (string)report["phase"]!);
        // Sorting by x puts the left fighter first whatever the report's order, so each index
        // means the same side in both runs.
        var xs = report["fighters"]!.AsArray().Select(f => (float)f!["x"]!).OrderBy(x => x).ToArray();
        var keysOnly = Run("D:0.5-2.5,LEFT:0.5-2.5", "--scene", "121")["fighters"]!.AsArray().Select(f => (float)f!["x"]!).OrderBy(x => x).ToArray();
        Assert.True(xs[0] > -1.5f && xs[1] < 1.5f, $"{xs[0]}, {xs[1]}: they did not both walk in");
        Assert.Equal(keysOnly[0], xs[0], 3);
        Assert.Equal(keysOnly[1], xs[1], 3);
    }

    /// <summary>
    /// The unplug interval 1-5 outlasts the 4-second run, so pad 0 is still absent at the end and
    /// its side is back on the keyboard.
    /// </summary>
    [Theory]
    [InlineData("121", "F:0.1", "keyboard keyboard")]
    [InlineData("121", "PAD1_A:0.5", "keyboard gamepad")]
    [InlineData("121", "PAD0_A:0.5,PAD1_A:0.5", "gamepad gamepad")]
    [InlineData("121", "PAD0_A:0.5,PAD0_UNPLUG:1-5", "keyboard keyboard")]
    [InlineData("5", "PAD0_A:0.5", "")] // a campaign level names no devices
    public void An_arena_s_screen_names_the_device_each_side_uses(string scene, string script, string devices)
    {
        var shown = Run(script, "--scene", scene)["ui"]!["devices"];
        // A missing devices entry and an empty list both become "", so the campaign row accepts
        // either.
        Assert.Equal(devices, shown is null ? "" : string.Join(' ', shown.AsArray().Select(d => (string)d!)));
    }
}
