namespace Tapville.Engine.Tests.Audio;

using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;

/// <summary>Sounds live like pictures: a scene's start lets go of the clips it does not name and no channel plays.</summary>
public sealed class SceneSoundReleaseTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-scene-sounds-" + Guid.NewGuid().ToString("N"));
    private readonly SoundClipResolver _sounds;
    private readonly GameHost _host;

    public SceneSoundReleaseTests()
    {
        // Each its own pitch: the same text would share one rendering.
        string[] sounds = ["sfx/a", "sfx/b", "sfx/both", "music/tune"];
        for (int i = 0; i < sounds.Length; i++)
            Write($"sound/{sounds[i]}.json", $$"""{ "kind": "effect", "layers": [{ "wave": "sine", "pitch": {{440 + 110 * i}}, "duration": 0.1 }] }""");
        Write("scenes/A.json", Scene(("OnlyA", "sfx/a", false), ("Shared", "sfx/both", false), ("Tune", "music/tune", true)));
        Write("scenes/B.json", Scene(("OnlyB", "sfx/b", false), ("Shared", "sfx/both", false)));
        _sounds = new SoundClipResolver(_root);
        _host = TestHost.Create();
        SceneFiles.RegisterAll(_host, ComponentRegistry.WithEngineComponents(), _root, new SceneFileOptions { Assets = _sounds });
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private HeadlessAudioBackend Backend => _host.Audio.Headless!;

    private void Write(string path, string text)
    {
        string file = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private static string Scene(params (string Name, string Clip, bool Tune)[] objects) =>
        "{ \"objects\": [" + string.Join(", ", objects.Select(o =>
            $$"""{ "name": "{{o.Name}}", "components": { "AudioChannel": { "Clip": "{{o.Clip}}", "PlayOnStart": true, "Loop": {{(o.Tune ? "true" : "false")}}, "Category": "{{(o.Tune ? "Music" : "Effects")}}" } } }""")) + "] }";

    private AudioChannel Channel(string path) => (_host.Scenes.ActiveScene!.Find(path) ?? _host.World.RunWideRoots.First(r => r.Name == path)).GetComponent<AudioChannel>()!;

    /// <summary>Scene A with its tune moved into the run-wide set, as the title's tune goes on into the map.</summary>
    private (AudioClip OnlyA, AudioClip Shared, AudioClip Tune) StartAWithRunWideTune()
    {
        _host.Scenes.Load("A");
        _host.Step(TestHost.Dt);
        AudioChannel tune = Channel("Tune");
        _host.World.KeepAcrossLoads(tune.Object);
        return (Channel("OnlyA").Clip!, Channel("Shared").Clip!, tune.Clip!);
    }

    [Fact]
    public void Switching_scenes_releases_what_only_the_old_scene_named_and_keeps_the_rest()
    {
        (AudioClip onlyA, AudioClip shared, AudioClip tune) = StartAWithRunWideTune();
        Assert.True(Backend.HoldsBuffer(onlyA));

        _host.Scenes.Load("B");
        _host.Step(TestHost.Dt);

        Assert.Empty(_host.Log.Lines);
        Assert.False(_sounds.Holds("sfx/a"));
        Assert.False(Backend.HoldsBuffer(onlyA));
        Assert.Same(shared, Channel("Shared").Clip);
        Assert.True(_sounds.Holds("sfx/both") && Backend.HoldsBuffer(shared));
        Assert.True(_sounds.Holds("sfx/b") && Backend.HoldsBuffer(Channel("OnlyB").Clip!));
        // The tune plays on from the run-wide set, its voice and buffer untouched.
        Assert.True(_sounds.Holds("music/tune") && Backend.HoldsBuffer(tune));
        Assert.True(Channel("Tune").IsPlaying);
        Assert.DoesNotContain(Backend.Events, e => e.Clip == "music/tune" && e.Kind != AudioEventKind.Started);
        Assert.Equal(3, _sounds.HeldCount);
    }

    [Fact]
    public void A_scene_entered_again_gets_its_clips_back_and_plays_them()
    {
        (AudioClip onlyA, _, AudioClip tune) = StartAWithRunWideTune();
        _host.Scenes.Load("B");
        _host.Step(TestHost.Dt);
        Channel("Tune").Stop();
        Backend.ClearEvents();

        _host.Scenes.LoadInBackground("A");
        for (int i = 0; i < 600 && _host.Scenes.ActiveSceneName != "A"; i++)
            _host.Step(TestHost.Dt);

        Assert.Equal("A", _host.Scenes.ActiveSceneName);
        Assert.Empty(_host.Log.Lines);
        // Still held here, so the clip let go is shared again rather than rendered a second time.
        Assert.Same(onlyA, Channel("OnlyA").Clip);
        Assert.True(_sounds.Holds("sfx/a") && Backend.HoldsBuffer(onlyA));
        Assert.Contains(Backend.Events, e => e.Clip == "sfx/a" && e.Kind == AudioEventKind.Started);
        // B's own clip went; the stopped tune is named by A again, so it stays.
        Assert.False(_sounds.Holds("sfx/b"));
        Assert.True(_sounds.Holds("music/tune") && Backend.HoldsBuffer(tune));
    }

    [Fact]
    public void A_tune_that_stopped_is_released_and_a_buffer_in_use_outlives_its_release()
    {
        (_, _, AudioClip tune) = StartAWithRunWideTune();
        Channel("Tune").Stop();

        _host.Scenes.Load("B");
        _host.Step(TestHost.Dt);

        Assert.False(_sounds.Holds("music/tune"));
        // The run-wide channel still has its voice, so the buffer stays until the voice goes.
        Assert.True(Backend.HoldsBuffer(tune));
        _host.World.RunWideRoots.First(r => r.Name == "Tune").Destroy();
        _host.Step(TestHost.Dt);
        Assert.False(Backend.HoldsBuffer(tune));
    }

    [Fact]
    public void Nothing_holds_a_released_clip_once_its_scene_is_gone()
    {
        WeakReference<short[]> samples = StartAAndWatchItsOwnSamples();

        _host.Scenes.Load("B");
        _host.Step(TestHost.Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(samples.TryGetTarget(out _), "the samples of a clip only the old scene named are still reachable");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<short[]> StartAAndWatchItsOwnSamples()
    {
        (AudioClip onlyA, _, _) = StartAWithRunWideTune();
        return new WeakReference<short[]>(onlyA.Samples);
    }
}
