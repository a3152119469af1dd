using System.Numerics;
using Code;
using Code.Data;
using Code.UI;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The skin shop's preview scene on a real level: still figures far from the fight, drawn only by their own camera into its picture.</summary>
public sealed class SkinPreviewTests
{
    static readonly Skins skins = Skins.Default;

    static SkinShop OpenShop(LevelFixture level) => SkinShopTests.OpenShop(level);

    [Fact]
    public void The_preview_holds_still_figures_of_every_skin_that_only_its_camera_draws()
    {
        using var level = new LevelFixture();
        var shop = OpenShop(level);
        level.Game.Frames(2);
        var preview = shop.Preview!;
        var main = Camera2D.Main!;

        Assert.NotSame(main, preview.PreviewCamera);
        Assert.Equal(Layers.PreviewMask, preview.PreviewCamera!.CullingMask);
        Assert.False(main.Draws(Layers.Preview));
        Assert.Equal(skins.Count, preview.Skins.Length);
        var figures = new List<SceneObject>();
        for (var i = 0; i < preview.Skins.Length; i++)
        {
            var figure = preview.Skins[i].SceneObject;
            Assert.Equal(preview.Transform.Position.X + i * SkinRenderer.Spacing, figure.Transform.Position.X, 3);
            figures.Add(figure);
        }
        // No physics, no fighter, no player's tag left; every drawn piece on the preview layer.
        var bodies = new List<Rigidbody2D>();
        var shapes = new List<ShapeRenderer>();
        preview.SceneObject.GetComponentsInChildren(bodies);
        preview.SceneObject.GetComponentsInChildren(shapes);
        Assert.Empty(bodies);
        Assert.NotEmpty(shapes);
        Assert.All(shapes, s => Assert.Equal(Layers.Preview, s.SceneObject.Layer));
        Assert.Single(level.Scene.FindObjectsOfType<Stickman>(), f => f.IsPlayer);
        Assert.Same(level.Player.SceneObject, level.Scene.FindWithTag(Tags.Player));
        // Far from the fight: the level's camera does not see it.
        var view = main.View(1920, 1080);
        Assert.True(preview.Transform.Position.Y - 2 > view.VisibleMax.Y);
        var before = figures.Select(f => f.Transform.Position).ToList();
        level.Game.RunFor(1);
        Assert.Equal(before, figures.Select(f => f.Transform.Position));
    }

    [Fact]
    public void Drawing_with_the_shop_open_draws_the_preview_into_its_picture_and_adds_no_allocation()
    {
        using var level = new LevelFixture();
        var renderer = new PictureRenderer();
        long Allocated(int frames)
        {
            for (var i = 0; i < 30; i++) level.Game.Runtime.RunFrame(TestGame.Frame, renderer);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) level.Game.Runtime.RunFrame(TestGame.Frame, renderer);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var closed = Allocated(120);
        Assert.Equal(0, renderer.PictureTriangles);
        var shop = OpenShop(level);
        var open = Allocated(120);

        // The level screen's own small allocations aside, the preview's passes add none.
        Assert.True(open <= closed, $"open {open} B, closed {closed} B over 120 frames");
        Assert.True(renderer.PictureTriangles > 0);
        Assert.True(renderer.DrawnPictures > 0);
        // The picture follows the preview's rectangle on the window.
        var target = shop.Preview!.PreviewCamera!.Target!;
        Assert.Equal((int)MathF.Round(shop.PreviewImage!.Rect.WindowRect.Width), target.Width);
    }

    /// <summary>A renderer with off-screen pictures that counts what goes into them.</summary>
    sealed class PictureRenderer : NullRenderer
    {
        RenderTarget? target;
        public int PictureTriangles, DrawnPictures;
        public override int Width => target?.Width ?? base.Width;
        public override int Height => target?.Height ?? base.Height;
        public override bool BeginTarget(RenderTarget t)
        {
            target = t;
            return true;
        }
        public override void EndTarget() => target = null;
        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            if (target is not null) PictureTriangles++;
        }
        public override void DrawTarget(RenderTarget t, float x, float y, float width, float height, Color color) => DrawnPictures++;
    }
}
