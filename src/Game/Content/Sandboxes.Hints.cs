using Code.Tutor;
using Flailwork.Content.Levels;

namespace Flailwork.Content;

// The tutorial hints sandbox: every hint of the tutorial levels on one level screen, for looking at them (and
// screenshotting them) in each language and with --touch.
public static partial class Sandboxes
{
    /// <summary>
    /// A level with a standing bot and a sword on a rack, under all five tutorial hints: the swing, grab, jump and
    /// kick hints in two rows, and the get-up hint shown for good (its fall check taken away). Play starts as in a
    /// level, with A / D.
    /// </summary>
    const float HintsCameraSize = 4.5f;

    static void BuildHints(Scene scene)
    {
        var objects = new List<LevelObject>
        {
            Obj(LevelTemplates.Player, -2f),
            Obj(LevelTemplates.BotId, 1.8f, "bot", new() { ["walks"] = false }, facing: Facing.Left),
            Obj("sword", -1.7f, "sword", new() { ["onRack"] = true }, y: -0.2f),
            Obj("hint-swing", -2.5f, values: new() { ["bot"] = "bot" }, y: 4.42f),
            Obj("hint-grab", 2.4f, values: new() { ["target"] = "sword" }, y: 4.42f),
            Obj("hint-kick", -3.33f, y: 2.33f),
            Obj("hint-getup", 0.83f, y: 2.33f),
            Obj("hint-jump", 5f, y: 2.33f),
        };
        // Zoomed out, so that the two rows of cards sit over the fighters' heads.
        LevelScene.Build(scene, new LevelFile { FileName = "hints sandbox", Objects = objects, CameraSize = HintsCameraSize, CameraPosition = new Vector2(0, 2f) });
        foreach (var check in scene.FindObjectsOfType<PlayerFallCheck>()) scene.Destroy(check);
    }

    static LevelObject Obj(string template, float x, string? id = null, Dictionary<string, object>? values = null, float? y = null, Facing facing = Facing.Right) =>
        new() { Template = template, Path = "$.objects[" + template + "]", Id = id, X = x, Y = y, Facing = facing, Values = values ?? [] };
}
