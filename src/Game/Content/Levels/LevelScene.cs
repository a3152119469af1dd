using Code;
using Code.Input;
using Code.UI;

namespace Flailwork.Content.Levels;

/// <summary>
/// Builds a level scene from its file: the camera, the floor, effects and sound, the level screen, the objects in
/// file order, both control sources (the controller keeps the platform's one), the grab tutorial's panels, and the
/// controller itself: <see cref="Game"/> in a campaign level, <see cref="Game_PvP"/> in an arena.
/// </summary>
public static class LevelScene
{
    public static readonly Color DefaultBackground = new(0.16f, 0.19f, 0.25f);
    /// <summary>How deep the floor's slab reaches below its top.</summary>
    public const float FloorDepth = 6f;
    /// <summary>The screen shape the levels are framed for (the reference canvas's, 16:9).</summary>
    public const float LevelAspect = 16f / 9f;
    const float TutorTextSize = 40f, TutorTop = 140f, TutorWidth = 1100f, TutorHeight = 96f;
    /// <summary>The second player's keys in an arena's file ("keyboard": true gives both sets).</summary>
    public const string ArenaKeyboard = "InputDesktopLeft+Right";

    public static GameBase Build(Scene scene, LevelFile file)
    {
        var arena = scene.Index >= Statics.FirstArena && scene.Index <= Statics.LastArena;
        var camera = AddCamera(scene, file);
        if (file.Floor is { } floor)
        {
            var slab = LevelTemplates.Slab(new Vector2(floor.Width, FloorDepth), floor.Color ?? LevelTemplates.SlabColor, LevelTemplates.SlabEdge, LevelTemplates.SlabFriction);
            scene.Instantiate(slab, new Vector2(0, floor.Top - FloorDepth / 2)).Name = "Floor";
        }
        var rig = EffectsRig.AddTo(scene, camera);
        SoundRecipes.AddTo(scene);
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ui = LevelScreenLayout.Build(canvas, arena, SDK.IsMobile, kickStart: file.Keyboard == LevelFile.KeyboardTutor);

        var context = new LevelContext(scene, file);
        Stickman? p1 = null, p2 = null;
        foreach (var o in file.Objects)
        {
            if (!LevelTemplates.Registry.TryGet(o.Template, out var entry)) continue; // the reader refuses unknown ids
            var made = entry.Build(context, o);
            if (o.Id is { } id) context.ById[id] = made;
            if (o.Template == LevelTemplates.Player1) p1 ??= made.GetComponent<Stickman>();
            if (o.Template == LevelTemplates.Player2) p2 ??= made.GetComponent<Stickman>();
        }

        var controllerObject = scene.CreateObject(arena ? "Game_PvP" : "Game");
        if (arena) return BuildArenaController(scene, file, controllerObject, ui, p1, p2);
        var game = controllerObject.AddComponent<Game>();
        game.UI = ui;
        game.InputDesktop = file.Keyboard switch
        {
            "InputDesktop_Tutor_S" => scene.CreateObject("Keyboard").AddComponent<InputDesktop_Tutor_S>(),
            null => null,
            _ => scene.CreateObject("Keyboard").AddComponent<InputDesktop>(),
        };
        game.InputMobile = file.HasTouchControls ? InputMobile.AddTo(scene) : null;
        game.EnableGrabTutor = file.EnableGrabTutor;
        game.BotCanDistanceGrab = file.BotCanDistanceGrab;
        game.Skins = Code.Data.Skins.Default;
        game.BossFightCamera = rig.BossCamera;
        if (file.EnableGrabTutor)
        {
            game.DesktopTutor = AddTutorPanel(canvas, "DesktopTutor", StringKey.GrabTutorKeys);
            game.MobileTutor = AddTutorPanel(canvas, "MobileTutor", StringKey.GrabTutorTouch);
        }
        return game;
    }

    static Game_PvP BuildArenaController(Scene scene, LevelFile file, SceneObject on, UIAggregator ui, Stickman? p1, Stickman? p2)
    {
        var game = on.AddComponent<Game_PvP>();
        game.P1 = p1;
        game.P2 = p2;
        game.UI = ui;
        game.Single_Restart_Button = ui.PvP_Restart_Button;
        game.WeaponShop1 = ui.WeaponShop;
        game.WeaponShop2 = ui.WeaponShopRight;
        if (file.Keyboard is not null)
        {
            game.InputDesktop1 = scene.CreateObject("Keyboard (left)").AddComponent<InputDesktopLeft>();
            game.InputDesktop2 = scene.CreateObject("Keyboard (right)").AddComponent<InputDesktopRight>();
        }
        if (file.HasTouchControls)
        {
            game.InputMobile1 = InputMobile.AddForPvP(scene, isRight: false);
            game.InputMobile2 = InputMobile.AddForPvP(scene, isRight: true);
        }
        return game;
    }

    static Camera2D AddCamera(Scene scene, LevelFile file)
    {
        var o = scene.CreateObject("Main Camera");
        o.Transform.Position = file.CameraPosition;
        var camera = o.AddComponent<Camera2D>();
        camera.Size = file.CameraSize;
        // Levels are framed for a wide screen: a narrower window keeps their width rather than their height.
        camera.MinAspect = LevelAspect;
        camera.BackgroundColor = file.Background ?? DefaultBackground;
        camera.CullingMask = ~Layers.PreviewMask;
        return camera;
    }

    /// <summary>A grab tutorial's panel under the label, hidden until the controller shows the platform's one.</summary>
    static SceneObject AddTutorPanel(SceneObject canvas, string name, StringKey key)
    {
        var rect = UiParts.At(canvas, name, new Vector2(0.5f, 1f), new Vector2(0, -TutorTop), new Vector2(TutorWidth, TutorHeight), new Vector2(0.5f, 1f));
        UiParts.Panel(rect.SceneObject, TutorHeight / 2).IsClickTarget = false;
        var text = UiParts.Label(rect.SceneObject, "Text", key, TutorTextSize, TextAlign.Center);
        text.Rect.Stretch();
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }
}
