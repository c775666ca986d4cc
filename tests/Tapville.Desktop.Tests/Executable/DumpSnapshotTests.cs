/*
 * Checks the in-memory snapshot that DumpWriter makes of a host, by casting its nested
 * dictionaries and lists to the expected types. One test uses a room built in code, with sounds
 * and particle effects; the other loads the shipped title scene and goes through the grown-up
 * check to two links. The second changes class-level settings, which is why the class belongs to
 * the collection that runs without parallel tests.
 */
namespace Tapville.Desktop.Tests.Executable;

using System.Numerics;
using Tapville.Desktop.Headless;
using Tapville.Desktop.Tests.Content;
using Tapville.Engine.Audio;
using Tapville.Engine.Hosting;
using Tapville.Engine.Particles;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Flow;

/// <summary>What a dump snapshot shows of sounds, effects, links, the game record and the grown-up check.</summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class DumpSnapshotTests
{
    /// <summary>
    /// Finds an object's entry by its path; Single throws when the path is missing or occurs twice.
    /// </summary>
    private static SortedDictionary<string, object?> Entry(SortedDictionary<string, object?> snap, string path) =>
        (SortedDictionary<string, object?>)((List<object?>)snap["objects"]!).Cast<SortedDictionary<string, object?>>().Single(o => (string)o["path"]! == path);

    [Fact]
    public void An_objects_own_sounds_and_effects_show_what_plays_how_far_in_and_how_many_particles()
    {
        var host = new GameHost(new HostOptions { LogSink = null });
        AudioChannel hum = null!, ding = null!;
        ParticleEffect sparks = null!, idle = null!;
        host.Scenes.Register("Room", SceneDefinition.FromBuilder(scene =>
        {
            var bell = new SceneObject("Bell");
            // 44100 samples at 44100 Hz last 1 s; the 4410 samples of the ding last 0.1 s, so it
            // is over long before the snapshot.
            hum = bell.AddComponent(new AudioChannel { Clip = new AudioClip("hum", new short[44100], 44100), Loop = true });
            ding = bell.AddComponent(new AudioChannel { Clip = new AudioClip("ding", new short[4410], 44100) });
            // With a rate of 0 only the burst makes particles, and a 10 s lifetime keeps all five
            // alive through the 1.5 s run.
            sparks = bell.AddComponent(new ParticleEffect { Burst = 5, Lifetime = 10f, Rate = 0f });
            idle = bell.AddComponent(new ParticleEffect());
            scene.Add(bell);
        }));
        host.Scenes.Load("Room");
        // The channels and effects are assigned inside the scene builder, so they can only be
        // played after Load.
        hum.Play();
        ding.Play();
        sparks.Play(withChildren: false);
        host.Run(90);

        var bellEntry = Entry(DumpWriter.Snapshot(host, "now"), "Bell");
        var audio = ((List<object?>)bellEntry["audio"]!).Cast<SortedDictionary<string, object?>>().ToArray();
        Assert.Equal(("hum", true, true), ((string?)audio[0]["clip"], (bool)audio[0]["loop"]!, (bool)audio[0]["playing"]!));
        // 1.5 s into a looping 1 s clip: half way through its second round.
        Assert.Equal(0.5, (double)audio[0]["time"]!, 3);
        // A sound that has run out reports time 0, not its length.
        Assert.Equal(("ding", false, 0.0), ((string?)audio[1]["clip"], (bool)audio[1]["playing"]!, (double)audio[1]["time"]!));
        var effects = ((List<object?>)bellEntry["particles"]!).Cast<SortedDictionary<string, object?>>().ToArray();
        Assert.Equal((true, 5), ((bool)effects[0]["playing"]!, (int)effects[0]["particleCount"]!));
        Assert.Equal((false, 0), ((bool)effects[1]["playing"]!, (int)effects[1]["particleCount"]!));
    }

    [Fact]
    public void The_title_shows_the_game_record_the_cover_the_grown_up_question_and_the_links_in_order()
    {
        using var shipped = new ShippedScenes();
        // Current is shared by the whole process, so it is put back in the finally block even when
        // an assertion fails.
        FrontEndSettings saved = FrontEndSettings.Current;
        // One https and one ftp address, so that the first link opens and the second is refused.
        FrontEndSettings.Current = new FrontEndSettings { RateAddress = "https://example.org/rate", TorviAddress = "ftp://example.org/torvi" };
        try
        {
            GameHost host = shipped.Host;
            host.Scenes.Load("Title");
            host.Run(60);
            var first = DumpWriter.Snapshot(host, "title");
            Assert.Null(first["grownUpCheck"]);
            Assert.Empty((List<object?>)first["links"]!);
            var game = (SortedDictionary<string, object?>)first["game"]!;
            Assert.Equal((1, 0), ((int)game["mapNumber"]!, (int)game["loadingIconNo"]!));
            Assert.IsType<float>(first["fade"]);

            STitle title = FindTitle(host);
            title.ratePressed();
            // Read after the press, since the snapshot before it shows no check.
            GrownUpCheck check = title.grownUpCheck!;
            var asking = (SortedDictionary<string, object?>)DumpWriter.Snapshot(host, "asking")["grownUpCheck"]!;
            Assert.Equal($"{check.FirstFactor} × {check.SecondFactor}", asking["question"]);
            Assert.Equal(check.Object.Path, asking["path"]);
            // The answer is typed as three digits, hundreds first: 126 gives 126 / 100 = 1, 126 /
            // 10 % 10 = 2 and 126 % 10 = 6.
            foreach (int digit in (int[])[check.Answer / 100, check.Answer / 10 % 10, check.Answer % 10])
                check.PressDigit(digit);
            title.torviPressed();
            // The same check object is used again, but its answer is read anew after the second
            // press, so a new question is answered correctly.
            foreach (int digit in (int[])[check.Answer / 100, check.Answer / 10 % 10, check.Answer % 10])
                check.PressDigit(digit);

            var links = ((List<object?>)DumpWriter.Snapshot(host, "after")["links"]!).Cast<SortedDictionary<string, object?>>().ToArray();
            Assert.Equal(2, links.Length);
            Assert.Equal(("https://example.org/rate", true, null), ((string?)links[0]["address"], (bool)links[0]["opened"]!, (string?)links[0]["refusal"]));
            Assert.Equal(("ftp://example.org/torvi", false), ((string?)links[1]["address"], (bool)links[1]["opened"]!));
            // The refused link stays in the list, and its reason must mention https.
            Assert.Contains("https", (string?)links[1]["refusal"]);
        }
        finally
        {
            FrontEndSettings.Current = saved;
        }
    }

    /// <summary>
    /// Inactive objects are searched too, and exactly one title must exist.
    /// </summary>
    private static STitle FindTitle(GameHost host)
    {
        var titles = new List<STitle>();
        host.World.FindComponents(titles, includeInactive: true);
        return titles.Single();
    }
}
