using System.Globalization;
using System.Text.Json.Nodes;
using Code;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The settings' controls page, played through the desktop program headless with scripted keys, pads and clicks.</summary>
public sealed class ControlsPageTests : IDisposable
{
    /// <summary>Esc opens the settings, their controls row opens the page.</summary>
    const string OpenPage = "ESCAPE:0.3,BUTTON:ControlsButton:0.8";

    readonly TempFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public ControlsPageTests() => Log.WriteToStderr = false;

    public void Dispose()
    {
        GameSetup.ResetProcessState();
        output.Dispose();
        error.Dispose();
        folder.Dispose();
    }

    JsonObject Play(string script, double seconds = 2.5, int scene = 5)
    {
        GameSetup.ResetProcessState();
        var report = folder.File("report.json");
        var code = Program.Run(["--scene", scene.ToString(CultureInfo.InvariantCulture), "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--input", script, "--report", report, "--seed", "7", "--data-dir", folder.Path], output, error);
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    static string[] Popups(JsonObject report) => [.. report["ui"]!["popups"]!.AsArray().Select(p => (string)p!)];

    static string Bound(JsonObject report, string action, string kind = "keys") => (string)report["ui"]!["controls"]!["bindings"]![action]![kind]!;

    static string Status(JsonObject report) => (string)report["ui"]!["controls"]!["status"]!;

    [Theory]
    // A free key: bound, and the line says so.
    [InlineData(",BUTTON:Bind_Jump_Key0:1.3,K:1.7", "Jump", "keys", "K Up", "「跳跃」现在是 K")]
    // Another action's key: the two swap, and R does not restart the level while it is being bound.
    [InlineData(",BUTTON:Bind_Jump_Key0:1.3,R:1.7", "Restart", "keys", "W", "R 原属于「重新开始」，已互换")]
    // Esc cancels the pending binding and keeps the page open.
    [InlineData(",BUTTON:Bind_Jump_Key0:1.3,ESCAPE:1.7", "Jump", "keys", "W Up", "已取消")]
    // A pad button for a pad cell; the pad's Start cancels instead of closing the pause.
    [InlineData(",BUTTON:Bind_Jump_Pad0:1.3,PAD0_Y:1.7-1.8", "Jump", "pad", "Y", "「跳跃」现在是 Y")]
    [InlineData(",BUTTON:Bind_Jump_Pad0:1.3,PAD0_START:1.7-1.8", "Jump", "pad", "A", "已取消")]
    // A key pressed for a pad cell waits on; a button for a key cell too.
    [InlineData(",BUTTON:Bind_Grab_Pad0:1.3,K:1.7", "Grab", "pad", "X RightBumper", "请按下手柄按钮（Start 或 Esc 取消）")]
    // The blue player takes the red player's Up: they share the keyboard.
    [InlineData(",BUTTON:ControlsTab_Blue:1.1,BUTTON:Bind_Jump_Key0:1.3,UP:1.7", "Jump", "keys", "Up", "↑ 原属于「红方「跳跃」」，已互换")]
    // The reset gives the design's keys back.
    [InlineData(",BUTTON:Bind_Jump_Key0:1.3,K:1.7,BUTTON:ControlsReset:2", "Jump", "keys", "W Up", "已恢复默认按键")]
    public void A_binding_chosen_on_the_page_takes_the_next_key_or_button(string steps, string action, string kind, string bound, string status)
    {
        var report = Play(OpenPage + steps);

        Assert.Equal(["Controls"], Popups(report));
        Assert.Equal(0f, (float)report["timeScale"]!);
        Assert.Equal("menu", (string)report["phase"]!);
        Assert.Equal(bound, Bound(report, action, kind));
        Assert.Equal(status, Status(report));
    }

    [Theory]
    // Esc with nothing pending goes back to the settings; the first Esc only cancels.
    [InlineData(",ESCAPE:1.3", new[] { "Settings" })]
    [InlineData(",BUTTON:Bind_Jump_Key0:1.3,ESCAPE:1.6,ESCAPE:1.9", new[] { "Settings" })]
    [InlineData(",BUTTON:ControlsBack:1.3,ESCAPE:1.7", new string[0])]
    // The pad's Start closes the whole pause from the page.
    [InlineData(",PAD0_START:1.3-1.4", new string[0])]
    public void Esc_goes_back_from_the_page_and_closes_the_settings_from_there(string steps, string[] popups)
    {
        var report = Play(OpenPage + steps);
        Assert.Equal(popups, Popups(report));
    }

    [Fact]
    public void A_binding_made_on_the_page_survives_a_restart_and_starts_the_fight()
    {
        var made = Play(OpenPage + ",BUTTON:Bind_Jump_Key0:1.3,K:1.7,ESCAPE:2,ESCAPE:2.3", seconds: 2.6);
        Assert.Empty(Popups(made));
        var prefs = JsonNode.Parse(File.ReadAllText(folder.File("prefs.json")))!.AsObject();
        Assert.Equal("K Up", (string)prefs["keys_desktop_Jump"]!);

        // A new run: the key line names K, W does nothing now, K starts the fight.
        var menu = Play("W:0.5", seconds: 1);
        Assert.Equal("menu", (string)menu["phase"]!);
        Assert.Equal("A/D 挥臂行走   K 跳跃   S 踢腿   空格 抓取   R 重来", (string)menu["ui"]!["keysText"]!);
        Assert.Equal("fight", (string)Play("K:0.5", seconds: 1)["phase"]!);
    }
}
