using Flailwork.Content;

namespace Code.Input;

/// <summary>
/// What the screens call keys and pad buttons ("W", "空格", "↑", "RB"), and the texts that name the player's keys:
/// an entry may hold [jump], [kick], [grab], [ccw], [cw] and [restart] for the single player's first key of that
/// action, or [l.jump] and [r.jump] for the two players' (blue and red), filled from the tables as bound now.
/// </summary>
public static class KeyNames
{
    public static string Name(Key key) => Name(key, Strings.Current);

    public static string Name(Key key, Language language) => key switch
    {
        Key.Space => Strings.Get(StringKey.KeySpace, language),
        Key.Up => Strings.Get(StringKey.KeyUp, language),
        Key.Down => Strings.Get(StringKey.KeyDown, language),
        Key.Left => Strings.Get(StringKey.KeyLeft, language),
        Key.Right => Strings.Get(StringKey.KeyRight, language),
        Key.LeftShift => Strings.Get(StringKey.KeyLeftShift, language),
        Key.RightShift => Strings.Get(StringKey.KeyRightShift, language),
        >= Key.Zero and <= Key.Nine => ((char)('0' + (key - Key.Zero))).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + (char)('0' + (key - Key.Kp0)),
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "R-Alt",
        Key.Backspace => "Bksp",
        Key.Escape => "Esc",
        _ => key.ToString(),
    };

    public static string Name(PadButton button) => button switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        PadButton.DpadUp => Strings.Get(StringKey.PadDpadUp),
        PadButton.DpadDown => Strings.Get(StringKey.PadDpadDown),
        PadButton.DpadLeft => Strings.Get(StringKey.PadDpadLeft),
        PadButton.DpadRight => Strings.Get(StringKey.PadDpadRight),
        _ => button.ToString(),
    };

    /// <summary>The action's name on the controls page.</summary>
    public static StringKey ActionName(InputAction action) => action switch
    {
        InputAction.RotateCounterClockwise => StringKey.ActionRotateCounterClockwise,
        InputAction.RotateClockwise => StringKey.ActionRotateClockwise,
        InputAction.Jump => StringKey.ActionJump,
        InputAction.Kick => StringKey.ActionKick,
        InputAction.Grab => StringKey.ActionGrab,
        InputAction.Restart => StringKey.ActionRestart,
        _ => StringKey.ActionPause,
    };

    /// <summary>True when <paramref name="text"/> names keys to fill in.</summary>
    public static bool HasTokens(string text) => text.Contains('[', StringComparison.Ordinal);

    /// <summary>The text with each [token] replaced by the name of the first key bound to its action ("?" for none); unknown tokens stay.</summary>
    public static string Fill(string text, Language language)
    {
        if (!HasTokens(text)) return text;
        var result = new System.Text.StringBuilder(text.Length + 16);
        var at = 0;
        while (at < text.Length)
        {
            var open = text.IndexOf('[', at);
            var close = open < 0 ? -1 : text.IndexOf(']', open + 1);
            if (close < 0)
            {
                result.Append(text, at, text.Length - at);
                break;
            }
            result.Append(text, at, open - at);
            var token = text.AsSpan(open + 1, close - open - 1);
            if (Resolve(token, language) is { } name) result.Append(name);
            else result.Append(text, open, close - open + 1);
            at = close + 1;
        }
        return result.ToString();
    }

    static string? Resolve(ReadOnlySpan<char> token, Language language)
    {
        var table = KeyTable.Desktop;
        if (token.StartsWith("l."))
        {
            table = KeyTable.Left;
            token = token[2..];
        }
        else if (token.StartsWith("r."))
        {
            table = KeyTable.Right;
            token = token[2..];
        }
        InputAction? action = token switch
        {
            "jump" => InputAction.Jump,
            "kick" => InputAction.Kick,
            "grab" => InputAction.Grab,
            "ccw" => InputAction.RotateCounterClockwise,
            "cw" => InputAction.RotateClockwise,
            "restart" => InputAction.Restart,
            _ => null,
        };
        if (action is not { } a) return null;
        var keys = table[a];
        return keys.Length > 0 ? Name(keys[0], language) : "?";
    }
}
