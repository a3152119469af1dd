using Code.Input;

namespace Code.Tutor;

/// <summary>
/// Images that take a new colour the first time a key or pad button of the single player's <see cref="Action"/> goes
/// down (one held from before does not count), once. The keys are read as bound now, so a rebinding made while the
/// hint is up counts at once.
/// </summary>
public sealed class ColorByKey : Component
{
    public UiGraphic[] Images = [];
    public Color Color = Color.White;
    public InputAction Action;

    protected override void Update()
    {
        if (!WentDown()) return;
        foreach (var image in Images)
            if (image.AsNullable() is { } i) i.Color = Color;
        Scene.Destroy(this);
    }

    bool WentDown()
    {
        var input = Runtime.Input;
        var keys = KeyTable.Desktop[Action];
        for (var i = 0; i < keys.Length; i++)
            if (input.IsKeyPressed(keys[i])) return true;
        var buttons = KeyTable.Desktop.PadButtons(Action);
        for (var i = 0; i < buttons.Length; i++)
            if (input.Pads.IsPressedOnAny(buttons[i])) return true;
        return false;
    }
}
