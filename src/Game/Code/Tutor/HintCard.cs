namespace Code.Tutor;

/// <summary>Marks a tutorial hint's card on the level's screen, so that the run report can name the hints that show.</summary>
public sealed class HintCard : Component
{
    /// <summary>The names of the cards shown now (active, with every parent), in scene order.</summary>
    public static void Shown(Scene scene, List<string> into)
    {
        foreach (var card in scene.FindObjectsOfType<HintCard>())
            if (card.SceneObject.ActiveInHierarchy) into.Add(card.Name);
    }
}
