/*
 * Checks which scene the boot scene hands over to, and what it leaves in the preference store. The
 * level tests keep their own store, give it to a TestGame, load the boot scene and step the clock
 * until another scene is active, then compare the store's text with what went in. The PvP tests
 * look at the random arena draw instead, through the pending scene index and through a count of
 * direct draws.
 */
using Code;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

public sealed class BootTests
{
    /// <summary>
    /// An abTest of -1 leaves the length key unset, and a null record leaves the record unset, so a
    /// case can start without either.
    /// </summary>
    static MemoryPreferenceStore StoreWith(int abTest, string? record)
    {
        var store = new MemoryPreferenceStore();
        if (abTest != -1) store.SetInt("ab_test_80_120", abTest);
        if (record is not null) store.SetString(LocalStorage.Key, record);
        return store;
    }

    [Fact]
    public void First_run_waits_for_the_remote_length_then_loads_level_1_without_writing_the_record()
    {
        var store = new MemoryPreferenceStore();
        using var game = new TestGame(o =>
        {
            o.Preferences = store;
            o.Analytics.Latency = 0.25f; // the answer takes 0.6 s in all
            o.Analytics.RemoteValues["level_count"] = "80";
        });
        int? abTestAtFirstLevel = null;
        // The length has to be known by the time the first level loads, so it is captured inside
        // the event; ??= keeps the first value if more scenes follow.
        game.Runtime.Scenes.SceneLoaded += s => { if (s.Index != GameScenes.Boot) abTestAtFirstLevel ??= Prefs.AB_Test_80_120; };

        game.Runtime.LoadSceneNow(GameScenes.Boot);
        game.RunFor(0.3);
        Assert.Equal(GameScenes.Boot, game.ActiveScene);

        Assert.True(game.RunUntil(() => game.ActiveScene == 1, 3));
        Assert.Equal(80, abTestAtFirstLevel);
        Assert.False(store.HasKey(LocalStorage.Key));

        game.RunFor(6);
        Assert.Equal(1, game.ActiveScene);
        // Two loads are the boot scene and level 1; a third would mean a late answer had loaded a
        // level again.
        Assert.Equal(2, game.Runtime.Scenes.LoadCount);
        game.Runtime.Shutdown();
        Assert.False(store.HasKey(LocalStorage.Key));
    }

    [Theory]
    [InlineData(85, 80)]
    [InlineData(81, 80)]
    [InlineData(0, 80)]
    [InlineData(-3, 80)]
    [InlineData(85, -1)]
    [InlineData(121, 120)]
    [InlineData(300, 120)]
    public void A_saved_level_outside_the_campaign_becomes_1_and_is_stored(int level, int abTest)
    {
        var store = StoreWith(abTest, $"{{\"Level\":{level},\"Skulls\":7}}");
        using var game = new TestGame(o =>
        {
            o.Preferences = store;
            o.Analytics.RemoteValues["level_count"] = "80";
        });

        game.Runtime.LoadSceneNow(GameScenes.Boot);
        game.Frames(1);
        // The exact text shows that the skulls survive the level's reset and that the two lists
        // absent from the input are stored as empty.
        Assert.Equal("{\"Level\":1,\"Skulls\":7,\"BoughtWepons\":[],\"BoughtSkins\":[]}", store.GetString(LocalStorage.Key));

        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, 3));
        Assert.Equal(1, game.ActiveScene);
    }

    [Theory]
    [InlineData(100, 120)]
    [InlineData(120, 120)]
    [InlineData(80, 80)]
    [InlineData(37, 80)]
    public void A_valid_saved_level_is_loaded_and_nothing_is_written(int level, int abTest)
    {
        // Not in the form the game writes, so any write would show.
        var text = $"{{ \"Skulls\": 5, \"Level\": {level} }}";
        var store = StoreWith(abTest, text);
        using var game = new TestGame(o => o.Preferences = store);

        game.Runtime.LoadSceneNow(GameScenes.Boot);
        game.Frames(1);
        Assert.Equal(abTest == 120, Statics.Is120Levels);

        Assert.True(game.RunUntil(() => game.ActiveScene != GameScenes.Boot, 3));
        Assert.Equal(level, game.ActiveScene);
        Assert.Equal(text, store.GetString(LocalStorage.Key));
    }

    [Fact]
    public void PvP_loads_one_of_the_nine_arenas()
    {
        using var game = new TestGame();
        game.Runtime.LoadSceneNow(GameScenes.Boot);
        game.Frames(1);
        var boot = game.Runtime.Scenes.Active!.FindObjectOfType<Bootstrap>()!;

        var seen = new HashSet<int>();
        // No frame runs inside the loop, so each call just replaces the pending index. With nine
        // even choices, 500 draws leave practically no chance of missing one.
        for (var i = 0; i < 500; i++)
        {
            boot.PvP();
            var pending = game.Runtime.Scenes.PendingIndex!.Value;
            Assert.InRange(pending, 121, 129);
            seen.Add(pending);
        }
        Assert.Equal(9, seen.Count);

        var expected = game.Runtime.Scenes.PendingIndex;
        game.Frames(1);
        Assert.Equal(expected, game.ActiveScene);
    }

    [Fact]
    public void RandomPvPLevel_draws_every_arena_evenly_and_nothing_else()
    {
        using var game = new TestGame(o => o.Seed = 12345);
        // Slot 130 exists so that a draw one past the last arena is counted, not thrown as an
        // index error. The even share is 9000 / 9 = 1000 draws an arena, with 150 allowed either
        // way.
        var counts = new int[131];
        for (var i = 0; i < 9000; i++) counts[Statics.RandomPvPLevel()]++;

        Assert.Equal(0, counts.Take(121).Sum());
        Assert.Equal(0, counts[130]);
        for (var arena = 121; arena <= 129; arena++) Assert.InRange(counts[arena], 850, 1150);
    }
}
