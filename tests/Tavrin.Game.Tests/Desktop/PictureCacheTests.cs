/*
 * Checks that PictureCache finds a sprite's picture by how the sprite looks and at what size it
 * was drawn, not by which object it is. The cache is filled from one scene, the scene is loaded
 * again, and the new sprites are looked up.
 */
using System.Numerics;
using Tavrin.Desktop.Drawing;
using Tavrin.Engine.Rendering;

namespace Tavrin.Game.Tests.Desktop;

/// <summary>Sprite pictures are found again by look, so a scene loaded anew draws none of its sprites again.</summary>
public class PictureCacheTests
{
    private static List<Sprite> SpritesOf(Engine.Scene.Scene scene) =>
        scene.Objects.SelectMany(o => o.Components).OfType<SpriteRenderer>().Select(r => r.Sprite).OfType<Sprite>().Distinct().ToList();

    [Fact]
    public void AReloadedScenesSpritesFindThePicturesOfTheFirstOnesAndOtherLooksDoNot()
    {
        using var game = new GameHarness();
        var cache = new PictureCache();
        var first = SpritesOf(game.World.Scene!);
        Assert.NotEmpty(first);
        for (var i = 0; i < first.Count; i++)
        {
            // The sprite's index is stored as the rectangle's X, so a later hit shows which
            // sprite's picture came back.
            cache.Add(first[i], 64, new SpriteImage(default, new Engine.Mathematics.Rect(i, 0f, 1f, 1f)));
        }
        game.World.LoadSceneNow(game.World.Scene!.Index);
        var again = SpritesOf(game.World.Scene!);
        Assert.Equal(first.Count, again.Count);
        Assert.DoesNotContain(again, first.Contains);

        // The new sprites must still be found after this call, so the pictures themselves have to
        // outlast it.
        cache.ForgetSprites();
        foreach (var sprite in again)
        {
            // Single throws if two sprites share a name and size, so the twin is unambiguous.
            var twin = first.Single(s => s.Name == sprite.Name && s.Size == sprite.Size);
            Assert.True(cache.TryGet(sprite, 64, out var image), sprite.Name + " was not found by its look");
            Assert.Equal(first.IndexOf(twin), (int)image.LocalRect.X);
            Assert.False(cache.TryGet(sprite, 80, out _));
        }
        Assert.Equal(first.Count, cache.Count);

        // A sprite of the same name and size that looks otherwise is drawn for itself.
        var look = first[0];
        var other = new Sprite(look.Name, look.Size) { Glow = look.Glow, Tint = look.Tint, Pivot = look.Pivot };
        foreach (var shape in look.Shapes)
        {
            // The added 0.01 changes the stroke even where its width is zero, which doubling alone
            // would not.
            other.With(new SpriteShape { Kind = shape.Kind, Points = shape.Points, Centre = shape.Centre, Radius = shape.Radius, Filled = shape.Filled,
                StrokeWidth = shape.StrokeWidth * 2f + 0.01f, Alpha = shape.Alpha });
        }
        other.With(SpriteShape.Circle(new Vector2(0.5f), 0.1f, filled: true));
        Assert.False(cache.TryGet(other, 64, out _));
    }
}
