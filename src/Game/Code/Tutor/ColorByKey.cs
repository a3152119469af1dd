namespace Code.Tutor;

/// <summary>Images that take a new colour the first time one of two keys goes down (a key held from before does not count), once.</summary>
public sealed class ColorByKey : Component
{
    public UiGraphic[] Images = [];
    public Color Color = Color.White;
    public Key Key1;
    public Key Key2;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!input.IsKeyPressed(Key1) && !input.IsKeyPressed(Key2)) return;
        foreach (var image in Images)
            if (image.AsNullable() is { } i) i.Color = Color;
        Scene.Destroy(this);
    }
}
