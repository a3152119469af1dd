using Code.Input;
using Flailwork.Content;

namespace Code.UI.Popup;

/// <summary>One binding on the controls page: an action's key (or pad button) at one slot, pressed to rebind it.</summary>
public sealed class BindingCell : Component
{
    public InputAction Action;
    /// <summary>A gamepad button rather than a key.</summary>
    public bool IsPad;
    /// <summary>Which of the action's keys (or buttons), from 0.</summary>
    public int Slot;
    public Button? Button;
    public Image? Back;
    public Text? Label;

    /// <summary>What the cell shows for <paramref name="table"/>: the bound key's or button's name, or a dash for none.</summary>
    public string Shown(KeyTable table)
    {
        if (IsPad)
        {
            var buttons = table.PadButtons(Action);
            return Slot < buttons.Length ? KeyNames.Name(buttons[Slot]) : Dash;
        }
        var keys = table[Action];
        return Slot < keys.Length ? KeyNames.Name(keys[Slot]) : Dash;
    }

    /// <summary>What an empty slot shows.</summary>
    public static string Dash => Strings.Get(StringKey.KeyNone);

    /// <summary>The name a script presses it by: Bind_Jump_Key0, Bind_Grab_Pad1.</summary>
    public static string NameOf(InputAction action, bool isPad, int slot) => $"Bind_{action}_{(isPad ? "Pad" : "Key")}{slot}";
}
