using System.Text.Json.Nodes;
using Flailwork.Content;

namespace Code;

/// <summary>What the level screen shows, as the run report gives it; the level screen implements it.</summary>
public interface ILevelScreenReport
{
    /// <summary>The level label as shown (" 关卡 3"), or null where the scene has none.</summary>
    string? LevelText { get; }
    /// <summary>The skull count as shown, or null.</summary>
    string? SkullsText { get; }
    /// <summary>The boss's name on a boss level, or null.</summary>
    string? BossName { get; }
    /// <summary>The one-time weapon-buy tutorial is over the screen.</summary>
    bool IsWeaponBuyTutorShown => false;
    /// <summary>The game waits, paused, for an unplugged gamepad to come back.</summary>
    bool IsPadNoticeShown => false;
    /// <summary>In an arena, the device each side uses ("keyboard" or "gamepad"), first player first; else null.</summary>
    string[]? Devices => null;
    /// <summary>The line of keys under the menu as shown (it names the bound keys), or null where none shows.</summary>
    string? KeysText => null;
    /// <summary>The start hint as shown, or null where none shows.</summary>
    string? StartHintText => null;
}

/// <summary>The "ui" field of the run report: the level screen's texts, the language, open popups and clickable buttons.</summary>
static class UiReport
{
    public static JsonObject Build(GameRuntime runtime)
    {
        var screen = runtime.Scenes.Active?.FindObjectOfType<ILevelScreenReport>();
        var popups = new JsonArray();
        var buttons = new JsonArray();
        if (runtime.Ui.Canvas is { IsActiveAndEnabled: true } canvas)
        {
            canvas.Resize(runtime.ScreenWidth, runtime.ScreenHeight);
            var names = new List<string>();
            canvas.GetOpenPopups(names);
            foreach (var name in names) popups.Add(name);
            var list = new List<UiButtonInfo>();
            canvas.GetButtons(list);
            foreach (var b in list)
                buttons.Add(new JsonObject
                {
                    ["name"] = b.Name,
                    ["x"] = Math.Round(b.Rect.X, 1),
                    ["y"] = Math.Round(b.Rect.Y, 1),
                    ["w"] = Math.Round(b.Rect.Width, 1),
                    ["h"] = Math.Round(b.Rect.Height, 1),
                });
        }
        var hints = new JsonArray();
        if (runtime.Scenes.Active is { } scene)
        {
            var shown = new List<string>();
            Tutor.HintCard.Shown(scene, shown);
            foreach (var name in shown) hints.Add(name);
        }
        return new JsonObject
        {
            ["levelText"] = screen?.LevelText,
            ["skullsText"] = screen?.SkullsText,
            ["bossName"] = screen?.BossName,
            ["weaponBuyTutor"] = screen?.IsWeaponBuyTutorShown ?? false,
            ["padUnplugged"] = screen?.IsPadNoticeShown ?? false,
            ["devices"] = screen?.Devices is { } devices ? new JsonArray(devices[0], devices[1]) : null,
            ["keysText"] = screen?.KeysText,
            ["startHint"] = screen?.StartHintText,
            ["lang"] = Prefs.LanguageCode(Strings.Current),
            ["popups"] = popups,
            ["buttons"] = buttons,
            ["hints"] = hints,
            ["controls"] = Controls(runtime),
        };
    }

    /// <summary>The controls page while it shows: the player whose bindings it lists, the binding waited for, its status line, and that player's bindings.</summary>
    static JsonObject? Controls(GameRuntime runtime)
    {
        if (runtime.Scenes.Active?.FindObjectOfType<UI.Popup.ControlsPage>() is not { SceneObject.ActiveInHierarchy: true } page) return null;
        var bindings = new JsonObject();
        foreach (var action in Input.KeyTable.Rebindable)
            bindings[action.ToString()] = new JsonObject
            {
                ["keys"] = string.Join(' ', page.Table[action]),
                ["pad"] = string.Join(' ', page.Table.PadButtons(action)),
            };
        return new JsonObject
        {
            ["table"] = page.Table.Name,
            ["pending"] = page.Pending,
            ["status"] = page.Status.AsNullable()?.Value,
            ["bindings"] = bindings,
        };
    }
}
