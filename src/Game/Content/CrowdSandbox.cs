using Code;
using Code.Input;
using Code.Misc;
using Code.UI;

namespace Flailwork.Content;

/// <summary>
/// The crowd: N fighters in a row on a long floor, each with a weapon in either hand (2N weapons), fighting in pairs
/// that face each other: the player's side (steered by the autopilot) against walking bots. Built the same way for the
/// window (<c>--sandbox crowd --fighters N</c>) and for the benchmark's scaling table, so the frame rate measured in a
/// window and the step cost measured headless are of one scene.
/// </summary>
public static class CrowdSandbox
{
    public const string Name = "crowd";
    /// <summary>Outside the numbered sandboxes, so the list of <see cref="Sandboxes"/> can grow without moving it.</summary>
    public const int Index = Sandboxes.FirstIndex + 50;
    public const int DefaultFighters = 20;
    public const int MaxFighters = 200;
    /// <summary>Distance between neighbouring fighters' hips: a pair's blades meet within a second or two.</summary>
    public const float Spacing = 1.5f;
    /// <summary>
    /// Health of every fighter: a hundred times a level fighter's, so the whole crowd still fights after a minute (a
    /// player's death would stop every bot).
    /// </summary>
    public const float Health = 100_000f;
    /// <summary>Room between the outermost fighters and the walls that keep the crowd on the floor.</summary>
    public const float WallMargin = 3f;
    public const float WallHeight = 8f;
    /// <summary>The bots notice a player within this distance (the pair partner stands at <see cref="Spacing"/>).</summary>
    public const float BotFieldOfView = 2.5f;

    /// <summary>The weapons handed out, two per fighter in turn: blades and blunt ones that fit one hand.</summary>
    static readonly Template[] weapons =
    [
        WeaponTemplates.Sword, WeaponTemplates.Machete, WeaponTemplates.Katana, WeaponTemplates.Axe,
        WeaponTemplates.Bat, WeaponTemplates.Bokken, WeaponTemplates.Daggers, WeaponTemplates.Kunai,
    ];

    /// <summary>Fighters of the window's crowd scene (the command line's --fighters).</summary>
    public static int Fighters { get; set; } = DefaultFighters;

    public static void Register(SceneManager scenes) =>
        scenes.Register(new SceneDescription(Index, "Sandbox: crowd", static scene => Build(scene, Fighters)));

    /// <summary>Builds the crowd of <paramref name="fighters"/> (2 to <see cref="MaxFighters"/>) into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene, int fighters)
    {
        fighters = Math.Clamp(fighters, 2, MaxFighters);
        var halfSpan = (fighters - 1) * Spacing / 2;
        BuildStage(scene, halfSpan);
        var y = Sandboxes.FloorTop + FighterTemplates.HipsHeight + 0.01f;
        var weapon = 0;
        for (var i = 0; i < fighters; i++)
        {
            // Even places face right, odd ones left: 0 and 1 are a pair, 2 and 3 the next.
            var isPlayer = i % 2 == 0;
            var at = new Vector2(-halfSpan + i * Spacing, y);
            var look = isPlayer ? FighterLook.Player : (i / 2 % 3) switch { 0 => FighterLook.Blue, 1 => FighterLook.Green, _ => FighterLook.Dummy };
            var root = scene.Instantiate(FighterTemplates.Stickman(look, isPlayer), at, 0f, new Vector2(isPlayer ? 1 : -1, 1));
            var fighter = root.GetComponent<Stickman>()!;
            fighter.InitHealth = Health;
            if (!isPlayer)
            {
                root.Tag = Tags.Bot;
                fighter.Move = true;
                fighter.MoveJumpInterval = Sandboxes.BotHopSeconds;
                fighter.FieldOfView_Bot = BotFieldOfView;
            }
            var style = root.AddComponent<BotFightMode>();
            style.Mode = FightMode.Dual;
            style.Dual = [Inactive(scene, weapons[weapon++ % weapons.Length], at + new Vector2(-0.05f, -0.2f)),
                Inactive(scene, weapons[weapon++ % weapons.Length], at + new Vector2(0.05f, -0.2f))];
        }
    }

    static Template Slab(Vector2 size) => Levels.LevelTemplates.Slab(size, Levels.LevelTemplates.SlabColor, Levels.LevelTemplates.SlabEdge, 0.6f);

    /// <summary>A weapon laid by inactive; the fighter's fight mode takes it up at set-up.</summary>
    static Code.Weapon.Weapon Inactive(Scene scene, Template template, Vector2 at)
    {
        var w = scene.Instantiate(template, at, 0f).GetComponent<Code.Weapon.Weapon>()!;
        w.SceneObject.SetActive(false);
        return w;
    }

    /// <summary>A camera that shows the whole row, a floor under it with room to spare, the controls, effects and sound.</summary>
    static void BuildStage(Scene scene, float halfSpan)
    {
        var aspect = scene.Runtime.ScreenHeight > 0 ? (float)scene.Runtime.ScreenWidth / scene.Runtime.ScreenHeight : 16f / 9f;
        var wallX = halfSpan + WallMargin;
        var size = MathF.Max(3f, (wallX + 0.8f) / aspect);
        var camera = scene.CreateObject("Camera");
        // The floor 30 % of the view above the bottom edge.
        camera.Transform.Position = new Vector2(0, Sandboxes.FloorTop + size * 0.4f);
        var cam = camera.AddComponent<Camera2D>();
        cam.Size = size;
        cam.BackgroundColor = new Color(0.16f, 0.19f, 0.25f);

        var floor = scene.Instantiate(Slab(new Vector2(2 * wallX + 2f, Sandboxes.FloorDepth)), new Vector2(0, Sandboxes.FloorTop - Sandboxes.FloorDepth / 2));
        floor.Name = "Floor";
        for (var side = -1; side <= 1; side += 2)
            scene.Instantiate(Slab(new Vector2(0.5f, WallHeight)), new Vector2(side * (wallX + 0.25f), Sandboxes.FloorTop + WallHeight / 2)).Name = "Wall";

        if (SDK.IsMobile) InputMobile.AddTo(scene);
        else scene.CreateObject("Keyboard").AddComponent<InputDesktop>();
        scene.CreateObject("Canvas").AddComponent<Canvas>();
        scene.CreateObject("Crowd").AddComponent<CrowdController>();
        EffectsRig.AddTo(scene);
        SoundRecipes.AddTo(scene);
    }
}

/// <summary>
/// Sets the crowd up at the normal time scale: every fighter with the level's control source, the player's side taken
/// over by the autopilot and armed as the bots are (a player's set-up does not read its fight mode), health bars.
/// </summary>
public sealed class CrowdController : Component
{
    protected override void Start()
    {
        SDK.Init(null);
        var input = Scene.FindObjectOfType<InputBase>();
        var ignorables = Scene.FindObjectsOfType<Code.Weapon.WeaponIgnorable>().ToArray();
        var wasPiloting = AutoPilot.IsEnabled;
        AutoPilot.IsEnabled = true;
        try
        {
            foreach (var fighter in Scene.FindObjectsOfType<Stickman>())
            {
                fighter.Init(input, ignorables, isPvP: false);
                fighter.WakeUp();
                if (!fighter.IsPlayer) continue;
                fighter.GetComponent<BotFightMode>()?.Init(fighter);
                AutoPilot.SteerIfEnabled(fighter, input);
            }
        }
        finally { AutoPilot.IsEnabled = wasPiloting; }
        HealthBars.AddTo(Scene, withBossBar: false);
    }
}
