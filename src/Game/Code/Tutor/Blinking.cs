using System.Collections;

namespace Code.Tutor;

/// <summary>An image that changes to <see cref="Color"/> a second after it appears, and gets its own colour back when the hint goes.</summary>
public sealed class Blinking : Component
{
    public const float DelaySeconds = 1f;

    public UiGraphic? Image;
    public Color Color = Color.White;

    Color initColor;
    bool hasInitColor;

    protected override void Start() => StartRoutine(Blink());

    IEnumerator Blink()
    {
        if (Image.AsNullable() is not { } image) yield break;
        initColor = image.Color;
        hasInitColor = true;
        yield return Wait.Seconds(DelaySeconds);
        if (Image.AsNullable() is { } later) later.Color = Color;
    }

    protected override void OnDestroy()
    {
        if (hasInitColor && Image.AsNullable() is { } image) image.Color = initColor;
    }
}
