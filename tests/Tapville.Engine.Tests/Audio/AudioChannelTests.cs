/*
 * Tests AudioChannel against the headless backend, where a voice lasts for its clip's length in
 * game time and its starts, stops and ends are recorded as events. The tests use an AudioFixture
 * with two channels, Radio and Jukebox, step its host by whole frames and compare the frame
 * numbers and kinds of the events. They cover duration, looping, restarting, stopping, changing
 * clips, and channels whose object goes away while playing.
 */
namespace Tapville.Engine.Tests.Audio;

using Tapville.Engine.Audio;
using Tapville.Engine.SceneGraph;

public class AudioChannelTests
{
    /// <summary>
    /// At 60 frames a second, 0.5 s is 30 frames. An empty clip still counts as playing right after
    /// Play and ends on frame 1. For the looping clip, -1 means that FrameWhenStopped never saw it
    /// stop.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1, false, 30)]
    [InlineData(0.5, 2, false, 30)] // stereo: twice the samples, same length
    [InlineData(0.25, 1, false, 15)]
    [InlineData(0.0, 1, false, 1)]
    [InlineData(0.25, 1, true, -1)]
    public void Headless_voice_plays_for_the_clips_duration_of_game_time(double seconds, int channels, bool loop, long endFrame)
    {
        var f = new AudioFixture();
        f.Radio.Clip = AudioFixture.Clip("beep", seconds, channels);
        f.Radio.Loop = loop;
        f.Radio.Play();

        Assert.True(f.Radio.IsPlaying);
        Assert.Equal(endFrame, f.FrameWhenStopped(f.Radio));
        AudioEvent last = f.Events[^1];
        Assert.Equal(loop ? AudioEventKind.Started : AudioEventKind.Ended, last.Kind);
        if (!loop)
            Assert.Equal(endFrame, last.Frame);
    }

    [Fact]
    public void Game_time_not_wall_time_drives_the_headless_voice()
    {
        var f = new AudioFixture();
        f.Radio.Clip = AudioFixture.Clip("beep", 0.2);
        f.Radio.Play();
        // Waits longer than the 0.2 s clip in real time, then steps a single frame, so a voice
        // driven by the wall clock would have ended. The 1 s step after that passes the clip's end
        // in game time.
        Thread.Sleep(300);
        f.Run(1);
        Assert.True(f.Radio.IsPlaying);
        f.Host.Step(1f);
        Assert.False(f.Radio.IsPlaying);
    }

    [Fact]
    public void Play_while_playing_restarts_from_the_beginning()
    {
        var f = new AudioFixture();
        f.Radio.Clip = AudioFixture.Clip("beep", 0.5);
        f.Radio.Play();
        f.Run(20);
        f.Radio.Play();

        // Restarted on frame 20, the 30-frame clip ends on frame 50 instead of 30. The restart is
        // recorded as a second Started, with no Stopped or Ended between them.
        Assert.Equal(50, f.FrameWhenStopped(f.Radio));
        Assert.Equal(
            [(0L, AudioEventKind.Started), (20L, AudioEventKind.Started), (50L, AudioEventKind.Ended)],
            f.Events.Select(e => (e.Frame, e.Kind)));
    }

    [Fact]
    public void Stop_silences_once_and_the_channel_can_play_again()
    {
        var f = new AudioFixture();
        f.Jukebox.Clip = AudioFixture.Clip("tune", 2.0);
        f.Jukebox.Loop = true;
        f.Jukebox.Play();
        f.Run(5);
        f.Jukebox.Stop();
        // A second Stop on a silent channel must add no event, which the exact event list below
        // confirms.
        f.Jukebox.Stop();
        Assert.False(f.Jukebox.IsPlaying);
        f.Run(3);
        f.Jukebox.Play();
        Assert.True(f.Jukebox.IsPlaying);

        // The later times are copied from the events themselves, so this compares the other fields
        // exactly; the stop time is then checked separately with a tolerance, because it is a sum
        // of frame steps.
        Assert.Equal(
            [
                new AudioEvent(0, 0d, "Room/Jukebox", "tune", AudioEventKind.Started, true),
                new AudioEvent(5, f.Events[1].Time, "Room/Jukebox", "tune", AudioEventKind.Stopped, true),
                new AudioEvent(8, f.Events[2].Time, "Room/Jukebox", "tune", AudioEventKind.Started, true),
            ],
            f.Events);
        Assert.Equal(5 * AudioFixture.Dt, f.Events[1].Time, 1e-6);
    }

