/*
 * Draws a dormant copy of a template through a picture on a canvas and checks the pixels it
 * produces. A recording renderer collects triangle corners, which must stay inside the picture's
 * rectangle and place the arrow's tip on the correct side, mirrored or not.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class ShapePictureTests
{
    /// <summary>Keeps every filled triangle's corners (window pixels).</summary>
    sealed class CornerRenderer : NullRenderer
    {
        public readonly List<Vector2> Corners = [];
        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Corners.AddRange([a, b, c]);
    }

    /// <summary>A body with a triangle pointing along +x, 2 long and 1 high.</summary>
    static readonly Template arrow = new("Arrow", root =>
    {
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<BoxCollider2D>();
        var shape = root.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Polygon;
        // The shape starts at its own origin and is not centred on it, so the picture has to
        // centre it by its bounds, whose middle is (1, 0).
        shape.Points = [new(0, -0.5f), new(2, 0), new(0, 0.5f)];
    });

    /// <summary>
    /// The 2 × 1 arrow fills the 200 × 100 rectangle at 100 pixels per unit. Its tip lies 1 unit
    /// right of the middle at x = 200, so it lands at 300, or at 100 when mirrored.
    /// </summary>
    [Theory]
    [InlineData(false, 300f)]
    [InlineData(true, 100f)]
    public void A_dormant_template_is_drawn_fitted_into_the_picture_and_mirrored_with_its_rectangle(bool mirrored, float tipX)
    {
        var (runtime, canvas) = UiLayoutTests.StartCanvas(1920, 1080);
        using var _ = runtime;
        // Window pixels 100..300 across, 100..200 down; mirrored about its middle.
        var rect = UiLayoutTests.AddRect(canvas.SceneObject, "picture", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(200, -150), new Vector2(200, 100));
        if (mirrored) rect.Transform.LocalScale = new Vector2(-1, 1);
        var scene = canvas.Scene;
        var copy = scene.BuildDormant(arrow, rect.SceneObject);
        var picture = rect.SceneObject.AddComponent<ShapePicture>();
        picture.Fill = 1f;
        picture.Source = copy;

        // Dormant: no body, no drawing of its own, found by no search.
        Assert.False(scene.HasPhysics);
        Assert.Empty(scene.FindObjectsOfType<ShapeRenderer>());
        Assert.Equal(new Vector2(2, 1), picture.SourceSize);

        var renderer = new CornerRenderer { Width = 1920, Height = 1080 };
        runtime.Draw(renderer);
        // Needed because the check on all corners below would pass on an empty list.
        Assert.NotEmpty(renderer.Corners);
        Assert.All(renderer.Corners, p =>
        {
            Assert.InRange(p.X, 99.9f, 300.1f);
            Assert.InRange(p.Y, 99.9f, 200.1f);
        });
        // The base corners lie at the top and bottom edges, so filtering by the middle height
        // keeps the tip and drops them.
        var tip = renderer.Corners.Where(p => MathF.Abs(p.Y - 150) < 0.1f).ToList();
        Assert.Contains(tip, p => MathF.Abs(p.X - tipX) < 0.1f);
    }
}
