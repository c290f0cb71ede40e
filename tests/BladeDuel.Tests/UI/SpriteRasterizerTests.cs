/*
 * Checks that the rasterizer's quicker path gives the same pixels as sampling each pixel, and that
 * a picture's content key depends on its content alone. The first test runs once per picture name
 * and rebuilds the picture from that name; the second compares keys of small variations on one
 * picture.
 */
using System.Numerics;
using Engine.UI;
using Xunit;
using Color = Engine.Rendering.Color;

namespace BladeDuel.Tests.Interface;

public class SpriteRasterizerTests
{
    // Every drawn picture of the game, plus shapes placed off the pixel grid on purpose.
    public static TheoryData<string> Pictures()
    {
        // Only names are handed to xUnit, so each picture shows up as its own readable test case.
        var data = new TheoryData<string>();
        foreach (var name in AllPictures().Keys) data.Add(name);
        return data;
    }

    private static Dictionary<string, SpriteArt> AllPictures()
    {
        // Keyed by name, so a later picture with the same name replaces an earlier one and is the
        // one tested.
        var all = new Dictionary<string, SpriteArt>();
        foreach (var name in UiArt.Names) all[name] = UiArt.TryCreate(name)!.art!;
        var drawn = new List<Sprite>
        {
            UiArtwork.ReadyPlate(), UiArtwork.FightBurst(), UiArtwork.TapHint(true), UiArtwork.TapHint(false),
            UiArtwork.SpeechCloud(), UiArtwork.OffscreenArrow(), UiArtwork.BarBackground("boss"), UiArtwork.BarFill("boss"),
            UiArtwork.StepMarker(), UiArtwork.BossMarker(), UiArtwork.StepDot(),
        };
        drawn.AddRange(UiArtwork.CheerFaces());
        drawn.AddRange(UiArtwork.DismayFaces());
        foreach (var sprite in drawn) all[sprite.name] = sprite.art!;
        // Fractional positions put edges inside pixels. Degenerate shapes are included too: a very
        // flat ellipse, a ring without a hole, a polygon with a repeated point and a line of no
        // length.
        all["off-grid"] = new SpriteArt(37, 29)
            .Circle(10.3f, 9.7f, 6.6f, Color.Red)
            .Ellipse(20.1f, 14.9f, 11.3f, 0.4f, new Color(0f, 1f, 0f, 0.5f))
            .Ring(18.5f, 14.5f, 3.2f, 9.9f, Color.Blue, 33f, 301f)
            .Ring(18.5f, 14.5f, 0f, 4.1f, Color.White)
            .Rect(2.2f, 3.3f, 30.7f, 20.1f, new Color(1f, 1f, 0f, 0.3f), 7.7f)
            .Polygon(Color.Black, new Vector2(1.1f, 27.9f), new Vector2(35.5f, 2.2f), new Vector2(30f, 27f))
            .Polygon(Color.White, new Vector2(5f, 5f), new Vector2(5f, 5f), new Vector2(9f, 20f), new Vector2(2f, 14f))
            .Line(3.3f, 25.1f, 33.9f, 4.4f, 1.3f, Color.Red)
            .Line(12f, 12f, 12f, 12f, 5f, Color.Blue);
        return all;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Counting_whole_pixels_from_their_centre_gives_the_same_pixels_as_sampling_each_one(string name)
    {
        var art = AllPictures()[name];
        foreach (float scale in new[] { 1f, 2f })
            Assert.Equal(SpriteRasterizer.Rasterize(art, scale, sampleEveryPixel: true), SpriteRasterizer.Rasterize(art, scale, sampleEveryPixel: false));
    }

    [Fact]
    public void The_content_key_tells_pictures_apart_by_every_shape_value_and_not_by_the_object()
    {
        // Builds a new object on each call, with one value changed at a time, so a differing key
        // can be traced to that value.
        SpriteArt Build(float tip = 490f, string word = "READY", float alpha = 1f) => new SpriteArt(900, 300)
            .Rect(0, 20, 900, 260, new Color(1f, 0.5f, 0f, alpha), 70)
            .Polygon(Color.White, new Vector2(0, 0), new Vector2(tip, 10), new Vector2(20, 200))
            .Text(word, 450, 138, 170, Color.White);

        string key = Build().ContentKey();
        Assert.Equal(key, Build().ContentKey());
        Assert.NotEqual(key, Build(tip: 489.5f).ContentKey());
        Assert.NotEqual(key, Build(word: "READ").ContentKey());
        Assert.NotEqual(key, Build(alpha: 0.99f).ContentKey());
        Assert.NotEqual(key, new SpriteArt(901, 300).ContentKey());
        // Both shapes cover the same area, so the key must also include the kind of shape.
        Assert.NotEqual(new SpriteArt(8, 8).Circle(4, 4, 3, Color.Red).ContentKey(), new SpriteArt(8, 8).Ellipse(4, 4, 3, 3, Color.Red).ContentKey());
    }
}
