using Flailwork.Content;

namespace Code.UI;

/// <summary>
/// An arena's two device lines under the score: each side's keyboard, or its gamepad while that pad is plugged in
/// (pad 0 plays the first player, pad 1 the second). The texts change only when a pad comes or goes.
/// </summary>
public sealed class DeviceLabels : Component
{
    public LocalizedText? Left;
    public LocalizedText? Right;

    bool? leftPad, rightPad;

    /// <summary>What each side uses now, as the report names it: "keyboard" or "gamepad".</summary>
    public string LeftDevice => leftPad == true ? "gamepad" : "keyboard";
    public string RightDevice => rightPad == true ? "gamepad" : "keyboard";

    protected override void Update()
    {
        var pads = Runtime.Input.Pads;
        Show(Left, ref leftPad, pads.IsConnected(0), StringKey.DevicePadLeft, StringKey.DeviceKeysLeft);
        Show(Right, ref rightPad, pads.IsConnected(1), StringKey.DevicePadRight, StringKey.DeviceKeysRight);
    }

    static void Show(LocalizedText? label, ref bool? shown, bool pad, StringKey padKey, StringKey keysKey)
    {
        if (shown == pad || label.AsNullable() is not { } text) return;
        shown = pad;
        text.Key = pad ? padKey : keysKey;
        text.Refresh();
    }
}
