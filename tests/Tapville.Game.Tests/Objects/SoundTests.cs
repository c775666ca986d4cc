/*
 * Checks the sound, particle and building-music actions by the events they cause in the headless
 * audio backend and by the state of the channels and effects. The nested Building sets up one
 * object with its clips and effects plus three music channels, starts the game and sets the
 * start-up log aside. Tests then call Do and read Events, which empties the list, so each reading
 * covers only what happened since the one before. Frames are stepped where a clip has to run out
 * or a delay has to pass.
 */
namespace Tapville.Game.Tests.Objects;

using Tapville.Engine.Audio;
using Tapville.Engine.Particles;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class SoundTests
{
    /// <summary>
    /// Silent samples at 8000 per second, so the array length sets the playing time: 0.5 s is 4000
    /// samples.
    /// </summary>
    private static AudioClip Clip(string name, double seconds = 1d) => new(name, new short[(int)(seconds * 8000)], 8000);

    /// <summary>"obj" with its own channel, two effects, two tunes and two particle effects; three music channels.</summary>
    private sealed class Building : IDisposable
    {
        public Building(params AudioClip?[] buildingMusic)
        {
            Fx = new BuildingFixture(Table(Row("obj")));
            SceneObject o = Fx.Add("obj");
            Obj = Fx["obj"];
            Channel = o.AddComponent(new AudioChannel());
            Obj.audioSource = Channel;
            Obj.sfx = [Clip("tick", 0.5), Clip("pop", 0.5)];
            Obj.music = [Clip("tune0", 4), Clip("tune1", 4)];
            Obj.particles = [Effect(o, "sparks"), Effect(o, "stars")];
            // Clips and channels must be in place before Fx.Start, because the start loads clip i
            // into channel i and plays channel 0. A null entry leaves its channel without a clip.
            Fx.Governor.musicClips = buildingMusic;
            for (int i = 1; i < 3; i++)
            {
                var extra = new SceneObject("Music" + i);
                extra.AddComponent(new AudioChannel());
                Fx.Music.Object.AddChild(extra);
            }
            // The music object's own channel comes first, then the two children in the order
            // added, which makes three with indices 0 to 2.
            Fx.Music.audios = ChannelsOf(Fx.Music.Object);
            Fx.Start();
            Fx.Step();
            // Copied before the log is cleared, so Fx.Log holds only what a test causes while the
            // start-up lines stay readable.
            StartLog = [.. Fx.Host.Log.Lines];
            Fx.Host.Log.Clear();
        }

        private static AudioChannel?[] ChannelsOf(SceneObject root)
        {
            var channels = new List<AudioChannel>();
            root.GetComponentsInSubtree(channels, includeInactive: true);
            return [.. channels];
        }

        private static ParticleEffect Effect(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            // A burst of 5, no steady rate and a life of 10 s keep the count at exactly 5 after a
            // start; a second burst would show as more.
            var e = o.AddComponent(new ParticleEffect { Burst = 5, Rate = 0f, Lifetime = 10f, Duration = 1f });
            parent.AddChild(o);
            return e;
        }

        public BuildingFixture Fx { get; }

        /// <summary>What the building's start wrote to the log.</summary>
        public List<string> StartLog { get; }

        public CObjectViewer Obj { get; }

        public AudioChannel Channel { get; }

        public AudioChannel Music(int i) => Fx.Music.audios[i]!;

        /// <summary>"Started clip" and "Stopped clip" events since the last call, by clip name.</summary>
        public List<string> Events()
        {
            HeadlessAudioBackend backend = Fx.Host.Audio.Headless!;
            // Ended events are left out, so a clip that simply runs out does not appear; only
            // starts and explicit stops do.
            var list = backend.Events.Where(e => e.Kind != AudioEventKind.Ended).Select(e => $"{e.Kind} {e.Clip}{(e.Loop ? " loop" : "")}").ToList();
            backend.ClearEvents();
            return list;
        }

        public void Do(string action, double parameter = 0d) => ActionTable.Invoke(Obj, action, parameter);

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void PlaySFX_plays_once_without_loop_even_on_a_channel_that_looped_a_tune()
    {
        using var b = new Building();
        // Leaves the channel with Loop switched on, the state playSFX has to undo. The call to
        // Events then discards what this preparation recorded.
        b.Do("playMusic", 0);
        b.Do("stopMusic");
        b.Events();

        // 0.9 is cut to index 0, the clip tick.
        b.Do("playSFX", 0.9);
        Assert.Equal(["Started tick"], b.Events());
        Assert.False(b.Channel.Loop);
        Assert.Same(b.Obj.sfx[0], b.Channel.Clip);

        // Still playing the same clip: not restarted.
        b.Do("playSFX", 0);
        Assert.Empty(b.Events());
        // 40 frames are about 0.67 s, longer than the 0.5 s clip; a channel still looping would be
        // playing.
        b.Fx.Step(40);
        Assert.False(b.Channel.IsPlaying);
    }

    [Fact]
    public void PlayMusic_restarts_the_channel_with_the_new_tune_looping_and_stopMusic_silences_anything()
    {
        using var b = new Building();
        b.Do("playMusic", 0);
        b.Fx.Step(10);
        b.Do("playMusic", 1);
        Assert.Equal(["Started tune0 loop", "Stopped tune0 loop", "Started tune1 loop"], b.Events());
        b.Do("playMusic", 1);
        // Starting the tune that is already on gives a second start with no stop event, whereas a
        // change of tune reports both.
        Assert.Equal(["Started tune1 loop"], b.Events());
        Assert.True(b.Channel.Loop);
        // 600 frames are 10 s, well past the 4 s tune, so only looping explains that it still
        // plays.
        b.Fx.Step(600);
        Assert.True(b.Channel.IsPlaying);

        b.Do("stopMusic");
        Assert.False(b.Channel.IsPlaying);
        // An effect shares the channel with the tunes, so stopMusic cuts it off as well.
        b.Do("playSFX", 1);
        b.Do("stopMusic");
        Assert.False(b.Channel.IsPlaying);
        Assert.Equal(["Stopped tune1 loop", "Started pop", "Stopped pop"], b.Events());
    }

    [Fact]
    public void Indices_outside_the_arrays_and_a_missing_channel_are_logged_and_ignored()
    {
        using var b = new Building();
        b.Do("playSFX", 2);
        b.Do("playMusic", -1);
        b.Do("playParticle", 2);
        b.Do("playGovernorMusic", 3);
        b.Obj.audioSource = null;
        b.Do("playSFX", 0);
        // One line per call: four indices out of range, then an index that is valid but has no
        // channel to play on.
        Assert.Equal(5, b.Fx.Log.Count);
        Assert.Empty(b.Events());
        Assert.All(b.Obj.particles, e => Assert.False(e!.IsPlaying));
    }

    [Fact]
    public void PlayParticle_leaves_a_playing_effect_alone_and_stopParticle_clears_every_playing_one_at_once()
    {
        using var b = new Building();
        ParticleEffect sparks = b.Obj.particles[0]!, stars = b.Obj.particles[1]!;
        b.Do("playParticle", 0);
        b.Do("playParticle", 1);
        b.Fx.Step();
        Assert.Equal((5, 5), (sparks.ParticleCount, stars.ParticleCount));

        b.Do("playParticle", 0);
        b.Fx.Step();
        Assert.Equal(5, sparks.ParticleCount);

        b.Do("stopParticle");
        // No frame has run since stopParticle, so the particles are removed inside the call and
        // not left to live out their 10 s.
        Assert.Equal((0, 0), (sparks.ParticleCount, stars.ParticleCount));
        Assert.False(sparks.IsPlaying || stars.IsPlaying);
    }

    [Fact]
    public void A_building_starts_channel_0_and_the_table_starts_and_stops_the_others_by_number()
    {
        AudioClip park = Clip("park", 30), birds = Clip("birds", 30);
        using var b = new Building(park, null, birds);
        Assert.True(b.Music(0).IsPlaying);
        Assert.Same(park, b.Music(0).Clip);
        Assert.Same(birds, b.Music(2).Clip);
        Assert.False(b.Music(2).IsPlaying);
        Assert.Null(b.Music(1).Clip);
        b.Events();

        b.Do("playGovernorMusic", 2);
        b.Fx.Step(30);
        b.Do("playGovernorMusic", 2);
        // Channel 1 exists but has no clip: the call starts nothing and, as the empty log below
        // shows, is not reported either.
        b.Do("playGovernorMusic", 1);
        // Twice started: the second start plays it again from the beginning.
        Assert.Equal(["Started birds", "Started birds"], b.Events());

        b.Do("stopGovernorMusic", 2);
        Assert.False(b.Music(2).IsPlaying);
        Assert.True(b.Music(0).IsPlaying);
        Assert.Empty(b.Fx.Log);

        b.Fx.Music.stopAll();
        Assert.False(b.Music(0).IsPlaying);
    }

    [Fact]
    public void A_building_tune_beyond_the_music_channels_is_logged_and_the_others_still_load()
    {
        AudioClip park = Clip("park", 30), owls = Clip("owls", 30);
        // Four entries for three channels: owls at index 3 has nowhere to go and is the one
        // reported, while the two null entries pass silently.
        using var b = new Building(park, null, null, owls);
        Assert.True(b.Music(0).IsPlaying);
        Assert.Equal(["Governor: music clip 3 (owls) has no music channel 3; it is not loaded"], b.StartLog);
    }

    [Fact]
    public void Sound_actions_queue_while_delayed()
    {
        using var b = new Building();
        b.Do("delay", 0.25);
        b.Do("playSFX", 1);
        b.Do("stopParticle");
        Assert.Empty(b.Events());
        Assert.Equal(["playSFX", "stopParticle"], b.Obj.actionsQueued);
        // 0.25 s is 15 frames, and the sixteenth gives the queue time to run. Both actions were
        // held back, so pop starts only now.
        b.Fx.Step(16);
        Assert.Equal(["Started pop"], b.Events());
    }
}
