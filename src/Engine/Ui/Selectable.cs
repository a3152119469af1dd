using R3;

namespace Flailwork.Engine;

/// <summary>Something on a canvas that follows a pointer from its press to its release (selectables, scroll views).</summary>
internal interface IUiPointerHandler
{
    RectTransform Rect { get; }
    void PointerDown(Vector2 canvasPoint);
    void PointerDrag(Vector2 canvasPoint);
    /// <summary>The pointer lifted; <paramref name="isInside"/> when it lifted over the handler.</summary>
    void PointerUp(Vector2 canvasPoint, bool isInside);
    /// <summary>Another handler took the pointer over (a drag that became a scroll).</summary>
    void PointerCancel();
    void SetHovered(bool value);
}

/// <summary>
/// The base of buttons and toggles: hover, pressed and disabled looks on a target graphic, pointer streams, and a
/// name a script finds it by (its object's name). A click is a press and a release over it.
/// </summary>
public abstract class Selectable : Component, IUiPointerHandler
{
    public Color NormalTint = Color.White;
    public Color HoverTint = new(1.08f, 1.08f, 1.08f);
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.6f);
    /// <summary>While pressed, it and everything on it are drawn this much smaller about its centre.</summary>
    public float PressedScale = 0.94f;
    /// <summary>The graphic that shows the state (the object's own graphic unless set).</summary>
    public UiGraphic? Target;
    /// <summary>A key that clicks it while it is shown and interactable (Esc on a close button); the topmost one takes the key.</summary>
    public Key Shortcut;

    bool interactable = true;
    RectTransform? rect;

    public RectTransform Rect => rect is { IsAlive: true } r ? r : rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Answers clicks; off, it shows its disabled look and still takes presses (nothing under it gets them).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && IsPressed) IsPressed = false;
            ApplyLook();
        }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public Subject<Unit> PointerEnterSubject { get; } = new();
    public Subject<Unit> PointerExitSubject { get; } = new();
    public Subject<Unit> PointerDownSubject { get; } = new();
    public Subject<Unit> PointerUpSubject { get; } = new();

    protected override void Awake()
    {
        _ = Rect;
        Target ??= SceneObject.GetComponent<UiGraphic>();
        ApplyLook();
    }

    protected override void OnDestroy()
    {
        PointerEnterSubject.Dispose();
        PointerExitSubject.Dispose();
        PointerDownSubject.Dispose();
        PointerUpSubject.Dispose();
    }

    /// <summary>What a click does.</summary>
    protected abstract void OnClick();

    /// <summary>Clicks it as a pointer would (scripts, keyboard shortcuts); nothing when not interactable.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) OnClick();
    }

    void IUiPointerHandler.PointerDown(Vector2 canvasPoint)
    {
        IsPressed = true;
        ApplyLook();
        PointerDownSubject.OnNext(Unit.Default);
    }

    void IUiPointerHandler.PointerDrag(Vector2 canvasPoint) { }

    void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool isInside)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        ApplyLook();
        if (!wasPressed) return;
        PointerUpSubject.OnNext(Unit.Default);
        if (isInside) Click();
    }

    void IUiPointerHandler.PointerCancel()
    {
        IsPressed = false;
        ApplyLook();
    }

    void IUiPointerHandler.SetHovered(bool value)
    {
        if (IsHovered == value) return;
        IsHovered = value;
        ApplyLook();
        (value ? PointerEnterSubject : PointerExitSubject).OnNext(Unit.Default);
    }

    protected void ApplyLook()
    {
        if (Target is null) return;
        Target.StateTint = !interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }
}

/// <summary>A button: a click stream, and the looks of <see cref="Selectable"/>.</summary>
public sealed class Button : Selectable
{
    public Subject<Unit> OnClickSubject { get; } = new();

    protected override void OnClick() => OnClickSubject.OnNext(Unit.Default);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        OnClickSubject.Dispose();
    }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the graphics shown for each state are swapped with it.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;

    /// <summary>Shown while on (a tick, a switch's knob on the right).</summary>
    public SceneObject? OnGraphic;
    /// <summary>Shown while off.</summary>
    public SceneObject? OffGraphic;

    /// <summary>Emits the new value each time it changes.</summary>
    public Subject<bool> ChangedSubject { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowState();
            ChangedSubject.OnNext(value);
        }
    }

    /// <summary>Sets the value without emitting (showing saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    protected override void Awake()
    {
        base.Awake();
        ShowState();
    }

    protected override void OnClick() => IsOn = !isOn;

    void ShowState()
    {
        OnGraphic?.SetActive(isOn);
        OffGraphic?.SetActive(!isOn);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ChangedSubject.Dispose();
    }
}
