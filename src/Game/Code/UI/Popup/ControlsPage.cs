using Code.Input;
using Flailwork.Content;
using R3;

namespace Code.UI.Popup;

/// <summary>
/// The settings' controls page: each rebindable action of one player (the single player, blue or red) with its keys
/// and pad buttons. Choosing a binding waits for the next key (or pad button) and binds it there; one already bound
/// elsewhere on the same keyboard or pad is swapped, never duplicated, and the line under the table says what
/// happened. Esc (or the pad's Start) cancels a pending binding, else goes back to the settings. Changes are stored
/// at once.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>How long a cell that took part in a swap stays lit.</summary>
    public const float FlashSeconds = 0.8f;

    public enum Mode { Idle, WaitingForKey, WaitingForPad }

    public Button? SingleTab, BlueTab, RedTab;
    public Image? SingleTabBack, BlueTabBack, RedTabBack;
    public BindingCell[] Cells = [];
    public Text? Status;
    public Button? ResetButton;
    /// <summary>Back to the settings (Esc); cancels a pending binding instead.</summary>
    public Button? BackButton;

    public Color CellColor = new(1f, 1f, 1f, 0.08f);
    public Color PendingColor = Palette.Gold;
    public Color FlashColor = Palette.Gold;
    public Color TabColor = new(1f, 1f, 1f, 0.08f);
    public Color ChosenTabColor = Palette.Blue;

    /// <summary>Called when the page goes back to the settings.</summary>
    public Action? OnBack;

    readonly CompositeDisposable subs = new();
    static readonly Key[] allKeys = Enum.GetValues<Key>();

    /// <summary>What the page waits for: follows the pending cell.</summary>
    public Mode State => pending is null ? Mode.Idle : pending.IsPad ? Mode.WaitingForPad : Mode.WaitingForKey;
    public KeyTable Table { get; private set; } = KeyTable.Desktop;
    BindingCell? pending;
    /// <summary>The other action of the last swap or refusal, lit for a moment (pad or key cells).</summary>
    InputAction? flashed;
    bool flashedIsPad;
    float flashLeft;
    bool isInitialised;

    /// <summary>Waiting for a binding, or a wait ended this frame (its Esc or Start must not also close the pause).</summary>
    public bool IsBusy => State != Mode.Idle || endedAt == Runtime.Clock.FrameCount;
    long endedAt = -1;

    /// <summary>The binding waited for ("Jump Key0"), or null.</summary>
    public string? Pending => pending is { } p ? $"{p.Action} {(p.IsPad ? "Pad" : "Key")}{p.Slot}" : null;

    /// <summary>Wires the buttons once per scene; an arena opens on the blue player's bindings.</summary>
    public void Init(bool arena)
    {
        if (isInitialised) return;
        isInitialised = true;
        Table = arena ? KeyTable.Left : KeyTable.Desktop;
        OnClick(SingleTab, static p => p.ShowTable(KeyTable.Desktop));
        OnClick(BlueTab, static p => p.ShowTable(KeyTable.Left));
        OnClick(RedTab, static p => p.ShowTable(KeyTable.Right));
        OnClick(ResetButton, static p => p.ResetAll());
        OnClick(BackButton, static p => p.Back());
        foreach (var cell in Cells)
            if (cell.Button.AsNullable() is { } button)
                subs.Add(button.OnClickSubject.Subscribe((page: this, cell), static (_, s) => s.page.Choose(s.cell)));
    }

    void OnClick(Button? button, Action<ControlsPage> act)
    {
        if (button.AsNullable() is { } b) subs.Add(b.OnClickSubject.Subscribe((page: this, act), static (_, s) => s.act(s.page)));
    }

    /// <summary>Shown from the settings: nothing pending, the idle line.</summary>
    public void Open()
    {
        EndWait();
        Say(Strings.Get(StringKey.ControlsIdle));
        Refresh();
    }

    public void ShowTable(KeyTable table)
    {
        EndWait();
        flashed = null;
        Table = table;
        Say(Strings.Get(StringKey.ControlsIdle));
        Refresh();
    }

    /// <summary>Waits for the key or pad button to bind at <paramref name="cell"/>.</summary>
    public void Choose(BindingCell cell)
    {
        if (!IsBindable(cell)) return;
        pending = cell;
        Runtime.Ui.IsCapturingKeys = true;
        Say(Strings.Get(cell.IsPad ? StringKey.ControlsWaitPad : StringKey.ControlsWaitKey));
        Refresh();
    }

    /// <summary>The two players have no restart key (a match has no restart).</summary>
    bool IsBindable(BindingCell cell) => cell.Action != InputAction.Restart || ReferenceEquals(Table, KeyTable.Desktop);

    public void Cancel()
    {
        if (State == Mode.Idle) return;
        EndWait();
        Say(Strings.Get(StringKey.ControlsCancelled));
        Refresh();
    }

    public void Back()
    {
        if (State != Mode.Idle)
        {
            Cancel();
            return;
        }
        SoundManager.Instance?.PlayClick();
        OnBack?.Invoke();
    }

    public void ResetAll()
    {
        EndWait();
        Bindings.Reset(Prefs.Store);
        Prefs.Save();
        Say(Strings.Get(StringKey.ControlsResetDone));
        Refresh();
    }

    void EndWait()
    {
        if (State != Mode.Idle && IsAlive) endedAt = Runtime.Clock.FrameCount;
        pending = null;
        if (IsAlive) Runtime.Ui.IsCapturingKeys = false;
    }

    protected override void Update()
    {
        if (flashed is not null && (flashLeft -= Runtime.Clock.UnscaledDeltaTime) <= 0f)
        {
            flashed = null;
            Refresh();
        }
        if (pending is null) return;
        var input = Runtime.Input;
        if (input.IsKeyPressed(Key.Escape) || input.Pads.IsPressedOnAny(PadButton.Start))
        {
            input.ConsumeKey(Key.Escape);
            Cancel();
            return;
        }
        if (State == Mode.WaitingForKey)
        {
            foreach (var key in allKeys)
            {
                if (KeyTable.IsReserved(key) || !input.IsKeyPressed(key)) continue;
                // Taken until released: the key that was bound does not also act in the game.
                input.ConsumeKey(key);
                Bind(pending, Bindings.Rebind(Prefs.Store, Table, pending.Action, pending.Slot, key), KeyNames.Name(key));
                return;
            }
            return;
        }
        for (var b = 0; b < GamepadState.ButtonCount; b++)
        {
            var button = (PadButton)b;
            if (KeyTable.IsReserved(button) || !input.Pads.IsPressedOnAny(button)) continue;
            Bind(pending, Bindings.RebindPad(Prefs.Store, Table, pending.Action, pending.Slot, button), KeyNames.Name(button));
            return;
        }
    }

    void Bind(BindingCell cell, RebindResult result, string name)
    {
        EndWait();
        switch (result.Outcome)
        {
            case RebindOutcome.Swapped:
                Say(Strings.Format(StringKey.ControlsSwapped, name, OtherName(result)));
                Flash(result, cell.IsPad);
                break;
            case RebindOutcome.Refused:
                Say(Strings.Format(StringKey.ControlsRefused, name, OtherName(result)));
                Flash(result, cell.IsPad);
                break;
            default:
                Say(Strings.Format(StringKey.ControlsBound, name, Strings.Get(KeyNames.ActionName(cell.Action))));
                break;
        }
        if (result.Outcome is RebindOutcome.Bound or RebindOutcome.Swapped) Prefs.Save();
        SoundManager.Instance?.PlayClick();
        Refresh();
    }

    /// <summary>The other action's name, with its side when it belongs to the other player.</summary>
    string OtherName(RebindResult result)
    {
        var name = Strings.Get(KeyNames.ActionName(result.OtherAction));
        if (result.OtherTable is not { } other || ReferenceEquals(other, Table)) return name;
        var side = Strings.Get(ReferenceEquals(other, KeyTable.Left) ? StringKey.ControlsBlue : StringKey.ControlsRed);
        return Strings.Format(StringKey.ControlsSideAction, side, name);
    }

    /// <summary>Lights the other action's cells of the same kind, on this page when it shows that player.</summary>
    void Flash(RebindResult result, bool isPad)
    {
        flashed = ReferenceEquals(result.OtherTable, Table) ? result.OtherAction : null;
        flashedIsPad = isPad;
        flashLeft = FlashSeconds;
    }

    void Say(string text)
    {
        if (Status.AsNullable() is { } status) status.Value = text;
    }

    /// <summary>Shows the current table's bindings, the chosen tab and the pending cell.</summary>
    public void Refresh()
    {
        PaintTab(SingleTabBack, KeyTable.Desktop);
        PaintTab(BlueTabBack, KeyTable.Left);
        PaintTab(RedTabBack, KeyTable.Right);
        foreach (var cell in Cells)
        {
            var bindable = IsBindable(cell);
            var lit = cell.Action == flashed && cell.IsPad == flashedIsPad;
            if (cell.Label.AsNullable() is { } label)
            {
                label.Value = cell == pending ? Strings.Get(StringKey.KeyWaiting) : bindable ? cell.Shown(Table) : BindingCell.Dash;
                label.Color = cell == pending ? UiParts.OnColor : Palette.Text;
            }
            if (cell.Button.AsNullable() is { } button) button.Interactable = bindable;
            if (cell.Back.AsNullable() is { } back)
            {
                back.Color = cell == pending ? PendingColor : CellColor;
                back.OutlineColor = lit ? FlashColor : new Color(1f, 1f, 1f, 0.1f);
                back.OutlineThickness = lit ? 5f : 2f;
            }
        }
    }

    void PaintTab(Image? back, KeyTable table)
    {
        if (back.AsNullable() is { } b) b.Color = ReferenceEquals(table, Table) ? ChosenTabColor : TabColor;
    }

    protected override void OnDisable()
    {
        if (State != Mode.Idle) EndWait();
    }

    protected override void OnDestroy() => subs.Dispose();
}
