namespace Code.Pooling;

/// <summary>
/// Blood splats left on surfaces. A decal stays until its copy is reused; each is turned and sized at random so a row
/// of them does not repeat. Whether decals are shown at all (the decals and blood settings) is the caller's check.
/// </summary>
public class BloodDecalsPool : Pool<ShapeRenderer, BloodDecalsPool>
{
    public const float MinScale = 0.4f;
    public const float MaxScale = 0.6f;

    // Every shape of every copy (a splat and its droplets), gathered once so recolouring allocates nothing.
    ShapeRenderer[] shapes = [];

    protected override void OnAwake()
    {
        base.OnAwake();
        var found = new List<ShapeRenderer>();
        for (var i = 0; i < _Pool.Length; i++) _Pool[i].SceneObject.GetComponentsInChildren(found, includeInactive: true);
        shapes = [.. found];
        SetColor(BloodColors.Current);
    }

    public override void Play(Vector2 position)
    {
        if (Next is not { } decal) return;
        var t = decal.Transform;
        t.SetPositionAndRotation(position, Random.Range(-180, 180));
        var s = Random.Range(MinScale, MaxScale);
        t.LocalScale = new Vector2(s, s);
    }

    public override void SetColor(Color color)
    {
        for (var i = 0; i < shapes.Length; i++) shapes[i].Color = color;
    }
}
