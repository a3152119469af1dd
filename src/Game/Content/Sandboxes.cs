using Code;
using Code.Input;
using Code.Weapon;

namespace Flailwork.Content;

/// <summary>Development scenes, outside the numbered scene list: a place to try fighters by hand and by script.</summary>
public static class Sandboxes
{
    public const int FirstIndex = 1000;
    public const float FloorTop = -1f;
    public const float FloorWidth = 40f;
    public const float FloorDepth = 6f;

    static readonly string[] names = ["fighters"];

    public static IReadOnlyList<string> Names => names;

    /// <summary>The scene index of a sandbox, or null for an unknown name.</summary>
    public static int? IndexOf(string name)
    {
        var i = Array.IndexOf(names, name.Trim().ToLowerInvariant());
        return i < 0 ? null : FirstIndex + i;
    }

    public static void Register(SceneManager scenes)
    {
        scenes.Register(new SceneDescription(FirstIndex, "Sandbox: fighters", BuildFighters));
    }

    /// <summary>A floor, the player on the left facing right, an inert dummy on the right facing left.</summary>
    static void BuildFighters(Scene scene)
    {
        BuildStage(scene);
        var y = FloorTop + FighterTemplates.HipsHeight + 0.01f;
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Player, isPlayer: true), new Vector2(-1.5f, y), 0f, Vector2.One);
        scene.Instantiate(FighterTemplates.Stickman(FighterLook.Dummy, isPlayer: false), new Vector2(1.5f, y), 0f, new Vector2(-1, 1));
    }

    /// <summary>Camera, floor, keyboard control source, debug view and the sandbox's own controller.</summary>
    static void BuildStage(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.Position = new Vector2(0, 0.6f);
        var cam = camera.AddComponent<Camera2D>();
        cam.Size = 3f;
        cam.BackgroundColor = new Color(0.16f, 0.19f, 0.25f);

        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector2(0, FloorTop - FloorDepth / 2);
        var body = floor.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        var box = floor.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(FloorWidth, FloorDepth);
        box.Friction = 0.6f;
        var ground = floor.AddComponent<ShapeRenderer>();
        ground.Shape = ShapeKind.Box;
        ground.Size = new Vector2(FloorWidth, FloorDepth);
        ground.Color = new Color(0.3f, 0.26f, 0.22f);
        ground.OutlineColor = new Color(0.42f, 0.62f, 0.34f);
        ground.OutlineWidth = 0.04f;
        ground.SortingLayer = -1;

        scene.CreateObject("Keyboard").AddComponent<InputDesktop>();
        scene.CreateObject("Physics view").AddComponent<PhysicsDebugView>();
        scene.CreateObject("Sandbox").AddComponent<SandboxController>();
    }
}

/// <summary>Sets up every fighter of a sandbox with the keyboard source and wakes them at once.</summary>
public sealed class SandboxController : Component
{
    static readonly Color hint = new(1, 1, 1, 0.6f);

    protected override void Start()
    {
        var input = Scene.FindObjectOfType<InputBase>();
        var ignorables = Scene.FindObjectsOfType<WeaponIgnorable>().ToArray();
        foreach (var fighter in Scene.FindObjectsOfType<Stickman>())
        {
            fighter.Init(input, ignorables, isPvP: false);
            fighter.WakeUp();
        }
    }

    protected override void Draw(IRenderer r) =>
        r.Text("A/D swing and walk   W jump   S kick   Space grab   F1 colliders", new Vector2(16, 12), 20, hint);

    public override int DrawOrder => int.MaxValue - 2;
}
