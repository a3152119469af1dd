namespace Code.UI;

/// <summary>
/// Puts a screen element back at its recorded start position every time it is activated (a panel that slid away comes
/// back where it began). A second, editor position parks it elsewhere while a screen is laid out. Before a start
/// position is recorded, activation leaves the element where it is.
/// </summary>
public sealed class UIStartPosition : Component
{
    Vector2 startPosition;
    Vector2 editorPosition;
    bool hasStartPosition;
    RectTransform? rect;

    public RectTransform RectTransform => rect is { IsAlive: true } r ? r : rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Vector2 StartPosition => startPosition;
    public Vector2 EditorPosition => editorPosition;

    protected override void OnEnable() => MoveToStartPosition();

    public void MoveToStartPosition()
    {
        if (hasStartPosition) RectTransform.AnchoredPosition = startPosition;
    }

    /// <summary>The current anchored position becomes the start position.</summary>
    public void RecordStartPosition()
    {
        startPosition = RectTransform.AnchoredPosition;
        hasStartPosition = true;
    }

    public void RecordEditorPosition() => editorPosition = RectTransform.AnchoredPosition;

    public void MoveToEditorPosition() => RectTransform.AnchoredPosition = editorPosition;
}
