/*
 * Tests how the audio system treats its backend, using a fake one that can throw from a chosen
 * call. After a failure the backend is left alone, one line is logged, and channels go on starting
 * and ending by game time. A second test checks which backend is in use and that a voice is
 * disposed with its object.
 */
namespace Tapville.Engine.Tests.Audio;

using Tapville.Engine.Audio;
using Tapville.Engine.SceneGraph;

public class AudioBackendFailureTests
{
    [Theory]
    [InlineData("CreateVoice")]
    [InlineData("Volume")]
    [InlineData("Play")]
    [InlineData("IsPlaying")]
    [InlineData("Stop")]
    public void A_failing_backend_is_logged_once_and_channels_keep_game_time(string failingCall)
    {
        var backend = new FakeAudioBackend { ThrowOn = failingCall };
        var f = new AudioFixture(backend);
        f.Jukebox.Object.AddComponent(new Chatter(f.Jukebox));
        f.Radio.Clip = AudioFixture.Clip("beep", 0.5);
        f.Jukebox.Clip = AudioFixture.Clip("tune", 0.25);
        f.Jukebox.Loop = true;

        // Together these calls reach each of the listed backend operations, so whichever one
        // throws, the failure has happened before the call count is taken.
        f.Radio.Play();
        f.Jukebox.Play();
        _ = f.Radio.IsPlaying;
        f.Jukebox.Stop();
        f.Jukebox.Play();
        int callsAtFailure = backend.Calls;
        // A volume change would normally reach the backend; the equal call count at the end shows
        // that it no longer does.
        f.Host.Audio.MusicVolume = 0.5f;

        Assert.True(f.Host.Audio.BackendFailed);
        Assert.True(f.Radio.IsPlaying);
        // The 0.5 s clip still ends after 30 frames even though no working device reports its end.
        Assert.Equal(30, f.FrameWhenStopped(f.Radio));
        Assert.True(f.Jukebox.IsPlaying);
        f.Jukebox.Stop();
        Assert.False(f.Jukebox.IsPlaying);
        // Chatter has counted 30 frames by now, so its next Play falls on frame 40, the last of
        // these ten, and starts the stopped jukebox again.
        f.Run(10);
        Assert.True(f.Jukebox.IsPlaying);

        Assert.Equal(callsAtFailure, backend.Calls);
        string line = Assert.Single(f.Host.Log.Lines);
        Assert.Contains("audio backend failed", line);
        Assert.Contains("device lost", line);
        Assert.Equal(40, f.Jukebox.Object.GetComponent<Chatter>()!.Frames);
    }

    [Fact]
    public void Default_backend_is_headless_and_a_given_backend_is_used()
    {
        Assert.NotNull(new AudioFixture().Host.Audio.Headless);

        var backend = new FakeAudioBackend();
        var f = new AudioFixture(backend);
        f.Radio.Clip = AudioFixture.Clip("beep", 0.5);
        f.Radio.Play();
        Assert.Null(f.Host.Audio.Headless);
        Assert.Single(backend.Voices);
        Assert.True(f.Radio.IsPlaying);
        f.Radio.Object.Destroy();
        // No frame is stepped in between: destroying the object releases the voice at once.
        Assert.True(backend.Voices[0].Disposed);
    }

    /// <summary>Game logic that plays a sound every frame, as a child tapping fast would.</summary>
    private sealed class Chatter(AudioChannel channel) : Component
    {
        public int Frames { get; private set; }

        protected internal override void OnUpdate()
        {
            Frames++;
            // Plays on each tenth update, so over the 40 frames of the test it calls Play four
            // times.
            if (Frames % 10 == 0)
                channel.Play();
        }
    }
}
