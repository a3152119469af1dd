using Flailwork.Content;

namespace Code.UI;

/// <summary>A button that changes from its first icon to its second (settings gear to pause, say), optionally relabelled.</summary>
public sealed class ButtonWithIcons : Component
{
    /// <summary>Seconds of the cross-fade.</summary>
    public const float FadeSeconds = 0.1f;

    public Button? Button;
    /// <summary>Shown first.</summary>
    public UiGraphic? Icon1;
    /// <summary>Shown after the change.</summary>
    public UiGraphic? Icon2;
    public bool ChangeLabel;
    public Text? Label;
    /// <summary>The label's text after the change.</summary>
    public string Text = "";
    /// <summary>When set, the label's text after the change is this entry of the string table (and follows the language).</summary>
    public StringKey? TextKey;

    /// <summary>The clicks of <see cref="Button"/> (none when it is missing).</summary>
    public Observable<Unit> OnClickAsObservable() => Button.AsNullable()?.OnClickSubject ?? Observable.Empty<Unit>();

    /// <summary>Cross-fades to the second icon; the label changes at once.</summary>
    public void DOChangeIcon()
    {
        if (Icon1.AsNullable() is { } first) Tweens.Fade(first, 0f, FadeSeconds).SetUnscaled();
        if (Icon2.AsNullable() is { } second) Tweens.Fade(second, 1f, FadeSeconds).SetUnscaled();
        Relabel();
    }

    /// <summary>The same change without the fade.</summary>
    public void ChangeIcon()
    {
        if (Icon1.AsNullable() is { } first)
        {
            Tweens.Kill(first);
            first.Color = first.Color with { A = 0f };
        }
        if (Icon2.AsNullable() is { } second)
        {
            Tweens.Kill(second);
            second.Color = second.Color with { A = 1f };
        }
        Relabel();
    }

    void Relabel()
    {
        if (!ChangeLabel || Label.AsNullable() is not { } label) return;
        if (TextKey is { } key && label.SceneObject.GetComponent<LocalizedText>() is { } localized)
        {
            localized.Key = key;
            localized.Argument = null;
            localized.Refresh();
        }
        else label.Value = TextKey is { } k ? Strings.Get(k) : Text;
    }
}
