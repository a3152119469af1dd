using System.Collections;

namespace Code.Tutor;

/// <summary>
/// The picture of the space key (the grab key) acting out a long press: every 4 s it sinks and darkens, then comes
/// back up. The hint goes once the player has held space for more than <see cref="HoldSeconds"/> of game time in
/// one go; letting go starts the count again.
/// </summary>
public sealed class SpacePress : Component
{
    public const float HoldSeconds = 3f;
    public const float FirstPressDelay = 2f;
    public const float PressedY = -10f;
    public const float PressSeconds = 0.2f;
    public const float ReleaseSeconds = 0.1f;
    public const float RestSeconds = 2f;

    /// <summary>The key's picture; it moves and changes colour, the hint's object stays.</summary>
    public UiGraphic? Image;
    public Color InitColor = Color.White;
    public Color PressedColor = Color.Gray;

    float holdTime;

    /// <summary>Seconds of game time space has been held in this press.</summary>
    public float HoldTime => holdTime;

    protected override void Start() => StartRoutine(Act());

    protected override void Update()
    {
        if (Runtime.Input.IsKeyDown(Key.Space))
        {
            holdTime += Runtime.Clock.DeltaTime;
            if (holdTime > HoldSeconds) SceneObject.SetActive(false);
        }
        else holdTime = 0f;
    }

    IEnumerator Act()
    {
        var rest = Wait.Seconds(RestSeconds);
        var first = Wait.Seconds(FirstPressDelay);
        yield return first;
        while (true)
        {
            if (Image.AsNullable() is { } down)
            {
                Tweens.MoveAnchored(down.Rect, down.Rect.AnchoredPosition with { Y = PressedY }, PressSeconds);
                Tweens.Color(down, PressedColor, PressSeconds);
            }
            yield return rest;
            if (Image.AsNullable() is { } up)
            {
                Tweens.MoveAnchored(up.Rect, up.Rect.AnchoredPosition with { Y = 0f }, ReleaseSeconds);
                Tweens.Color(up, InitColor, ReleaseSeconds);
            }
            yield return rest;
        }
    }
}
