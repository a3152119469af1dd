using System.Globalization;
using System.Text.Json.Nodes;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The crowd sandbox through the program (its options, the fight it shows) and the report's boot time.</summary>
public sealed class CrowdSandboxTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public CrowdSandboxTests() => Log.WriteToStderr = false;

    string Report => folder.File("report.json");

    int Run(params string[] args) => Program.Run([.. args, "--data-dir", folder.Path, "--report", Report, "--seed", "5"], output, error);

    static JsonObject ReadJson(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    [Theory]
    [InlineData("--sandbox", "crowd", "--fighters", "1")]
    [InlineData("--sandbox", "crowd", "--fighters", "201")]
    [InlineData("--sandbox", "crowd", "--fighters", "ten")]
    [InlineData("--sandbox", "crowd", "--fighters", "4.5")]
    [InlineData("--fighters", "4")]
    [InlineData("--sandbox", "fighters", "--fighters", "4")]
    public void A_bad_or_misplaced_fighter_count_is_refused_in_one_line(params string[] args)
    {
        Assert.Equal(2, Run([.. args, "--headless", "--seconds", "1"]));
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--fighters", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Report));
    }

    [Fact]
    public void The_crowd_fights_in_pairs_and_the_players_side_keeps_a_weapon_in_either_hand()
    {
        Assert.Equal(0, Run("--sandbox", "CROWD", "--fighters", "6", "--headless", "--seconds", "6"));

        var report = ReadJson(Report);
        Assert.Equal(CrowdSandbox.Index, (int)report["scene"]!);
        var fighters = report["fighters"]!.AsArray();
        Assert.Equal(6, fighters.Count);
        Assert.Equal(3, fighters.Count(f => (bool)f!["isPlayer"]!));
        Assert.All(fighters, f => Assert.False((bool)f!["isDead"]!));
        // The player's side keeps its two weapons; a bot lets go of its own when it is hit hard, as bots do.
        Assert.All(fighters.Where(f => (bool)f!["isPlayer"]!), f => Assert.Equal(2, f!["holds"]!.AsArray().Count));
        // Every pair has met: hits were struck and every fighter has lost some health.
        Assert.True((int)report["events"]!["hits"]! > 20, "the crowd did not fight");
        Assert.All(fighters, f => Assert.True((double)f!["health"]! < CrowdSandbox.Health, $"{f["name"]} was never hit"));
        Assert.True((double)report["bootMs"]! > 0);
    }

    [Theory]
    [InlineData(0.02, false)] // the boot scene still waits for the services: no level frame yet
    [InlineData(1.0, true)]
    public void The_report_gives_the_boot_time_once_the_first_level_has_run_a_frame(double seconds, bool reached)
    {
        Assert.Equal(0, Run("--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--remote-level-count", "80"));

        var report = ReadJson(Report);
        Assert.True(report.ContainsKey("bootMs"));
        if (!reached)
        {
            Assert.Equal(0, (int)report["scene"]!);
            Assert.Null(report["bootMs"]);
            return;
        }
        Assert.Equal(1, (int)report["scene"]!);
        var ms = (double)report["bootMs"]!;
        // From the process start: never less than the time this test process has run.
        Assert.InRange(ms, 1, (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        Assert.Contains(File.ReadAllLines(folder.File("flailwork.log")), l => l.Contains("First frame of scene 1 after", StringComparison.Ordinal));
    }

    public void Dispose() => folder.Dispose();
}
