namespace Tapville.Bench;

using BenchmarkDotNet.Attributes;
using Tapville.Desktop.Art;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;

/// <summary>
/// Loading the largest shipped scene, and a generated park larger than any, from its file on a later start
/// (art in the disk cache), against reading and checking the file alone. Load runs everything up to the
/// scene's first frame except the texture upload: plan, pictures through a fresh art library (read in
/// parallel, as the game's picture preparer reads them), objects, creation and start steps.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneLoadBenchmarks
{
    private LargeScene _scene = null!;
    private string _cache = "";
    private ArtLibrary _library = null!;
    private IReadOnlyList<string> _pictures = [];
    private GameHost _host = null!;
    private SceneFileDefinition _plain = null!;

    [Params(SceneChoice.LargestShipped, SceneChoice.Generated)]
    public SceneChoice Scene { get; set; } = SceneChoice.LargestShipped;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new LargeScene(Scene);
        _cache = _scene.NewCacheFolder();
        _plain = _scene.Definition(null);
        _host = _scene.Host(deterministic: true);
        _host.Scenes.Register(_scene.SceneName, _scene.Definition(names =>
        {
            _pictures = names.All.ToArray();
            // As the game's picture preparer does: in parallel, leaving one core for the game.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
            Parallel.ForEach(_pictures, options, name => _library.Load(name, 1f));
        }));
        _library = _scene.Library(_cache);
        _host.Scenes.Load(_scene.SceneName);
        if (_host.Scenes.ActiveSceneName != _scene.SceneName || _library.Rasterizations != _pictures.Count)
            throw new InvalidOperationException($"{_scene.SceneName} did not load: {string.Join("\n", _host.Log.Lines)}");
        Console.WriteLine($"// scene {_scene.SceneName} ({(_scene.Generated ? "generated" : "shipped")}): {Count(_host)} objects, {_pictures.Count} pictures");
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public object? ReadAndCheck() => _plain.Prepare();

    [Benchmark]
    public string LoadWithWarmDiskCache()
    {
        _library = _scene.Library(_cache);
        _host.Scenes.Load(_scene.SceneName);
        return _host.Scenes.ActiveSceneName;
    }

    [Benchmark]
    public string LoadWithPicturesInMemory()
    {
        _host.Scenes.Load(_scene.SceneName);
        return _host.Scenes.ActiveSceneName;
    }

    private static int Count(GameHost host)
    {
        int n = 0;
        var stack = new Stack<Engine.SceneGraph.SceneObject>(host.Scenes.ActiveScene!.Roots);
        while (stack.Count > 0)
        {
            Engine.SceneGraph.SceneObject o = stack.Pop();
            n++;
            foreach (Engine.SceneGraph.SceneObject c in o.Children)
                stack.Push(c);
        }
        return n;
    }
}
