using Code;
using Code.Input;
using Code.Tutor;

namespace Flailwork.Content.Levels;

// The level-file templates of the tutorials' hints. Each hint is a card kept over its world point (x, y; y defaults
// to a little over the fighters' heads); on a phone (--touch) it shows the on-screen control instead of the keys and
// goes once the player has used that control.
public static partial class LevelTemplates
{
    /// <summary>Height over the floor's top where a hint card sits when its file gives no y.</summary>
    public const float HintHeight = 2.8f;
    /// <summary>Dots per world unit of a hint's chain to its target.</summary>
    public const float ChainDotsPerUnit = 3f;
    const int MaxChainDots = 24;

    const int MaxIdText = 32;
    const float GrabCardWidth = TutorHints.SpaceWidth + 2 * (TutorHints.KeyGap + TutorHints.PadBadgeSize + TutorHints.CardPadding);

    static void RegisterTutor(LevelRegistry r)
    {
        r.Register(new LevelTemplate
        {
            Id = "hint-swing",
            Description = "The swing hint: the A or the D key (arrow and letter in turn), whichever walks the player towards the bot \"bot\" (an id given earlier in the file); a pulse when it changes side, a reminder to swing at the third. Touch: the stick's two sideways arrows, gone once both were used.",
            Fields = [TemplateField.Text("bot", MaxIdText)],
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => SwingHint(c, o),
        });
        r.Register(new LevelTemplate
        {
            Id = "hint-grab",
            Description = "The grab hint: the space key acting out a long press, gone after 3 s of holding space, and a chain of dots lit towards \"target\" (an id given earlier in the file). Touch: the reminder to keep holding, gone once the grab button is held.",
            Fields = [TemplateField.Text("target", MaxIdText)],
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => GrabHint(c, o),
        });
        r.Register(new LevelTemplate
        {
            Id = "hint-jump",
            Description = "The jump hint: the W key (arrow and letter in turn), green once W or Up was pressed. Touch: the stick's up arrow, gone with the first jump.",
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => KeyHint(c, o, jump: true),
        });
        r.Register(new LevelTemplate
        {
            Id = "hint-kick",
            Description = "The kick hint: the S key (arrow and letter in turn), green once S or Down was pressed. Touch: the stick's down arrow, gone with the first kick.",
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => KeyHint(c, o, jump: false),
        });
        r.Register(new LevelTemplate
        {
            Id = "hint-getup",
            Description = "The get-up hint: checked every second, the W key shows while the player lies on the ground, and the player is helped up with a jump; its text turns gold a second after it first shows. Touch: the stick's up arrow.",
            AllowedIn = SceneKinds.Campaign,
            Build = static (c, o) => GetUpHint(c, o),
        });
    }

    /// <summary>The player's key at <paramref name="index"/> for an action (the key pictures show the keys really bound), or none.</summary>
    static Key BoundKey(InputAction action, int index)
    {
        var keys = KeyTable.Desktop[action];
        return index < keys.Length ? keys[index] : Key.None;
    }

    /// <summary>The player's first pad button of each action, for a card's gamepad pictures.</summary>
    static PadButton[] PadButtonsOf(ReadOnlySpan<InputAction> actions)
    {
        var buttons = new List<PadButton>(actions.Length);
        foreach (var action in actions)
            if (KeyTable.Desktop.PadButtons(action) is { Length: > 0 } bound) buttons.Add(bound[0]);
        return [.. buttons];
    }

    /// <summary>What a key cap says for an action's first key: its name ("W", "K", "空格", "↑").</summary>
    static string KeyLetter(InputAction action) => BoundKey(action, 0) is var key && key != Key.None ? KeyNames.Name(key) : "?";

    /// <summary>Keeps a cap's letter on the key bound to <paramref name="action"/> as the bindings change.</summary>
    static void FollowBinding(TutorHints.KeyCap cap, InputAction action, float size, float fitLength)
    {
        var follow = cap.Root.AddComponent<KeyCapLetter>();
        follow.Action = action;
        follow.Letter = cap.Icon.Letter.AsNullable()?.GetComponent<Text>();
        follow.Size = size;
        follow.FitLength = fitLength;
    }

    static SceneObject CanvasOf(LevelContext c)
    {
        foreach (var o in c.Scene.Objects)
            if (o.Name == "Canvas" && o.GetComponent<Canvas>() is not null) return o;
        throw new InvalidOperationException("the level's canvas is missing");
    }

    static Vector2 HintPoint(LevelContext c, LevelObject o) => new(o.X, o.Y ?? c.FloorTop + HintHeight);

