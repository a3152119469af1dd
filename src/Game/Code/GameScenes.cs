using Flailwork.Content.Levels;

namespace Code;

/// <summary>The scene list: 0 boot, 1..120 campaign levels, 121..129 two-player arenas.</summary>
public static class GameScenes
{
    public const int Boot = 0;
    public const int LastCampaignScene = 120;
    public const int LastScene = Statics.LastArena;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(new SceneDescription(Boot, "Boot", BuildBoot));
        for (var i = 1; i <= LastScene; i++)
        {
            var index = i;
            var name = index <= LastCampaignScene ? $"Level {index}" : $"Arena {index - LastCampaignScene}";
            scenes.Register(new SceneDescription(index, name, scene => BuildLevel(scene, index)));
        }
    }

    static void BuildBoot(Scene scene)
    {
        var boot = scene.CreateObject("Bootstrap");
        boot.AddComponent<BootScreen>();
        boot.AddComponent<Bootstrap>();
    }

    /// <summary>
    /// A scene with a level file is built from it; one without stays a shell; a bad file is logged with its problem
    /// and the scene is shown as its shell, so the game goes on.
    /// </summary>
    static void BuildLevel(Scene scene, int index)
    {
        if (LevelFiles.TryLoad(index, LevelTemplates.Registry, out var level, out var error))
        {
            LevelScene.Build(scene, level!);
            return;
        }
        if (error is not null) Log.Error("The level file is refused, so the scene is shown without its level: " + error);
        BuildShell(scene, index);
    }

    static readonly Dictionary<int, Template> shells = [];

    static void BuildShell(Scene scene, int index)
    {
        if (!shells.TryGetValue(index, out var template))
            shells[index] = template = new Template($"Scene {index}", o =>
            {
                var shell = o.AddComponent<LevelShell>();
                shell.SceneIndex = index;
                LevelShell.BuildScreen(shell);
            });
        scene.Instantiate(template, Vector2.Zero);
    }
}
