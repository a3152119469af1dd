namespace Code.UI;

/// <summary>A bar that shows a ratio from 0 to 1 (a fighter's health).</summary>
public class StatWidget : Component
{
    public float Value { get; private set; } = 1f;

    public virtual void Set(float ratio) => Value = Math.Clamp(ratio, 0f, 1f);
}
