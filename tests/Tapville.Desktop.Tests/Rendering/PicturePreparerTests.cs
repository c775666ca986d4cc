namespace Tapville.Desktop.Tests.Rendering;

using System.Collections.Concurrent;
using Tapville.Desktop.Rendering;
using Tapville.Engine.Content;

public sealed class PicturePreparerTests
{
    /// <summary>Answers every name with a 1 × 1 picture and records the scales asked for.</summary>
    private sealed class RecordingSource : IPictureSource
    {
        public ConcurrentBag<(string Name, float Scale)> Asked { get; } = new();

        public bool LoadsOffThread => true;

        public bool Handles(string artName) => !artName.StartsWith('#');

        public PixelImage? Load(string artName, float scale)
        {
            Asked.Add((artName, scale));
            return artName == "broken" ? throw new InvalidOperationException("no") : new PixelImage(1, 1, new byte[4], scale);
        }

        public void Release()
        {
        }

        public void DrainErrors(Action<string> write)
        {
        }
    }

    [Fact]
    public void World_pictures_are_made_at_the_world_size_and_UI_pictures_at_the_UI_size_only()
    {
        var source = new RecordingSource();
        var preparer = new PicturePreparer(source);
        // A full-screen window of 1080 lines, its camera zoomed in: the world is still made at the screen's size.
        preparer.SetScales(world: 1.5f, ui: 1.5f);
        preparer.Prepare(new ScenePictures("Room", ["room/chair", "room/lamp", "#ff0000"], ["common/home-button", "room/lamp"]));

        Assert.Equal(
            [("common/home-button", 1.5f), ("room/chair", 1.5f), ("room/lamp", 1.5f)],
            source.Asked.OrderBy(a => a.Name, StringComparer.Ordinal));
        Assert.True(preparer.PicturesOf("Room")!.SetEquals(["room/chair", "room/lamp", "#ff0000", "common/home-button"]));
        Assert.Null(preparer.PicturesOf("Elsewhere"));
    }

    [Fact]
    public void A_picture_is_made_again_only_once_the_cache_has_released_it()
    {
        var source = new RecordingSource();
        var preparer = new PicturePreparer(source);
        preparer.SetScales(world: 1f, ui: 0.75f);
        var scene = new ScenePictures("Room", ["room/chair"], ["room/sign"]);
        int world = TextureCache.StepFor(1f);

        preparer.Prepare(scene);
        Assert.True(preparer.TryTake("room/chair", world, out PixelImage? chair));
        Assert.Equal(1f, chair!.TexelsPerPixel);
        Assert.True(preparer.TryTake("room/sign", TextureCache.StepFor(0.75f), out _));
        preparer.Prepare(scene);
        Assert.Equal(2, source.Asked.Count);

        preparer.MarkReleased("room/chair", world);
        preparer.Prepare(scene);
        Assert.Equal(3, source.Asked.Count);
        Assert.False(preparer.IsEmpty);
    }

    [Fact]
    public void A_picture_that_fails_is_left_for_the_cache_to_ask_for_and_report()
    {
        var source = new RecordingSource();
        var preparer = new PicturePreparer(source);

        preparer.Prepare(new ScenePictures("Room", ["broken", "room/chair"], []));

        Assert.False(preparer.TryTake("broken", TextureCache.StepFor(1f), out _));
        Assert.True(preparer.TryTake("room/chair", TextureCache.StepFor(1f), out _));
        preparer.Prepare(new ScenePictures("Room", ["broken"], []));
        Assert.Equal(2, source.Asked.Count(a => a.Name == "broken"));
    }

    [Theory]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.6f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(1.0004f, 1f)]
    [InlineData(1.1f, 1.5f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.8f, 2f)]
    [InlineData(2.2f, 3f)]
    [InlineData(9f, 4f)]
    public void Scales_are_rounded_up_to_a_few_fixed_steps(float scale, float step)
    {
        Assert.Equal(step, TextureCache.ScaleOf(TextureCache.StepFor(scale)));
    }

    [Theory]
    [InlineData(2.4f, 2f)]
    [InlineData(1.49f, 1f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(100f, 4f)]
    public void The_largest_step_within_a_limit_is_found(float limit, float step)
    {
        Assert.Equal(step, TextureCache.StepAtMost(limit));
    }
}
