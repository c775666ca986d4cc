/*
 * Measures how long single frames take while a large scene loads in the background from empty
 * caches. Run repeats Once and prints a line per round; Once steps a small waiting scene at 60
 * frames a second, asks for the large one, and goes on for 30 frames after the switch. The scene's
 * picture callback fills an ArtLibrary, and the loop later fetches the same pictures from it on
 * the game thread. A logged line, a rasterization on the game thread or a load of over 60 seconds
 * ends the run with an exception.
 */
namespace Tapville.Bench;

using System.Diagnostics;
using System.Globalization;
using Tapville.Desktop.Art;
using Tapville.Engine.Audio.Synthesis;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

/// <summary>
/// A first start's background load of the largest scene: nothing in any cache, a running scene stepped at
/// 60 frames a second on this thread while the scene is planned, its sounds rendered and its pictures
/// rasterized on workers. Prints every frame's step time; the first frames of the new scene include
/// fetching each raster from memory as the renderer would before uploading it.
/// </summary>
internal static class ColdLoadFrames
{
    public static int Run(int rounds)
    {
        using var scene = new LargeScene();
        Console.WriteLine($"scene {scene.SceneName} ({(scene.Generated ? "generated fixture" : "shipped")}), {Environment.ProcessorCount} cores");
        double worst = 0;
        // The bound is inclusive, so rounds = 5 runs six times and reports five.
        for (int round = 0; round <= rounds; round++)
        {
            Result r = Once(scene);
            // Round 0 only warms the JIT; every round starts with empty caches.
            if (round == 0)
                continue;
            worst = Math.Max(worst, r.MaxFrameMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: {r.Pictures} pictures, load {r.LoadMs:0.0} ms over {r.Frames} frames, longest frame {r.MaxFrameMs:0.00} ms (frame {r.MaxFrame}), median {r.MedianFrameMs:0.00} ms, switch frame {r.SwitchFrameMs:0.00} ms, {r.Rasterized} pictures rasterized, preparation on the game thread: {(r.PreparedOnGameThread ? "yes" : "no")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame over all rounds: {worst:0.00} ms"));
        return 0;
    }

    private sealed record Result(int Pictures, double LoadMs, int Frames, double MaxFrameMs, int MaxFrame, double MedianFrameMs, double SwitchFrameMs, int Rasterized, bool PreparedOnGameThread);

    private static Result Once(LargeScene content)
    {
        SoundSynthesizer.ClearCache();
        int gameThread = Environment.CurrentManagedThreadId;
        ArtLibrary library = content.Library(content.NewCacheFolder());
        IReadOnlyList<string> pictures = [];
        var threads = new HashSet<int>();
        var host = content.Host(deterministic: false);
        host.Scenes.Register("Waiting", SceneDefinition.FromBuilder(Waiting));
        // The callback blocks until all the pictures are rasterized, so the scene cannot finish
        // preparing before its rasters are in the library. It also records its thread id, which
        // later tells whether preparation ran on the game thread.
        host.Scenes.Register(content.SceneName, content.Definition(names =>
        {
            lock (threads)
                threads.Add(Environment.CurrentManagedThreadId);
            pictures = names.All.ToArray();
            library.LoadManyAsync(pictures, 1f).GetAwaiter().GetResult();
        }));
        host.Scenes.Load("Waiting");
        for (int i = 0; i < 30; i++)
            host.Step(1f / 60f);

        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        long next = 0;
        long frameTicks = Stopwatch.Frequency / 60;
        host.Scenes.LoadInBackground(content.SceneName);
        double loadMs = 0;
        int switchFrame = 0;
        // Stays -1 until the new scene is active, becomes 0 in the frame that switched, then
        // counts up. The loop therefore ends 30 frames after the switch frame.
        int after = -1;
        while (after < 30)
        {
            // Frame n is due at n × frameTicks from the start, not one interval after the last
            // frame. After a long frame the next ones run without waiting until the schedule is
            // met again. The wait lies before the start timestamp and is not counted.
            while (clock.ElapsedTicks < next)
                Thread.Sleep(1);
            next += frameTicks;
            long start = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            // True for one frame only, the first after the switch. The fetches fall inside the
            // timed span, and an unchanged Rasterizations count proves that they came from memory.
            if (after == 0)
            {
                int before = library.Rasterizations;
                foreach (string name in pictures)
                    library.Load(name, 1f);
                if (library.Rasterizations != before)
                    throw new InvalidOperationException("the game thread had to rasterize");
            }
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (after < 0 && host.Scenes.ActiveSceneName == content.SceneName)
            {
                loadMs = clock.Elapsed.TotalMilliseconds;
                switchFrame = frames.Count - 1;
                after = 0;
            }
            else if (after >= 0)
            {
                after++;
            }
            if (host.Log.Lines.Count > 0)
                throw new InvalidOperationException(string.Join("\n", host.Log.Lines));
            if (clock.Elapsed.TotalSeconds > 60)
                throw new TimeoutException($"{content.SceneName} never loaded: {string.Join("\n", host.Log.Lines)}");
        }
        int max = 0;
        for (int i = 1; i < frames.Count; i++)
        {
            if (frames[i] > frames[max])
                max = i;
        }
        // With an even number of frames, Length / 2 picks the upper of the two middle values.
        var sorted = frames.Order().ToArray();
        return new Result(pictures.Count, loadMs, frames.Count, frames[max], max, sorted[sorted.Length / 2], frames[switchFrame],
            library.Rasterizations, threads.Contains(gameThread));
    }

    /// <summary>The scene being left: a screenful of drawers to step, as the map would be.</summary>
    private static void Waiting(Scene scene)
    {
        // Integer division lays the 200 objects out in ten rows of twenty: i = 45 lands at x = -5,
        // y = -3.
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"W{i}") { LocalPosition = new System.Numerics.Vector3(i % 20 - 10, i / 20 - 5, 0) };
            o.AddComponent(new SpriteDrawer { Sprite = new Sprite("bench/stone-0", new System.Numerics.Vector2(180, 120)) });
            scene.Add(o);
        }
    }
}
