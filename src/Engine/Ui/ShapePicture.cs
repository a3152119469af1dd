using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Draws the world shapes (<see cref="ShapeRenderer"/>s) of an object and its children as a picture in its rectangle:
/// turned by <see cref="Rotation"/>, scaled to fill <see cref="Fill"/> of the rectangle and centred in it, mirrored
/// when the rectangle is (a negative x scale on it or a parent). The object is meant to be a dormant copy of a
/// template (<see cref="Scene.BuildDormant"/>), whose shapes never draw in the world; their poses are read once, when
/// <see cref="Source"/> is set, so drawing allocates nothing. It takes no clicks.
/// </summary>
public sealed class ShapePicture : UiGraphic
{
    ShapeRenderer[] shapes = [];
    Matrix3x2[] poses = [];
    SceneObject? source;
    float rotation;
    Vector2 min, max;

    public ShapePicture() => IsClickTarget = false;

    /// <summary>Share of the rectangle's width or height (whichever binds) that the picture fills.</summary>
    public float Fill = 0.9f;

    /// <summary>Degrees counter-clockwise the picture is turned by.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            rotation = value;
            Collect();
        }
    }

    /// <summary>The object whose shapes (its own and its children's, in their drawing order) make the picture.</summary>
    public SceneObject? Source
    {
        get => source;
        set
        {
            source = value;
            Collect();
        }
    }

    /// <summary>The picture's extent before fitting, in the source's units (empty without shapes).</summary>
    public Vector2 SourceSize => shapes.Length == 0 ? Vector2.Zero : max - min;

    void Collect()
    {
        shapes = [];
        poses = [];
        if (source is null) return;
        var found = new List<ShapeRenderer>();
        source.GetComponentsInChildren(found, includeInactive: true);
        found.RemoveAll(s => !s.Enabled || !IsShownUnder(s.SceneObject, source));
        // Stable: equal orders keep the hierarchy's order.
        var sorted = found.Select((s, i) => (s, i)).OrderBy(static p => p.s.Order).ThenBy(static p => p.i).Select(static p => p.s).ToArray();
        var toSource = source.Transform.WorldToLocal * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f));
        poses = new Matrix3x2[sorted.Length];
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var i = 0; i < sorted.Length; i++)
        {
            poses[i] = sorted[i].Transform.LocalToWorld * toSource;
            var pose = ShapeRenderer.Pose(poses[i], out var scale);
            sorted[i].AddBounds(pose, scale, ref min, ref max);
        }
        shapes = sorted;
    }

    /// <summary>Active itself and under active parents up to (not counting) the source, which is dormant and inactive.</summary>
    static bool IsShownUnder(SceneObject o, SceneObject source)
    {
        for (var t = o.Transform; t is not null && t != source.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    internal override void Paint(IRenderer renderer, UiRect rect, float scale, float squeeze, float alpha)
    {
        if (shapes.Length == 0) return;
        var size = max - min;
        var fit = MathF.Min(rect.Width * Fill / MathF.Max(size.X, 1e-4f), rect.Height * Fill / MathF.Max(size.Y, 1e-4f));
        if (!(fit > 0)) return;
        var tint = Tinted(alpha);
        var mirrored = Transform.IsMirrored;
        var center = (min + max) * 0.5f;
        if (mirrored) center.X = -center.X;
        // A view whose pixels per unit is the fit and which puts the picture's centre on the rectangle's.
        var viewCenter = center + new Vector2((renderer.Width * 0.5f - rect.Center.X) / fit, -(renderer.Height * 0.5f - rect.Center.Y) / fit);
        var view = new WorldView(viewCenter, renderer.Height / (2f * fit), renderer.Width, renderer.Height);
        var mirror = mirrored ? Matrix3x2.CreateScale(-1f, 1f) : Matrix3x2.Identity;
        for (var i = 0; i < shapes.Length; i++)
        {
            var pose = ShapeRenderer.Pose(poses[i] * mirror, out var shapeScale);
            shapes[i].DrawAt(renderer, view, pose, shapeScale, tint.A);
        }
    }
}
