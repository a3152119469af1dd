using Code.Data;

namespace Code.UI;

/// <summary>A button that lights up while the pointer is over it: a grey backing appears and its label turns green.</summary>
public sealed class ModeButton : Component
{
    /// <summary>The button the pointer hovers (the one on this object when unset).</summary>
    public Selectable? Button;
    /// <summary>The backing, transparent at rest.</summary>
    public Image? Image;
    public Text? Text;
    public Color Grey = new(0.5f, 0.52f, 0.56f, 0.5f);
    public Colors Colors = Colors.Default;

    readonly CompositeDisposable subs = new();

    protected override void Start()
    {
        Rest();
        if ((Button ?? SceneObject.GetComponent<Selectable>()) is { } button)
        {
            button.PointerEnterSubject.Subscribe(this, static (_, b) => b.Highlight()).AddTo(subs);
            button.PointerExitSubject.Subscribe(this, static (_, b) => b.Rest()).AddTo(subs);
        }
    }

    protected override void OnDestroy() => subs.Dispose();

    void Highlight()
    {
        if (Image.AsNullable() is { } image) image.Color = Grey;
        if (Text.AsNullable() is { } text) text.Color = Colors.Green;
    }

    void Rest()
    {
        if (Image.AsNullable() is { } image) image.Color = Color.Clear;
        if (Text.AsNullable() is { } text) text.Color = Colors.Button;
    }
}
