/*
 * Checks how a channel's own volume and its category's volume combine, both in the figure the
 * channel reports and in the value the voice receives. Each test builds the fixture's room over a
 * FakeAudioBackend, gives the channels clips, plays them, and reads the volumes back from the
 * voices, which are listed in the order they were created.
 */
namespace Tapville.Engine.Tests.Audio;

using Tapville.Engine.Audio;

public class AudioVolumeTests
{
    [Theory]
    [InlineData(AudioCategory.Effects, 0.5f, 0.4f, 0.2f)]
    [InlineData(AudioCategory.Music, 0.5f, 0.4f, 0.5f)]
    [InlineData(AudioCategory.Effects, 2f, 0.4f, 0.4f)] // the channel's own volume is clamped to 1
    [InlineData(AudioCategory.Effects, -1f, 1f, 0f)]
    public void Volume_is_the_channels_own_times_its_categorys(AudioCategory category, float channelVolume, float effects, float expected)
    {
        var backend = new FakeAudioBackend();
        var f = new AudioFixture(backend);
        f.Radio.Clip = AudioFixture.Clip("beep", 1);
        f.Radio.Category = category;
        f.Radio.Volume = channelVolume;
        f.Host.Audio.EffectsVolume = effects;
        f.Radio.Play();

        Assert.Equal(expected, f.Radio.EffectiveVolume, 1e-6);
        Assert.Equal(expected, backend.Voices[0].LastVolume, 1e-6);
    }

    [Fact]
    public void Changing_a_category_volume_reaches_only_its_playing_voices()
    {
        var backend = new FakeAudioBackend();
        var f = new AudioFixture(backend);
        f.Radio.Clip = AudioFixture.Clip("beep", 1);
        f.Jukebox.Clip = AudioFixture.Clip("tune", 1);
        f.Jukebox.Volume = 0.8f;
        f.Radio.Play();
        f.Jukebox.Play();

        f.Host.Audio.MusicVolume = 0.25f;
        f.Host.Audio.EffectsVolume = 3f;

        // The jukebox played second, so its voice is at index 1: 0.8 × 0.25 = 0.2.
        Assert.Equal(0.2f, backend.Voices[1].LastVolume, 1e-6);
        // An effects volume of 3 is held to 1.
        Assert.Equal(1f, backend.Voices[0].LastVolume, 1e-6);
        Assert.Equal(1f, f.Host.Audio.EffectsVolume);
    }
}
