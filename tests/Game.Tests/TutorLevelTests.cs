using Code;
using Code.Tutor;
using Flailwork.Content;
using Flailwork.Engine;
using Xunit.Abstractions;

namespace Flailwork.Game.Tests;

/// <summary>The tutorial levels 1 to 3 as a new player meets them: their hints, the first run, and playing them as the hints say.</summary>
public sealed class TutorLevelTests(ITestOutputHelper output)
{
    static TestGame Saved(TempFolder folder, int level, string? keys, long seed = 1, bool touch = false)
    {
        var game = new TestGame(o =>
        {
            o.DataDirectory = folder.Path;
            o.Seed = seed;
            o.IsTouch = touch;
            if (keys is not null) o.InputScript = InputScript.Parse(keys);
        });
        LocalStorage.Get().Level = level;
        LocalStorage.Save_Prefs();
        return game;
    }

    static Code.Game? Controller(TestGame game) => game.Runtime.Scenes.Active?.FindObjectOfType<Code.Game>();

    static SceneObject? Shown(TestGame game, string name)
    {
        foreach (var o in game.Runtime.Scenes.Active!.Objects)
            if (o.Name == name && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    [Theory]
    [InlineData(1, false, "SwingHint", typeof(KeyPunchScale))]
    [InlineData(1, true, "SwingHint", typeof(MobileRotateTutorDisable))]
    [InlineData(2, false, "GrabHint", typeof(SpacePress))]
    [InlineData(2, true, "GrabHint", typeof(MobileGrabTutorDisable))]
    [InlineData(3, false, "KickHint", typeof(ColorByKey))]
    [InlineData(3, false, "JumpHint", typeof(ColorByKey))]
    [InlineData(3, true, "KickHint", typeof(MobileKickTutorDisable))]
    [InlineData(3, true, "JumpHint", typeof(MobileJumpTutorDisable))]
    public void Each_tutorial_level_shows_its_hints_for_the_keyboard_or_for_the_touch_controls(int level, bool touch, string hint, Type part)
    {
        using var folder = new TempFolder();
        using var game = Saved(folder, level, null, touch: touch);
        game.Runtime.LoadSceneNow(level);
        game.Frames(3);

        var card = Shown(game, hint);
        Assert.NotNull(card);
        var found = new List<Component>();
        card.GetComponentsInChildren(found, includeInactive: true);
        Assert.Contains(found, c => part.IsInstanceOfType(c));
        // The keyboard's key caps never show on a phone, and the on-screen hints never on a keyboard.
        Assert.Equal(touch, !found.Any(c => c is KeyIcon or SpacePress));
    }

    [Fact]
    public void The_level_started_with_a_kick_says_so_and_Space_does_not_start_it()
    {
        using var folder = new TempFolder();
        using var game = Saved(folder, 3, "SPACE:0.5,D:0.8-1.2");
        game.Runtime.LoadSceneNow(3);
        game.RunFor(1.5);

        Assert.Equal(GamePhase.Menu, Controller(game)!.Phase);
        var startHint = Shown(game, "StartHint")!.GetComponent<Text>()!;
        Assert.Equal(Strings.Get(StringKey.HintStartKick), startHint.Value);

        game.Runtime.InputScript = InputScript.Parse($"S:{game.Now + 0.1:0.###}");
        game.RunFor(0.5);
        Assert.Equal(GamePhase.Fight, Controller(game)!.Phase);
    }

    [Fact]
    public void On_a_fresh_data_folder_the_game_boots_into_level_1_with_its_swing_hint_up_and_nothing_over_it()
    {
        using var folder = new TempFolder();
        using var game = new TestGame(o => o.DataDirectory = folder.Path);
        game.Runtime.LoadSceneNow(0);

        Assert.True(game.RunUntil(() => game.ActiveScene == 1 && Controller(game) is not null, 10));
        game.Frames(3);
        Assert.Equal(GamePhase.Menu, Controller(game)!.Phase);
        Assert.NotNull(Shown(game, "SwingHint"));
        Assert.False(Controller(game)!.UI!.PopupAggregator!.IsShowed);
        output.WriteLine($"level 1 at {game.Now:0.00} s");
    }
}
