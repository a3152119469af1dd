namespace Code.Tutor;

/// <summary>Shows a hint card's gamepad buttons while a gamepad is connected, and hides them while none is.</summary>
public sealed class PadHint : Component
{
    public SceneObject? Badges;

    protected override void Update()
    {
        if (Badges.AsNullable() is not { } badges) return;
        var pads = Runtime.Input.Pads;
        var any = false;
        for (var pad = 0; pad < GamepadState.MaxPads && !any; pad++) any = pads.IsConnected(pad);
        if (badges.ActiveSelf != any) badges.SetActive(any);
    }
}
