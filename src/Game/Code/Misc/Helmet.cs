namespace Code.Misc;

/// <summary>A helmet worn on a fighter's head; it comes off when knocked hard. The wearing logic arrives with armour.</summary>
public class Helmet : Component
{
    /// <summary>The hat's collider, ignored by its wearer's own parts and weapons.</summary>
    public Collider2D? HatCollider;

    public virtual void SetHead(BodyPart head, bool isPlayer) { }

    public virtual void RemovePhysics() { }
}
