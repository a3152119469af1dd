/*
 * Checks the JSON that GameSetup.Report builds from a live runtime, without starting the program
 * or writing a file. FighterArena supplies the runtime and the scene; a test adds objects, runs
 * the arena briefly and reads the report. A report is a snapshot, so the tests ask for a new one
 * after a change. One test follows fighters and their deaths, the other builds a small interface
 * by hand.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Code;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>What the run report says about the fighters of a scene and their deaths.</summary>
public sealed class ReportTests : IDisposable
{
    readonly FighterArena arena = new();

    public void Dispose() => arena.Dispose();

    JsonObject Report() => GameSetup.Report(arena.Game.Runtime);

    [Fact]
    public void The_report_lists_every_fighter_and_counts_bot_kills_apart_from_player_deaths()
    {
        var player = arena.Add(isPlayer: true, x: -4);
        var bot = arena.Add(isPlayer: false, x: 0);
        var banana = arena.Add(SkinTemplates.Banana(FighterLook.Green, isPlayer: false), 2);
        var squid = arena.Add(SkinTemplates.Squid(isPlayer: false), 4);
        arena.RunFor(0.2);

        // Both sides are sorted by name, so the order of the rows is left free while a missing or
        // extra fighter still fails.
        var fighters = Report()["fighters"]!.AsArray();
        Assert.Equal(
            new[] { player, bot, banana, squid }.Select(f => f.SceneObject.Name).Order(),
            fighters.Select(f => (string)f!["name"]!).Order());
        var bananaRow = fighters.Single(f => (string)f!["name"]! == banana.SceneObject.Name)!;
        Assert.Equal(banana.PhysicsPosition.X, (double)bananaRow["x"]!, 3);
        Assert.False((bool)bananaRow["isPlayer"]!);

        // Two of the three bots die. The player's death further down must then leave kills at 2
        // and raise only playerDeaths.
        bot.Die();
        banana.Die();
        var events = Report()["events"]!;
        Assert.Equal(2, (int)events["kills"]!);
        Assert.Equal(0, (int)events["playerDeaths"]!);

        player.Die();
        events = Report()["events"]!;
        Assert.Equal(2, (int)events["kills"]!);
        Assert.Equal(1, (int)events["playerDeaths"]!);
    }

    /// <summary>
    /// Stands in for a level screen through ILevelScreenReport alone. The null boss name checks
    /// that a missing text is reported as null and not as an empty string.
    /// </summary>
    sealed class ShownLevel : Component, ILevelScreenReport
    {
        public string? LevelText => "第 3 关";
        public string? SkullsText => "12";
        public string? BossName => null;
    }

    /// <summary>
    /// Places a rectangle by its top-left corner with y counted downwards. Anchors and pivot sit at
    /// the parent's top left, and y is negated because the interface's own y axis points up.
    /// </summary>
    static SceneObject AddRect(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        var topLeft = new Vector2(0, 1);
        rect.SetAnchors(topLeft, topLeft);
        rect.Pivot = topLeft;
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject;
    }

    [Fact]
    public void The_ui_field_lists_shown_buttons_in_reference_pixels_open_popups_the_level_screen_and_the_language()
    {
        // Taken before any interface exists: the lists must be present but empty, and the language
        // is the default.
        var ui = Report()["ui"]!;
        Assert.Null(ui["levelText"]);
        Assert.Empty(ui["buttons"]!.AsArray());
        Assert.Empty(ui["popups"]!.AsArray());
        Assert.Equal("zh", (string)ui["lang"]!);

        var canvas = arena.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        AddRect(canvas.SceneObject, "Play", 100, 200, 300, 120).AddComponent<Button>();
        var popup = AddRect(canvas.SceneObject, "SettingsPopup", 500, 100, 900, 800);
        popup.AddComponent<UiPopup>();
        // Its place is relative to the popup, while the report gives positions on the whole
        // canvas: 500 + 820 = 1320 and 100 + 0 = 100.
        AddRect(popup, "Close", 820, 0, 80, 80).AddComponent<Button>();
        // Active but not interactable, so it must be missing from the buttons.
        AddRect(canvas.SceneObject, "Hidden", 0, 0, 50, 50).AddComponent<Button>().Interactable = false;
        var closedPopup = AddRect(canvas.SceneObject, "ShopPopup", 0, 0, 10, 10);
        closedPopup.AddComponent<UiPopup>();
        // An inactive popup counts as closed and must be missing from the popups.
        closedPopup.SetActive(false);
        arena.Scene.CreateObject("LevelScreen").AddComponent<ShownLevel>();
        Prefs.Language = Language.En;
        arena.RunFor(0.05);

        ui = Report()["ui"]!;
        Assert.Equal("第 3 关", (string)ui["levelText"]!);
        Assert.Equal("12", (string)ui["skullsText"]!);
        Assert.Null(ui["bossName"]);
        Assert.Equal("en", (string)ui["lang"]!);
        Assert.Equal(["SettingsPopup"], ui["popups"]!.AsArray().Select(p => (string)p!));
        var buttons = ui["buttons"]!.AsArray().Select(b => ((string)b!["name"]!, (double)b["x"]!, (double)b["y"]!, (double)b["w"]!, (double)b["h"]!));
        // The window is 1280×720: the report still speaks in the 1920×1080 reference pixels the script aims with.
        Assert.Equal([("Play", 100, 200, 300, 120), ("Close", 1320, 100, 80, 80)], buttons);
    }
}
