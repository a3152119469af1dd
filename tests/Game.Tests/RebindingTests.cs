using Code;
using Code.Input;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>Rebinding the keyboard's actions: swaps instead of duplicates, the stored bindings across a restart, and the reset.</summary>
public sealed class RebindingTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose()
    {
        GameSetup.ResetProcessState();
        folder.Dispose();
    }

    TestGame Start() => new(o => o.DataDirectory = folder.Path);

    [Theory]
    // A free key replaces the one in its slot.
    [InlineData(InputAction.Jump, 0, Key.K, "K Up", InputAction.Kick, "S Down")]
    // A slot past the last adds the key.
    [InlineData(InputAction.Grab, 1, Key.E, "Space E", InputAction.Jump, "W Up")]
    // A key another action has is swapped: that action gets the replaced key.
    [InlineData(InputAction.Jump, 0, Key.S, "S Up", InputAction.Kick, "W Down")]
    // Added as one more key, it leaves the other action, which keeps its other key.
    [InlineData(InputAction.Grab, 1, Key.Up, "Space Up", InputAction.Jump, "W")]
    // Added as one more key it would leave the other action with none: nothing changes.
    [InlineData(InputAction.Grab, 1, Key.R, "Space", InputAction.Restart, "R")]
    // The action's own other key: the two trade places.
    [InlineData(InputAction.Jump, 0, Key.Up, "Up W", InputAction.Kick, "S Down")]
    public void A_key_bound_to_an_action_is_never_left_on_two_actions(InputAction action, int slot, Key key, string keys, InputAction other, string otherKeys)
    {
        using var game = Start();
        Bindings.Rebind(Prefs.Store, KeyTable.Desktop, action, slot, key);

        Assert.Equal(keys, string.Join(' ', KeyTable.Desktop[action]));
        Assert.Equal(otherKeys, string.Join(' ', KeyTable.Desktop[other]));
    }

    [Fact]
    public void The_two_players_share_one_keyboard_each_has_a_pad_of_its_own_and_start_follows_the_moves()
    {
        using var game = Start();
        // The blue player takes the red one's Up: red jumps with W now.
        var swap = Bindings.Rebind(Prefs.Store, KeyTable.Left, InputAction.Jump, 0, Key.Up);
        Assert.Equal(new RebindResult(RebindOutcome.Swapped, KeyTable.Right, InputAction.Jump), swap);
        Assert.Equal("Up", string.Join(' ', KeyTable.Left[InputAction.Jump]));
        Assert.Equal("W", string.Join(' ', KeyTable.Right[InputAction.Jump]));
        Assert.Contains(Key.Up, KeyTable.Left[InputAction.Start]);
        Assert.DoesNotContain(Key.W, KeyTable.Left[InputAction.Start]);
        Assert.Contains(Key.W, KeyTable.Right[InputAction.Start]);

        // Pads: B on the blue pad's jump swaps with its kick only; the red pad is untouched.
        var pad = Bindings.RebindPad(Prefs.Store, KeyTable.Left, InputAction.Jump, 0, PadButton.B);
        Assert.Equal(RebindOutcome.Swapped, pad.Outcome);
        Assert.Equal([PadButton.B], KeyTable.Left.PadButtons(InputAction.Jump));
        Assert.Equal([PadButton.A], KeyTable.Left.PadButtons(InputAction.Kick));
        Assert.Equal([PadButton.A], KeyTable.Right.PadButtons(InputAction.Jump));
        Assert.Equal("B", Prefs.Store.GetString(Bindings.PadPreferenceKey(KeyTable.Left, InputAction.Jump)));

        // The tutorial keyboard takes the single player's pad buttons, its start staying the kick's.
        Bindings.RebindPad(Prefs.Store, KeyTable.Desktop, InputAction.Kick, 0, PadButton.Y);
        Assert.Equal([PadButton.Y], KeyTable.TutorS.PadButtons(InputAction.Start));
        Assert.Throws<ArgumentException>(() => KeyTable.Desktop.RebindPad(InputAction.Jump, 0, PadButton.Start));
        Assert.Throws<ArgumentException>(() => KeyTable.Desktop.Rebind(InputAction.Jump, 0, Key.Escape));
    }

    [Fact]
    public void A_rebinding_survives_a_restart_drives_the_fighter_and_the_reset_brings_the_design_s_keys_back()
    {
        using (var game = Start())
        {
            Bindings.Rebind(Prefs.Store, KeyTable.Desktop, InputAction.Jump, 0, Key.K);
            Prefs.Store.Save();
        }
        GameSetup.ResetProcessState();
        Assert.True(KeyTable.Desktop.IsDefault);

        using (var game = Start())
        {
            Assert.Equal("K Up", string.Join(' ', KeyTable.Desktop[InputAction.Jump]));
            // The tutorial keyboard follows the player's keys.
            Assert.Equal("K Up", string.Join(' ', KeyTable.TutorS[InputAction.Jump]));
            var scene = game.LoadFixtureScene();
            var input = scene.CreateObject("Keyboard").AddComponent<InputDesktop>();
            var jumps = 0;
            input.JumpSubject.Subscribe(_ => jumps++);
            game.Runtime.InputScript = InputScript.Parse($"W:{game.Now + 0.1:0.###},K:{game.Now + 0.3:0.###}");
            game.RunFor(0.5);
            Assert.Equal(1, jumps);

            Bindings.Reset(Prefs.Store);
            Assert.True(KeyTable.Desktop.IsDefault);
            Assert.True(KeyTable.TutorS.IsDefault);
            Assert.False(Prefs.Store.HasKey(Bindings.PreferenceKey(KeyTable.Desktop, InputAction.Jump)));
        }
    }

    [Fact]
    public void A_stored_binding_that_names_no_key_is_left_out_with_one_log_line()
    {
        using (var game = Start())
        {
            Prefs.Store.SetString(Bindings.PreferenceKey(KeyTable.Left, InputAction.Kick), "S NotAKey");
            Prefs.Store.Save();
        }
        GameSetup.ResetProcessState();
        using var again = Start();
        Assert.Equal("S", string.Join(' ', KeyTable.Left[InputAction.Kick]));
        Assert.Single(again.Errors, e => e.Contains("keys_left_Kick", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tutorial_key_pictures_show_the_keys_the_player_has_bound()
    {
        using var game = Start();
        Assert.Equal("W", JumpCapLetter(game));
        Assert.Contains("按 W 跳跃", JumpHintTexts(game));
        Bindings.Rebind(Prefs.Store, KeyTable.Desktop, InputAction.Jump, 0, Key.K);
        // The hint on screen follows at once, its picture and its line, in either language.
        game.Frames(1);
        Assert.Contains("K", JumpHintTexts(game));
        Assert.Contains("按 K 跳跃", JumpHintTexts(game));
        Assert.Equal("K", JumpCapLetter(game));
        Assert.Equal("Press K to jump", Flailwork.Content.Strings.Get(Flailwork.Content.StringKey.HintJump, Flailwork.Content.Language.En));
        // Key names are in the text's own language, whatever the current one.
        Assert.Equal("Get close to a weapon and hold Space to grab it", Flailwork.Content.Strings.Get(Flailwork.Content.StringKey.HintGrab, Flailwork.Content.Language.En));
    }

    static List<string> JumpHintTexts(TestGame game)
    {
        var texts = new List<Text>();
        game.Runtime.Scenes.Active!.Objects.First(o => o.Name == "JumpHint").GetComponentsInChildren(texts, includeInactive: true);
        return [.. texts.Select(t => t.Value)];
    }

    static string JumpCapLetter(TestGame game)
    {
        game.Runtime.LoadSceneNow(3);
        game.Frames(2);
        var texts = new List<Text>();
        game.Runtime.Scenes.Active!.Objects.First(o => o.Name == "JumpHint").GetComponentsInChildren(texts, includeInactive: true);
        return texts.First(t => t.SceneObject.Name == "Letter").Value;
    }
}