    [Fact]
    public void Without_a_clip_Play_does_nothing_and_changing_the_clip_stops_the_old_one()
    {
        var f = new AudioFixture();
        f.Radio.Play();
        f.Run(1);
        Assert.False(f.Radio.IsPlaying);
        Assert.Empty(f.Events);

        f.Radio.Clip = AudioFixture.Clip("a", 1.0);
        f.Radio.Play();
        // Assigning another clip stops the old sound but does not start the new one; that takes
        // another Play.
        f.Radio.Clip = AudioFixture.Clip("b", 1.0);
        Assert.False(f.Radio.IsPlaying);
        f.Radio.Play();
        Assert.Equal(["a Started", "a Stopped", "b Started"], f.Events.Select(e => $"{e.Clip} {e.Kind}"));
        // Only one voice is left after two clips, so the one for the old clip does not linger.
        Assert.Equal(1, f.Host.Audio.Headless!.VoiceCount);
    }

    /// <summary>
    /// The fixture has two channels and only the jukebox plays. Destroying its object or removing
    /// the component leaves the radio registered, loading another scene leaves neither, and a
    /// deactivated parent keeps both channels and the jukebox's voice.
    /// </summary>
    [Theory]
    [InlineData("destroy", 0, 1)]
    [InlineData("deactivate parent", 1, 2)] // still registered, and can play again once active
    [InlineData("remove component", 0, 1)]
    [InlineData("load another scene", 0, 0)]
    public void A_channel_whose_object_goes_away_stops_by_the_end_of_the_frame(string how, int voicesLeft, int channelsLeft)
    {
        var f = new AudioFixture();
        f.Jukebox.Clip = AudioFixture.Clip("tune", 2.0);
        f.Jukebox.Loop = true;
        f.Jukebox.Play();
        f.Run(2);
        SceneObject jukebox = f.Jukebox.Object;
        // The action runs from inside a frame's update, so the channel goes away while the frame
        // is still being processed.
        f.Jukebox.Object.AddComponent(new ActOnFrame(() =>
        {
            switch (how)
            {
                case "destroy": jukebox.Destroy(); break;
                case "deactivate parent": jukebox.Parent!.SetActive(false); break;
                case "remove component": jukebox.RemoveComponent(f.Jukebox); break;
                default: f.Host.Scenes.Load("Empty"); break;
            }
        }));
        f.Run(1);

        Assert.False(f.Jukebox.IsPlaying);
        // Two frames have run before the action is added, so it runs on frame 3 and the stop must
        // be recorded on that same frame.
        Assert.Equal((3L, AudioEventKind.Stopped), (f.Events[^1].Frame, f.Events[^1].Kind));
        f.Run(10);
        // Ten further frames must not record the stop again.
        Assert.Single(f.Events, e => e.Kind == AudioEventKind.Stopped);
        Assert.Equal(voicesLeft, f.Host.Audio.Headless!.VoiceCount);
        Assert.Equal(channelsLeft, f.Host.Audio.Channels.Count);
    }

    [Fact]
    public void Play_on_start_plays_when_the_scene_starts()
    {
        var f = new AudioFixture();
        f.Host.Scenes.Register("Park", Scenes.SceneDefinition.FromBuilder(scene =>
            scene.Add(new SceneObject("Birds")).AddComponent(new AudioChannel { Clip = AudioFixture.Clip("tweet", 1), PlayOnStart = true })));
        f.Host.Scenes.Load("Park");
        // No frame is stepped: loading the scene is enough to start the sound.
        Assert.Equal(("Birds", AudioEventKind.Started), (f.Events[^1].Owner, f.Events[^1].Kind));
    }

    /// <summary>Runs an action in its first per-frame step.</summary>
    private sealed class ActOnFrame(Action act) : Component
    {
        /// <summary>
        /// When only the channel is removed, the object lives on and keeps updating, so without
        /// this flag the action would repeat in each later frame.
        /// </summary>
        private bool _done;

        protected internal override void OnUpdate()
        {
            if (_done)
                return;
            _done = true;
            act();
        }
    }
}