    /// <summary>The earlier object a hint points at; a missing one is logged and the hint shows without it.</summary>
    static SceneObject? Referenced(LevelContext c, LevelObject o, string field)
    {
        var id = o.Text(field);
        if (id is not null && c.ById.TryGetValue(id, out var made)) return made;
        Log.Error($"{c.File.FileName}: {o.Path}.{field}: \"{id}\" is not the id of an earlier object; the hint shows without it.");
        return null;
    }

    /// <summary>
    /// A card with one key per entry of <paramref name="letters"/>, pulsing as a group (the group's object is the key
    /// row). <paramref name="stacked"/> keys share one place: alternatives of which one shows at a time.
    /// </summary>
    static SceneObject KeyCard(LevelContext c, string name, Vector2 point, StringKey text, ReadOnlySpan<InputAction> actions, ReadOnlySpan<Icon> arrows, out KeyPunchScale group, out TutorHints.KeyCap[] keys, bool stacked = false, float width = TutorHints.CardWidth)
    {
        var canvas = CanvasOf(c);
        var anchor = TutorHints.Anchor(c.Scene, name + " point", point);
        var places = stacked ? 1 : actions.Length;
        var rowWidth = TutorHints.RowWidth(places, TutorHints.KeySize);
        var card = TutorHints.Card(canvas, name, anchor, rowWidth, text, out _, width);
        var rowPlace = TutorHints.KeyPlace(0, 1, rowWidth);
        var row = UiParts.At(card, "Keys", UiParts.Middle, rowPlace, new Vector2(rowWidth, TutorHints.KeySize + TutorHints.KeyDepth)).SceneObject;
        keys = new TutorHints.KeyCap[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            var x = stacked ? 0f : TutorHints.KeyPlace(i, actions.Length, TutorHints.KeySize).X;
            var letter = KeyLetter(actions[i]);
            keys[i] = TutorHints.Key(row, letter, new Vector2(x, 0), TutorHints.KeySize, letter, arrows[i]);
            FollowBinding(keys[i], actions[i], TutorHints.LetterSize, fitLength: 2);
        }
        group = row.AddComponent<KeyPunchScale>();
        group.Keys = new KeyIcon[keys.Length];
        for (var i = 0; i < keys.Length; i++) group.Keys[i] = keys[i].Icon;
        TutorHints.PadBadges(card, rowPlace, rowWidth, PadButtonsOf(actions));
        return card;
    }

    /// <summary>A touch card: the stick's arrows over the text, without key caps.</summary>
    static SceneObject TouchCard(LevelContext c, string name, Vector2 point, StringKey text, ReadOnlySpan<Icon> arrows, float width = TutorHints.CardWidth)
    {
        var canvas = CanvasOf(c);
        var anchor = TutorHints.Anchor(c.Scene, name + " point", point);
        var card = TutorHints.Card(canvas, name, anchor, TutorHints.RowWidth(arrows.Length, TutorHints.KeySize), text, out _, width);
        for (var i = 0; i < arrows.Length; i++)
        {
            var place = TutorHints.KeyPlace(i, arrows.Length, TutorHints.KeySize);
            UiParts.Icon(card, "Arrow", arrows[i], TutorHints.KeySize, TutorHints.KeyTop, place);
        }
        return card;
    }

