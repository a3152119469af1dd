namespace Code.Tutor;

/// <summary>A trigger zone that ends the climbing script of the first bot that reaches it (the bot's own behaviour goes on).</summary>
public sealed class DestroyBotClimbing : Component
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!IsBot(other.SceneObject)) return;
        if (other.SceneObject.GetComponentInParent<BotClimbing>() is { } climbing) Scene.Destroy(climbing);
    }

    /// <summary>A bot's collider: its object or one above it carries the bot tag (the tag sits on the fighter's root).</summary>
    static bool IsBot(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.CompareTag(Tags.Bot)) return true;
        return false;
    }
}
