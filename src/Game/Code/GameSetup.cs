using System.Text.Json.Nodes;

namespace Code;

/// <summary>Connects the game to a runtime: its scenes, what it saves at close, and what a run reports.</summary>
public static class GameSetup
{
    public static void Install(GameRuntime runtime)
    {
        GameScenes.Register(runtime.Scenes);
        Flailwork.Content.Sandboxes.Register(runtime.Scenes);
        runtime.Quitting += LocalStorage.SaveIfChanged;
        runtime.Scenes.SceneLoaded += _ => Misc.FightStats.Reset();
        Prefs.ApplyLanguage();
        Input.Bindings.Load(Prefs.Store);
    }

    /// <summary>The state of a run as the --report file gives it.</summary>
    public static JsonObject Report(GameRuntime runtime)
    {
        var save = LocalStorage.Get();
        var game = runtime.Scenes.Active?.FindObjectOfType<GameBase>();
        return new JsonObject
        {
            ["scene"] = runtime.Scenes.ActiveIndex,
            ["phase"] = game is null ? null : PhaseName(game.Phase),
            ["isPvP"] = game?.IsPvP ?? false,
            ["score"] = game is Game_PvP match ? new JsonArray(match.Score.P1, match.Score.P2) : null,
            ["stars"] = (game as Game)?.LastStars,
            ["finishTime"] = game?.FinishTime is { } at ? Math.Round(at, 4) : null,
            ["time"] = Math.Round(runtime.Clock.UnscaledTime, 4),
            ["timeScale"] = runtime.Clock.TimeScale,
            ["is120Levels"] = Statics.Is120Levels,
            ["level"] = save.Level,
            ["skulls"] = save.Skulls,
            ["boughtWeapons"] = new JsonArray([.. save.BoughtWepons.Select(id => (JsonNode)id)]),
            ["boughtSkins"] = new JsonArray([.. save.BoughtSkins.Select(id => (JsonNode)id)]),
            ["selectedWeapon"] = runtime.Scenes.Active?.FindObjectOfType<UI.UIAggregator>()?.WeaponShop.AsNullable()?.SelectedWeaponId,
            ["adWeapon"] = runtime.Scenes.Active?.FindObjectOfType<UI.UIAggregator>()?.WeaponShop.AsNullable()?.AdWeaponId,
            ["selectedSkin"] = Prefs.SelectedSkin,
            ["camera"] = Camera(runtime),
            ["fighters"] = Fighters(runtime),
            ["props"] = Props(runtime),
            ["events"] = new JsonObject
            {
                ["hits"] = Misc.FightStats.Hits,
                ["crits"] = Misc.FightStats.Crits,
                ["kills"] = Misc.FightStats.Kills,
                ["playerDeaths"] = Misc.FightStats.PlayerDeaths,
                ["tearOffs"] = Misc.FightStats.TearOffs,
                ["explosions"] = Misc.FightStats.Explosions,
                ["sounds"] = Misc.FightStats.Sounds,
            },
            ["ui"] = UiReport.Build(runtime),
        };
    }

    /// <summary>Where the main camera looks (its centre, drawn shake included) and its size: half the height it shows, in world units.</summary>
    static JsonObject? Camera(GameRuntime runtime)
    {
        if (runtime.Scenes.Active is null || Camera2D.Main is not { } camera) return null;
        var at = camera.Transform.Position;
        return new JsonObject { ["x"] = Number(at.X, 3), ["y"] = Number(at.Y, 3), ["size"] = Number(camera.Size, 3) };
    }

    static string PhaseName(GamePhase phase) => phase switch
    {
        GamePhase.Menu => "menu",
        GamePhase.Fight => "fight",
        _ => "finished",
    };

    static JsonArray Fighters(GameRuntime runtime)
    {
        var list = new JsonArray();
        if (runtime.Scenes.Active is not { } scene) return list;
        foreach (var f in scene.FindObjectsOfType<Stickman>())
        {
            var p = f.PhysicsPosition;
            list.Add(new JsonObject
            {
                ["name"] = f.SceneObject.Name,
                ["isPlayer"] = f.IsPlayer,
                ["health"] = Number(f.Health, 3),
                ["initHealth"] = f.InitHealth,
                ["isDead"] = f.IsDead,
                ["x"] = Number(p.X, 4),
                ["y"] = Number(p.Y, 4),
                ["tilt"] = Number(f.TiltOf(Vector2.UnitY), 2),
                ["headAboveHips"] = Number(f.Head.Position.Y - p.Y, 4),
                ["holds"] = Held(f),
            });
        }
        return list;
    }

    /// <summary>
    /// The level's machines, props and gadgets (every behaviour of <c>Code.Env</c> but the floors, and the jetpack,
    /// the grappling gun and the stands): what each is, where it is and how it is turned; the gun says whether its
    /// rope is out and where it holds.
    /// </summary>
    static JsonArray Props(GameRuntime runtime)
    {
        var list = new JsonArray();
        if (runtime.Scenes.Active is not { } scene) return list;
        foreach (var c in scene.FindObjectsOfType<Component>())
        {
            var isProp = c.GetType().Namespace == "Code.Env" && c is not Env.Floor
                || c is Misc.Jetpack or Misc.GrapplingGun or Misc.Stand;
            if (!isProp) continue;
            var at = c.Transform.Position;
            var item = new JsonObject
            {
                ["kind"] = c.GetType().Name,
                ["name"] = c.SceneObject.Name,
                ["x"] = Number(at.X, 3),
                ["y"] = Number(at.Y, 3),
                ["rotation"] = Number(c.Transform.Rotation, 2),
            };
            if (c is Misc.GrapplingGun gun)
            {
                item["ropeOut"] = gun.IsRopeOut;
                if (gun.IsRopeOut) item["grapplePoint"] = new JsonArray(Number(gun.GrapplePoint.X, 3), Number(gun.GrapplePoint.Y, 3));
            }
            list.Add(item);
        }
        return list;
    }

    /// <summary>The IDs of the weapons in the fighter's hands (a weapon held in both hands once).</summary>
    static JsonArray Held(Stickman fighter)
    {
        var held = new JsonArray();
        var seen = new HashSet<Weapon.Weapon>();
        foreach (var hand in fighter.Grabbing)
            if (hand.AsNullable()?.HeldWeapon.AsNullable() is { } w && seen.Add(w)) held.Add(w.ID);
        return held;
    }

    /// <summary>A rounded number, or null for one that is not finite (a body the physics flung away): JSON has no NaN.</summary>
    static JsonNode? Number(double value, int digits) => double.IsFinite(value) ? Math.Round(value, digits) : null;

    /// <summary>Forgets every process-wide value, as a fresh process would have them (tests run many games in one process).</summary>
    internal static void ResetProcessState()
    {
        LocalStorage.Reset();
        Misc.FightStats.Reset();
        SDK.Reset();
        Statics.Reset();
        Flailwork.Content.Strings.Current = Flailwork.Content.Language.Zh;
        Adaptation.MobileAdaptationContainer.Clear();
        Flailwork.Content.Sandboxes.Skin = Flailwork.Content.Sandboxes.DefaultSkin;
        Flailwork.Content.ScreenLooks.Look = Flailwork.Content.ScreenLooks.DefaultLook;
        Flailwork.Content.Levels.LevelFiles.TextSource = null;
        Misc.AutoPilot.IsEnabled = false;
        Input.Bindings.ResetInMemory();
    }
}