    static SceneObject SwingHint(LevelContext c, LevelObject o)
    {
        var point = HintPoint(c, o);
        var bot = Referenced(c, o, "bot");
        if (SDK.IsMobile)
        {
            var touch = TouchCard(c, "SwingHint", point, StringKey.HintSwingTouch, [Icon.ArrowLeft, Icon.ArrowRight]);
            touch.AddComponent<MobileRotateTutorDisable>();
            return touch;
        }
        var card = KeyCard(c, "SwingHint", point, StringKey.HintSwing, [InputAction.RotateCounterClockwise, InputAction.RotateClockwise], [Icon.ArrowLeft, Icon.ArrowRight], out var group, out var keys, stacked: true);
        // The reminder to swing shows at the third pulse, in the card's text line.
        var tip = UiParts.Label(card, "HitTip", StringKey.HintHit, TutorHints.TextSize, TextAlign.Center);
        tip.Color = Code.UI.Palette.Gold;
        tip.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(0, TutorHints.TextHeight));
        tip.SceneObject.SetActive(false);
        group.KeyboardTip = tip.SceneObject;
        keys[0].Root.SetActive(false); // the side check shows one of the two; D until its first look
        var side = card.AddComponent<CheckBotSide_A_D>();
        side.Bot = bot?.GetComponent<Stickman>();
        side.A = keys[0].Root;
        side.D = keys[1].Root;
        side.Puncher = group;
        return card;
    }

    static SceneObject GrabHint(LevelContext c, LevelObject o)
    {
        var point = HintPoint(c, o);
        var target = Referenced(c, o, "target");
        if (SDK.IsMobile)
        {
            var touch = TouchCard(c, "GrabHint", point, StringKey.HintHold, [], TutorHints.NarrowCardWidth);
            TutorHints.GrabButton(touch, TutorHints.KeyPlace(0, 1, TutorHints.KeySize));
            touch.AddComponent<MobileGrabTutorDisable>();
            if (target is not null) AddChain(c, touch, point, target.Transform.Position);
            return touch;
        }
        var canvas = CanvasOf(c);
        var anchor = TutorHints.Anchor(c.Scene, "GrabHint point", point);
        // Wide enough for the space bar and the pad's grab button beside it.
        var card = TutorHints.Card(canvas, "GrabHint", anchor, TutorHints.SpaceWidth, StringKey.HintHold, out _, GrabCardWidth);
        // The grab key's cap: the space bar in the player's language, or the key it was rebound to.
        var key = TutorHints.Key(card, "Space", TutorHints.KeyPlace(0, 1, TutorHints.SpaceWidth), TutorHints.SpaceWidth, KeyLetter(InputAction.Grab), null);
        FollowBinding(key, InputAction.Grab, TutorHints.SpaceLetterSize, fitLength: 6);
        TutorHints.PadBadges(card, TutorHints.KeyPlace(0, 1, TutorHints.SpaceWidth), TutorHints.SpaceWidth, PadButtonsOf([InputAction.Grab]));
        var press = card.AddComponent<SpacePress>();
        press.Image = key.Top;
        press.InitColor = TutorHints.KeyTop;
        press.PressedColor = TutorHints.KeyPressed;
        if (target is not null) AddChain(c, card, point, target.Transform.Position);
        return card;
    }

    /// <summary>Dots from under the card to the target, lit once forwards and back; they go with the card.</summary>
    static void AddChain(LevelContext c, SceneObject card, Vector2 from, Vector2 to)
    {
        var canvas = CanvasOf(c);
        // Start under the card's lower edge, end a little over the target.
        var start = from - new Vector2(0, 0.9f);
        var end = to + new Vector2(0, 0.35f);
        var count = Math.Clamp((int)(Vector2.Distance(start, end) * ChainDotsPerUnit), 2, MaxChainDots);
        var links = new UiGraphic[count];
        var holder = c.Scene.CreateObject("GrabHint chain");
        for (var i = 0; i < count; i++)
        {
            var anchor = TutorHints.Anchor(c.Scene, "Chain point", Vector2.Lerp(start, end, (i + 0.5f) / count));
            anchor.SetParent(holder.Transform, worldPositionStays: true);
            links[i] = TutorHints.Link(canvas, "Chain " + i, anchor);
            links[i].SceneObject.Transform.SetParent(card.Transform, worldPositionStays: false);
        }
        var chain = card.AddComponent<HighlightChain>();
        chain.Chains = links;
        chain.Color = Code.UI.Palette.Gold;
    }

    static SceneObject KeyHint(LevelContext c, LevelObject o, bool jump)
    {
        var point = HintPoint(c, o);
        var name = jump ? "JumpHint" : "KickHint";
        var action = jump ? InputAction.Jump : InputAction.Kick;
        var arrow = jump ? Icon.ArrowUp : Icon.ArrowDown;
        if (SDK.IsMobile)
        {
            var touch = TouchCard(c, name, point, jump ? StringKey.HintJumpTouch : StringKey.HintKickTouch, [arrow], TutorHints.NarrowCardWidth);
            if (jump) touch.AddComponent<MobileJumpTutorDisable>();
            else touch.AddComponent<MobileKickTutorDisable>();
            return touch;
        }
        var card = KeyCard(c, name, point, jump ? StringKey.HintJump : StringKey.HintKick, [action], [arrow], out _, out var keys, width: TutorHints.NarrowCardWidth);
        var colour = card.AddComponent<ColorByKey>();
        colour.Images = [keys[0].Top];
        colour.Color = TutorHints.Done;
        colour.Action = action;
        return card;
    }

    static SceneObject GetUpHint(LevelContext c, LevelObject o)
    {
        var point = HintPoint(c, o);
        Text text;
        SceneObject card;
        if (SDK.IsMobile)
        {
            card = TouchCard(c, "GetUpHint", point, StringKey.HintGetUpTouch, [Icon.ArrowUp], TutorHints.NarrowCardWidth);
            text = card.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        }
        else
        {
            card = KeyCard(c, "GetUpHint", point, StringKey.HintGetUp, [InputAction.Jump], [Icon.ArrowUp], out _, out _, width: TutorHints.NarrowCardWidth);
            text = card.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        }
        var blink = card.AddComponent<Blinking>();
        blink.Image = text;
        blink.Color = Code.UI.Palette.Gold;
        // The check hides and shows the card, so it lives on an object of its own.
        var check = c.Scene.CreateObject("PlayerFallCheck").AddComponent<PlayerFallCheck>();
        check.W = card;
        return card;
    }
}
