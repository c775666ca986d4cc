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
        // Two tunes long enough to be put on the device ahead, one of them played at once.
        for (int i = 0; i < 2; i++)
            Write($"sound/music/long{i}.json", $$"""{ "kind": "effect", "layers": [{ "wave": "sine", "pitch": {{330 + 55 * i}}, "duration": 2.5 }] }""");
        Write("scenes/C.json", Scene(("Long0", "music/long0", true), ("Short", "sfx/a", false)).Replace(
            "] }", """, { "name": "Long1", "components": { "AudioChannel": { "Clip": "music/long1", "Category": "Music" } } }] }"""));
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

    /// <summary>
    /// While a background load waits to switch, the scene's long clips get their copies one a frame, so the
    /// scene's first frame does not make them; its short ones are made at their first voice as before. A
    /// copy made ahead and never played goes like any other when a scene that does not name it starts.
    /// </summary>
    [Fact]
    public void A_scenes_long_clips_are_made_ahead_one_a_frame_before_it_starts()
    {
        // As in free play: the switch comes when the load is ready and the window agrees.
        _host.Scenes.DeterministicLoads = false;
        _host.Scenes.ReadyToSwitch = name => !_sounds.PrepareLong(name, _host.Audio);
        _host.Scenes.LoadInBackground("C");
        var heldWhileWaiting = new List<int>();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (_host.Scenes.ActiveSceneName != "C" && waited.Elapsed.TotalSeconds < 20)
        {
            heldWhileWaiting.Add(Backend.BufferCount);
            _host.Step(TestHost.Dt);
            Thread.Sleep(1);
        }

        Assert.Equal("C", _host.Scenes.ActiveSceneName);
        Assert.Empty(_host.Log.Lines);
        Assert.Equal([0, 1, 2], heldWhileWaiting.SkipWhile(n => n == 0).Prepend(0).ToArray());
        AudioClip played = Channel("Long0").Clip!, silent = Channel("Long1").Clip!;
        Assert.True(Channel("Long0").IsPlaying && Backend.HoldsBuffer(played) && Backend.HoldsBuffer(silent));
        Assert.True(Backend.HoldsBuffer(Channel("Short").Clip!));

        _host.Scenes.Load("B");
        _host.Step(TestHost.Dt);
        Assert.False(Backend.HoldsBuffer(silent));
        Assert.False(Backend.HoldsBuffer(played));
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
